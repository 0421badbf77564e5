// TileLayer: one layer of tiles on a TileGrid (its own object or an ancestor's), drawn as one quad per
// tile, stretched to the cell. Tiles hold palette numbers: 0 is empty, k is Palette[k - 1] (the sprites
// of a sheet). The layer covers Width × Height cells from the cell Origin; Tiles runs row by row from the
// bottom row, left to right. Quads are recorded texture by texture, so a layer whose palette comes from
// one sheet is one batch.
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;

namespace Tern.Engine.Tilemap;

public sealed class TileLayer : Renderer
{
    private int[] _tiles = [];
    private Sprite?[] _palette = [];
    private Texture?[] _textures = [];
    private TileGrid? _grid;
    private bool _valid;

    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Grid cell of the layer's lower-left tile.</summary>
    public Vector2Int Origin { get; set; }

    public Color Color { get; set; } = Color.White;

    public Sprite?[] Palette
    {
        get => _palette;
        set
        {
            _palette = value ?? [];
            _textures = _palette.Select(s => s?.Texture).Where(t => t is not null).Distinct().ToArray();
        }
    }

    /// <summary>Palette numbers, bottom row first; must hold Width × Height entries.</summary>
    public int[] Tiles
    {
        get => _tiles;
        set
        {
            _tiles = value ?? [];
            Changed();
        }
    }

    /// <summary>Number of filled tiles.</summary>
    public int TileCount => _tiles.Count(t => t != 0);

    /// <summary>The cells the layer covers: Origin to Origin + (Width, Height), upper edge exclusive.</summary>
    public Vector2Int CellMax => new(Origin.X + Width, Origin.Y + Height);

    public TileGrid? Grid => _grid is { IsDestroyed: false } g ? g : _grid = GetComponentInParent<TileGrid>();

    public Vector2 CellSize => Grid?.CellSize ?? Vector2.One;

    /// <summary>Starts an empty layer of the given size (palette kept).</summary>
    public void Resize(int width, int height, Vector2Int origin)
    {
        if (width < 0 || height < 0 || (long)width * height > 1 << 26)
            throw new ArgumentOutOfRangeException(nameof(width), $"a tile layer of {width} x {height} cells is refused");
        Width = width;
        Height = height;
        Origin = origin;
        _tiles = new int[width * height];
        Changed();
    }

    /// <summary>The palette number at a grid cell; 0 outside the layer.</summary>
    public int GetTile(Vector2Int cell)
    {
        int i = IndexOf(cell);
        return i >= 0 ? _tiles[i] : 0;
    }

    public bool HasTile(Vector2Int cell) => GetTile(cell) != 0;

    /// <summary>Sets a cell's palette number; cells outside the layer and unknown numbers are refused.</summary>
    public void SetTile(Vector2Int cell, int tile)
    {
        CheckShape();
        int i = IndexOf(cell);
        if (i < 0) throw new ArgumentOutOfRangeException(nameof(cell), cell, $"cell is outside the layer ({Origin} to {CellMax})");
        if (tile < 0 || tile > _palette.Length) throw new ArgumentOutOfRangeException(nameof(tile), tile, $"palette has {_palette.Length} tiles");
        _tiles[i] = tile;
        Changed();
    }

    internal bool SolidAt(int col, int row) => _valid && _tiles[col + row * Width] != 0;

    private int IndexOf(Vector2Int cell)
    {
        if (!_valid) return -1;
        int x = cell.X - Origin.X, y = cell.Y - Origin.Y;
        return (uint)x < (uint)Width && (uint)y < (uint)Height ? x + y * Width : -1;
    }

    private void CheckShape()
    {
        if (!_valid) throw new InvalidOperationException($"tile layer '{Name}' holds {_tiles.Length} tiles for {Width} x {Height} cells");
    }

    private void Changed()
    {
        _valid = Width >= 0 && Height >= 0 && _tiles.Length == Width * Height;
        if (SceneObject is { } o && o.GetComponent<TileMapShape>() is { } shape) shape.LayerChanged();
    }

    /// <summary>The layer's local matrix from cell units: cell (x, y) maps to the grid's local square.</summary>
    internal Matrix4x4 CellMatrix
    {
        get
        {
            var size = CellSize;
            var local = Matrix4x4.CreateScale(size.X, size.Y, 1f);
            var grid = Grid;
            if (grid is null || grid.SceneObject == SceneObject) return local * Node.LocalToWorldMatrix;
            return local * grid.Node.LocalToWorldMatrix;
        }
    }

    protected override void OnEnable()
    {
        _grid = null;
        Changed();
        if (!_valid)
            EngineLog.LogError($"tile layer '{Name}': {_tiles.Length} tiles given for {Width} x {Height} cells; the layer stays empty");
        for (int i = 0; i < _tiles.Length && _valid; i++)
            if (_tiles[i] < 0 || _tiles[i] > _palette.Length)
            {
                EngineLog.LogError($"tile layer '{Name}': tile {i} is {_tiles[i]}, the palette has {_palette.Length}; the layer stays empty");
                _valid = false;
            }
        base.OnEnable();
    }

    public override bool TryGetBounds(out Rect? bounds)
    {
        bounds = null;
        if (!_valid || Width == 0 || Height == 0) return false;
        var m = CellMatrix;
        var a = Vector3.Transform(new Vector3(Origin.X, Origin.Y, 0), m);
        var b = Vector3.Transform(new Vector3(Origin.X + Width, Origin.Y + Height, 0), m);
        var c = Vector3.Transform(new Vector3(Origin.X, Origin.Y + Height, 0), m);
        var d = Vector3.Transform(new Vector3(Origin.X + Width, Origin.Y, 0), m);
        bounds = Rect.MinMaxRect(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                                 MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        return true;
    }

    public override void Render(RenderContext context)
    {
        if (!_valid) return;
        var m = CellMatrix;
        for (int t = 0; t < _textures.Length; t++)
        {
            var tex = _textures[t];
            for (int row = 0; row < Height; row++)
                for (int col = 0; col < Width; col++)
                {
                    int k = _tiles[col + row * Width];
                    if (k == 0 || _palette[k - 1] is not { } s || s.Texture != tex) continue;
                    float x = Origin.X + col, y = Origin.Y + row;
                    context.List.AddQuad(s.Texture, SpriteRenderer.UvOf(s, false, false),
                        context.ToList(Vector3.Transform(new Vector3(x, y, 0), m)),
                        context.ToList(Vector3.Transform(new Vector3(x, y + 1, 0), m)),
                        context.ToList(Vector3.Transform(new Vector3(x + 1, y + 1, 0), m)),
                        context.ToList(Vector3.Transform(new Vector3(x + 1, y, 0), m)), Color, Material);
                }
        }
    }
}
