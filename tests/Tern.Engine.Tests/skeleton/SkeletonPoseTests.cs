/*
 * Checks the path from bones to drawn vertices: world transforms, region and weighted meshes,
 * vertex colours, bounds, skins, and the easing and blending of timelines. Some tests drive a
 * skeleton directly, updating its world transforms after a bone or scale is changed and then
 * filling arrays sized by CountMesh. Others use a SkeletonPose, which must build its mesh before
 * vertices or bounds are read. Expected positions are worked out by hand from the fixture's bone
 * offsets or from the bones' own transforms.
 */
using Tern.Engine.Rendering;
using System.Numerics;
using Tern.Engine.Skeleton;
using Sk = Tern.Engine.Skeleton.Skeleton;

namespace Tern.Engine.Tests.Skeleton;

public class SkeletonPoseTests
{
    /// <summary>
    /// Passes when the points are less than tol apart, which leaves room for the rounding of sines
    /// and cosines.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    // parent rotation, parent scale, inherit, child local point (10, 0) in skeleton space
    [InlineData(90f, 2f, "all", 0f, 20f)]        // turned and doubled by the parent
    [InlineData(90f, 2f, "rotation", 0f, 10f)]   // turned, not scaled
    [InlineData(90f, 2f, "scale", 20f, 0f)]      // scaled, not turned
    [InlineData(90f, 2f, "none", 10f, 0f)]
    public void Children_take_what_their_inherit_flags_say_from_the_parent(float rot, float scale, string inherit, float x, float y)
    {
        // In this raw string single braces are JSON and double braces insert values. The test
        // passes whole numbers, which print without a decimal separator whatever the culture.
        var json = $$"""
        { "atlas": "a.png", "bones": [ { "name": "root", "rotation": {{rot}}, "scale": [ {{scale}}, {{scale}} ] },
                                       { "name": "c", "parent": "root", "inherit": "{{inherit}}" } ] }
        """;
        var s = new Sk(SkeletonJson.Read(json, SkeletonFixture.Atlas));
        s.UpdateWorldTransform();
        // The child sits at the parent's origin either way; its own x axis carries the point.
        Near(new Vector2(x, y), s.Bones[1].LocalToSkeleton(new Vector2(10, 0)));
    }

    [Fact]
    public void A_flipped_skeleton_mirrors_bone_positions()
    {
        // Unflipped, the hand sits at 10 + 5 = 15 on x. The flip is set before the world
        // transforms are updated, which carries it to the bones.
        var s = new Sk(SkeletonFixture.ArmData()) { ScaleX = -1f };
        s.UpdateWorldTransform();
        Near(new Vector2(-15, 0), s.FindBone("hand")!.LocalToSkeleton(Vector2.Zero));
    }

    [Fact]
    public void Region_mesh_has_the_region_size_around_the_bone_and_atlas_uvs()
    {
        var s = new Sk(SkeletonFixture.ArmData());
        // Slot "t" has no setup attachment and adds nothing, so the count is one quad from slot
        // "s": 4 vertices and 6 indices.
        s.CountMesh(out int v, out int n);
        Assert.Equal((4, 6), (v, n));
        var verts = new Tern.Engine.Rendering.MeshVertex[v];
        var idx = new int[n];
        SkeletonMesh.Fill(s, verts, idx, Color.White);
        // Region a is 10 x 20 px centred on the arm bone at (10, 0).
        Near(new Vector2(5, -10), verts[0].Position);
        // Vertex 0 is the lower left corner, (10 - 5, 0 - 10), and vertex 2 the upper right, (10 +
        // 5, 0 + 10).
        Near(new Vector2(15, 10), verts[2].Position);
        // Atlas 64 x 64, region at the top-left: u 0..10/64, v from the top.
        Near(new Vector2(0, 1f - 20f / 64f), verts[0].Uv);
        // The page is 64 px wide and high, so u ends at 10 / 64 = 0.15625, and v runs upward from
        // 1 - 20 / 64 = 0.6875 to 1.
        Near(new Vector2(10f / 64f, 1f), verts[2].Uv);
        Assert.Equal([0, 1, 2, 0, 2, 3], idx);
    }

