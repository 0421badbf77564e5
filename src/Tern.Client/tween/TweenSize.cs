// TweenSize: width and height with the current anchors; each step sets both axes.
using System.Numerics;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Tween;

/// <summary>
/// Makes sure the object has a rectangle, writes the start size at once, then returns a tween that
/// drives both axes through one cached setter.
/// </summary>
public sealed class TweenSize : TweenBase
{
    public Vector2 from;
    public Vector2 to;
    Action<Vector2>? set;
    Func<Vector2>? get;

    UIRect Rect => m_rc is { IsDestroyed: false } ? m_rc : m_rc = UIRect.Ensure(SceneObject);

    public override TweenHandle OnTween()
    {
        set ??= v =>
        {
            Rect.SetSizeWithCurrentAnchors(0, v.X);
            Rect.SetSizeWithCurrentAnchors(1, v.Y);
        };
        get ??= () => Rect.SizeDelta;
        // Has to come before set(from), which overwrites the size being read here.
        if (currentAsFrom) from = Rect.SizeDelta;
        set(from);
        return Tweens.Vector2(from, to, set, TweenDuration).WithTarget(this);
    }
}
