// GuideHighlightMask: the tutorial's dark overlay over its own rectangle with a rectangular hole on the
// element being taught. The hole follows `arrow` every frame. The arrow's centre is taken through the
// world into the mask's space, so the arrow may sit anywhere in the hierarchy (under another window).
using System.Numerics;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public class GuideHighlightMask : Graphic
{
    const float Tolerance = 1e-10f;

    public UIRect? arrow;
    public Vector3 center = Vector3.Zero;
    public Vector2 size = new(100f, 100f);
    public Vector2 size_offset = Vector2.Zero;

    /// <summary>Set when the hole moved since the mask was last drawn.</summary>
    public bool MeshDirty { get; private set; } = true;

    protected override void Update()
    {
        if (arrow is not { IsDestroyed: false } a) return;
        var pos = ArrowCentre(a);
        var sz = a.Rect.Size;
        if (Vector3.DistanceSquared(pos, center) > Tolerance || Vector2.DistanceSquared(sz, size) > Tolerance)
        {
            center = pos;
            size = sz;
            MeshDirty = true;
        }
    }

    Vector3 ArrowCentre(UIRect a)
    {
        var world = a.Node.TransformPoint(new Vector3(a.Rect.Center, 0f));
        var local = RectTransform.WorldToLocal(world);
        return new Vector3(local, 0f);
    }

    /// <summary>The hole in the mask's local space: `size` + `size_offset` when both size components are set.</summary>
    public Rect Hole
    {
        get
        {
            var s = size.X != 0f && size.Y != 0f ? size + size_offset : size;
            s = Vector2.Abs(s);
            return new Rect(center.X - s.X * 0.5f, center.Y - s.Y * 0.5f, s.X, s.Y);
        }
    }

    protected override void OnPopulate(UIDrawer drawer, Color color)
    {
        MeshDirty = false;
        var r = RectTransform.Rect;
        var h = Tern.Engine.Rendering.DrawList.Intersect(r, Hole);
        var unit = new Rect(0, 0, 1, 1);
        if (h.Width <= 0f || h.Height <= 0f)
        {
            drawer.AddRect(Node, null, unit, r, color, Material);
            return;
        }
        // Bands below and above the hole run the full width; the two beside it only its height.
        drawer.AddRect(Node, null, unit, Rect.MinMaxRect(r.XMin, r.YMin, r.XMax, h.YMin), color, Material);
        drawer.AddRect(Node, null, unit, Rect.MinMaxRect(r.XMin, h.YMax, r.XMax, r.YMax), color, Material);
        drawer.AddRect(Node, null, unit, Rect.MinMaxRect(r.XMin, h.YMin, h.XMin, h.YMax), color, Material);
        drawer.AddRect(Node, null, unit, Rect.MinMaxRect(h.XMax, h.YMin, r.XMax, h.YMax), color, Material);
    }
}

/// <summary>The mask taking pointer hits only outside the highlighted element, so presses in the hole reach it.</summary>
public sealed class GuideHighlightMaskRaycast : GuideHighlightMask
{
    public override bool IsRaycastLocationValid(Vector2 local)
    {
        if (!base.IsRaycastLocationValid(local)) return false;
        if (arrow is not { IsDestroyed: false } a) return true;
        var world = Node.TransformPoint(new Vector3(local, 0f));
        var inArrow = a.WorldToLocal(world);
        var r = a.Rect;
        return !(inArrow.X >= r.XMin && inArrow.X <= r.XMax && inArrow.Y >= r.YMin && inArrow.Y <= r.YMax);
    }
}
