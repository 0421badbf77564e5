namespace Tern.Game.Tests;

/// <summary>The scene fade and the popup's blurred background, in a real window.</summary>
public class BlurFadeWindowTests(FlowShots shots) : IClassFixture<FlowShots>
{
    // Places where the Loading screen and the screen after the fade show the same background.
    private static readonly (int X, int Y)[] SharedBackground = [(10, 20), (10, 780), (440, 700)];

    [WindowTheory]
    // shot, brightness range as a share of the same place before and after the fade
    [InlineData("black", 0.0, 0.06)]          // the "launch" scene starts out of black
    [InlineData("fade-in-mid", 0.15, 0.8)]    // and comes up
    public void The_fade_into_the_launch_scene_darkens_the_screen(string shot, double least, double most)
    {
        var before = shots.Shot("fade-before");
        var after = shots.Shot("fade-after");
        var during = shots.Shot(shot);
        foreach (var (x, y) in SharedBackground)
        {
            double b = FlowShots.Luma(before, x, y), a = FlowShots.Luma(after, x, y), d = FlowShots.Luma(during, x, y);
            Assert.True(Math.Abs(b - a) <= 8, $"({x},{y}) is no common background: {b:0} before, {a:0} after");
            double share = d / Math.Min(b, a);
            Assert.True(share >= least && share <= most,
                $"{shot} at ({x},{y}): {d:0} is {share:0.00} of the {Math.Min(b, a):0} before and after, expected {least}..{most}");
        }
    }

    [WindowTheory]
    // a row across a sharp edge of the login window that the popup's panel and the button's blur leave alone
    [InlineData("left edge of the panel", 12, 80, 590)]
    [InlineData("right edge of the panel", 370, 440, 590)]
    public void Behind_the_popup_a_sharp_edge_is_spread_and_dimmed(string edge, int x0, int x1, int y)
    {
        var login = Profile(shots.Shot("login"), x0, x1, y);
        var popup = Profile(shots.Shot("popup"), x0, x1, y);

        var (sharpAt, sharpWidth) = Edge(login);
        Assert.True(sharpWidth <= 1, $"{edge}: the login's edge at x {x0 + sharpAt} is already {sharpWidth} px wide");
        var (blurAt, blurWidth) = Edge(popup);
        Assert.True(blurWidth >= 3, $"{edge}: behind the popup the edge is {blurWidth} px wide: not blurred\n{Dump(login, popup)}");
        Assert.True(Math.Abs(blurAt - sharpAt) <= 6,
            $"{edge}: the blurred edge is at x {x0 + blurAt}, the sharp one at x {x0 + sharpAt}: the snapshot is out of place\n{Dump(login, popup)}");
        // Both sides are dimmed.
        Assert.True(popup[0] <= login[0] * 0.7 + 2 && popup[^1] <= login[^1] * 0.7 + 2,
            $"{edge}: not dimmed\n{Dump(login, popup)}");
    }

    private static double[] Profile(PngReader png, int x0, int x1, int y) =>
        Enumerable.Range(x0, x1 - x0 + 1).Select(x => FlowShots.Luma(png, x, y)).ToArray();

    // Where the profile crosses halfway between its two ends, and over how many pixels it goes from 10 % to 90 %.
    private static (int At, int Width) Edge(double[] p)
    {
        double lo = p[0], hi = p[^1], span = hi - lo;
        Assert.True(Math.Abs(span) >= 20, $"no edge in the row: {lo:0} to {hi:0}");
        int at = -1, width = 0;
        for (int i = 0; i < p.Length; i++)
        {
            double t = (p[i] - lo) / span;
            if (at < 0 && t >= 0.5) at = i;
            if (t > 0.1 && t < 0.9) width++;
        }
        return (at, width);
    }

    private static string Dump(double[] login, double[] popup) =>
        "login: " + string.Join(" ", login.Select(v => v.ToString("0"))) + "\npopup: " + string.Join(" ", popup.Select(v => v.ToString("0")));
}
