namespace Tern.Game.Tests;

/// <summary>
/// The Movies screen's cut-scene in the real window on the fixed clock (30 fps, the decoder waited for), on
/// the content Tern.Game's build made. Each run ends at a time of the cut-scene's timeline (quit-at), and
/// the test checks what the timeline shows then: the title (activation, animation), the role's pose (the
/// skeleton track), the movie (the video track and its signal) and the signals in order.
/// </summary>
public class CutsceneWindowTests
{
    static readonly Dictionary<string, string> Env = new() { ["TERN_VIDEO_WAIT"] = "1", ["TERN_NO_SOUND"] = "1" };

    static (string Output, PngReader Shot) At(string dir, string seconds)
    {
        var shot = Path.Combine(dir, seconds + ".png");
        var (exit, output) = WindowTests.RunGameWith(Env, "--data", Path.Combine(dir, "data-" + seconds), "--streaming", BuiltGame.Content(),
            "--fixed-dt", "0.0333333", "--frames", "1000", "--size", "450x800", "--screenshot", shot,
            "--args", "movies cutscene no-update quit-at=cutscene:" + seconds);
        Assert.True(exit == 0, output);
        Assert.Contains("Update.Config: quit at cutscene", output);
        Assert.DoesNotContain("Error", output);
        return (output, PngReader.Read(shot));
    }

    // Regions of the 450 x 800 window: the title, the movie's screen, the role (feet near y 640).
    static int TitlePixels(PngReader p) => Count(p, 40, 100, 410, 150, (r, g, b) => r > 200 && g > 170 && b < 150);
    static int ScreenColours(PngReader p) => Enumerable.Range(0, 30).Select(i => p.Pixel(140 + i * 6, 150 + i * 7)).Distinct().Count();
    static List<(byte, byte, byte, byte)> Role(PngReader p) =>
        [.. from y in Enumerable.Range(480, 170) from x in Enumerable.Range(150, 150) where (x + y) % 3 == 0 select p.Pixel(x, y)];

    static int Count(PngReader p, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> hit)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (p.Pixel(x, y) is var (r, g, b, _) && hit(r, g, b)) n++;
        return n;
    }

    [WindowFact]
    public void The_timeline_shows_title_role_and_movie_at_their_times()
    {
        string dir = Directory.CreateTempSubdirectory("tern-cutscene-").FullName;
        try
        {
            var (o1, idle) = At(dir, "1.0");      // title up, the role idle, no movie yet
            var (o2, strike) = At(dir, "2.4");    // title gone, the attack, the chime
            var (o3, run) = At(dir, "4.5");       // the movie on its screen, the role running
            Assert.Contains("Game.Cutscene: signal begin", o1);
            Assert.DoesNotContain("signal strike", o1);
            Assert.Contains("Game.Cutscene: signal strike", o2);
            Assert.DoesNotContain("signal video", o2);
            Assert.Contains("Game.Cutscene: movie Video/voyage_1 on Hud/Screen", o3);
            Assert.True(o3.IndexOf("signal strike", StringComparison.Ordinal) < o3.IndexOf("signal video", StringComparison.Ordinal));

            Assert.True(TitlePixels(idle) > 500, $"title {TitlePixels(idle)} pixels at 1.0 s");
            Assert.True(TitlePixels(strike) < 20, $"title {TitlePixels(strike)} pixels at 2.4 s");
            Assert.True(ScreenColours(idle) <= 2, "a picture on the movie's screen before its time");
            Assert.True(ScreenColours(run) > 5, "no movie on its screen at 4.5 s");

            var background = idle.Pixel(10, 500);
            foreach (var (name, shot) in new[] { ("idle", idle), ("strike", strike), ("run", run) })
                Assert.True(Role(shot).Count(px => px != background) > 100, $"no role drawn ({name})");
            Assert.NotEqual(Role(idle), Role(strike));
            Assert.NotEqual(Role(strike), Role(run));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
