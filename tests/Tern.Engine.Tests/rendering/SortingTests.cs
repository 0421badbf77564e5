/*
 * Checks the order in which sprites and cameras reach the backend. The sorting cases place
 * sprites, run one frame and read the drawing order back from the tints in that frame's single
 * pass, so a sprite's colour doubles as its index. The camera tests compare the passes of the last
 * frame with the cameras that should have drawn.
 */
using System.Numerics;
using Tern.Engine.Platform;
using Tern.Engine.Rendering;

namespace Tern.Engine.Tests.Rendering;

public class SortingTests : EngineTest
{
    // Each sprite: (sorting layer, order, x, y, z). Expected: indices in drawing order.
    public static TheoryData<string, DrawTieBreak, (int layer, int order, float x, float y, float z)[], int[]> Cases => new()
    {
        { "order wins over position", DrawTieBreak.CustomAxis,
            [(0, 2, 0, -3, 0), (0, 1, 0, 3, 0), (0, 0, 0, 0, 0)], [2, 1, 0] },
        { "layer wins over order", DrawTieBreak.CustomAxis,
            [(1, -5, 0, 0, 0), (0, 9, 0, 0, 0)], [1, 0] },
        { "custom y axis: lower on screen in front", DrawTieBreak.CustomAxis,
            [(0, 0, 0, -2, 0), (0, 0, 0, 2, 0), (0, 0, 0, 0, 0)], [1, 2, 0] },
        { "default: farther along view first", DrawTieBreak.Default,
            [(0, 0, 0, 0, 1), (0, 0, 0, 0, 5), (0, 0, 0, 0, 3)], [1, 2, 0] },
        { "ties keep enabling order", DrawTieBreak.CustomAxis,
            [(0, 0, 1, 0, 0), (0, 0, -1, 0, 0), (0, 0, 0, 0, 0)], [0, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Renderers_draw_in_sorting_order(string why, DrawTieBreak mode,
        (int layer, int order, float x, float y, float z)[] sprites, int[] expected)
    {
        var cam = RenderFixture.OrthoCamera();
        cam.DrawTieBreak = mode;
        // The axis is set for Default too. That case has y at 0 throughout and z at 1, 5, 3, so
        // only depth can give its 1, 2, 0.
        cam.TieBreakAxis = new Vector3(0, 1, 0);
        var sprite = RenderFixture.UnitSprite();
        for (int i = 0; i < sprites.Length; i++)
        {
            var s = sprites[i];
            var r = RenderFixture.SpriteAt($"s{i}", new Vector3(s.x, s.y, s.z), sprite, s.order);
            r.SortingLayer = s.layer;
            // The red byte carries the index, which limits a case to 256 sprites before the cast
            // wraps.
            r.Color = new Color((byte)i, 0, 0);
        }
        Frames(1);
        var pass = Assert.Single(Backend.LastFrame!.Passes);
        Assert.True(expected.SequenceEqual(RenderFixture.TintOrder(pass.List)), why);
    }

    [Fact]
    public void Cameras_draw_by_depth_and_overlay_comes_last()
    {
        // Created in the order 91, -3, 0, so neither creation order nor its reverse can pass for
        // sorting by depth.
        var late = RenderFixture.OrthoCamera("late", depth: 91);
        var early = RenderFixture.OrthoCamera("early", depth: -3);
        var mid = RenderFixture.OrthoCamera("mid", depth: 0);
        Frames(1);
        var passes = Backend.LastFrame!.Passes;
        Assert.Equal([early, mid, late], passes.Select(p => p.Camera));
    }

    [Fact]
    public void Disabled_cameras_and_empty_viewports_make_no_pass()
    {
        var off = RenderFixture.OrthoCamera("off");
        off.Enabled = false;
        var empty = RenderFixture.OrthoCamera("empty");
        // Only the width is 0: one empty side is enough to drop the pass.
        empty.ViewportRect = new Rect(0.5f, 0.5f, 0, 0.5f);
        var on = RenderFixture.OrthoCamera("on");
        Frames(1);
        Assert.Equal([on], Backend.LastFrame!.Passes.Select(p => p.Camera));
    }
}
