/*
 * Tests UsmVideoPlayer, and the behaviour it shares with GameVideoPlayer, on generated movies
 * whose pictures carry their frame number. Most tests take a player from VideoFixture, set a
 * movie, step frames until a state is reached, and compare the state, the recorded callbacks or
 * the number read back from the texture. Settings, fades and the aspect hook need no movie. The
 * last test covers GameVideoIntializer, which keeps one static set-up object.
 */
using Tern.Client.Video;
using Tern.Engine;
using Tern.Engine.UI;
using State = Tern.Client.Video.GameVideoPlayer.State;

namespace Tern.Client.Tests.Video;

[Collection(ClientStatics.Name)]
public sealed class UsmVideoPlayerTests
{
    static string Movie(double seconds = 1, int shade = 100) => TestMovies.Numbered("usm", seconds: seconds, shade: shade);

    /// <summary>
    /// The range is inclusive: 25 becomes 10, -3 becomes -1, and 0 and 3 pass unchanged. The
    /// limited value must reach the component, its Player and the stream alike, or they would
    /// disagree about dropping frames.
    /// </summary>
    [Theory]
    [InlineData(25, 10)]
    [InlineData(10, 10)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(-3, -1)]
    public void Frame_drop_is_kept_between_minus_one_and_ten(int given, int stored)
    {
        using var fx = new VideoFixture();
        var p = fx.Player<UsmVideoPlayer>();
        p.SetMaxFrameDrop(given);
        Assert.Equal(stored, p.maxFrameDrop);
        Assert.Equal(stored, p.Player!.MaxFrameDrop);
        Assert.Equal(stored, p.Player.Stream.MaxFrameDrop);
    }

    /// <summary>
    /// Values below 1 rise to 1 and values above 3 fall to 3. The stream is compared to five
    /// decimals, the component's own field exactly.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1f)]
    [InlineData(9f, 3f)]
    [InlineData(2.5f, 2.5f)]
    public void Buffer_time_is_kept_between_one_and_three_seconds(float given, float stored)
    {
        using var fx = new VideoFixture();
        var p = fx.Player<UsmVideoPlayer>();
        p.SetBufferTime(given);
        Assert.Equal(stored, p.bufferTime);
        Assert.Equal(stored, p.Player!.Stream.BufferTime, 5);
    }

    [Fact]
    public void A_movie_plays_through_with_its_reports_in_order_and_ends_stopped_with_isPlayEnd()
    {
        using var fx = new VideoFixture();
        var p = fx.Player<UsmVideoPlayer>();
        var movie = Movie();
        p.SetVideoUrl(movie);
        var name = Path.GetFileName(movie);
        Assert.True(fx.Until(() => p.isPlaying));
        // One second of movie holds 30 frames, so the duration is 30 × 1000 / 30000 = 1.
        Assert.Equal(30u, p.totalFrames);
        Assert.Equal(1f, p.duration, 3); // frames x 1000 / (frame rate in thousandths of a frame per second)
        Assert.True(fx.Until(() => fx.Calls.Contains("end " + name)));
        Assert.True(p.isPlayEnd); // already while the end is being reported
        // The end is reported before the player stops, so the stopped state needs its own wait,
        // and isPlayEnd must survive the change.
        Assert.True(fx.Until(() => p.isStop));
        Assert.True(p.isPlayEnd);
        // The whole list is compared, so a repeated or additional report fails the test too.
        Assert.Equal(["prepared " + name, "started " + name, "end " + name, "stopped " + name], fx.Calls);
    }

    [Fact]
    public void Play_during_preparation_starts_as_soon_as_ready_even_without_auto_play()
    {
        using var fx = new VideoFixture();
        var p = fx.Player<UsmVideoPlayer>(autoPlay: false);
        p.SetVideoUrl(Movie());
        Assert.True(p.isPreparing);
        p.Play();
        Assert.True(fx.Until(() => p.isPlaying));
        Assert.Contains(fx.Calls, c => c.StartsWith("started", StringComparison.Ordinal));
    }

