/*
 * Pins the arithmetic that fits the UI and the scene camera to a screen: canvas size, panel
 * offsets around margins and notch, and orthographic size. The calculations are static and take
 * the screen size as arguments, so these tests start no engine. The notch test chains them,
 * feeding the computed canvas height into the safe-area adjustment.
 */
using System.Numerics;
using Tern.Client.UI;
using Tern.Engine;

namespace Tern.Client.Tests.UI;

public class ScreenAdaptationTests
{
    /// <summary>
    /// Match 0 holds the width at 720 and match 1 the height at 1280. For 2048 x 1536 the width
    /// becomes 2048 * 1280 / 1536 = 1706.667.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 720f, 1600f, 0f)]
    [InlineData(1080, 2640, 720f, 1760f, 0f)]
    [InlineData(2048, 1536, 1706.667f, 1280f, 1f)]
    [InlineData(720, 1280, 720f, 1280f, 0f)]
    public void Canvas_size_follows_the_longer_design_side(int w, int h, float cw, float ch, float match)
    {
        var (width, height, m) = UIManager.ComputeCanvasSize(w, h);
        Assert.Equal(cw, width, 2);
        Assert.Equal(ch, height, 2);
        Assert.Equal(match, m);
    }

    [Theory]
    // 1080 x 2400 (canvas 720 x 1600), 57-unit notch: both panels clear the notch; full display reaches the edge.
    [InlineData(1080, 2400, 0f, 57f, false, 57f, 57f)]
    [InlineData(1080, 2400, 0f, 57f, true, 57f, 0f)]
    // 1080 x 2640 (canvas 720 x 1760, margin 80): the margin already clears the notch for SafeArea.
    [InlineData(1080, 2640, 80f, 57f, false, 137f, 80f)]
    public void Panels_keep_out_of_the_notch(int w, int h, float margin, float notch, bool full, float uiMatchTop, float safeTop)
    {
        var (min, max, apply) = UIMatch.ComputeOffsets(w, h, ScreenOrientation.Portrait, notch);
        Assert.True(apply);
        // UIMatch adds the notch to the margin, 80 + 57 = 137 in the last row, and insets both
        // ends equally.
        Assert.Equal(new Vector2(0, uiMatchTop), min);
        Assert.Equal(new Vector2(0, -uiMatchTop), max);

        var (_, ch, _) = UIManager.ComputeCanvasSize(w, h);
        float n = SafeArea.AdjustNotch(notch, new Vector2(0, margin), ch, full);
        var (smin, smax, _) = SafeArea.ComputeOffsets(new Vector2(0, margin), n, ScreenOrientation.Portrait);
        Assert.Equal(new Vector2(0, safeTop), smin);
        Assert.Equal(new Vector2(0, -safeTop), smax);
    }

    [Fact]
    public void Landscape_margins_and_notch_go_to_the_sides()
    {
        var (min, max, _) = UIMatch.ComputeOffsets(2048, 1536, ScreenOrientation.LandscapeLeft, 20f);
        // The canvas is 1706.667 wide, so (1706.667 - 720) / 2 = 493.333 is left on each side of
        // the design width, and the notch is added to that.
        Assert.Equal(493.333f + 20f, min.X, 2);
        Assert.Equal(-(493.333f + 20f), max.X, 2);
        Assert.Equal(0f, min.Y);
    }

    /// <summary>
    /// The expected sizes equal the canvas height over 200: 1600 gives 8.0 and 1280 gives 6.4.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, ScreenOrientation.Portrait, 8.0f)]
    [InlineData(720, 1280, ScreenOrientation.Portrait, 6.4f)]
    [InlineData(1920, 1080, ScreenOrientation.LandscapeLeft, 6.4f)]
    public void Scene_camera_size_fits_the_design(int w, int h, ScreenOrientation o, float size) =>
        Assert.Equal(size, SceneMatch.ComputeOrthographicSize(w, h, o), 3);

    [Fact]
    public void Layer_tables_name_distinct_layers()
    {
        int[] layers = [Layers.Default, Layers.Water, Layers.UI, Layers.Player, Layers.Obstacles, Layers.Building];
        Assert.Equal(layers.Length, layers.Distinct().Count());
        // A layer is a bit position in a 32-bit mask. C# takes int shift counts modulo 32, so 32
        // would land on the bit of layer 0.
        Assert.All(layers, l => Assert.InRange(l, 0, 31));
        Assert.Equal(1 << Layers.UI, LayerMasks.UI);
    }
}
