// TileGrid: the cell lattice that the tile layers below it share. Cell (x, y) covers the local square
// from (x, y) × CellSize to (x + 1, y + 1) × CellSize; the node turns and scales the lattice.
using System.Numerics;

namespace Tern.Engine.Tilemap;

public sealed class TileGrid : Component
{
    private Vector2 _cellSize = Vector2.One;

    /// <summary>Edge lengths of a cell in local units; both must be positive.</summary>
    public Vector2 CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "tile cells need a positive, finite size");
            _cellSize = value;
        }
    }

    /// <summary>World position of the cell's lower-left corner.</summary>
    public Vector3 CellToWorld(Vector2Int cell) => Node.TransformPoint(new Vector3(cell.X * _cellSize.X, cell.Y * _cellSize.Y, 0f));

    /// <summary>World position of the cell's centre.</summary>
    public Vector3 CellCenterToWorld(Vector2Int cell) =>
        Node.TransformPoint(new Vector3((cell.X + 0.5f) * _cellSize.X, (cell.Y + 0.5f) * _cellSize.Y, 0f));

    /// <summary>The cell holding the world point (its lower and left edges belong to it).</summary>
    public Vector2Int WorldToCell(Vector3 world)
    {
        var p = Node.InverseTransformPoint(world);
        return new Vector2Int((int)MathF.Floor(p.X / _cellSize.X), (int)MathF.Floor(p.Y / _cellSize.Y));
    }
}
