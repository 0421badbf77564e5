using System.Text.RegularExpressions;

namespace Tern.Game.Tests;

/// <summary>
/// The sample's world map in a real window, driven by taps and drags on fixed frames with a fixed clock:
/// where the traveller ends, the ring's trigger reaching the scripts, a tap on a wall, the way back to the
/// login, the traveller's skeletal pose (idle at rest, run while walking) with its name plate over it, the
/// joystick, the camera following inside the map, the swing (atk1 then idle) and its hit on Master Oak.
/// </summary>
public sealed class WorldWindowTests
{
    // The camera shows 8.8 units of height on the 450 × 800 window (800 / 8.8 pixels a unit), its centre
    // clamped to x 2.475…4.525 and y 4.4…6.6 so that the view stays on the 7 × 11 map.
    const float PixelsPerUnit = 800f / 8.8f;
    const float HalfWidth = 2.475f, HalfHeight = 4.4f, MapWidth = 7f, MapHeight = 11f;
    // The Attack button, bottom right over the bar.
    const string AttackButton = "392,682";

    static float CameraX(float roleX) => Math.Clamp(roleX, HalfWidth, MapWidth - HalfWidth);
    static float CameraY(float roleY) => Math.Clamp(roleY, HalfHeight, MapHeight - HalfHeight);

    // The window pixel of a world point seen by a camera centred at (cx, cy).
    static (int X, int Y) Screen(float wx, float wy, float cx, float cy) =>
        ((int)MathF.Round(225 + (wx - cx) * PixelsPerUnit), (int)MathF.Round(400 - (wy - cy) * PixelsPerUnit));

    // A tap on cell (u, v) with the camera following a role that stands at (rx, ry).
    static string Tap(long frame, int u, int v, float rx, float ry)
    {
        var (x, y) = Screen(u + 0.5f, v + 0.5f, CameraX(rx), CameraY(ry));
        return FormattableString.Invariant($"{frame}:{x},{y}");
    }

    static (int Exit, string Output, string Shot) Run(int frames, params string[] taps) => Run(frames, taps, []);

    static (int Exit, string Output, string Shot) Run(int frames, string[] taps, string[] drags)
    {
        string dir = Directory.CreateTempSubdirectory("tern-world-").FullName;
        string shot = Path.Combine(dir, "world.png");
        var args = new List<string> { "--content", RepoRoot.Content, "--fixed-dt", "0.033", "--frames", frames.ToString(),
            "--size", "450x800", "--data", Path.Combine(dir, "data"), "--screenshot", shot, "--args", "no-update world world-trace" };
        foreach (var t in taps) { args.Add("--tap"); args.Add(t); }
        foreach (var d in drags) { args.Add("--drag"); args.Add(d); }
        var (exit, output) = WindowTests.RunGame([.. args]);
        return (exit, output, shot);
    }

    readonly record struct Frame(long N, float RoleX, float RoleY, float CamX, float CamY, string Anim, float StateTime, bool Joystick, float KnobX, float KnobY, int Hp);

    // The scripts' per-frame trace ("world-trace"), by frame number.
    static Dictionary<long, Frame> Trace(string output)
    {
        var frames = new Dictionary<long, Frame>();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (Match m in Regex.Matches(output, @"Game\.World: trace frame (\d+) role (\S+),(\S+) camera (\S+),(\S+) anim (\S+) t (\S+) joystick (shown|hidden) (\S+),(\S+) hp (\d+)"))
        {
            float F(int g) => float.Parse(m.Groups[g].Value, inv);
            long n = long.Parse(m.Groups[1].Value, inv);
            frames[n] = new Frame(n, F(2), F(3), F(4), F(5), m.Groups[6].Value, F(7), m.Groups[8].Value == "shown", F(9), F(10), int.Parse(m.Groups[11].Value, inv));
        }
        Assert.True(frames.Count > 0, "no trace of the world map:\n" + output);
        return frames;
    }

    static long FrameOf(string output, string pattern)
    {
        var m = Regex.Match(output, pattern);
        Assert.True(m.Success, $"no \"{pattern}\" in:\n{output}");
        return long.Parse(m.Groups[1].Value);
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
        // Each tap is on a cell in view of the camera following the traveller where the last walk ended.
        var (exit, output, shot) = Run(330, Tap(60, 4, 7, 1.5f, 1.5f), Tap(170, 3, 8, 4.5f, 7.5f), Tap(210, 1, 8, 3.5f, 8.5f));
        Assert.True(exit == 0, output);
        ReadyBefore(output, 60);
        int first = IndexOf(output, "Game.World: arrived at (4, 7)");
        int second = IndexOf(output, "Game.World: arrived at (3, 8)");
        int ring = IndexOf(output, "Game.World: entered the ring");
        int third = IndexOf(output, "Game.World: arrived at (1, 8)");
        Assert.True(first < second && second < ring && ring < third, output);
        // The first walk goes round the wall through the gap at (3, 6): more than one waypoint.
        Assert.Matches(@"walking to \(4, 7\), [2-9] waypoints", output);

        var png = PngReader.Read(shot);
        // The traveller's blue body on the ring's cell, and no trace of it on the cell it came from.
        var (cx, cy) = (CameraX(1.5f), CameraY(8.5f));
        Assert.True(IsCoat(png, 1, 8, cx, cy), "the traveller is not drawn on the ring");
        Assert.False(IsCoat(png, 3, 8, cx, cy), "the traveller is still drawn where the last walk began");
    }

