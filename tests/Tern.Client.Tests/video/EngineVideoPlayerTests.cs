/*
 * Exercises EngineVideoPlayer on generated mp4 clips: readiness, playing to the end, the life of
 * its render target, seeking and errors. Each test opens a VideoFixture, takes a player whose
 * callbacks write into fx.Calls, sets an address and steps frames with Until, because results
 * arrive some frames after the call. Checks then read the player's state, the recorded calls or
 * the engine log.
 */
using Tern.Client.Boot;
using Tern.Client.Video;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Video;

[Collection(ClientStatics.Name)]
public sealed class EngineVideoPlayerTests
{
    static string Mp4(double seconds = 1) => TestMovies.Numbered("mp4", seconds: seconds);

    [Fact]
    public void Prepared_is_reported_twice_and_play_before_readiness_plays_when_ready()
    {
        using var fx = new VideoFixture();
        var p = fx.Player<EngineVideoPlayer>(autoPlay: false);
        p.SetVideoUrl(Mp4());
        // Auto-play is off and the clip is not ready yet, so playback can only start if the player
        // remembers this request.
        p.Play();
        Assert.True(fx.Until(() => p.isPlaying));
        var name = Path.GetFileName(Mp4());
        Assert.True(fx.Until(() => fx.Calls.Contains("started " + name)));
        // Seek reports are filtered out because their place in the order is not part of the rule;
        // the double "prepared" is.
        Assert.Equal(["prepared " + name, "prepared " + name, "started " + name], fx.Calls.Where(c => !c.StartsWith("seeked", StringComparison.Ordinal)).Take(3));
        Assert.True(fx.Until(() => p.isPlayEnd, 60));
        Assert.Contains("end " + name, fx.Calls);
    }

    [Fact]
    public void Play_without_a_source_does_nothing()
    {
        using var fx = new VideoFixture();
        var p = fx.Player<EngineVideoPlayer>();
        p.Play();
        fx.Frames(3);
        Assert.False(p.isPlaying);
        Assert.Null(p.RenderTarget);
    }

    [Fact]
    public void Disabling_releases_the_render_target_and_the_next_play_makes_one_of_the_current_size()
    {
        using var fx = new VideoFixture();
        var p = fx.Player<EngineVideoPlayer>();
        p.SetVideoUrl(Mp4(2));
        Assert.True(fx.Until(() => p.isPlaying));
        var first = p.RenderTarget!;
        Assert.Equal(((int)ClientBuild.MAX_DEVICE_WIDTH, 1600), (first.Width, first.Height));
        Assert.Same(first, p.GetComponent<RawImage>()!.Texture);
        p.Enabled = false;
        fx.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.Null(p.GetComponent<RawImage>()!.Texture);
        // The size changes while the player is disabled and has no target. It takes effect when
        // Pause and Resume lead to a new one.
        p.RtWidth = 360;
        p.RtHeight = 640;
        p.Enabled = true;
        p.Pause();
        p.Resume();
        Assert.Equal((360, 640), (p.RenderTarget!.Width, p.RenderTarget.Height));
    }

    [Fact]
    public void Seek_on_an_address_goes_to_the_start_and_resumes_only_when_playing()
    {
        using var fx = new VideoFixture();
        var p = fx.Player<EngineVideoPlayer>();
        p.SetVideoUrl(Mp4(2));
        Assert.True(fx.Until(() => p.isPlaying));
        fx.Frames(20);
        // The requested frame 40 is not honoured for an address. After twenty frames of play, a
        // frame number below 5 shows the jump back to the start.
        p.Seek(40);
        Assert.True(fx.Until(() => p.GetVideo()!.Frame is >= 0 and < 5, 10));
        Assert.True(p.isPlaying);
    }

    [Fact]
    public void A_missing_file_is_logged_and_reported()
    {
        using var fx = new VideoFixture();
        var p = fx.Player<EngineVideoPlayer>();
        p.SetVideoUrl("file:///nonexistent/clip.mp4");
        Assert.True(fx.Until(() => fx.Calls.Contains("error"), 10));
        // The log text is compared letter for letter, so its spelling here must match what the
        // player writes.
        Assert.Contains(fx.Fx.Log, l => l.Text.StartsWith("recieved error ", StringComparison.Ordinal) && l.Type == LogType.Error);
    }
}
