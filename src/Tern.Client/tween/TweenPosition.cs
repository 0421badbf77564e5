// TweenPosition: the anchored position; a locked axis keeps its current value (start and end).
using System.Numerics;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Tween;

/// <summary>
/// Tweens the anchored position, holding a locked axis at the value it has when the tween is built.
/// </summary>
public sealed class TweenPosition : TweenBase
{
    public Vector2 from;
    public Vector2 to;
    public bool lockX;
    public bool lockY;
    Action<Vector2>? set;
    Func<Vector2>? get;

    UIRect Rect => m_rc is { IsDestroyed: false } ? m_rc : m_rc = UIRect.Ensure(SceneObject);

    public override TweenHandle OnTween()
    {
        if (lockX && lockY) return TweenHandle.None;
        var rect = Rect;
        var current = rect.AnchoredPosition;
        var start = currentAsFrom ? current : from;
        // Overwrites the stored end value too: with X now 30, from.X 0 and to.X 100, both ends
        // become 30 and only Y moves.
        if (lockX) start.X = to.X = current.X;
        if (lockY) start.Y = to.Y = current.Y;
        rect.AnchoredPosition = start;
        set ??= v => Rect.AnchoredPosition = v;
        get ??= () => Rect.AnchoredPosition;
        return Tweens.Vector2(get, set, to, TweenDuration).WithTarget(this);
    }
}