    [WindowFact]
    public void A_tap_on_a_wall_is_refused_and_Back_returns_to_the_login()
    {
        // Back sits at the bottom right of the bar.
        var (exit, output, _) = Run(200, Tap(60, 0, 5, 1.5f, 1.5f), "120:387,770");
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
        // At rest on frame 88; walking on frame 79, about 0.3 s into a walk right along the bottom row to
        // (3, 1), well before it arrives: the run's legs are near their widest there (±30° every 0.3 s).
        var (exitRest, outRest, shotRest) = Run(88);
        Assert.True(exitRest == 0, outRest);
        Assert.Contains("Game.World: role skeleton with 9 bones, playing idle", outRest);
        var (exitWalk, outWalk, shotWalk) = Run(79, Tap(68, 3, 1, 1.5f, 1.5f));
        Assert.True(exitWalk == 0, outWalk);
        Assert.Contains("Game.World: walking to (3, 1), 1 waypoints", outWalk);
        Assert.DoesNotContain("Game.World: arrived", outWalk);
        // A tap is released long before the joystick's 0.1 s: it never shows.
        Assert.All(Trace(outWalk).Values, f => Assert.False(f.Joystick, $"the joystick showed on frame {f.N} for a tap"));

        var rest = Pose(PngReader.Read(shotRest));
        var walk = Pose(PngReader.Read(shotWalk));
        // At rest the body stands on its cell (1, 1), left of the clamped camera's centre; walking has taken
        // it right, and the camera with it.
        var (restX, _) = Screen(1.5f, 1.5f, CameraX(1.5f), CameraY(1.5f));
        Assert.InRange(rest.BodyX, restX - 15, restX + 15);
        Assert.True(walk.BodyX > rest.BodyX + 60, $"the role did not walk: body at x {walk.BodyX} (rest {rest.BodyX})");
        // The legs: side by side and upright at rest, spread by the run's stride while walking.
        Assert.True(rest.LegSpan <= 20, $"the legs at rest span {rest.LegSpan} px");
        Assert.True(walk.LegSpan >= rest.LegSpan + 8, $"the legs do not stride: {walk.LegSpan} px walking, {rest.LegSpan} px at rest");
        // The name plate's pale text sits above the role in both pictures.
        Assert.True(rest.PlatePixels > 20, $"no name plate over the role at rest ({rest.PlatePixels} px)");
        Assert.True(walk.PlatePixels > 20, $"no name plate over the walking role ({walk.PlatePixels} px)");
    }

    // A press at frame 40, dragged 150 pixels right over 40 frames and released: the joystick steers the
    // traveller along the bottom row into Master Oak's area by the right wall.
    const string DragRight = "40:200,500:350,500:40";

    [WindowFact]
    public void The_joystick_steers_the_role_and_the_camera_follows_it_clamped_at_the_map_edge()
    {
        var (exit, output, _) = Run(100, [], [DragRight]);
        Assert.True(exit == 0, output);
        ReadyBefore(output, 40);
        var t = Trace(output);
        // Shown only once the press has lasted 0.1 s (three steps and more), then the knob follows the drag
        // up to its ±80 square and stays level.
        Assert.False(t[41].Joystick, "the joystick showed before 0.1 s had passed");
        Assert.True(t[50].Joystick && t[80].Joystick, "the joystick is not shown while dragging");
        Assert.Equal(80f, t.Values.Where(f => f.Joystick).Max(f => f.KnobX));
        Assert.All(t.Values, f => Assert.Equal(0f, f.KnobY));
        // Released on frame 81: hidden, the role stopped in its idle pose.
        Assert.False(t[85].Joystick);
        Assert.Equal("run", t[60].Anim);
        Assert.Equal("idle", t[90].Anim);
        Assert.Equal(t[90].RoleX, t[100].RoleX);
        // It went right along its row, stopped by the wall at x 6 at the latest.
        Assert.True(t[60].RoleX > t[50].RoleX + 0.5f && t[80].RoleX > t[60].RoleX, "the joystick does not move the role");
        Assert.InRange(t[100].RoleX, 4.6f, 6f);
        Assert.All(t.Values, f => Assert.Equal(1.5f, f.RoleY));

        // The camera from its first placement on: on the role, each axis clamped so the view stays on the
        // map: x follows between the edges, y rests at the bottom edge for the bottom row.
        var placed = t.Values.Where(f => f.N > 33).ToList();
        Assert.All(placed, f =>
        {
            Assert.Equal(CameraX(f.RoleX), f.CamX, 0.002f);
            Assert.Equal(HalfHeight, f.CamY, 0.002f);
        });
        Assert.Contains(placed, f => f.RoleX > 3f && f.RoleX < 4f);
        Assert.Contains(placed, f => f.RoleX < HalfWidth && f.CamX == HalfWidth);
        Assert.Contains(placed, f => f.RoleX > MapWidth - HalfWidth && Math.Abs(f.CamX - (MapWidth - HalfWidth)) < 0.002f);
    }

