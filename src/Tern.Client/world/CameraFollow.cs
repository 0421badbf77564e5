// CameraFollow: keeps the world camera on its target, its centre clamped to a rectangle, after every
// per-frame update. Glides and shakes are tweens of the camera; a shake suspends following.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Rendering;
using Tern.Engine.Tween;

namespace Tern.Client.World;

public sealed class CameraFollow : Component
{
    public SceneNode? target;
    public Vector2 minxy, maxxy;
    public Vector3 tempvec, targetvec;
    public bool ison;
    public float tempx, tempy;
    public Camera? camera;
    public bool IsFollow = true;
    private long placedFrame = -1;

    private static CameraFollow? s_current;

    public static void ResetForTests() => s_current = null;

    /// <summary>The scene's camera follow, found on first use; following is switched on when it is first found.</summary>
    public static CameraFollow? Current
    {
        get
        {
            if (s_current is { IsDestroyed: false }) return s_current;
            s_current = null;
            foreach (var o in SceneObject.EnumerateAll())
                if (o.GetComponent<CameraFollow>() is { IsDestroyed: false } c)
                {
                    s_current = c;
                    c.ison = true;
                    break;
                }
            return s_current;
        }
    }

    protected override void Wake()
    {
        camera = GetComponent<Camera>();
        if (camera is not null)
        {
            // Lower on the screen is drawn in front.
            camera.DrawTieBreak = DrawTieBreak.CustomAxis;
            camera.TieBreakAxis = new Vector3(0, 1, 0);
        }
    }

    protected override void LateUpdate() => Place();

    /// <summary>Places the camera once per frame; the HUD calls it first so that it reads the placed camera.</summary>
    public void Place()
    {
        long frame = GameTime.FrameCount;
        if (frame == placedFrame) return;
        placedFrame = frame;
        if (!IsFollow || !ison || target is null || target.SceneObject.IsDestroyed) return;
        var p = Clamped(target.Position);
        Node.Position = new Vector3(p.X, p.Y, -1f);
    }

    /// <summary>The target clamped into the rectangle; a rectangle given the wrong way round is taken in order.</summary>
    public Vector2 Clamped(Vector3 p)
    {
        tempx = Clamp(p.X, minxy.X, maxxy.X);
        tempy = Clamp(p.Y, minxy.Y, maxxy.Y);
        return new Vector2(tempx, tempy);
    }

    static float Clamp(float v, float a, float b) => a <= b ? Math.Clamp(v, a, b) : Math.Clamp(v, b, a);

    public static void Switch(bool ison)
    {
        if (Current is { } c) c.ison = ison;
    }

    public static void SetTarget(SceneNode? target)
    {
        if (Current is { } c) c.target = target;
    }

    public static void Homing(float time)
    {
        if (Current is not { } c || !c.IsFollow || c.target is null) return;
        var p = c.Clamped(c.target.Position);
        c.targetvec = new Vector3(p.X, p.Y, c.Node.Position.Z);
        c.Glide(c.targetvec, time);
    }

    public static void MoveTo(float x, float y, float time)
    {
        if (Current is not { } c) return;
        c.Glide(new Vector3(x, y, c.Node.Position.Z), time);
    }

    void Glide(Vector3 to, float time)
    {
        var node = Node;
        Tweens.Vector3(() => node.Position, v => node.Position = v, to, time).WithTarget(node);
    }

    public static void Shake(float duration, float strength, int vibrato, float randomness)
    {
        if (Current is not { } c) return;
        bool was = c.IsFollow;
        c.IsFollow = false;
        var node = c.Node;
        Tweens.KillTarget(node);
        Tweens.Shake(() => node.Position, v => node.Position = v, duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut: true)
            .WithTarget(node)
            .WhenCompleted(() =>
            {
                if (was && !c.IsDestroyed) c.IsFollow = true;
            });
    }
}
