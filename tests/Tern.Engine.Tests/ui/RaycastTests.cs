/*
 * Checks which UI graphics lie under a screen point and in what order, topmost first. Most tests
 * build canvases and images with the Ui helpers, pass a point to HitsAt and compare the names that
 * come back. HitsAt asks the current PointerRouter, creating one if there is none, and the names
 * are read without running a frame. The order is settled between canvases first, then by the
 * hierarchy inside a canvas, and groups, clips, flags and the lack of a hit tester take graphics
 * out of it.
 */
using System.Numerics;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Engine.Tests.UI;

public class RaycastTests : EngineTest
{
    /// <summary>
    /// Centred on a point, this covers 50 units to each side, so equal images at zero overlap fully
    /// and only the draw order decides which comes first.
    /// </summary>
    private static readonly Vector2 Size = new(100, 100);

    private static string[] HitsAt(Vector2 screen)
    {
        // A test may call this more than once, so the router made by the first call is found again
        // through Current by the next.
        var es = PointerRouter.Current ?? new SceneObject("events").AddComponent<PointerRouter>();
        return es.HitTestAll(screen).Select(r => r.SceneObject.Name).ToArray();
    }

    [Theory]
    [InlineData(5, "b,a")]
    [InlineData(-1, "a,b")]
    [InlineData(0, "b,a")] // same order: the canvas enabled later draws later, so it is on top
    public void Canvases_sort_by_sorting_order(int orderOfB, string expected)
    {
        // A has order 0 and is made first, so B is listed ahead of it at 5 and also at an equal 0,
        // and only falls behind at -1.
        var a = Ui.Canvas("A", 0);
        Ui.Image(a.Node, "a", Vector2.Zero, Size);
        var b = Ui.Canvas("B", orderOfB);
        Ui.Image(b.Node, "b", Vector2.Zero, Size);

        Assert.Equal(expected, string.Join(",", HitsAt(Ui.Centre)));
    }

    [Theory]
    // A nested canvas that overrides sorting sorts by its own order; one that does not sorts with its parent
    // (drawn after its earlier siblings, but under canvas B's order 5).
    [InlineData(true, 10, "c,b,a")]
    [InlineData(true, 2, "b,c,a")]
    [InlineData(false, 10, "b,c,a")]
    public void Nested_canvases_sort_with_their_parent_unless_they_override(bool overrideSorting, int nestedOrder, string expected)
    {
        var a = Ui.Canvas("A", 0);
        Ui.Image(a.Node, "a", Vector2.Zero, Size);
        var nested = new SceneObject("C");
        nested.Node.SetParent(a.Node, false);
        var c = nested.AddComponent<Canvas>();
        // SortingOrder counts only while this is true. With true, 10 beats B's 5 and 2 does not;
        // with false, the 10 is ignored and the nested canvas stays with A at 0, so B leads.
        c.OverrideSorting = overrideSorting;
        c.SortingOrder = nestedOrder;
        Ui.Image(nested.Node, "c", Vector2.Zero, Size);
        var b = Ui.Canvas("B", 5);
        Ui.Image(b.Node, "b", Vector2.Zero, Size);

        Assert.Equal(expected, string.Join(",", HitsAt(Ui.Centre)));
    }

    [Fact]
    public void Later_siblings_are_on_top_and_reordering_changes_it()
    {
        var canvas = Ui.Canvas("A");
        var first = Ui.Image(canvas.Node, "first", Vector2.Zero, Size);
        Ui.Image(canvas.Node, "second", Vector2.Zero, Size);
        var child = Ui.Image(first.Node, "child-of-first", Vector2.Zero, Size);

        // Hits run in reverse of a depth-first draw. The draw order is first, child-of-first,
        // second, so the child beats its parent but not its parent's later sibling.
        Assert.Equal(["second", "child-of-first", "first"], HitsAt(Ui.Centre));
        // The move takes the whole subtree along: the draw order becomes second, first,
        // child-of-first, and the hits are its reverse.
        first.Node.SetAsLastSibling();
        Assert.Equal(["child-of-first", "first", "second"], HitsAt(Ui.Centre));
        Assert.NotNull(child);
    }

