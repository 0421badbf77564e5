// TweenShake: shakes the position from wherever the object is, ending there.
using System.Numerics;
using Tern.Engine.Tween;

namespace Tern.Client.Tween;

/// <summary>
/// Shakes the object's world position with equal strength on the three axes, through cached
/// delegates that later builds reuse.
/// </summary>
public sealed class TweenShake : TweenBase
{
    public float strength = 1f;
    public int vibrato = 10;
    public float randomness = 90f;
    public bool fadeOut = true;
    Action<Vector3>? set;
    Func<Vector3>? get;

    public override TweenHandle OnTween()
    {
        set ??= v => Node.Position = v;
        get ??= () => Node.Position;
        // A negative vibrato counts as 0, and the base class turns an unusable duration into 0.
        return Tweens.Shake(get, set, TweenDuration, new Vector3(strength, strength, strength), Math.Max(0, vibrato), randomness, fadeOut)
            .WithTarget(this);
    }
}
