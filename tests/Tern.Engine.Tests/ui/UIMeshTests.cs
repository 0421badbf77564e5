/*
 * Checks the vertices and indices UIMesh.SetGrid lays out, and that a mesh rewritten by a modifier
 * reaches the draw list with correct bounds. The first tests work on a bare UIMesh. The last one
 * attaches Grid3 to an image, runs a frame and inspects the resulting draw command.
 */
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Engine.Tests.UI;

/// <summary>A graphic's own mesh: grids written in place, and how it reaches the draw list.</summary>
public class UIMeshTests : EngineTest
{
    [Theory]
    // columns, rows, indices
    [InlineData(2, 2, new[] { 0, 1, 3, 3, 2, 0 })]
    [InlineData(3, 2, new[] { 0, 1, 4, 4, 3, 0, 1, 2, 5, 5, 4, 1 })]
    [InlineData(2, 3, new[] { 0, 1, 3, 3, 2, 0, 2, 3, 5, 5, 4, 2 })]
    public void A_grid_is_two_triangles_a_cell_row_by_row(int columns, int rows, int[] indices)
    {
        var mesh = new UIMesh();
        Assert.Equal(columns * rows, mesh.SetGrid(columns, rows).Length);
        Assert.Equal(columns * rows, mesh.VertexCount);
        // With i as a cell's first vertex, its triangles are i, i + 1, i + columns + 1 and i +
        // columns + 1, i + columns, i. In the 3 × 2 grid the second cell has i = 1, giving 1, 2,
        // 5, 5, 4, 1.
        Assert.Equal(indices, mesh.Indices.ToArray());
    }

    [Fact]
    public void A_grid_replaces_what_the_mesh_held_and_keeps_its_texture_and_material()
    {
        var mesh = new UIMesh { Material = new Material("m") };
        for (int i = 0; i < 40; i++) mesh.AddVertex(default);
        mesh.AddTriangle(37, 38, 39);
        var v = mesh.SetGrid(9, 9); // larger than the buffers it started with
        Assert.Equal(81, v.Length);
        // 9 lines each way make 8 × 8 cells of 6 indices, 384 in all. The triangle added earlier
        // would make it 387 if it were kept.
        Assert.Equal(8 * 8 * 6, mesh.IndexCount);
        Assert.Equal(80, mesh.Indices.ToArray().Max());
        Assert.NotNull(mesh.Material);
        mesh.SetGrid(2, 2);
        // Shrinking must lower the counts too, whatever size the buffers have grown to.
        Assert.Equal((4, 6), (mesh.VertexCount, mesh.IndexCount));
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(0, 0)]
    [InlineData(-3, 4)]
    public void A_grid_needs_two_lines_each_way(int columns, int rows)
    {
        var mesh = new UIMesh();
        mesh.SetGrid(2, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetGrid(columns, rows));
        // The earlier 2 × 2 grid is intact, so the arguments have to be checked before anything is
        // overwritten.
        Assert.Equal((4, 6), (mesh.VertexCount, mesh.IndexCount));
    }

    // Writes the graphic's own quad as a 3 × 3 grid over its rectangle, so the mesh has inner vertices.
    sealed class Grid3 : Component, IMeshModifier
    {
        /// <summary>
        /// Needs an Image on the same object, whose rectangle it fills.
        /// </summary>
        public void ModifyMesh(UIMesh mesh)
        {
            var r = GetComponent<Image>()!.RectTransform.Rect;
            // The returned vertices are the mesh's own storage, so writing to them is enough and
            // nothing is handed back.
            var v = mesh.SetGrid(3, 3);
            // Row by row, matching the indices SetGrid wrote. Columns fall at 0, 1/2 and 1 of the
            // width, so a 100-wide rectangle gets them at 0, 50 and 100 from its left edge.
            for (int y = 0; y < 3; y++)
                for (int x = 0; x < 3; x++)
                    v[y * 3 + x] = new UIVertex(new Vector3(r.X + x * r.Width / 2, r.Y + y * r.Height / 2, 0), new Rgba8(255, 255, 255, 255), new Vector2(x / 2f, y / 2f));
        }
    }

    [Theory]
    // rotation (degrees about z), scale
    [InlineData(0f, 1f)]
    [InlineData(90f, 1f)]
    [InlineData(30f, 0.5f)]
    [InlineData(180f, 2f)]
    public void A_drawn_mesh_is_bounded_by_its_drawn_vertices(float degrees, float scale)
    {
        var canvas = Ui.Canvas("c");
        var img = Ui.Image(canvas.Node, "e", new Vector2(40, -30), new Vector2(100, 50));
        img.AddComponent<Grid3>();
        img.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        img.Node.LocalScale = new Vector3(scale, scale, 1);
        // The modifier runs and LastFrame is filled only when a frame is drawn.
        Frames(1);
        var list = Backend.LastFrame!.OverlayList;
        var c = list[0];
        Assert.Equal(DrawCommandKind.Mesh, c.Kind);
        var v = list.VerticesOf(c).ToArray();
        Assert.Equal(9, v.Length);
        // Taken from the vertices as drawn, after rotation and scale. At 90 degrees the 100 × 50
        // image needs bounds 50 wide and 100 tall.
        var expected = Rect.MinMaxRect(v.Min(p => p.Position.X), v.Min(p => p.Position.Y), v.Max(p => p.Position.X), v.Max(p => p.Position.Y));
        Assert.Equal(expected, c.Bounds);
        // Both comparisons are exact, so the stored bounds and the ones worked out from the
        // command must agree to the last bit.
        Assert.Equal(expected, DrawBatchOrder.BoundsOf(in c));
    }
}
