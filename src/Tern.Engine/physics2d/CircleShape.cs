// CircleShape: a disc around the node (plus Offset); the radius grows with the larger of the node's
// x and y scale, so a squashed node still gets a round shape.
using System.Numerics;

namespace Tern.Engine.Physics2D;

public sealed class CircleShape : Shape
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Abs(value); Invalidate(); }
    }

    internal override ShapeForm Form => ShapeForm.Circle;

    internal override void BuildWorld(in Matrix4x4 m)
    {
        center = ToWorld(m, Offset);
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        radius = _radius * MathF.Max(sx, sy);
        pointCount = 0;
        bounds = Rect.MinMaxRect(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius);
    }
}