    // tint alpha, premultiplied, then the bytes of a white slot and of the role's grey arm (#c8c8c8).
    [Theory]
    [InlineData(0.5f, true, 128, 128, 100, 128)]
    [InlineData(0.5f, false, 255, 128, 200, 128)]
    [InlineData(1f, true, 255, 255, 200, 255)]
    [InlineData(0f, true, 0, 0, 0, 0)]
    public void Premultiplied_vertex_colours_carry_the_fade_in_red_green_and_blue(float alpha, bool premultiply,
        byte whiteRgb, byte whiteA, byte greyRgb, byte greyA)
    {
        var pose = new SkeletonPose(SkeletonFixture.Role());
        // With alpha 0.5, white gives 255 * 0.5 = 127.5, stored as 128, and the grey 200 gives
        // 100. Without premultiplying only the alpha byte takes the fade.
        pose.BuildMesh(new Color(1f, 1f, 1f, alpha), premultiply);
        var v = pose.Vertices;
        var armL = pose.Skeleton.FindSlot("armL")!;
        // Vertices lie in draw order, so the first one of armL comes after the vertices of the
        // slots drawn before it. Slots without an attachment add 0.
        int first = 0;
        foreach (var slot in pose.Skeleton.DrawOrder)
        {
            if (slot == armL) break;
            first += slot.Attachment?.VertexCount ?? 0;
        }
        Assert.Equal(new Rgba8(greyRgb, greyRgb, greyRgb, greyA), v[first].Color);
        Assert.Contains(new Rgba8(whiteRgb, whiteRgb, whiteRgb, whiteA), v.ToArray().Select(x => x.Color));
        Assert.All(v.ToArray(), x => Assert.True(x.Color == new Rgba8(whiteRgb, whiteRgb, whiteRgb, whiteA) || x.Color == new Rgba8(greyRgb, greyRgb, greyRgb, greyA)));
    }

    [Fact]
    public void Switching_premultiplication_rebuilds_a_steady_mesh()
    {
        var pose = new SkeletonPose(SkeletonFixture.Role());
        var half = new Color(1f, 1f, 1f, 0.5f);
        // The pose and tint stay the same through the three builds, so the flag alone has to cause
        // a rebuild. Red goes from 255 to 128 and back; the last call leaves the flag out and so
        // also pins its default to false.
        pose.BuildMesh(half, false);
        Assert.Equal(255, pose.Vertices[0].Color.R);
        pose.BuildMesh(half, true);
        Assert.Equal(128, pose.Vertices[0].Color.R);
        pose.BuildMesh(half);
        Assert.Equal(255, pose.Vertices[0].Color.R);
    }

    [Fact]
    public void Bounds_enclose_every_vertex_of_regions_and_meshes_and_are_empty_when_nothing_shows()
    {
        var pose = new SkeletonPose(SkeletonFixture.Role());
        pose.State.SetAnimation(0, "run", true);
        pose.Advance(0.3f);
        pose.BuildMesh(Color.White);
        // Makes sure that both kinds of attachment are showing, since otherwise the bounds check
        // could pass without covering one of them.
        Assert.Contains(pose.Skeleton.DrawOrder, s => s.Attachment?.Kind == AttachmentKind.Mesh);
        Assert.Contains(pose.Skeleton.DrawOrder, s => s.Attachment?.Kind == AttachmentKind.Region);
        var p = pose.Vertices.ToArray().Select(v => v.Position).ToArray();
        var b = pose.Bounds;
        // The bounds must equal the extremes of the built vertices exactly, with no tolerance.
        Assert.Equal((p.Min(v => v.X), p.Min(v => v.Y), p.Max(v => v.X), p.Max(v => v.Y)), (b.XMin, b.YMin, b.XMax, b.YMax));
        // Only the weighted body left: its own extent.
        foreach (var s in pose.Skeleton.Slots)
            if (s.Attachment?.Kind != AttachmentKind.Mesh) s.Attachment = null;
        // The slots were changed by hand, so the pose is refreshed and the mesh built again before
        // vertices and bounds are read.
        pose.Refresh();
        pose.BuildMesh(Color.White);
        p = pose.Vertices.ToArray().Select(v => v.Position).ToArray();
        b = pose.Bounds;
        Assert.Equal((p.Min(v => v.X), p.Min(v => v.Y), p.Max(v => v.X), p.Max(v => v.Y)), (b.XMin, b.YMin, b.XMax, b.YMax));
        foreach (var s in pose.Skeleton.Slots) s.Attachment = null;
        pose.Refresh();
        pose.BuildMesh(Color.White);
        // With no vertices the expected bounds are the default Rect; Min and Max can't be used
        // here because they throw on an empty sequence.
        Assert.Equal((0, default(Rect)), (pose.VertexCount, pose.Bounds));
    }

