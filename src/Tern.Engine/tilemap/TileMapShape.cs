// TileMapShape: the collision area of the TileLayer on the same object: every filled tile is a solid
// cell-sized square. It follows the grid's position and scale (a turned grid is not supported: the
// squares stay axis-aligned).
using System.Numerics;
using Tern.Engine.Physics2D;

namespace Tern.Engine.Tilemap;

public sealed class TileMapShape : Shape
{
    private TileLayer? _layer;

    internal override ShapeForm Form => ShapeForm.Tiles;

    private TileLayer? TileLayerHere => _layer is { IsDestroyed: false } l ? l : _layer = GetComponent<TileLayer>();

    internal void LayerChanged() => Invalidate();

    internal override bool TileSolid(int col, int row) => TileLayerHere is { } l && l.SolidAt(col, row);

    internal override void BuildWorld(in Matrix4x4 nodeMatrix)
    {
        var l = TileLayerHere;
        if (l is null || l.Width == 0 || l.Height == 0)
        {
            tileCols = tileRows = 0;
            bounds = new Rect(nodeMatrix.M41, nodeMatrix.M42, 0, 0);
            return;
        }
        var m = l.CellMatrix;
        var o = Vector3.Transform(new Vector3(l.Origin.X, l.Origin.Y, 0), m);
        var far = Vector3.Transform(new Vector3(l.Origin.X + l.Width, l.Origin.Y + l.Height, 0), m);
        tileOrigin = new Vector2(MathF.Min(o.X, far.X), MathF.Min(o.Y, far.Y));
        tileSize = new Vector2(MathF.Abs(far.X - o.X) / l.Width, MathF.Abs(far.Y - o.Y) / l.Height);
        tileCols = l.Width;
        tileRows = l.Height;
        bounds = new Rect(tileOrigin.X, tileOrigin.Y, tileSize.X * l.Width, tileSize.Y * l.Height);
    }
}
