// Screen point to a point on a UI plane, through a camera or (overlay) straight down the z axis.
using System.Numerics;
using Tern.Engine.Rendering;

namespace Tern.Engine.UI;

internal static class UIRaycast
{
    public static bool ScreenToPlane(SceneNode plane, Vector2 screen, Camera? camera, out Vector3 world)
    {
        Vector3 origin, dir;
        if (camera is null)
        {
            origin = new Vector3(screen.X, screen.Y, -10000f);
            dir = Vector3.UnitZ;
        }
        else
        {
            var ray = camera.ScreenPointToRay(new Vector3(screen, 0f));
            origin = ray.Origin;
            dir = ray.Direction;
        }
        var normal = plane.Forward;
        var denom = Vector3.Dot(normal, dir);
        world = default;
        if (MathF.Abs(denom) < 1e-8f) return false;
        var t = Vector3.Dot(plane.Position - origin, normal) / denom;
        world = origin + dir * t;
        return true;
    }
}
