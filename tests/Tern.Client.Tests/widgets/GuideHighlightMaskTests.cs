/*
 * Checks the hole a guide mask leaves around its arrow: the rectangle it computes, the bands drawn
 * round it, and the presses the raycast variant takes. Every test gets its mask from one generic
 * helper, which builds a 400 by 400 mask with a child arrow of 60 by 40 at (50, -30). A test then
 * changes sizes or parents as needed and runs frames through the fixture before it reads a result.
 */
using System.Numerics;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Widgets;

/// <summary>The guide mask's hole: where it is, its size, and which presses the mask takes.</summary>
[Collection(ClientStatics.Name)]
public sealed class GuideHighlightMaskTests : IDisposable
{
    readonly EffectsFixture fx = new();

    public void Dispose() => fx.Dispose();

    (T mask, UIRect arrow) Mask<T>() where T : GuideHighlightMask, new()
    {
        var root = new SceneObject("Mask");
        var rect = UIRect.Ensure(root);
        rect.SizeDelta = new Vector2(400, 400);
        var mask = root.AddComponent<T>();
        var a = new SceneObject("Target");
        a.Node.SetParent(root.Node, false);
        var arrow = UIRect.Ensure(a);
        arrow.SizeDelta = new Vector2(60, 40);
        arrow.AnchoredPosition = new Vector2(50, -30);
        mask.arrow = arrow;
        return (mask, arrow);
    }

    /// <summary>
    /// The hole is centred on the arrow at (50, -30). With size 60 by 40 and offset (10, 20) it is
    /// 70 by 60, so its corner is (50 - 35, -30 - 30) = (15, -60).
    /// </summary>
    public static TheoryData<float, float, float, float, string> Holes => new()
    {
        // arrow size x, y; offset x, y; expected hole (x, y, w, h)
        { 60, 40, 10, 20, "15 -60 70 60" },
        { 60, 0, 10, 20, "20 -30 60 0" }, // a zero component ignores the offset
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void The_hole_follows_the_arrow_and_adds_the_offset_only_to_a_full_size(float w, float h, float ox, float oy, string expected)
    {
        var (mask, arrow) = Mask<GuideHighlightMask>();
        arrow.SizeDelta = new Vector2(w, h);
        mask.size_offset = new Vector2(ox, oy);
        fx.Frames(1);
        var hole = mask.Hole;
        Assert.Equal(expected, $"{hole.X:0} {hole.Y:0} {hole.Width:0} {hole.Height:0}");
        // A second move and frame show that the mask keeps following the arrow, not just its first
        // position.
        arrow.AnchoredPosition = new Vector2(-100, 100);
        fx.Frames(1);
        Assert.Equal(new Vector3(-100, 100, 0), mask.center);
    }

    [Fact]
    public void The_drawn_bands_cover_the_rectangle_except_the_hole()
    {
        var (mask, _) = Mask<GuideHighlightMask>();
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        mask.Node.SetParent(canvasObj.Node, false);
        fx.Frames(2);
        var hole = mask.Hole;
        // Summing quad areas from opposite corners catches both gaps and overlaps: four bands that
        // overlapped would add up to more than the mask minus the hole.
        float area = 0f;
        int quads = 0;
        foreach (var c in fx.Backend.LastFrame!.OverlayList.Commands)
        {
            if (c.Kind != Tern.Engine.Rendering.DrawCommandKind.Quad) continue;
            area += (c.P2.X - c.P0.X) * (c.P2.Y - c.P0.Y);
            quads++;
        }
        Assert.Equal(4, quads);
        Assert.Equal(400f * 400f - hole.Width * hole.Height, area, 1f);
    }

    [Theory]
    // local point, hit on the mask
    [InlineData(50f, -30f, false)]  // inside the hole: the element below gets it
    [InlineData(150f, 150f, true)]
    [InlineData(500f, 0f, false)]   // outside the mask altogether
    public void The_raycast_mask_takes_presses_outside_the_hole_only(float x, float y, bool hit)
    {
        var (mask, _) = Mask<GuideHighlightMaskRaycast>();
        fx.Frames(1);
        Assert.Equal(hit, mask.IsRaycastLocationValid(new Vector2(x, y)));
    }
}