    [Fact]
    public void Seek_while_playing_stays_playing_without_onStarted_and_from_stop_starts_there()
    {
        using var fx = new VideoFixture();
        var p = fx.Player<UsmVideoPlayer>();
        p.SetVideoUrl(Movie(seconds: 2));
        Assert.True(fx.Until(() => p.isPlaying));
        fx.Frames(3);
        // The first start has already been recorded; clearing the list leaves only what the seek
        // causes.
        fx.Calls.Clear();
        p.Seek(40);
        // While there is no frame information the comparison with null is false, so the wait
        // simply goes on.
        Assert.True(fx.Until(() => p.Player!.FrameInfo?.frameNo >= 40, 20));
        Assert.True(p.isPlaying);
        Assert.DoesNotContain(fx.Calls, c => c.StartsWith("started", StringComparison.Ordinal));
        // Until stops without a further step once its condition holds, so the picture on show must
        // be exactly 40, not merely a later one.
        Assert.Equal(40, TestMovies.Read(p.Player!.Texture!.Pixels!, 64, 48).Frame);

        p.Stop();
        // Stopping takes effect later than the call. Seeking before the "stopped" report would not
        // test a start from the stopped state.
        Assert.True(fx.Until(() => fx.Calls.Any(c => c.StartsWith("stopped", StringComparison.Ordinal))));
        fx.Calls.Clear();
        // From a stopped player, Seek also starts playback. The first picture must be frame 12,
        // and this time "started" is reported.
        p.Seek(12);
        Assert.True(fx.Until(() => p.isPlaying));
        Assert.Equal(12, TestMovies.Read(p.Player!.Texture!.Pixels!, 64, 48).Frame);
        Assert.Contains(fx.Calls, c => c.StartsWith("started", StringComparison.Ordinal));
    }

    [Fact]
    public void SetTime_at_or_past_the_end_seeks_to_the_last_frame()
    {
        using var fx = new VideoFixture();
        var p = fx.Player<UsmVideoPlayer>(setUp: x => x.ClearRenderSetting = false);
        p.isLooping = true;
        p.SetVideoUrl(Movie());
        Assert.True(fx.Until(() => p.isPlaying));
        // Five seconds would be frame 150, but the movie has frames 0 to 29, so the seek is
        // limited to 29. Looping is on, and the time still does not wrap round.
        p.SetTime(5f);
        Assert.Equal(29, p.seekFrame);
    }

    [Fact]
    public void Errors_are_logged_and_reported_and_another_player_s_errors_are_not_this_one_s()
    {
        using var fx = new VideoFixture();
        var good = fx.Player<UsmVideoPlayer>();
        good.SetVideoUrl(Movie());
        var bad = fx.Player<UsmVideoPlayer>();
        var errors = new List<string>();
        // These handlers replace the fixture's recorder, which writes a bare "error" for whichever
        // player fails and so could not tell the two apart.
        bad.onReceivedError = errors.Add;
        var goodErrors = 0;
        good.onReceivedError = _ => goodErrors++;
        bad.SetVideoUrl("/nonexistent/intro.usm");
        fx.Frames(5);
        Assert.NotEmpty(errors);
        Assert.Equal(0, goodErrors);
        Assert.Contains(fx.Fx.Log, l => l.Text.StartsWith("Received E", StringComparison.Ordinal) && l.Text.EndsWith(" when play intro.usm", StringComparison.Ordinal));
        // A warning is only logged.
        bad.OnErrorReceived("W: slow disk");
        Assert.Contains(fx.Fx.Log, l => l.Text == "Received W: slow disk when play intro.usm");
        bad.OnErrorReceived("");
        bad.OnErrorReceived("x");
        // The failure may be reported more than once with the same text. Distinct allows that, yet
        // still fails if the warning, the empty string or the one-letter text had reached the
        // callback.
        Assert.Single(errors.Distinct());
    }

