/*
 * Checks tile layers from several sides: cell lookup and cell-to-world conversion, scene loading,
 * the physics shape built from the tiles, and the draw list. Most tests load the same small scene
 * through Load and then query either the layer and its grid or the shared 2D physics space. The
 * draw test instead builds a layer in code, runs one frame and reads what the backend recorded. A
 * tile value of 0 means empty, and a value n above 0 picks palette entry n - 1.
 */
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Physics2D;
using Tern.Engine.Rendering;
using Tern.Engine.Serialization;
using Tern.Engine.Tilemap;

namespace Tern.Engine.Tests.Tilemap;

/// <summary>Tile grids and layers: cell conversions, the scene format, the collider and the draws.</summary>
public sealed class TileMapTests : EngineTest
{
    /// <summary>
    /// The tiles are listed row by row upwards from the origin cell (-1, 0). Row 0 gives cells -1,
    /// 0 and 1 the values 1, 0 and 2, and row 1 gives them 0, 0 and 1. The expected numbers in the
    /// tests follow from this layout, the 0.5 cell size and the grid position (10, 20).
    /// </summary>
    const string Scene = """
    { "objects": [ { "name": "Grid", "position": [10, 20, 0],
        "components": [ { "type": "TileGrid", "fields": { "cellSize": [0.5, 0.5] } } ],
        "children": [ { "name": "Walls", "layer": "Nav",
          "components": [
            { "type": "TileLayer", "fields": { "width": 3, "height": 2, "origin": [-1, 0], "palette": [null, null],
                                               "tiles": [1, 0, 2,  0, 0, 1] } },
            { "type": "TileMapShape" } ] } ] } ] }
    """;

    static TileLayer Load(string json = Scene)
    {
        var roots = SceneFormat.Instantiate(SceneFormat.Parse(json, "test.scene.json"));
        return roots[0].Node.FindChild("Walls")!.SceneObject.GetComponent<TileLayer>()!;
    }

    [Fact]
    public void A_layer_from_the_scene_format_knows_its_cells_and_converts_to_and_from_the_world()
    {
        var layer = Load();
        var grid = layer.Grid!;
        Assert.Equal((1, 0, 2, 1), (layer.GetTile(new Vector2Int(-1, 0)), layer.GetTile(new Vector2Int(0, 0)), layer.GetTile(new Vector2Int(1, 0)), layer.GetTile(new Vector2Int(1, 1))));
        // Reading outside the layer gives the empty tile, while SetTile throws for such a cell.
        Assert.Equal(0, layer.GetTile(new Vector2Int(5, 5)));
        // Grid position plus cell times size: 10 - 1 * 0.5 = 9.5 and 20 + 1 * 0.5 = 20.5.
        Assert.Equal(new Vector3(9.5f, 20.5f, 0), grid.CellToWorld(new Vector2Int(-1, 1)));
        Assert.Equal(new Vector3(10.25f, 20.25f, 0), grid.CellCenterToWorld(new Vector2Int(0, 0)));
        Assert.Equal(new Vector2Int(-1, 0), grid.WorldToCell(new Vector3(9.5f, 20f, 0)));
        // Cells round down, not towards zero: (9.49 - 10) / 0.5 = -1.02 falls in cell -2, and a
        // point just under y = 20 falls in row -1.
        Assert.Equal(new Vector2Int(-2, -1), grid.WorldToCell(new Vector3(9.49f, 19.99f, 0)));
        Assert.True(layer.TryGetBounds(out var b));
        Assert.Equal(Rect.MinMaxRect(9.5f, 20f, 11f, 21f), b);
    }

    [Theory]
    [InlineData(9.6f, 20.1f, true)]
    [InlineData(10.1f, 20.1f, false)]   // empty tile
    [InlineData(10.9f, 20.9f, true)]
    [InlineData(11.01f, 20.9f, false)]  // right of the layer
    public void The_tile_collider_is_solid_exactly_where_tiles_are(float x, float y, bool solid)
    {
        var layer = Load();
        var shape = layer.SceneObject.GetComponent<TileMapShape>()!;
        Assert.Equal(solid, shape.ContainsPoint(new Vector2(x, y)));
        // The same point is asked of the whole physics space with a mask for the scene's "Nav"
        // layer, so the shape must also be registered under its object's layer.
        Assert.Equal(solid, Space2D.FirstAtPoint(new Vector2(x, y), 1 << ObjectLayers.Nav) is not null);
    }

