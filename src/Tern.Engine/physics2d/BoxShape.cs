// BoxShape: a rectangle centred on the node (plus Offset), turned and scaled with it.
using System.Numerics;

namespace Tern.Engine.Physics2D;

public sealed class BoxShape : Shape
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the node's local units; negative values count as their size.</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = Vector2.Abs(value); Invalidate(); }
    }

    internal override ShapeForm Form => ShapeForm.Polygon;

    internal override void BuildWorld(in Matrix4x4 m)
    {
        var h = _size * 0.5f;
        var o = Offset;
        SetPointCount(4);
        points[0] = ToWorld(m, new Vector2(o.X - h.X, o.Y - h.Y));
        points[1] = ToWorld(m, new Vector2(o.X - h.X, o.Y + h.Y));
        points[2] = ToWorld(m, new Vector2(o.X + h.X, o.Y + h.Y));
        points[3] = ToWorld(m, new Vector2(o.X + h.X, o.Y - h.Y));
        BoundsFromPoints();
    }
}
