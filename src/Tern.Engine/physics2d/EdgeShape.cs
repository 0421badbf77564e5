// EdgeShape: an open chain of segments through Points (local units, plus Offset). It has no inside: a
// point is on it when it lies within 0.0001 units of a segment.
using System.Numerics;

namespace Tern.Engine.Physics2D;

public sealed class EdgeShape : Shape
{
    private Vector2[] _points = [new(-0.5f, 0f), new(0.5f, 0f)];

    /// <summary>At least two points; a shorter list is refused and the old points stay.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 2) throw new ArgumentException($"an edge needs at least 2 points, got {value.Length}", nameof(value));
            foreach (var p in value)
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("edge points must be finite numbers", nameof(value));
            _points = (Vector2[])value.Clone();
            Invalidate();
        }
    }

    internal override ShapeForm Form => ShapeForm.Polyline;

    internal override void BuildWorld(in Matrix4x4 m)
    {
        SetPointCount(_points.Length);
        var o = Offset;
        for (int i = 0; i < _points.Length; i++) points[i] = ToWorld(m, _points[i] + o);
        BoundsFromPoints();
    }
}
