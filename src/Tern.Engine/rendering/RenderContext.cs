// RenderContext: what a renderer sees while it records into a pass.
// The list's space is world XY for an orthographic camera that only rolls about its view axis (the
// pass maps it to pixels with one affine transform); for perspective or tilted cameras and for the
// overlay it is target pixels from the bottom-left. ToList hides the difference.
using System.Numerics;

namespace Tern.Engine.Rendering;

public sealed class RenderContext
{
    internal RenderContext() { }

    /// <summary>The pass's camera; null in the screen overlay pass.</summary>
    public Camera? Camera { get; private set; }

    public DrawList List { get; private set; } = null!;

    public bool IsOverlay => Camera is null;

    /// <summary>True when list coordinates are target pixels rather than world XY.</summary>
    public bool ListIsPixels { get; private set; }

    /// <summary>Maps list space to target pixels (bottom-left origin).</summary>
    public Matrix3x2 ListToPixels { get; private set; }

    /// <summary>The pass's viewport in list space (bounds of it when rolled).</summary>
    public Rect VisibleRect { get; private set; }

    /// <summary>Layer mask of the pass; every layer in the overlay.</summary>
    public int CullingMask => Camera?.CullingMask ?? -1;

    /// <summary>A world point in the list's space.</summary>
    public Vector2 ToList(Vector3 world)
    {
        if (Camera is null) return new Vector2(world.X, world.Y);
        if (!ListIsPixels) return new Vector2(world.X, world.Y);
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Whether world-space XY bounds at depth <paramref name="z"/> can be seen in this pass.</summary>
    public bool IsVisible(Rect worldBounds, float z)
    {
        if (Camera is null || !ListIsPixels) return worldBounds.Overlaps(VisibleRect) || IsDegenerateInside(worldBounds);
        var cam = Camera;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool inFront = false;
        for (int i = 0; i < 4; i++)
        {
            var p = new Vector3((i & 1) == 0 ? worldBounds.XMin : worldBounds.XMax, (i & 2) == 0 ? worldBounds.YMin : worldBounds.YMax, z);
            var s = cam.WorldToScreenPoint(p);
            if (s.Z >= cam.NearClipPlane && s.Z <= cam.FarClipPlane) inFront = true;
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return inFront && Rect.MinMaxRect(x0, y0, x1, y1).Overlaps(VisibleRect);
    }

    // A zero-width line or point still counts when it lies in the view.
    private bool IsDegenerateInside(Rect r) =>
        (r.Width == 0 || r.Height == 0) && r.XMax >= VisibleRect.XMin && r.XMin <= VisibleRect.XMax
        && r.YMax >= VisibleRect.YMin && r.YMin <= VisibleRect.YMax;

    internal void Begin(Camera? camera, DrawList list, bool listIsPixels, Matrix3x2 listToPixels, Rect visible)
    {
        Camera = camera;
        List = list;
        ListIsPixels = listIsPixels;
        ListToPixels = listToPixels;
        VisibleRect = visible;
    }
}