    [Theory]
    [InlineData(true, false, "a")]      // group blocks nothing: b on top
    [InlineData(false, false, "a")]     // group lets pointers through b
    [InlineData(false, true, "b")]      // an inner group that ignores its parents blocks again
    public void Canvas_groups_can_let_pointers_through(bool outerBlocks, bool innerIgnoresParents, string expectedBelowTop)
    {
        var a = Ui.Canvas("A", 0);
        Ui.Image(a.Node, "a", Vector2.Zero, Size);
        var b = Ui.Canvas("B", 5);
        var panel = Ui.Rect(b.Node, "panel", Vector2.Zero, Size);
        var outer = panel.SceneObject.AddComponent<CanvasGroup>();
        outer.BlocksRaycasts = outerBlocks;
        var img = Ui.Image(panel.Node, "b", Vector2.Zero, Size);
        if (innerIgnoresParents)
        {
            var inner = img.SceneObject.AddComponent<CanvasGroup>();
            // With the outer group not blocking, this cuts the image off from it, and the inner
            // group's own untouched BlocksRaycasts makes the image a target again.
            inner.IgnoreParentGroups = true;
        }

        var hits = HitsAt(Ui.Centre);
        // The image is hit if the outer group blocks or is ignored. Otherwise the pointer falls
        // through canvas B, and "a" on the lower canvas comes first.
        bool bHit = outerBlocks || innerIgnoresParents;
        Assert.Equal(bHit, hits.Contains("b"));
        Assert.Equal(bHit ? "b" : "a", hits[0]);
        Assert.Contains(expectedBelowTop, hits);
    }

    [Fact]
    public void Non_targets_masked_parts_and_canvases_without_hit_tester_are_not_hit()
    {
        var a = Ui.Canvas("A", 0);
        Ui.Image(a.Node, "under", Vector2.Zero, new Vector2(400, 400));
        var deaf = Ui.Image(a.Node, "deaf", Vector2.Zero, Size);
        deaf.RaycastTarget = false;
        var mask = Ui.Rect(a.Node, "mask", Vector2.Zero, Size);
        // The clip limits hits as well as drawing: "wide" reaches 150 from the centre, but only
        // the inner 50 of the mask can be hit.
        mask.SceneObject.AddComponent<RectClip>();
        Ui.Image(mask.Node, "wide", Vector2.Zero, new Vector2(300, 300));
        // Order 9 would put this canvas first in the list, so its absence can only come from the
        // missing hit tester.
        var silent = Ui.Canvas("NoHitTester", 9, hitTester: false);
        Ui.Image(silent.Node, "silent", Vector2.Zero, Size);

        Assert.Equal(["wide", "under"], HitsAt(Ui.Centre));
        // Outside the mask only the unmasked image is there.
        Assert.Equal(["under"], HitsAt(Ui.Centre + new Vector2(100, 0)));
    }

    [Fact]
    public void Camera_canvas_hits_through_its_camera_and_overlays_stay_on_top()
    {
        var camObject = new SceneObject("cam");
        // Away from the origin, so the screen point finds the image only if it is taken through
        // this camera.
        camObject.Node.Position = new Vector3(500, 0, 0);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 4f;
        var world = Ui.Canvas("World", 100);
        world.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        world.WorldCamera = cam;
        var offCentre = Ui.Image(world.Node, "w", new Vector2(100, 0), Size);
        // The overlay's -5 is far below the world canvas's 100, yet it comes first: the render
        // mode counts before the sorting order.
        var overlay = Ui.Canvas("Overlay", -5);
        Ui.Image(overlay.Node, "o", new Vector2(100, 0), Size);

        var hits = HitsAt(Ui.Centre + new Vector2(100, 0));
        Assert.Equal(["o", "w"], hits);
        // Both images span 50 to 150 to the right of the centre, so 160 misses them.
        Assert.Empty(HitsAt(Ui.Centre + new Vector2(160, 0)));
        // The hit point is on the canvas plane in front of the camera.
        var es = PointerRouter.Current!;
        var hit = es.HitTestAll(Ui.Centre + new Vector2(100, 0)).Single(r => r.SceneObject.Name == "w");
        Assert.Equal(100f, hit.Distance, 3);
        Assert.NotNull(offCentre);
    }

    [Fact]
    public void Inactive_and_disabled_graphics_are_skipped()
    {
        var a = Ui.Canvas("A");
        var off = Ui.Image(a.Node, "off", Vector2.Zero, Size);
        var disabled = Ui.Image(a.Node, "disabled", Vector2.Zero, Size);
        // Two ways to drop out: here the whole object is inactive, while below only the graphic
        // component is disabled and its object stays active.
        off.SceneObject.SetActive(false);
        disabled.Enabled = false;
        Assert.Empty(HitsAt(Ui.Centre));
    }
}