    [WindowFact]
    public void A_swing_plays_atk1_then_idle_and_its_hit_drops_the_health_bar_and_shakes_the_camera()
    {
        var (exitFull, outFull, shotFull) = Run(140, [], [DragRight]);
        Assert.True(exitFull == 0, outFull);
        var (exit, output, shot) = Run(140, ["100:" + AttackButton], [DragRight]);
        Assert.True(exit == 0, output);
        Assert.True(IndexOf(output, "Game.World: met Master Oak") < IndexOf(output, "Game.World: attack at frame"), output);
        var t = Trace(output);
        long attack = FrameOf(output, @"Game\.World: attack at frame (\d+), playing atk1");
        long hit = FrameOf(output, @"Game\.World: hit at frame (\d+), Master Oak at 90");
        // atk1 lasts 0.8 s, its hit event at 0.4 s; then the state follows up with idle.
        Assert.InRange(hit - attack, 11, 13);
        Assert.All(t.Values.Where(f => f.N > attack && f.N < attack + 24), f => Assert.Equal("atk1", f.Anim));
        Assert.All(t.Values.Where(f => f.N > attack + 26), f => Assert.Equal("idle", f.Anim));
        Assert.Equal(100, t[hit - 1].Hp);
        Assert.Equal(90, t[hit + 1].Hp);
        // The shake leaves the clamped follow while it runs (0.3 s) and hands the camera back after.
        var shaken = t.Values.Where(f => f.N > hit && f.N <= hit + 8).ToList();
        Assert.Contains(shaken, f => Math.Abs(f.CamX - CameraX(f.RoleX)) > 0.01f || Math.Abs(f.CamY - HalfHeight) > 0.01f);
        Assert.All(t.Values.Where(f => f.N > hit + 14), f => Assert.Equal(CameraX(f.RoleX), f.CamX, 0.002f));
        Assert.All(t.Values.Where(f => f.N < hit && f.N > 33), f => Assert.Equal(CameraX(f.RoleX), f.CamX, 0.002f));

        // The health bar over Master Oak's head: the same place in both runs, 90 % as long after the hit.
        var (oakX, oakY) = Screen(5.5f, 2.5f, CameraX(t[140].RoleX), HalfHeight);
        var full = HealthBar(PngReader.Read(shotFull), oakY);
        var after = HealthBar(PngReader.Read(shot), oakY);
        Assert.InRange(full.Left + full.Width / 2, oakX - 6, oakX + 6);
        Assert.Equal(full.Left, after.Left);
        Assert.InRange(after.Width / (float)full.Width, 0.85f, 0.95f);
    }

    [WindowFact]
    public void A_swing_out_of_reach_hits_nothing_and_the_camera_keeps_following()
    {
        var (exit, output, _) = Run(100, "60:" + AttackButton);
        Assert.True(exit == 0, output);
        var t = Trace(output);
        long attack = FrameOf(output, @"Game\.World: attack at frame (\d+), playing atk1");
        Assert.Equal("atk1", t[attack + 10].Anim);
        Assert.Equal("idle", t[attack + 30].Anim);
        Assert.DoesNotContain("Game.World: hit at", output);
        Assert.All(t.Values, f => Assert.Equal(100, f.Hp));
        Assert.All(t.Values.Where(f => f.N > 33), f => Assert.Equal((HalfWidth, HalfHeight), (f.CamX, f.CamY)));
    }

    // The red fill (#E8443A) of the health bar over a head at window row headY: its leftmost column and width.
    static (int Left, int Width) HealthBar(PngReader png, int headY)
    {
        int left = int.MaxValue, right = -1;
        for (int y = headY - 80; y < headY; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b, _) = png.Pixel(x, y);
                if (r > 200 && g is > 40 and < 100 && b is > 30 and < 90) { left = Math.Min(left, x); right = Math.Max(right, x); }
            }
        Assert.True(right >= left, "no health bar on the screen");
        return (left, right - left + 1);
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
        for (int y = bottom + 2; y < bottom + 44; y++)
            for (int x = cx - 44; x <= cx + 44; x++)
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

    static bool IsCoat(PngReader png, int u, int v, float camX, float camY)
    {
        // The body stands 0.4 units over the role's feet at the cell's centre.
        var (cx, cy) = Screen(u + 0.5f, v + 0.5f, camX, camY);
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
