// PolygonShape: a closed polygon (convex or not, not self-crossing) through Points in the node's local
// units, plus Offset. Inside is decided by the even-odd rule.
using System.Numerics;

namespace Tern.Engine.Physics2D;

public sealed class PolygonShape : Shape
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)];

    /// <summary>At least three corners; a shorter list is refused and the old points stay.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 3) throw new ArgumentException($"a polygon needs at least 3 points, got {value.Length}", nameof(value));
            foreach (var p in value)
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("polygon points must be finite numbers", nameof(value));
            _points = (Vector2[])value.Clone();
            Invalidate();
        }
    }

    internal override ShapeForm Form => ShapeForm.Polygon;

    internal override void BuildWorld(in Matrix4x4 m)
    {
        SetPointCount(_points.Length);
        var o = Offset;
        for (int i = 0; i < _points.Length; i++) points[i] = ToWorld(m, _points[i] + o);
        BoundsFromPoints();
    }
}
