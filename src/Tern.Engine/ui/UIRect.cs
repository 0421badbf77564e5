// UIRect: the rectangle of a UI object inside its parent's rectangle, driving the object's node.
// Anchors are fractions of the parent rectangle; the pivot is a fraction of this one; the anchored
// position is the pivot's offset from the anchor reference point. The node's local position is written
// from these, so a node moved by other code (tweens, scripts) is read back as a new anchored position.
// A rectangle without a parent rectangle (a root canvas) takes SizeDelta as its size.
using System.Numerics;
using Tern.Engine.Animation;

namespace Tern.Engine.UI;

public sealed class UIRect : Component, IPropertyTarget
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private Vector2 _written;
    private bool _hasWritten;
    private Vector2 _lastSize = new(float.NaN, float.NaN);

    // A root canvas places its own node; its rectangle only carries the size.
    internal bool drivenByCanvas
    {
        get => _drivenByCanvas;
        set
        {
            if (_drivenByCanvas == value) return;
            _drivenByCanvas = value;
            SceneNode.placementVersion++;
        }
    }

    private bool _drivenByCanvas;

    // The anchors' reference point in the parent, as last worked out, and the placement version it holds for.
    private Vector2 _reference;
    private int _referenceVersion = -1;

    /// <summary>The object's rectangle, or null when it has none.</summary>
    public static UIRect? Get(SceneObject? o) => o is null || o.IsDestroyed ? null : UILookUps.RectOf(o);

    /// <summary>Adds a rectangle when the object has none.</summary>
    public static UIRect Ensure(SceneObject o) => UILookUps.RectOf(o) ?? o.AddComponent<UIRect>();

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { Sync(); _anchorMin = value; Changed(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { Sync(); _anchorMax = value; Changed(); } }
    }

    /// <summary>Moving the pivot keeps the anchored position, so the rectangle itself moves (as in classic UI).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { Sync(); _pivot = value; Changed(); } }
    }

    /// <summary>Size minus the size the anchors span in the parent.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { Sync(); _sizeDelta = value; Changed(); } }
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchoredPosition;
        }
        set
        {
            Sync();
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            Apply();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            Sync();
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            Sync();
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Changed();
        }
    }

    /// <summary>Stretches over the parent: anchors (0,0)-(1,1) with the given offsets.</summary>
    public void Stretch(Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = offsetMin;
        OffsetMax = offsetMax;
    }

    /// <summary>The parent's rectangle, when the parent has one.</summary>
    public UIRect? ParentRect =>
        !drivenByCanvas && Node.Parent is { } p ? UILookUps.RectOf(p.SceneObject) : null;

    /// <summary>The rectangle in its own local space: origin at the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot * size, size);
        }
    }

    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            if (parent is null) return _sizeDelta;
            return (_anchorMax - _anchorMin) * parent.Size + _sizeDelta;
        }
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors span.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - (ParentRect is null ? 0 : (_anchorMax.X - _anchorMin.X) * parentSize.X);
        else d.Y = size - (ParentRect is null ? 0 : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y);
        SizeDelta = d;
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("needs room for 4 corners", nameof(corners));
        ApplyChain();
        var r = Rect;
        var m = Node.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Local corners in the same order as <see cref="GetWorldCorners(Vector3[])"/>.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>A world point on this rectangle's plane in its local space (z dropped).</summary>
    public Vector2 WorldToLocal(Vector3 world)
    {
        ApplyChain();
        var l = Node.InverseTransformPoint(world);
        return new Vector2(l.X, l.Y);
    }

    /// <summary>
    /// The local point of this rectangle under a screen point, seen through <paramref name="camera"/> (null for
    /// screen-overlay canvases). False when the ray runs parallel to the rectangle's plane.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, Rendering.Camera? camera, out Vector2 local)
    {
        ApplyChain();
        local = default;
        if (!UIRaycast.ScreenToPlane(Node, screen, camera, out var world)) return false;
        local = WorldToLocal(world);
        return true;
    }

    /// <summary>Whether the screen point falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen, Rendering.Camera? camera) =>
        ScreenPointToLocalPoint(screen, camera, out var l) && Contains(Rect, l);

    /// <summary>The local rectangle a clipper on this object clips to: the rectangle less the clipper's padding.</summary>
    internal Rect ClipRect
    {
        get
        {
            var r = Rect;
            if (SceneObject.GetComponent<RectClip>() is not { } clip || clip.Padding == Vector4.Zero) return r;
            var pad = clip.Padding;
            return Rect.MinMaxRect(r.XMin + pad.X, r.YMin + pad.Y, MathF.Max(r.XMin + pad.X, r.XMax - pad.Z), MathF.Max(r.YMin + pad.Y, r.YMax - pad.W));
        }
    }

    internal bool ClipContainsScreenPoint(Vector2 screen, Rendering.Camera? camera) =>
        ScreenPointToLocalPoint(screen, camera, out var l) && Contains(ClipRect, l);

    internal static bool Contains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    protected override void Wake() => Apply();

    protected override void OnEnable()
    {
        Apply();
        LayoutQueue.MarkParentDirty(this);
    }

    protected override void OnDisable() => LayoutQueue.MarkParentDirty(this);

    // Takes over a move made directly on the node since the last write.
    private void Sync()
    {
        if (!_hasWritten) return;
        var lp = Node.LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now != _written)
        {
            _anchoredPosition += now - _written;
            _written = now;
        }
    }

    private void Changed()
    {
        SceneNode.placementVersion++;
        Apply();
        var size = Size;
        if (size != _lastSize)
        {
            _lastSize = size;
            LayoutQueue.MarkDirty(this);
        }
    }

    /// <summary>Writes the node's local x, y from the anchors and the parent's current size.</summary>
    internal void Apply()
    {
        if (drivenByCanvas) return;
        Sync();
        Vector2 pos = _anchoredPosition + Reference();
        var lp = Node.LocalPosition;
        if (!_hasWritten || lp.X != pos.X || lp.Y != pos.Y) Node.LocalPosition = new Vector3(pos.X, pos.Y, lp.Z);
        _written = pos;
        _hasWritten = true;
    }

    // Where the anchors and the pivot put the anchored position's origin in the parent. Worked out through the
    // parents' sizes, so kept until something that may move it changes (every move and every frame asks).
    private Vector2 Reference()
    {
        int version = SceneNode.placementVersion;
        if (_referenceVersion == version) return _reference;
        Vector2 r = default;
        if (ParentRect is { } parent)
        {
            var pr = parent.Rect;
            var min = pr.Min + _anchorMin * pr.Size;
            var max = pr.Min + _anchorMax * pr.Size;
            r = Vector2.Lerp(min, max, _pivot);
        }
        _reference = r;
        _referenceVersion = version;
        return r;
    }

    /// <summary>Brings this rectangle and every rectangle above it up to date, top first.</summary>
    internal void ApplyChain()
    {
        ParentRect?.ApplyChain();
        Apply();
    }

    /// <summary>Applies this rectangle and everything below it; used once per frame by the canvases.</summary>
    internal void ApplyTree()
    {
        Apply();
        // Indexed: this runs for every node every frame, and foreach over the read-only view boxes an enumerator.
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
            UILookUps.RectOf(children[i].SceneObject)?.ApplyTree();
    }

    /// <summary>Size change from outside (root canvas sizing) without marking layouts twice.</summary>
    internal void SetRootSize(Vector2 size)
    {
        if (_sizeDelta == size) return;
        Sync();
        _sizeDelta = size;
        Changed();
    }

    void IPropertyTarget.SetAnimated(AnimatedProperty property, float[] values)
    {
        if (property == AnimatedProperty.AnchoredPosition) UIAnimationTargets.SetAnchoredPosition(this, values);
    }
}
