/*
 * Checks Util's measurements of UI elements against numbers worked out by hand: the screen
 * rectangle, the bounds with children, and the size inside or outside a grid. Each test builds its
 * own small scene on the 400 × 800 headless screen that the fixture opens, using Element to hang
 * sized rectangles under a parent. xUnit creates a new instance of the class per test, so the
 * fixture is fresh each time and Dispose closes it.
 */
using System.Numerics;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests;

[Collection(ClientStatics.Name)]
public sealed class UtilScreenTests : IDisposable
{
    readonly EffectsFixture fx = new(width: 400, height: 800);

    public void Dispose() => fx.Dispose();

    static UIRect Element(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent.Node, false);
        var r = UIRect.Ensure(o);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    [Fact]
    public void The_screen_rectangle_of_an_overlay_element_is_measured_from_the_top_left()
    {
        var canvasObject = new SceneObject("canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        fx.Frames(1);
        var rect = Element(canvasObject, "e", Vector2.Zero, new Vector2(100, 50));
        // The position is the element's centre with y running up. The left edge is 200 - 50 = 150;
        // the top edge is 700 + 25 = 725, which lies 75 below the top of an 800 high screen.
        rect.SceneObject.Node.Position = new Vector3(200, 700, 0);
        Util.GetScreenPosition(rect.SceneObject, out float x, out float y, out float w, out float h);
        Assert.Equal(150f, x, 2);
        Assert.Equal(800f - 725f, y, 2);
        Assert.Equal(100f, w, 2);
        Assert.Equal(50f, h, 2);
        // A null object must give four zeros instead of throwing.
        Util.GetScreenPosition(null, out x, out y, out w, out h);
        Assert.Equal((0f, 0f, 0f, 0f), (x, y, w, h));
        Assert.Null(Util.GetUiCamear(rect.SceneObject, out var none));
        Assert.Null(none);
    }

    [Fact]
    public void The_bounds_of_an_element_take_in_its_children()
    {
        var root = new SceneObject("root");
        var rect = UIRect.Ensure(root);
        rect.SizeDelta = new Vector2(100, 100);
        // The child reaches from 75 to 125 across, past the root's right edge at 50. Its height of
        // 20 stays inside the root's 100, so only the width grows.
        Element(root, "child", new Vector2(100, 0), new Vector2(50, 20));
        Util.CalculateRectSize(root, out float x, out float y);
        Assert.Equal(175f, x, 2); // from -50 to 125
        Assert.Equal(100f, y, 2);
    }

    [Fact]
    public void Grid_cells_give_the_size_of_their_elements()
    {
        var root = new SceneObject("grid");
        UIRect.Ensure(root);
        var grid = root.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(64, 32);
        var item = Element(root, "item", Vector2.Zero, new Vector2(10, 10));
        // The parent's cell size wins over the item's own 10 × 10. The width is returned and the
        // height comes through the out parameter.
        Assert.Equal(64f, Util.GetSizeDelata(item.SceneObject, out float sy));
        Assert.Equal(32f, sy);
        var loose = UIRect.Ensure(new SceneObject("loose"));
        loose.SizeDelta = new Vector2(7, 9);
        Assert.Equal(7f, Util.GetSizeDelata(loose.SceneObject, out sy));
        Assert.Equal(9f, sy);
    }
}
