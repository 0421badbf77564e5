// TweenPath: along the points of `path` (straight segments), world space or local with localMove.
using System.Numerics;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Tween;

/// <summary>
/// Builds a tween that moves the object along the listed points, which scripts fill through
/// RegisterPathPoint before the tween is built.
/// </summary>
public sealed class TweenPath : TweenBase
{
    public const int PATH_RESOLUTION = 10;

    public Vector3 from;
    public List<Vector3> path = [];
    public bool localMove;
    Action<Vector3>? set;
    Func<Vector3>? get;

    public override TweenHandle OnTween()
    {
        // Without points or a UIRect no tween exists, and the base class then skips its settings.
        if (UIRect.Get(SceneObject) is null || path.Count == 0) return TweenHandle.None;
        set ??= v => { if (localMove) Node.LocalPosition = v; else Node.Position = v; };
        get ??= () => localMove ? Node.LocalPosition : Node.Position;
        if (!currentAsFrom) set(from);
        // The span views the list's own storage, so the list must not change size during this
        // call.
        return Tweens.Path(get, set, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(path), TweenDuration, PathKind.Linear, PATH_RESOLUTION)
            .WithTarget(this);
    }

    public void ClearPath() => path.Clear();

    public void RegisterPathPoint(float x, float y, float z) => path.Add(new Vector3(x, y, z));
}