    [Fact]
    public void Tap_to_skip_reports_only_while_playing_and_never_twice_per_tap()
    {
        using var fx = new VideoFixture();
        var p = fx.Player<UsmVideoPlayer>(autoPlay: false, setUp: x => x.tapScrenSkip = true);
        var button = p.skipButton!;
        Assert.Equal(GameVideoPlayer.SKIP_BUTTON_NAME, button.SceneObject.Name);
        var rect = UIRect.Get(button.SceneObject)!;
        // Anchors from zero to one stretch the button over its whole parent, so a tap anywhere on
        // it counts.
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (rect.AnchorMin, rect.AnchorMax));
        p.SetVideoUrl(Movie(seconds: 2));
        Assert.True(fx.Until(() => p.isReady));
        // The movie is ready but not playing, so this tap must not be reported.
        button.OnClick.Invoke();
        Assert.DoesNotContain(fx.Calls, c => c.StartsWith("skip", StringComparison.Ordinal));
        p.Play();
        Assert.True(fx.Until(() => p.isPlaying));
        // Switching the option off keeps the button and only makes it non-interactable; switching
        // it on again reuses the same object instead of adding a second.
        p.isTapScreenSkip = false;
        Assert.False(button.Interactable);
        p.isTapScreenSkip = true;
        Assert.Same(button, p.skipButton);
        button.OnClick.Invoke();
        Assert.Single(fx.Calls, c => c.StartsWith("skip", StringComparison.Ordinal));
        p.Pause();
        // The count stays at one, because a tap on a paused movie is not reported.
        button.OnClick.Invoke();
        Assert.Single(fx.Calls, c => c.StartsWith("skip", StringComparison.Ordinal));
    }

    [Fact]
    public void Fade_calls_back_at_once_or_after_the_fade_and_a_second_fade_cancels_the_first()
    {
        using var fx = new VideoFixture(frame: 0.1f);
        var p = fx.Player<UsmVideoPlayer>();
        int a = 0, b = 0;
        // No fade duration is set yet, so the callback runs inside the call, before any frame is
        // stepped.
        p.Fade(false, () => a++);
        Assert.Equal(1, a);
        p.fadeDuration = 0.5f;
        p.Fade(true, () => a++);
        // Three frames are 0.3 of the 0.5 seconds, so the first fade is still running when the
        // second replaces it. The ten frames after that are a full second: b is called once and a
        // stays at 1.
        fx.Frames(3);
        p.Fade(false, () => b++);
        fx.Frames(10);
        Assert.Equal((1, 1), (a, b));
    }

    /// <summary>
    /// Counts the hook calls and does not pass them to the base class, so the test sees only when
    /// the setter decides to call.
    /// </summary>
    sealed class CountingPlayer : UsmVideoPlayer
    {
        public int AspectCalls;
        public override void InternalSetApsect() => AspectCalls++;
    }

    [Fact]
    public void Setting_the_aspect_to_its_value_calls_no_hook()
    {
        using var fx = new VideoFixture();
        var p = fx.Player<CountingPlayer>();
        // A new player already holds this value, so the assignment must not reach the hook; 3 is
        // the first real change.
        p.aspectRatio = 2;
        Assert.Equal(0, p.AspectCalls);
        p.aspectRatio = 3;
        Assert.Equal(1, p.AspectCalls);
    }

    [Fact]
    public void The_set_up_object_is_made_once()
    {
        using var fx = new VideoFixture();
        GameVideoIntializer.Init(2, 3, 4);
        var first = GameVideoIntializer.Instance;
        // A second call must return early and keep the existing object instead of making another.
        GameVideoIntializer.Init(2, 3, 4);
        Assert.Same(first, GameVideoIntializer.Instance);
        var setup = first!.GetComponent<MovieSetup>()!;
        Assert.Equal((2, 3, 6, 4), (setup.numberOfDecoders, setup.numberOfBinders, setup.numberOfLoaders, setup.numberOfMemoryVoices));
        Assert.Equal(GameVideoIntializer.OBJECT_NAME, first.Name);
        // The instance is static, so it is removed here to keep it from reaching later tests.
        GameVideoIntializer.Destroy();
        Assert.Null(GameVideoIntializer.Instance);
    }
}
