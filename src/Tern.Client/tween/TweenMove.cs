// TweenMove: slides the element out by its own size and back home, alternating on every build.
// Directions: 0 UpToDown, 1 DownToUp, 2 LeftToRight, 3 RightToLeft; any other uses the stored `to`.
using System.Numerics;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Tween;

public sealed class TweenMove : TweenBase
{
    public int Dir;
    public float offsetMove;
    public bool localMove;
    public bool IsEnabled = true;
    /// <summary>A flag for the scripts only.</summary>
    public bool IsOnRewind;
    public Vector3 to;
    Vector3 home;
    Action<Vector3>? set;
    Func<Vector3>? get;

    UIRect Rect => m_rc is { IsDestroyed: false } ? m_rc : m_rc = UIRect.Ensure(SceneObject);

    Vector3 Home
    {
        get
        {
            if (home == Vector3.Zero) home = Current();
            return home;
        }
    }

    Vector3 Current() => localMove ? new Vector3(Rect.AnchoredPosition, 0f) : Node.Position;

    void Put(Vector3 v)
    {
        if (localMove) Rect.AnchoredPosition = new Vector2(v.X, v.Y);
        else Node.Position = v;
    }

    public override TweenHandle OnTween()
    {
        var size = Rect.Rect.Size;
        // The horizontal distance subtracts the offset where the vertical one adds it (kept as it is).
        float dv = size.Y + 2f * offsetMove;
        float dh = size.X - 2f * offsetMove;
        var start = Home;
        IsEnabled = !IsEnabled;
        if (!IsEnabled)
        {
            to = Dir switch
            {
                0 => start - new Vector3(0, dv, 0),
                1 => start + new Vector3(0, dv, 0),
                2 => start + new Vector3(dh, 0, 0),
                3 => start - new Vector3(dh, 0, 0),
                _ => to,
            };
        }
        else if (Dir is >= 0 and <= 3) to = start;
        set ??= Put;
        get ??= Current;
        return Tweens.Vector3(get, set, to, TweenDuration).WithTarget(this);
    }

    /// <summary>Puts the element straight back at its home.</summary>
    public void LuaOnRewind() => Put(Home);
}
