// TweenPosition3D: the world position, or the local one with localMove.
using System.Numerics;
using Tern.Engine.Tween;

namespace Tern.Client.Tween;

/// <summary>
/// Tweens the object's position through delegates that read localMove on each call, so changing the
/// flag switches the space even for a running tween.
/// </summary>
public sealed class TweenPosition3D : TweenBase
{
    public Vector3 from;
    public Vector3 to;
    public bool localMove;
    Action<Vector3>? set;
    Func<Vector3>? get;

    public override TweenHandle OnTween()
    {
        set ??= v => { if (localMove) Node.LocalPosition = v; else Node.Position = v; };
        get ??= () => localMove ? Node.LocalPosition : Node.Position;
        // Runs after the setter is created, because it places the object through it.
        if (!currentAsFrom) set(from);
        return Tweens.Vector3(get, set, to, TweenDuration).WithTarget(this);
    }
}
