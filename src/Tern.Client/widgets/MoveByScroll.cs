// MoveByScroll: an element that slides with a scroll list's position, from where it started (list at its
// start) to `offset` (list at its end). It reads the list's own position, so the list's inertia and elastic
// ends carry it along, clamped to the ends.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class MoveByScroll : Component
{
    public ScrollView? scroll;
    public Vector2 offset;
    public Vector2 init_pos;
    public Vector2 pos;

    protected override void Start() => init_pos = UIRect.Ensure(SceneObject).AnchoredPosition;

    public void SetScroll(SceneObject? obj)
    {
        if (obj is { IsDestroyed: false }) scroll = obj.GetComponent<ScrollView>();
    }

    protected override void LateUpdate()
    {
        if (scroll is not { IsDestroyed: false } s || UIRect.Get(SceneObject) is not { } r) return;
        pos = r.AnchoredPosition;
        if (s.Vertical) pos.Y = init_pos.Y + (offset.Y - init_pos.Y) * Math.Clamp(s.VerticalNormalizedPosition, 0f, 1f);
        else pos.X = init_pos.X + (offset.X - init_pos.X) * Math.Clamp(s.HorizontalNormalizedPosition, 0f, 1f);
        r.AnchoredPosition = pos;
    }
}
