// PolygonImage: an image that takes touches only inside the polygon shape on its object (star buttons,
// irregular map pieces); the rest of its rectangle lets them through.
using System.Numerics;
using Tern.Engine.Physics2D;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class PolygonImage : Image
{
    PolygonShape? polygon;

    /// <summary>The polygon deciding hits; taken or added when the image starts.</summary>
    public PolygonShape? Polygon => polygon;

    protected override void Start()
    {
        polygon = GetComponent<PolygonShape>() ?? AddComponent<PolygonShape>();
    }

    public override bool IsRaycastLocationValid(Vector2 local)
    {
        var shape = polygon is { IsDestroyed: false } p ? p : GetComponent<PolygonShape>();
        if (shape is null) return false;
        // The hit test already placed the point in the image's plane; the shape answers in world units.
        var world = Node.TransformPoint(new Vector3(local, 0f));
        return shape.ContainsPoint(new Vector2(world.X, world.Y));
    }
}
