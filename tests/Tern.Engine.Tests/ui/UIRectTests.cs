/*
 * Checks how UIRect turns anchors, pivot, size delta and anchored position into a size and a local
 * position, and how it reads them back. Most tests hang a child under a parent, often the 400 ×
 * 300 one from Parent, change one of the two and compare the child's placement. Positions are read
 * without running a frame, so a change must show at once. Local positions are measured from the
 * parent's pivot, which is why right-edge values depend on both the parent's width and its pivot.
 */
using System.Numerics;
using Tern.Engine.UI;

namespace Tern.Engine.Tests.UI;

/// <summary>
/// Working rule for the numbers below: size is the anchor span plus the size delta, and the pivot
/// sits at its own fraction of that span plus the anchored position.
/// </summary>
public class UIRectTests : EngineTest
{
    // Parent: 400 × 300 with its pivot in the middle, so its rectangle runs (-200, -150) to (200, 150).
    private static UIRect Parent() => Ui.Rect(null, "parent", Vector2.Zero, new Vector2(400, 300));

    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> size, local position, bottom-left corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 10f, 20f, 100f, 50f, 10f, 20f, -40f, -5f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40f, -60f, -10f, -10f, 360f, 240f, -10f, -10f, -190f, -130f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 50f, 50f, 5f, -5f, 50f, 50f, -195f, 145f, -195f, 95f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, -20f, 30f, 0f, 10f, 380f, 30f, 0f, -140f, -190f, -140f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 60f, 40f, 0f, 0f, 60f, 40f, 200f, 150f, 140f, 110f)]
    public void Anchors_pivot_and_offsets_place_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY, float sdX, float sdY, float apX, float apY,
        float sizeX, float sizeY, float localX, float localY, float blX, float blY)
    {
        var parent = Parent();
        var r = Ui.Rect(parent.Node, "child", Vector2.Zero, Vector2.Zero);
        r.AnchorMin = new(aMinX, aMinY);
        r.AnchorMax = new(aMaxX, aMaxY);
        r.Pivot = new(pivX, pivY);
        r.SizeDelta = new(sdX, sdY);
        r.AnchoredPosition = new(apX, apY);

        // Second row: the anchors span all of 400 × 300, so the size is 400 - 40 = 360 by 300 - 60
        // = 240. The pivot lands at (-10, -10), and the bottom-left corner at -10 - 180 = -190 and
        // -10 - 120 = -130.
        Ui.AssertNear(new Vector2(sizeX, sizeY), r.Rect.Size);
        Ui.AssertNear(new Vector2(localX, localY), new Vector2(r.Node.LocalPosition.X, r.Node.LocalPosition.Y));
        // Corner 0 is the bottom left and corner 2 the top right.
        var corners = r.GetWorldCorners();
        Ui.AssertNear(new Vector2(blX, blY), new Vector2(corners[0].X, corners[0].Y));
        Ui.AssertNear(new Vector2(blX + sizeX, blY + sizeY), new Vector2(corners[2].X, corners[2].Y));
    }

    [Fact]
    public void Offsets_write_size_delta_and_anchored_position_and_read_back()
    {
        var r = Ui.Rect(Parent().Node, "child", Vector2.Zero, Vector2.Zero);
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        // OffsetMin is the bottom-left corner relative to AnchorMin, and OffsetMax the top-right
        // corner relative to AnchorMax. Writing one must leave the other corner where it is.
        r.OffsetMin = new(10, 20);
        r.OffsetMax = new(-30, -40);

        // The size delta is max - min: -30 - 10 = -40 and -40 - 20 = -60. With the pivot in the
        // middle, the anchored position is the midpoint of the offsets, (-10, -10).
        Ui.AssertNear(new Vector2(-40, -60), r.SizeDelta);
        Ui.AssertNear(new Vector2(-10, -10), r.AnchoredPosition);
        Ui.AssertNear(new Vector2(10, 20), r.OffsetMin);
        Ui.AssertNear(new Vector2(-30, -40), r.OffsetMax);
    }

    [Fact]
    public void Child_follows_a_parent_resize_keeping_its_anchored_position()
    {
        var parent = Parent();
        var r = Ui.Rect(parent.Node, "corner", new Vector2(-10, -10), new Vector2(20, 20));
        r.AnchorMin = r.AnchorMax = Vector2.One;
        // The left edge plus half the width of 20 gives the centre: the parent's right edge at
        // 200, less 10.
        Assert.Equal(190f, r.GetWorldCorners()[0].X + 10f, 3);

        parent.SizeDelta = new Vector2(600, 300);

        // Top-right anchored: the centre stays 10 units inside the parent's new right edge (x 300).
        Assert.Equal(290f, r.GetWorldCorners()[0].X + 10f, 3);
        Assert.Equal(new Vector2(-10, -10), r.AnchoredPosition);
    }

    [Fact]
    public void The_parent_rectangle_is_the_one_the_parent_holds_now()
    {
        // A child anchored at its parent's top-right corner: x 10 inside whatever rectangle the parent has.
        var holder = new SceneObject("holder");
        var child = Ui.Rect(holder.Node, "child", new Vector2(-10, 0), new Vector2(20, 20));
        child.AnchorMin = child.AnchorMax = new Vector2(1, 0.5f);
        child.AnchoredPosition = new Vector2(-10, 1);
        // The holder is a plain object without a rectangle, so there is no parent to anchor to
        // yet.
        Assert.Null(child.ParentRect);

        var first = holder.AddComponent<UIRect>();
        first.SizeDelta = new Vector2(400, 300);
        Assert.Same(first, child.ParentRect);
        // The y value differs from the one before at each of these writes, so the child is placed
        // again right away. Only x is checked: 400 / 2 - 10 = 190.
        child.AnchoredPosition = new Vector2(-10, 0);
        Assert.Equal(190f, child.Node.LocalPosition.X, 3);

        // A second rectangle on the same object is not the one found while the first lives.
        var second = holder.AddComponent<UIRect>();
        second.SizeDelta = new Vector2(100, 100);
        Assert.Same(first, child.ParentRect);
        // Removed immediately, so the next lookup must already find the second rectangle instead
        // of a remembered one.
        EngineObject.DestroyImmediate(first);
        Assert.Same(second, child.ParentRect);
        child.AnchoredPosition = new Vector2(-10, 2);
        // The parent is now 100 wide: 50 - 10 = 40.
        Assert.Equal(40f, child.Node.LocalPosition.X, 3);

        var other = Ui.Rect(null, "other", Vector2.Zero, new Vector2(600, 100));
        child.Node.SetParent(other.Node, false);
        Assert.Same(other, child.ParentRect);
        child.AnchoredPosition = new Vector2(-10, 0);
        Assert.Equal(290f, child.Node.LocalPosition.X, 3);

        // Leaves the holder without any rectangle, so moving the child back must give null again
        // and not the rectangle of its last parent.
        EngineObject.DestroyImmediate(second);
        child.Node.SetParent(holder.Node, false);
        Assert.Null(child.ParentRect);
        Assert.Same(child, UIRect.Get(child.SceneObject));
    }

    [Fact]
    public void A_move_after_a_change_higher_up_is_placed_in_the_changed_parent()
    {
        // grandparent 400 wide -> parent stretched over it -> child anchored at the parent's right edge
        var grand = Parent();
        var parent = Ui.Rect(grand.Node, "parent", Vector2.Zero, Vector2.Zero);
        parent.AnchorMin = Vector2.Zero;
        parent.AnchorMax = Vector2.One;
        var child = Ui.Rect(parent.Node, "child", Vector2.Zero, new Vector2(10, 10));
        child.AnchorMin = child.AnchorMax = new Vector2(1, 0.5f);
        // The changes add up from one entry to the next, so their order matters. Each x is the
        // child's anchor edge measured from the parent's pivot, less 5. After the third entry the
        // parent's pivot is on its left edge, so the right edge is at the full 600. Moving the
        // grandparent's pivot leaves that unchanged, and the last entry switches the child to the
        // left edge at 0.
        var moves = new (Action change, float x)[]
        {
            (() => { }, 200f - 5f),
            (() => grand.SizeDelta = new Vector2(600, 300), 300f - 5f),
            (() => parent.Pivot = new Vector2(0, 0.5f), 600f - 5f),
            (() => grand.Pivot = new Vector2(1, 0.5f), 600f - 5f),
            (() => parent.OffsetMax = new Vector2(-100, 0), 500f - 5f),
            (() => child.AnchorMin = child.AnchorMax = new Vector2(0, 0.5f), -5f),
        };
        float step = 0;
        foreach (var (change, x) in moves)
        {
            change();
            // Each time a new anchored position, so the child is placed again now (not at the next canvas pass).
            step += 1;
            child.AnchoredPosition = new Vector2(-5, step);
            Assert.Equal(x, child.Node.LocalPosition.X, 3);
        }
    }

    [Fact]
    public void A_node_moved_directly_is_read_back_as_a_new_anchored_position()
    {
        var r = Ui.Rect(Parent().Node, "moved", new Vector2(5, 5), new Vector2(10, 10));
        r.AnchorMin = r.AnchorMax = Vector2.Zero; // reference point (-200, -150)

        r.Node.LocalPosition = new Vector3(-100, -100, 3);

        // The distance from the reference point: -100 + 200 = 100 and -100 + 150 = 50. Depth has
        // no part in it, so z stays as written.
        Ui.AssertNear(new Vector2(100, 50), r.AnchoredPosition);
        Assert.Equal(3f, r.Node.LocalPosition.Z);
    }

    [Fact]
    public void Screen_point_maps_into_an_overlay_rectangle()
    {
        var canvas = Ui.Canvas("c");
        var r = Ui.Rect(canvas.Node, "r", new Vector2(50, 0), new Vector2(100, 100));
        // Brings the canvas up to date without running a frame, so the screen mapping below has a
        // finished layout to work on.
        Canvas.ForceUpdateCanvases();

        // The rectangle is centred 50 right of the screen centre, so (60, 10) is (10, 10) from its
        // pivot. An overlay has no camera, hence the null.
        Assert.True(r.ScreenPointToLocalPoint(Ui.Centre + new Vector2(60, 10), null, out var local));
        Ui.AssertNear(new Vector2(10, 10), local);
        // It covers 0 to 100 across and -50 to 50 up from the screen centre: (99, 49) is just
        // inside and (-1, 0) just outside.
        Assert.True(r.ContainsScreenPoint(Ui.Centre + new Vector2(99, 49), null));
        Assert.False(r.ContainsScreenPoint(Ui.Centre + new Vector2(-1, 0), null));
    }
}
