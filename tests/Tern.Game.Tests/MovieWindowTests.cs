using System.Diagnostics;

namespace Tern.Game.Tests;

/// <summary>
/// The Movies screen in the real window on the fixed clock, the decoder waited for each frame. It runs on
/// the built-in content Tern.Game's build made (the movies are made by the content build, so development
/// mode's source folder has only their recipes).
/// </summary>
public class MovieWindowTests
{
    static (int Exit, string Output) Run(string dir, int frames, string shot)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Tern.Game.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["TERN_VIDEO_WAIT"] = "1";
        psi.Environment["TERN_NO_SOUND"] = "1";
        foreach (var a in new[] { dll, "--data", Path.Combine(dir, "data"), "--streaming", BuiltGame.Content(), "--fixed-dt", "0.0333333", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--args", "movies no-update no-splash", "--screenshot", shot })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 90 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    // Centres of the intro, the seamless movie and the trailer in the 450 x 800 window.
    static readonly (int X, int Y)[] Screens = [(118, 240), (330, 240), (225, 500)];

    [WindowFact]
    public void The_three_movies_play_and_move_on_with_the_clock()
    {
        string dir = Directory.CreateTempSubdirectory("tern-movies-").FullName;
        try
        {
            var early = Path.Combine(dir, "early.png");
            var late = Path.Combine(dir, "late.png");
            var (exit1, out1) = Run(dir, 40, early);
            Assert.True(exit1 == 0, out1);
            var (exit2, out2) = Run(dir, 100, late);
            Assert.True(exit2 == 0, out2);
            foreach (var output in new[] { out1, out2 })
            {
                Assert.Contains("Game.Movies: open", output);
                Assert.DoesNotContain("recieved error", output);
                Assert.DoesNotContain("Received E", output);
            }
            // The seamless movie reached its second clip (clips of 2 s).
            Assert.Contains("Game.Movies: voyage clip voyage_2", out2);
            var a = PngReader.Read(early);
            var b = PngReader.Read(late);
            foreach (var (x, y) in Screens)
            {
                var block = Enumerable.Range(-20, 41).Select(d => b.Pixel(x + d, y + d)).ToList();
                Assert.True(block.Distinct().Count() > 3, $"a still or empty picture at ({x}, {y})");
                Assert.True(Enumerable.Range(-20, 41).Any(d => a.Pixel(x + d, y + d) != b.Pixel(x + d, y + d)), $"the picture at ({x}, {y}) did not move");
            }
            // The seek bar follows the trailer: more of it is filled later.
            static int Filled(PngReader png) => Enumerable.Range(30, 390).Count(x => png.Pixel(x, 632) is var (r, g, _, _) && r > 200 && g > 120 && g < 200);
            Assert.True(Filled(b) > Filled(a) + 20, $"seek bar {Filled(a)} -> {Filled(b)} pixels");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