    [Fact]
    public void Rays_stop_at_the_first_filled_tile_and_setting_a_tile_changes_the_collider()
    {
        var layer = Load();
        Assert.True(Space2D.CastRay(new Vector2(8f, 20.25f), Vector2.UnitX, 10, Space2D.AllLayers, out var hit));
        // The ray runs along row 0 and meets the left edge of cell -1 at x = 9.5, which is 9.5 - 8
        // = 1.5 away.
        Assert.Equal(1.5f, hit.Distance, 0.001f);
        // Column 0 is empty in both rows, so a ray going up through x = 10.25 passes between the
        // filled cells.
        Assert.True(Space2D.CastRay(new Vector2(10.25f, 19f), Vector2.UnitY, 10, Space2D.AllLayers, out _) == false);
        layer.SetTile(new Vector2Int(0, 1), 1);
        // The sync comes after the edit and before the next ray. The new tile's lower edge lies at
        // 20 + 0.5 = 20.5, so the ray from y = 19 now stops after 1.5.
        Space2D.SyncAll();
        Assert.True(Space2D.CastRay(new Vector2(10.25f, 19f), Vector2.UnitY, 10, Space2D.AllLayers, out hit));
        Assert.Equal(1.5f, hit.Distance, 0.001f);
        Assert.Throws<ArgumentOutOfRangeException>(() => layer.SetTile(new Vector2Int(7, 0), 1));
        // The palette has two entries, so 2 is the highest valid tile value, even though both
        // entries are null.
        Assert.Throws<ArgumentOutOfRangeException>(() => layer.SetTile(new Vector2Int(0, 0), 3));
    }

    [Fact]
    public void A_layer_whose_tiles_do_not_fit_its_size_is_reported_and_stays_empty()
    {
        var log = CaptureLog();
        var layer = Load(Scene.Replace("[1, 0, 2,  0, 0, 1]", "[1, 0, 2]"));
        Assert.Contains(log, l => l.condition.Contains("3 tiles given for 3 x 2 cells"));
        Assert.Equal(0, layer.GetTile(new Vector2Int(-1, 0)));
        Assert.False(layer.TryGetBounds(out _));
    }

    [Fact]
    public void Tiles_are_drawn_texture_by_texture_so_one_sheet_is_one_run()
    {
        var a = Tern.Engine.Tests.Rendering.RenderFixture.SolidTexture(4, 4);
        var b = Tern.Engine.Tests.Rendering.RenderFixture.SolidTexture(4, 4);
        a.Name = "a";
        b.Name = "b";
        Tern.Engine.Tests.Rendering.RenderFixture.OrthoCamera();
        var o = new SceneObject("L");
        // The object stays inactive until the layer has its palette and size, and the tiles are
        // set once it is active.
        o.SetActive(false);
        var layer = o.AddComponent<TileLayer>();
        layer.Palette = [new Sprite(a, new Rect(0, 0, 2, 2), Vector2.Zero), new Sprite(b, new Rect(0, 0, 4, 4), Vector2.Zero), new Sprite(a, new Rect(2, 2, 2, 2), Vector2.Zero)];
        layer.Resize(3, 1, Vector2Int.Zero);
        o.SetActive(true);
        layer.SetTile(new Vector2Int(0, 0), 1);
        layer.SetTile(new Vector2Int(1, 0), 2);
        layer.SetTile(new Vector2Int(2, 0), 3);
        Frames(1);
        var list = Backend.LastFrame!.Passes.Single().List;
        // The cells from left to right use a, b, a, but the draws come out grouped by texture. The
        // second command is therefore the tile of cell 2, which is why its corner is expected at x
        // = 2.
        Assert.Equal(new[] { "a", "a", "b" }, list.Commands.ToArray().Select(c => c.Texture!.Name));
        Assert.Equal(new Vector2(2, 0), list[1].P0);
    }
}
