using System.Text.RegularExpressions;

namespace Tern.Game.Tests;

/// <summary>
/// The sample's world map in a real window, driven by taps on fixed frames with a fixed clock: where the
/// traveller ends, the ring's trigger reaching the scripts, a tap on a wall, the way back to the login, and
/// the traveller's skeletal pose (idle at rest, run while walking) with its name plate over it.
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
        // The traveller's blue body on the ring's cell, and no trace of it at the start.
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

    [WindowFact]
    public void The_role_stands_in_its_idle_pose_at_rest_and_runs_while_walking_under_its_name_plate()
    {
        // Frame 88: 28 steps of 0.033 s after a tap that walks the role right along the bottom row to (5, 1),
        // well before it arrives; the run's legs are near their widest there (they swing ±30° every 0.3 s).
        var (exitRest, outRest, shotRest) = Run(88);
        Assert.True(exitRest == 0, outRest);
        Assert.Contains("Game.World: role skeleton with 9 bones, playing idle", outRest);
        var (exitWalk, outWalk, shotWalk) = Run(88, Tap(60, 5, 1));
        Assert.True(exitWalk == 0, outWalk);
        Assert.Contains("Game.World: walking to (5, 1), 1 waypoints", outWalk);
        Assert.DoesNotContain("Game.World: arrived", outWalk);

        var rest = Pose(PngReader.Read(shotRest));
        var walk = Pose(PngReader.Read(shotWalk));
        // At rest the body stands on its cell (1, 1); walking has taken it to the right.
        Assert.InRange(rest.BodyX, 85, 115);
        Assert.True(walk.BodyX > rest.BodyX + 100, $"the role did not walk: body at x {walk.BodyX} (rest {rest.BodyX})");
        // The legs: side by side and upright at rest, spread by the run's stride while walking.
        Assert.True(rest.LegSpan <= 14, $"the legs at rest span {rest.LegSpan} px");
        Assert.True(walk.LegSpan >= rest.LegSpan + 8, $"the legs do not stride: {walk.LegSpan} px walking, {rest.LegSpan} px at rest");
        // The name plate's pale text sits above the role in both pictures.
        Assert.True(rest.PlatePixels > 20, $"no name plate over the role at rest ({rest.PlatePixels} px)");
        Assert.True(walk.PlatePixels > 20, $"no name plate over the walking role ({walk.PlatePixels} px)");
    }

    readonly record struct RolePose(int BodyX, int BodyBottom, int LegSpan, int PlatePixels);

    // The role's parts by their atlas colours: the blue body (60, 90, 200) found over the whole map, the
    // yellow legs (220, 200, 60) in the band under the body, the plate's text (#FFF4C0) in the band above.
    static RolePose Pose(PngReader png)
    {
        long sumX = 0; int n = 0, bottom = 0, top = int.MaxValue;
        for (int y = 60; y < 740; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b, _) = png.Pixel(x, y);
                if (b > 150 && r < 110 && g < 140) { sumX += x; n++; bottom = Math.Max(bottom, y); top = Math.Min(top, y); }
            }
        Assert.True(n > 50, $"no role body on the map ({n} px)");
        int cx = (int)(sumX / n);
        int minX = int.MaxValue, maxX = int.MinValue;
        for (int y = bottom + 2; y < bottom + 30; y++)
            for (int x = cx - 30; x <= cx + 30; x++)
            {
                var (r, g, b, _) = png.Pixel(x, y);
                if (Math.Abs(r - 220) < 25 && Math.Abs(g - 200) < 25 && b < 100) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); }
            }
        Assert.True(maxX >= minX, "no legs under the role's body");
        int plate = 0;
        for (int y = top - 60; y < top; y++)
            for (int x = cx - 60; x <= cx + 60; x++)
            {
                var (r, g, b, _) = png.Pixel(x, y);
                if (r > 230 && g > 220 && b > 150) plate++;
            }
        return new RolePose(cx, bottom, maxX - minX, plate);
    }

    static bool IsCoat(PngReader png, int u, int v)
    {
        int cx = (int)((u + 0.6f) * PixelsPerUnit), cy = (int)(800 - (v + 1.4f) * PixelsPerUnit);
        for (int y = cy - 25; y <= cy + 25; y++)
            for (int x = cx - 25; x <= cx + 25; x++)
            {
                var (r, g, b, _) = png.Pixel(x, y);
                // The skeletal role's blue body (60, 90, 200).
                if (b > 150 && r < 110 && g < 140) return true;
            }
        return false;
    }
}
