// TweenScale: the local scale.
using System.Numerics;
using Tern.Engine.Tween;

namespace Tern.Client.Tween;

/// <summary>
/// Tweens the local scale up to the stored end value, starting at from or, with currentAsFrom, at
/// the present scale.
/// </summary>
public sealed class TweenScale : TweenBase
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;
    public bool startVisible = true;
    Action<Vector3>? set;
    Func<Vector3>? get;

    public override TweenHandle OnTween()
    {
        // Building the tween also activates an object that was hidden.
        if (startVisible) SceneObject.SetActive(true);
        if (!currentAsFrom) Node.LocalScale = from;
        set ??= v => Node.LocalScale = v;
        get ??= () => Node.LocalScale;
        return Tweens.Vector3(get, set, to, TweenDuration).WithTarget(this);
    }
}
