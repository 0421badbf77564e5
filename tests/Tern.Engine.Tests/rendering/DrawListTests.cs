/*
 * Checks the draw command list at two levels. The first tests drive a DrawList directly and read
 * the recorded commands back; the later ones build a small scene, call Frames to run the engine,
 * and inspect Backend.LastFrame, which holds the camera passes and a separate overlay list. The
 * scene tests create a camera before Frames. OverlayBox supplies the overlay commands, and its
 * LeaveOpen switch makes it skip its own pop.
 */
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;

namespace Tern.Engine.Tests.Rendering;

public class DrawListTests : EngineTest
{
    [Fact]
    public void Nested_clips_intersect_and_pops_restore_the_outer_clip()
    {
        var list = new DrawList();
        list.PushClip(new Rect(0, 0, 100, 100));
        // Spans x 50..150 and y -20..40; cut by the outer 0..100 square this leaves x 50..100 and
        // y 0..40, hence the expected Rect(50, 0, 50, 40).
        list.PushClip(new Rect(50, -20, 100, 60));
        list.PushClip(new Rect(500, 500, 10, 10)); // disjoint: nothing shows
        list.PopClip();
        list.PopClip();
        list.PopClip();
        var c = list.Commands.ToArray();
        Assert.Equal(new Rect(0, 0, 100, 100), c[0].Clip);
        Assert.Equal(new Rect(50, 0, 50, 40), c[1].Clip);
        // Only the area is compared, so an empty intersection may sit at whatever position the
        // list gives it.
        Assert.Equal(0f, c[2].Clip.Width * c[2].Clip.Height);
        // Commands 3 to 5 are the pops. A pop carries the clip in force after it, so c[3] shows
        // the second clip again, c[4] the first, and c[5] none.
        Assert.Equal((true, new Rect(50, 0, 50, 40)), (c[3].HasClip, c[3].Clip));
        Assert.Equal((true, new Rect(0, 0, 100, 100)), (c[4].HasClip, c[4].Clip));
        Assert.False(c[5].HasClip);
        Assert.Equal(0, list.ClipDepth);
    }

    [Fact]
    public void Pop_without_push_is_refused()
    {
        var list = new DrawList();
        Assert.Throws<InvalidOperationException>(list.PopClip);
    }

    [Fact]
    public void Clear_empties_the_list_and_drops_references()
    {
        var list = new DrawList(4);
        var t = RenderFixture.SolidTexture(2, 2);
        // Ten quads go past the 4 given to the constructor, so that number does not limit how many
        // commands fit.
        for (int i = 0; i < 10; i++) list.AddQuad(t, new Rect(0, 0, 1, 1), Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, Color.White);
        // Left open, so Clear has to reset the clip depth as well as the count: 10 quads + 1 push
        // = 11.
        list.PushClip(new Rect(0, 0, 1, 1));
        Assert.Equal(11, list.Count);
        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.Equal(0, list.ClipDepth);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[0]);
    }

    [Fact]
    public void A_small_scene_records_sprite_corners_uvs_and_overlay_draws()
    {
        RenderFixture.OrthoCamera();
        var tex = RenderFixture.SolidTexture(200, 100);
        var sprite = new Sprite(tex, new Rect(100, 0, 100, 50), new Vector2(0, 0), 50f); // right half, top row
        var r = RenderFixture.SpriteAt("s", new Vector3(1, 2, 0), sprite);
        r.Color = Color.Red;
        // Flipping swaps the u range and leaves the corners alone: pixels 100..200 of 200 are u
        // 0.5..1, recorded as 1..0.5.
        r.FlipX = true;
        var overlay = new SceneObject("hud").AddComponent<OverlayBox>();
        Frames(1);

        var pass = Backend.LastFrame!.Passes[0];
        var q = pass.List[0];
        Assert.Equal(DrawCommandKind.Quad, q.Kind);
        Assert.Same(tex, q.Texture);
        // 100 × 50 pixels at 50 per unit is 2 × 1 units, and the pivot (0, 0) puts the lower left
        // corner on the node at (1, 2). Corners run lower left, upper left, upper right, lower
        // right.
        Assert.Equal((new Vector2(1, 2), new Vector2(1, 3), new Vector2(3, 3), new Vector2(3, 2)), (q.P0, q.P1, q.P2, q.P3));
        // Flipped in x; the top half of the texture is v 0.5..1 from the bottom.
        Assert.Equal(Rect.MinMaxRect(1f, 0.5f, 0.5f, 1f), q.Uv);
        Assert.Equal(Color.Red, q.Color);

        var o = Backend.LastFrame.OverlayList;
        Assert.Equal([DrawCommandKind.PushClip, DrawCommandKind.Quad, DrawCommandKind.PopClip], o.Commands.ToArray().Select(c => c.Kind));
        Assert.Equal(new Vector2(10, 20), o[1].P0);
    }

    [Fact]
    public void A_renderer_that_leaves_clips_open_has_them_closed()
    {
        RenderFixture.OrthoCamera();
        new SceneObject("leaky").AddComponent<OverlayBox>().LeaveOpen = true;
        new SceneObject("next").AddComponent<OverlayBox>();
        Frames(1);
        Assert.Equal(0, Backend.LastFrame!.OverlayList.ClipDepth);
        var kinds = Backend.LastFrame.OverlayList.Commands.ToArray().Select(c => c.Kind).ToArray();
        // Equal counts show that real pop commands were recorded; a depth counter merely set to
        // zero would pass the check above but fail here.
        Assert.Equal(kinds.Count(k => k == DrawCommandKind.PushClip), kinds.Count(k => k == DrawCommandKind.PopClip));
    }

    [Fact]
    public void A_steady_scene_builds_frames_without_allocating()
    {
        RenderFixture.OrthoCamera();
        var sprite = RenderFixture.UnitSprite();
        for (int i = 0; i < 300; i++) RenderFixture.SpriteAt($"s{i}", new Vector3(i % 5 - 2, i % 9 - 4, 0), sprite, i % 7);
        new SceneObject("hud").AddComponent<OverlayBox>();
        // Lets one-time allocations, such as buffers growing to hold 300 sprites, happen before
        // the measurement starts.
        Frames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Tern.Engine.Rendering.FrameBuilder.Build(Backend.LastFrame!);
        Tern.Engine.Rendering.FrameBuilder.Build(Backend.LastFrame!);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still 300 after two more builds into the same frame object, so a build refills the lists
        // and does not append to them.
        Assert.Equal(300, Backend.LastFrame!.Passes[0].List.Count);
    }

    private sealed class OverlayBox : Renderer
    {
        public bool LeaveOpen;
        public override bool IsScreenOverlay => true;
        /// <summary>
        /// Returns true with null bounds; the scene tests rely on such a renderer still being
        /// drawn.
        /// </summary>
        public override bool TryGetBounds(out Rect? bounds) { bounds = null; return true; }
        public override void Render(RenderContext context)
        {
            context.List.PushClip(new Rect(0, 0, 100, 100));
            context.List.AddQuad(null, new Rect(0, 0, 1, 1), new Vector2(10, 20), new Vector2(10, 40), new Vector2(30, 40), new Vector2(30, 20), Color.White);
            if (!LeaveOpen) context.List.PopClip();
        }
    }
}
