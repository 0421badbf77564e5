/*
 * Tests UsmSeamlessVideoPlayer, which plays a list of clips as one run. Chain queues three
 * half-second clips and restarts the player so that it begins with a full list. The tests then
 * follow the callbacks across the seams, the looping last entry, and the operations refused during
 * play.
 */
using Tern.Client.Video;
using Tern.Engine;

namespace Tern.Client.Tests.Video;

[Collection(ClientStatics.Name)]
public sealed class UsmSeamlessVideoPlayerTests
{
    static UsmSeamlessVideoPlayer Chain(VideoFixture fx, int lastMode, out string[] names)
    {
        var files = new[] { 40, 130, 220 }.Select(s => TestMovies.Numbered("usm", seconds: 0.5, shade: s)).ToArray();
        names = files.Select(Path.GetFileName).ToArray()!;
        var p = fx.Player<UsmSeamlessVideoPlayer>(autoPlay: false);
        p.isAutoPlay = true;
        for (int i = 0; i < 3; i++) p.AddSeamless(files[i], i == 2 ? lastMode : 1);
        // The fixture activated the player while its list was empty and auto-play was off.
        // Switching the object off and on lets it start again with the three clips queued.
        p.SceneObject.SetActive(false);
        p.SceneObject.SetActive(true);
        return p;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)] // every picture held over two game frames: each seam still counts once
    public void Three_clips_report_start_and_end_each_in_order_and_end_only_after_the_third(int hz)
    {
        using var fx = new VideoFixture(frame: 1f / hz);
        var p = Chain(fx, 1, out var n);
        var states = new List<bool>();
        int Ends() => fx.Calls.Count(c => c.StartsWith("end", StringComparison.Ordinal));
        // isPlayEnd is sampled before each step while fewer than three ends are reported, so a
        // flag raised at an earlier seam is caught. The limit is 4 seconds at either rate, for 1.5
        // seconds of movie.
        Assert.True(fx.Until(() => { if (Ends() < 3) states.Add(p.isPlayEnd); return Ends() == 3; }, 4 * hz));
        Assert.Equal(["started " + n[0], "end " + n[0], "started " + n[1], "end " + n[1], "started " + n[2], "end " + n[2]],
            fx.Calls.Where(c => !c.StartsWith("prepared", StringComparison.Ordinal)));
        Assert.DoesNotContain(true, states);
        Assert.True(p.isPlayEnd);
    }

    [Fact]
    public void A_last_entry_with_mode_2_never_ends()
    {
        using var fx = new VideoFixture();
        var p = Chain(fx, 2, out _);
        // 150 frames are 5 seconds, well beyond the 1.5 seconds that the three clips last
        // together.
        fx.Frames(150);
        Assert.False(p.isPlayEnd);
        Assert.True(p.isPlaying);
    }

    [Fact]
    public void Refused_operations_log_and_change_nothing()
    {
        using var fx = new VideoFixture();
        var p = Chain(fx, 1, out _);
        // The refusals depend on the playing state, so the calls must wait for it.
        Assert.True(fx.Until(() => p.isPlaying));
        p.RemoveSeamless(0);
        p.Seek(3);
        p.SetTime(0.2f);
        p.SetVideoUrl("/x.usm");
        Assert.Equal(3, p.seamless.Count);
        foreach (var line in new[] { "Cant not remove seamless in playing state", "Seamless doesn't allow seek", "Seamless doesn't allow set time", "Seamless cant update video when playing" })
            Assert.Contains(fx.Fx.Log, l => l.Text == line && l.Type == LogType.Error);
    }
}
