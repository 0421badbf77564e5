/*
 * Checks mesh commands in a DrawList: copied in by AddMesh, or written in place through the spans
 * that BeginMesh hands out. Vertices and indices of the list's meshes are counted together, and
 * VerticesOf and IndicesOf give back one command's share. Further tests cover rejected input, the
 * reordering by DrawBatchOrder that joins meshes of one texture, and the totals the headless
 * backend counts for a stepped frame.
 */
using System.Numerics;
using Tern.Engine.Rendering;
using Tern.Engine.Runtime;

namespace Tern.Engine.Tests.Rendering;

public class MeshDrawTests : EngineTest
{
    private static readonly Rgba8 White = new(255, 255, 255, 255);

    /// <summary>
    /// Uses the position as texture coordinate too, so a test only has to state x and y.
    /// </summary>
    private static MeshVertex V(float x, float y) => new(new Vector2(x, y), new Vector2(x, y), White);

    [Fact]
    public void A_copied_mesh_keeps_its_vertices_indices_and_measures_its_bounds()
    {
        var list = new DrawList(4);
        var tex = RenderFixture.SolidTexture(2, 2);
        list.AddQuad(tex, new Rect(0, 0, 1, 1), Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, Color.White);
        list.AddMesh(tex, [V(1, 2), V(5, 2), V(3, 9), V(-1, 4)], [0, 1, 2, 0, 2, 3]);
        list.AddMesh(null, [V(10, 10), V(11, 10), V(10, 11)], [2, 1, 0]);
        var c = list.Commands;
        Assert.Equal(3, c.Length);
        Assert.Equal((DrawCommandKind.Mesh, 4, 6), (c[1].Kind, c[1].VertexCount, c[1].IndexCount));
        // Measured from the vertices: x runs from -1 to 5 and y from 2 to 9.
        Assert.Equal(Rect.MinMaxRect(-1, 2, 5, 9), c[1].Bounds);
        Assert.Equal(Rect.MinMaxRect(-1, 2, 5, 9), DrawBatchOrder.BoundsOf(in c[1]));
        // Indices count from the mesh's own first vertex: they read back as 2, 1, 0 although four
        // vertices of the earlier mesh precede them.
        Assert.Equal([2, 1, 0], list.IndicesOf(in c[2]).ToArray());
        Assert.Equal(new Vector2(11, 10), list.VerticesOf(in c[2])[1].Position);
        Assert.True(list.VerticesOf(in c[0]).IsEmpty);
        // Totals over both meshes: 4 + 3 vertices and 6 + 3 indices. The quad adds nothing to
        // either.
        Assert.Equal((7, 9), (list.VertexCount, list.IndexCount));
        list.Clear();
        Assert.Equal((0, 0, 0), (list.Count, list.VertexCount, list.IndexCount));
    }

    [Fact]
    public void A_mesh_filled_in_place_is_closed_by_the_next_change_or_read()
    {
        var list = new DrawList(4);
        // Enough to make the buffers grow while a reserved mesh is still being written.
        list.BeginMesh(null, 300, 600, out var v, out var i);
        // The points run from (0, 0) to (299, -299), which gives the bounds expected below.
        for (int k = 0; k < 300; k++) v[k] = V(k, -k);
        for (int k = 0; k < 600; k++) i[k] = k % 300;
        // Starting another mesh closes the first, so v and i must be completely written before
        // this call.
        list.BeginMesh(null, 3, 3, out var v2, out var i2);
        v2[0] = V(0, 0); v2[1] = V(1, 0); v2[2] = V(0, 1);
        i2[0] = 0; i2[1] = 1; i2[2] = 2;
        // Reading Commands closes the second mesh, and its bounds are known only from then on. It
        // has to come after the last write to v2 and i2.
        var c = list.Commands;
        Assert.Equal(Rect.MinMaxRect(0, -299, 299, 0), c[0].Bounds);
        Assert.Equal(Rect.MinMaxRect(0, 0, 1, 1), c[1].Bounds);
        // Shows that data written through the first spans is still there after the second mesh was
        // added.
        Assert.Equal(299, list.IndicesOf(in c[0])[299]);
    }

