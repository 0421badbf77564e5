namespace Tern.Game.Tests;

/// <summary>
/// The frame profiler and the particle effects in a real window with a fixed clock: the world map's gate
/// sparkles (a particle effect from the scene file), and --profiler opens the overlay over it with its
/// frame graph and figures.
/// </summary>
public sealed class ProfilerWindowTests
{
    static (int Exit, string Output, PngReader Png) Run(params string[] extra)
    {
        string dir = Directory.CreateTempSubdirectory("tern-profiler-").FullName;
        string shot = Path.Combine(dir, "shot.png");
        string[] args = ["--content", RepoRoot.Content, "--fixed-dt", "0.033", "--frames", "200", "--size", "450x800",
            "--data", Path.Combine(dir, "data"), "--screenshot", shot, "--args", "no-update world", .. extra];
        var (exit, output) = WindowTests.RunGame(args);
        Assert.True(exit == 0, output);
        return (exit, output, PngReader.Read(shot));
    }

    // Pale warm pixels (the sparks) in a window rectangle; grass and walls have none.
    static int Sparks(PngReader png, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, _, _) = png.Pixel(x, y);
                if (r > 130 && g > 130) n++;
            }
        return n;
    }

    [WindowFact]
    public void The_gate_sparkles_and_the_grass_beside_it_does_not()
    {
        // The camera follows the traveller: a tap walks it up to the cell (2, 7) beside the gate, and the
        // camera, clamped at the map's top, shows the gate at window (134, 227), its sprite from y 182 down;
        // the sparks (a fixed seed) rise above it.
        var (_, output, png) = Run("--tap", "40:227,118");
        Assert.Contains("Game.World: arrived at (2, 7)", output);
        Assert.True(Sparks(png, 90, 110, 180, 178) > 15, "no sparks above the gate:\n" + output);
        Assert.Equal(0, Sparks(png, 300, 110, 390, 178));
    }

    [WindowFact]
    public void The_profiler_opens_at_start_with_its_graph_over_the_map()
    {
        var (_, _, png) = Run("--profiler");
        // The panel darkens the map's top left, and the graph's bars are green at the sample's 30 fps
        // clock (33 ms a frame is within the 33 ms budget: yellow) or better.
        var (r, g, b, _) = png.Pixel(300, 280);
        Assert.True(r < 60 && g < 70 && b < 70, $"no dark panel at (300, 280): {r},{g},{b}");
        int bars = 0;
        for (int x = 20; x < 400; x++)
            for (int y = 90; y < 150; y++)
            {
                var (br, bg, bb, _) = png.Pixel(x, y);
                if (bg > 150 && bb < 120) bars++;
            }
        Assert.True(bars > 100, $"the frame graph shows {bars} bar pixels");
    }
}
