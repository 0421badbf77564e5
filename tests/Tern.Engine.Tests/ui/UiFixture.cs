/*
 * Builds the canvases, rects and images that UI tests place on a headless screen, and compares
 * positions and sizes within a tolerance. A test makes a canvas first and hangs rects or images
 * under its node; Image is built on Rect, so both are placed the same way. Points are computed
 * with the origin at the bottom left and go through Window just before they are injected as
 * pointer input, because the backend counts Y from the top.
 */
using System.Numerics;
using Tern.Engine.UI;

namespace Tern.Engine.Tests.UI;

/// <summary>Small builders for UI trees; the headless screen is 450 × 800.</summary>
internal static class Ui
{
    public const int ScreenW = 450, ScreenH = 800;
    public static readonly Vector2 Centre = new(ScreenW / 2f, ScreenH / 2f);

    /// <summary>
    /// Pass hitTester as false for a canvas that is drawn but has no CanvasHitTester to find what
    /// lies under the pointer.
    /// </summary>
    public static Canvas Canvas(string name, int order = 0, bool hitTester = true)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        if (hitTester) o.AddComponent<CanvasHitTester>();
        return c;
    }

    public static UIRect Rect(SceneNode? parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        // A null parent leaves the object at the root.
        if (parent is not null) o.Node.SetParent(parent, false);
        var r = o.AddComponent<UIRect>();
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    public static Image Image(SceneNode parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, position, size).SceneObject.AddComponent<Image>();

    /// <summary>A screen point (bottom-left origin) as the window position the backend takes (top-left origin).</summary>
    public static Vector2 Window(Vector2 screen) => new(screen.X, ScreenH - screen.Y);

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void AssertNear(float expected, float actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
