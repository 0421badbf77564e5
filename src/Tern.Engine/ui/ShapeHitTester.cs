// ShapeHitTester: makes the 2D shapes its camera sees hittable by pointers, so world objects (a role, a
// cart, a building) get pointer events like UI graphics. It goes on a camera's object. The pointer's
// world point on the camera's view is tested against shapes on the layers of both EventMask and the
// camera's culling mask; hits nearest the camera (along its view) come first. UI hits stay on top of
// every world hit: the UI is drawn over the world.
using System.Numerics;
using Tern.Engine.Physics2D;
using Tern.Engine.Rendering;

namespace Tern.Engine.UI;

public sealed class ShapeHitTester : Component
{
    private static readonly List<ShapeHitTester> s_live = new();
    private static readonly List<Shape> s_found = new();
    private static readonly List<PointerHit> s_mine = new();

    /// <summary>Layers whose shapes take pointer events (every layer by default).</summary>
    public int EventMask { get; set; } = -1;

    public Camera? EventCamera => SceneObject.GetComponent<Camera>();

    protected override void OnEnable() => s_live.Add(this);

    protected override void OnDisable() => s_live.Remove(this);

    /// <summary>Adds the world hits of every enabled shape hit tester, cameras drawn later first.</summary>
    internal static void RaycastAll(Vector2 screenPosition, List<PointerHit> results)
    {
        if (s_live.Count == 0) return;
        s_mine.Clear();
        foreach (var t in s_live)
            if (t.IsActiveAndEnabled) t.Raycast(screenPosition, s_mine);
        s_mine.Sort(static (a, b) =>
        {
            float da = a.HitTester2D!.EventCamera?.Depth ?? 0f, db = b.HitTester2D!.EventCamera?.Depth ?? 0f;
            if (da != db) return db.CompareTo(da);
            return a.Distance.CompareTo(b.Distance);
        });
        results.AddRange(s_mine);
    }

    /// <summary>Adds this hit tester's hits under a screen point (unsorted).</summary>
    public void Raycast(Vector2 screenPosition, List<PointerHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (EventCamera is not { IsActiveAndEnabled: true } cam) return;
        var world = cam.ScreenToWorldPoint(new Vector3(screenPosition, 0f));
        var point = new Vector2(world.X, world.Y);
        s_found.Clear();
        Space2D.QueryPoint(point, EventMask & cam.CullingMask, s_found);
        foreach (var s in s_found)
        {
            if (!s.IsActiveAndEnabled) continue;
            var at = new Vector3(point, s.SceneObject.Node.Position.Z);
            float distance = cam.WorldToCameraPoint(at).Z;
            if (distance < 0f || distance > cam.FarClipPlane) continue;
            results.Add(new PointerHit
            {
                SceneObject = s.SceneObject,
                Shape = s,
                HitTester2D = this,
                WorldPosition = at,
                ScreenPosition = screenPosition,
                Distance = distance,
            });
        }
    }
}
