// LayoutGroup: base of the groups that place their active children (those not ignoring layout). It
// reports the space its children need (its min, preferred and flexible size) and places them with
// anchors at its top-left, measuring positions from the top-left padding corner.
using System.Numerics;
using Tern.Engine.Text;

namespace Tern.Engine.UI;

public abstract class LayoutGroup : Component, ILayoutElement, IChildLayout
{
    private static readonly List<LayoutGroup> s_enabled = new();
    private RectPadding _padding = new();
    private TextAlign _childAlignment = TextAlign.UpperLeft;
    private readonly float[] _min = new float[2], _preferred = new float[2], _flexible = new float[2];
    private int _signature;
    private Vector2 _laidOutSize = new(float.NaN);

    protected readonly List<UIRect> rectChildren = new();

    public RectPadding Padding
    {
        get => _padding;
        set { _padding = value ?? new RectPadding(); SetDirty(); }
    }

    /// <summary>Where children sit when they do not fill the group.</summary>
    public TextAlign ChildAlignment
    {
        get => _childAlignment;
        set { _childAlignment = value; SetDirty(); }
    }

    public UIRect RectTransform => UIRect.Ensure(SceneObject);

    /// <summary>The children placed at the last rebuild.</summary>
    public IReadOnlyList<UIRect> RectChildren => rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        // Indexed: foreach over the read-only view boxes an enumerator at every rebuild.
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveInHierarchy || UILookUps.RectOf(o) is not { } r || LayoutUtility.IsIgnored(r)) continue;
            rectChildren.Add(r);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => _min[0];
    public float PreferredWidth => _preferred[0];
    public float FlexibleWidth => _flexible[0];
    public float MinHeight => _min[1];
    public float PreferredHeight => _preferred[1];
    public float FlexibleHeight => _flexible[1];
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _min[axis];
    protected float GetTotalPreferredSize(int axis) => _preferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _flexible[axis];

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _min[axis] = min;
        _preferred[axis] = preferred;
        _flexible[axis] = flexible;
    }

    /// <summary>0 for left/top, 0.5 centre, 1 right/bottom along an axis.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where a block of <paramref name="requiredSpaceWithoutPadding"/> starts, by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = RectTransform.Size[axis];
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the top-left along an axis, optionally sizing it.</summary>
    protected static void SetChildAlongAxis(UIRect rect, int axis, float pos, float? size = null)
    {
        var up = new Vector2(0f, 1f);
        rect.AnchorMin = up;
        rect.AnchorMax = up;
        var sd = rect.SizeDelta;
        if (size is { } s)
        {
            if (axis == 0) sd.X = s; else sd.Y = s;
            rect.SizeDelta = sd;
        }
        var ap = rect.AnchoredPosition;
        var pivot = rect.Pivot;
        if (axis == 0) ap.X = pos + sd.X * pivot.X;
        else ap.Y = -pos - sd.Y * (1f - pivot.Y);
        rect.AnchoredPosition = ap;
    }

    protected void SetDirty()
    {
        if (!IsDestroyed && UILookUps.RectOf(SceneObject) is { } r) LayoutQueue.MarkDirty(r);
    }

    protected override void Wake() => UIRect.Ensure(SceneObject);

    protected override void OnEnable()
    {
        s_enabled.Add(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        if (UILookUps.RectOf(SceneObject) is { } r)
        {
            // The parent chain loses a group; rebuild from what is left.
            LayoutQueue.MarkParentDirty(r);
        }
    }

    // Children re-parented, re-ordered or switched on and off, or the group resized by its parent,
    // change the layout without touching the group itself; a cheap signature catches them.
    internal static void CheckAllSignatures()
    {
        foreach (var g in s_enabled)
        {
            if (!g.IsActiveAndEnabled) continue;
            var size = g.RectTransform.Size;
            var h = new HashCode();
            // Indexed: this runs every frame, and foreach over the read-only view boxes an enumerator.
            var children = g.Node.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].SceneObject.ActiveInHierarchy) h.Add(children[i].SceneObject.InstanceId);
            int sig = h.ToHashCode();
            if (sig != g._signature || size != g._laidOutSize)
            {
                g._signature = sig;
                g._laidOutSize = size;
                g.SetDirty();
            }
        }
    }
}
