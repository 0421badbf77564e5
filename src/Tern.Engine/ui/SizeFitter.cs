// SizeFitter: sizes its own rectangle to what its content asks for (the min or preferred size of
// the layout elements on the object: a layout group, a text, an image).
namespace Tern.Engine.UI;

public sealed class SizeFitter : Component, ISelfSizer
{
    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; Dirty(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; Dirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _horizontal);
    public void SetLayoutVertical() => Fit(1, _vertical);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rect = UIRect.Ensure(SceneObject);
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }

    protected override void Wake() => UIRect.Ensure(SceneObject);
    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();

    private void Dirty()
    {
        if (!IsDestroyed && UILookUps.RectOf(SceneObject) is { } r) LayoutQueue.MarkDirty(r);
    }
}
