using System.Text.RegularExpressions;

namespace Tern.Game.Tests;

/// <summary>
/// The sample's world map in a real window, driven by taps on fixed frames with a fixed clock: where the
/// traveller ends, the ring's trigger reaching the scripts, a tap on a wall, and the way back to the login.
/// </summary>
public sealed class WorldWindowTests
{
    // The scene camera shows the design's 7.2 × 12.8 units on the 450 × 800 window (62.5 pixels a unit),
    // centred on the 7 × 11 map's middle (3.5, 5.5): window x = (wx + 0.1) × 62.5, y = 800 − (wy + 0.9) × 62.5.
    const float PixelsPerUnit = 62.5f;

    static string Tap(long frame, int u, int v) =>
        FormattableString.Invariant($"{frame}:{(u + 0.6f) * PixelsPerUnit:0},{800 - (v + 1.4f) * PixelsPerUnit:0}");

    static (int Exit, string Output, string Shot) Run(int frames, params string[] taps)
    {
        string dir = Directory.CreateTempSubdirectory("tern-world-").FullName;
        string shot = Path.Combine(dir, "world.png");
        var args = new List<string> { "--content", RepoRoot.Content, "--fixed-dt", "0.033", "--frames", frames.ToString(),
            "--size", "450x800", "--data", Path.Combine(dir, "data"), "--screenshot", shot, "--args", "no-update world" };
        foreach (var t in taps) { args.Add("--tap"); args.Add(t); }
        var (exit, output) = WindowTests.RunGame([.. args]);
        return (exit, output, shot);
    }

    static void ReadyBefore(string output, long frame)
    {
        var m = Regex.Match(output, @"Game\.World: map 7x11, role at \(1, 1\), ready at frame (\d+)");
        Assert.True(m.Success, "the world map never came up:\n" + output);
        Assert.True(long.Parse(m.Groups[1].Value) < frame, $"the map came up after the first tap (frame {frame}):\n{output}");
    }

    static int IndexOf(string output, string line)
    {
        int i = output.IndexOf(line, StringComparison.Ordinal);
        Assert.True(i >= 0, $"no \"{line}\" in:\n{output}");
        return i;
    }

    [WindowFact]
    public void Taps_walk_the_traveller_to_the_tapped_cells_and_the_ring_reports_its_entry()
    {
        var (exit, output, shot) = Run(330, Tap(60, 5, 9), Tap(200, 1, 8));
        Assert.True(exit == 0, output);
        ReadyBefore(output, 60);
        int first = IndexOf(output, "Game.World: arrived at (5, 9)");
        int ring = IndexOf(output, "Game.World: entered the ring");
        int second = IndexOf(output, "Game.World: arrived at (1, 8)");
        Assert.True(first < ring && ring < second, output);
        // The first walk goes round the wall through the gap at (3, 6): more than one waypoint.
        Assert.Matches(@"walking to \(5, 9\), [2-9] waypoints", output);

        var png = PngReader.Read(shot);
        // The traveller's red coat on the ring's cell, and no trace of it at the start.
        Assert.True(IsCoat(png, 1, 8), "the traveller is not drawn on the ring");
        Assert.False(IsCoat(png, 1, 1), "the traveller is still drawn at the start");
    }

    [WindowFact]
    public void A_tap_on_a_wall_is_refused_and_Back_returns_to_the_login()
    {
        // Back sits at the bottom right of the bar.
        var (exit, output, _) = Run(200, Tap(60, 0, 5), "120:387,770");
        Assert.True(exit == 0, output);
        ReadyBefore(output, 60);
        IndexOf(output, "Game.World: tap on (0, 5) refused");
        Assert.DoesNotContain("Game.World: walking", output);
        int back = IndexOf(output, "Game.World: back");
        Assert.True(output.LastIndexOf("Game.Flow: login window open", StringComparison.Ordinal) > back, output);
    }

    static bool IsCoat(PngReader png, int u, int v)
    {
        int cx = (int)((u + 0.6f) * PixelsPerUnit), cy = (int)(800 - (v + 1.4f) * PixelsPerUnit);
        for (int y = cy - 25; y <= cy + 25; y++)
            for (int x = cx - 25; x <= cx + 25; x++)
            {
                var (r, g, b, _) = png.Pixel(x, y);
                if (r > 180 && g < 100 && b < 100) return true;
            }
        return false;
    }
}
