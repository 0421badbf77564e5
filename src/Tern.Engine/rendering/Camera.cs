// Camera: a view of the scene drawn as one pass of the frame. Cameras draw in depth order; each
// clears per its clear flags, draws the renderers on its culling mask that fall in its view, then
// runs its image effects. The main camera is the first enabled camera tagged "MainCamera".
// Camera space looks along the node's forward (+Z) with +Y up; viewport coordinates are 0..1 from the
// bottom-left of the camera's rect, screen coordinates are pixels of its target from the bottom-left.
using System.Numerics;
using Tern.Engine.Assets;

namespace Tern.Engine.Rendering;

public class Camera : Component
{
    static Camera() => EngineState.RegisterReset(ResetAll);

    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> s_enabled = new();

    public ClearMode ClearMode { get; set; } = ClearMode.Skybox;

    /// <summary>The background colour used by the full clears.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Same as <see cref="ClearColor"/>.</summary>
    public Color BackgroundColor { get => ClearColor; set => ClearColor = value; }

    /// <summary>Lower depth draws first.</summary>
    public float Depth { get; set; }

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Bit mask of the layers this camera sees.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The part of the target drawn into, normalised (0..1 from the bottom-left).</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public DrawTieBreak DrawTieBreak { get; set; } = DrawTieBreak.Default;

    /// <summary>Axis for <see cref="DrawTieBreak.CustomAxis"/>, e.g. (0, 1, 0) for top-down maps.</summary>
    public Vector3 TieBreakAxis { get; set; } = new(0, 0, 1);

    public bool AllowHdr { get; set; }
    public bool AllowMsaa { get; set; } = true;
    public bool UseOcclusionCulling { get; set; }

    public static Camera? Main
    {
        get
        {
            foreach (var c in s_enabled)
                if (c.SceneObject.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => s_enabled;

    public static int AllCamerasCount => s_enabled.Count;

    /// <summary>Size in pixels of what the camera draws into: its target texture, else the screen.</summary>
    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(Screen.Width, Screen.Height);

    /// <summary>The viewport rect in target pixels, clamped to the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var size = TargetSize;
            var r = ViewportRect;
            float x0 = Math.Clamp(r.XMin, 0f, 1f) * size.X, y0 = Math.Clamp(r.YMin, 0f, 1f) * size.Y;
            float x1 = Math.Clamp(r.XMax, 0f, 1f) * size.X, y1 = Math.Clamp(r.YMax, 0f, 1f) * size.Y;
            return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of the pixel rect; 1 when the rect is empty.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width > 0 && r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>A world point in camera space: x right, y up, z the distance along the view direction.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - Node.Position, Quaternion.Inverse(Node.Rotation));

    public Vector3 CameraToWorldPoint(Vector3 local) => Node.Position + Vector3.Transform(local, Node.Rotation);

    /// <summary>Viewport position (0..1) with z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = WorldToCameraPoint(world);
        var (hx, hy) = HalfExtents(v.Z);
        if (hx == 0f || hy == 0f) return new Vector3(0.5f, 0.5f, v.Z);
        return new Vector3(0.5f + 0.5f * v.X / hx, 0.5f + 0.5f * v.Y / hy, v.Z);
    }

    /// <summary>Target pixels from the bottom-left, with z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (hx, hy) = HalfExtents(viewport.Z);
        return CameraToWorldPoint(new Vector3((viewport.X * 2f - 1f) * hx, (viewport.Y * 2f - 1f) * hy, viewport.Z));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(
            r.Width > 0 ? (screen.X - r.X) / r.Width : 0f,
            r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f,
            screen.Z);
    }

    /// <summary>The ray from the near plane through a screen point (parallel rays for orthographic cameras).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var vp = ScreenToViewportPoint(screen);
        var near = ViewportToWorldPoint(new Vector3(vp.X, vp.Y, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(vp.X, vp.Y, FarClipPlane));
        var dir = far - near;
        return new Ray(near, dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Node.Forward);
    }

    /// <summary>The world-space rectangle an orthographic camera sees (axis-aligned bounds when the camera is rolled).</summary>
    public Rect GetOrthographicWorldRect()
    {
        var a = ViewportToWorldPoint(new Vector3(0, 0, 0));
        var b = ViewportToWorldPoint(new Vector3(1, 1, 0));
        var c = ViewportToWorldPoint(new Vector3(0, 1, 0));
        var d = ViewportToWorldPoint(new Vector3(1, 0, 0));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>Whether a layer index is in <see cref="CullingMask"/>.</summary>
    public bool SeesLayer(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    // Half the view's width and height at a distance (orthographic: independent of it).
    private (float hx, float hy) HalfExtents(float distance)
    {
        var aspect = Aspect;
        if (Orthographic) return (OrthographicSize * aspect, OrthographicSize);
        var hy = MathF.Tan(FieldOfView * MathF.PI / 360f) * distance;
        return (hy * aspect, hy);
    }

    protected override void OnEnable() => s_enabled.Add(this);
    protected override void OnDisable() => s_enabled.Remove(this);

    internal static void ResetAll() => s_enabled.Clear();
}
