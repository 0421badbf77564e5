// TweenRotation: world (useWorldSpace) or local rotation; through Euler angles with a rotate mode, or the
// shortest way to the rotation `to` names. Rotate modes: 0 each angle the short way, 1 the angles as
// given (beyond 360), 2 and 3 `to` added to the current angles.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Tween;

namespace Tern.Client.Tween;

public sealed class TweenRotation : TweenBase
{
    public Vector3 from;
    public Vector3 to;
    public bool useWorldSpace = true;
    public bool useEulerRotate;
    public int rotateMode;
    Action<Vector3>? setEuler;
    Func<Vector3>? getEuler;
    Action<Quaternion>? setRotation;
    Func<Quaternion>? getRotation;

    public override TweenHandle OnTween()
    {
        setEuler ??= v => { if (useWorldSpace) Node.EulerAngles = v; else Node.LocalEulerAngles = v; };
        getEuler ??= () => useWorldSpace ? Node.EulerAngles : Node.LocalEulerAngles;
        if (!currentAsFrom) setEuler(from);
        if (useEulerRotate)
        {
            var start = getEuler();
            return Tweens.Vector3(start, EulerEnd(start, to, rotateMode), setEuler, TweenDuration).WithTarget(this);
        }
        setRotation ??= q => { if (useWorldSpace) Node.Rotation = q; else Node.LocalRotation = q; };
        getRotation ??= () => useWorldSpace ? Node.Rotation : Node.LocalRotation;
        return Tweens.Rotation(getRotation, setRotation, MathUtil.Euler(to), TweenDuration).WithTarget(this);
    }

    /// <summary>The Euler angles a rotation through angles ends at, by rotate mode.</summary>
    public static Vector3 EulerEnd(Vector3 start, Vector3 to, int mode) => mode switch
    {
        1 => to,
        2 or 3 => start + to,
        _ => start + new Vector3(MathUtil.DeltaAngle(start.X, to.X), MathUtil.DeltaAngle(start.Y, to.Y), MathUtil.DeltaAngle(start.Z, to.Z)),
    };
}