    /// <summary>
    /// Three vertices allow indices 0 to 2, so 3 is just past the end and -1 just before the start.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void An_index_outside_the_mesh_drops_the_mesh_not_the_list(int bad)
    {
        var list = new DrawList();
        list.AddMesh(null, [V(0, 0), V(1, 0), V(0, 1)], [0, 1, bad]);
        list.AddMesh(null, [V(0, 0), V(1, 0), V(0, 1)], [0, 1, 2]);
        var c = list.Commands;
        // The bad mesh keeps its command but with no indices and default bounds, so the mesh after
        // it stays at position 1.
        Assert.Equal(0, c[0].IndexCount);
        Assert.Equal(default, DrawBatchOrder.BoundsOf(in c[0]));
        Assert.Equal(3, c[1].IndexCount);
    }

    [Fact]
    public void Partial_triangles_are_refused()
    {
        var list = new DrawList();
        // Two indices do not make a whole triangle; the next line tries a negative vertex count.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.AddMesh(null, [V(0, 0), V(1, 0)], [0, 1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.BeginMesh(null, -1, 0, out _, out _));
    }

    [Fact]
    public void Meshes_of_one_texture_join_one_batch_unless_an_overlap_forbids_it()
    {
        var a = RenderFixture.SolidTexture(2, 2);
        var b = RenderFixture.SolidTexture(2, 2);
        var list = new DrawList();
        list.AddMesh(a, [V(0, 0), V(1, 0), V(0, 1)], [0, 1, 2]);          // 0: a
        list.AddMesh(b, [V(5, 5), V(6, 5), V(5, 6)], [0, 1, 2]);          // 1: b, apart
        list.AddMesh(a, [V(10, 10), V(11, 10), V(10, 11)], [0, 1, 2]);    // 2: a, may move before 1
        list.AddMesh(b, [V(10, 10), V(12, 10), V(10, 12)], [0, 1, 2]);    // 3: b over 2
        list.AddMesh(a, [V(10, 10), V(11, 10), V(11, 11)], [0, 1, 2]);    // 4: a over 3: must stay after it
        var cmds = list.Commands;
        var keys = new long[cmds.Length];
        var bounds = new Rect[cmds.Length];
        for (int k = 0; k < cmds.Length; k++)
        {
            // The key stands for the texture: commands with equal keys may share a batch.
            keys[k] = ReferenceEquals(cmds[k].Texture, a) ? 1 : 2;
            bounds[k] = DrawBatchOrder.BoundsOf(in cmds[k]);
        }
        var order = new int[cmds.Length];
        new DrawBatchOrder().Order(keys, bounds, order);
        // Command 2 lies apart from 1, so it moves forward to join 0. Command 3 then follows 1, as
        // both use b. Command 4 overlaps 3 and cannot pass it, which leaves three batches: 0 and
        // 2, 1 and 3, then 4.
        Assert.Equal([0, 2, 1, 3, 4], order);
    }

    [Fact]
    public void The_headless_backend_draws_nothing_but_counts_meshes_and_triangles()
    {
        new SceneObject("m").AddComponent<Triangles>();
        EngineRuntime.Step();
        // The four-vertex mesh has 2 triangles and the other has 1, making 3. The empty mesh is
        // left out of the count of 2.
        Assert.Equal((2, 3), (Backend.LastMeshes, Backend.LastTriangles));
    }

    private sealed class Triangles : Renderer
    {
        public override bool IsScreenOverlay => true;
        public override bool TryGetBounds(out Rect? bounds) { bounds = null; return true; }
        public override void Render(RenderContext context)
        {
            context.List.AddMesh(null, [V(0, 0), V(9, 0), V(0, 9), V(9, 9)], [0, 1, 2, 1, 3, 2]);
            context.List.AddMesh(null, [V(0, 0), V(9, 0), V(0, 9)], [0, 1, 2]);
            context.List.AddMesh(null, [], []);
        }
    }
}