    [Fact]
    public void Weighted_vertices_blend_their_bones()
    {
        var s = new Sk(SkeletonFixture.Role());
        var hip = s.FindBone("hip")!;
        var body = s.FindBone("body")!;
        // The turn is set before the world transforms are updated, so both the filled mesh and the
        // expected point below use the turned bone.
        body.Rotation = 90f;
        s.UpdateWorldTransform();
        s.CountMesh(out int v, out int n);
        var verts = new Tern.Engine.Rendering.MeshVertex[v];
        SkeletonMesh.Fill(s, verts, new int[n], Color.White);
        // The body mesh's top-right vertex: 0.8 of (9, 26) in the turned body bone, 0.2 of it in the hip.
        var expected = 0.8f * body.LocalToSkeleton(new Vector2(9, 26)) + 0.2f * hip.LocalToSkeleton(new Vector2(9, 26));
        // Looks for the point among the vertices, so the test doesn't depend on where the body
        // mesh starts in the buffer.
        Assert.Contains(verts, x => Vector2.Distance(x.Position, expected) < 1e-3f);
    }

    [Fact]
    public void Skins_swap_attachments_and_fall_back_to_the_default_skin()
    {
        var s = new Sk(SkeletonFixture.ArmData());
        var slot = s.FindSlot("s")!;
        Assert.Equal(0, slot.Attachment!.Region);
        Assert.True(s.SetSkin("alt"));
        // The slot keeps its attachment name "a" while the skin changes, and the name now leads to
        // another region.
        Assert.Equal(1, slot.Attachment!.Region); // alt's "a" uses region b
        slot.SetAttachmentByName("b");
        Assert.NotNull(slot.Attachment);           // only the default skin has "b"
        // An unknown skin name is reported by false and not by an exception, while null is
        // accepted.
        Assert.False(s.SetSkin("nope"));
        Assert.True(s.SetSkin(null));
    }

    [Theory]
    [InlineData("linear", 0.25f, 0.25f)]
    [InlineData("stepped", 0.75f, 0f)]
    public void Curves_ease_between_keys(string curve, float at, float expected)
    {
        var json = SkeletonFixture.Edit(o => o["animations"]![0]!["bones"]!["arm"]!["rotate"]![0]!["curve"] = curve);
        var d = SkeletonJson.Read(json, SkeletonFixture.Atlas);
        var t = (CurveTimeline)d.Animations[0].Timelines[0];
        // Ease returns the share of the way from key 0 to the next, not the angle: 0.25 here, not
        // 22.5 degrees. A stepped key stays at 0 although three quarters of the time has passed.
        Assert.Equal(expected, t.Ease(0, at), 3);
    }

    [Fact]
    public void A_bezier_follows_its_handles()
    {
        var json = SkeletonFixture.Edit(o => o["animations"]![0]!["bones"]!["arm"]!["rotate"]![0]!["curve"] = new System.Text.Json.Nodes.JsonArray(0.5, 0, 0.5, 1));
        var t = (CurveTimeline)SkeletonJson.Read(json, SkeletonFixture.Atlas).Animations[0].Timelines[0];
        // The handles (0.5, 0) and (0.5, 1) mirror each other about the middle. On the exact
        // curve, time 0.2 gives about 0.065 and 0.8 about 0.935, so the two checks below have
        // ample margin.
        Assert.Equal(0.5f, t.Ease(0, 0.5f), 2);          // symmetric: the middle stays
        Assert.True(t.Ease(0, 0.2f) < 0.2f);             // slow start
        Assert.True(t.Ease(0, 0.8f) > 0.8f);             // slow end
        Assert.Equal(1f, t.Ease(0, 1f), 3);
    }

    [Fact]
    public void Rotation_blends_the_short_way_round()
    {
        var d = SkeletonFixture.ArmData();
        var s = new Sk(d);
        var arm = s.FindBone("arm")!;
        var turn = d.FindAnimation("turn")!;
        // The plain difference to 170 is 340 degrees, and half of it would end at 0. The short way
        // is -20, and half of that gives -180.
        arm.Rotation = -170f;
        // Toward 170 at half weight: through 180, not through 0.
        var t = new CurveTimeline(TimelineKind.Rotate, 1, [0f], [170f], [CurveKind.Linear], new float[4]);
        t.Apply(s, 0f, 0.5f);
        Assert.Equal(-180f, arm.Rotation, 3);
        Assert.NotNull(turn);
    }
}
