// TweenAlpha: the alpha of the object's canvas group (added when missing).
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Tween;

public sealed class TweenAlpha : TweenBase
{
    public float from;
    public float to = 1f;
    public bool startVisible = true;
    CanvasGroup? group;
    Action<float>? set;
    Func<float>? get;

    CanvasGroup Group => group is { IsDestroyed: false } ? group : group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    public override TweenHandle OnTween()
    {
        var g = Group;
        if (startVisible) SceneObject.SetActive(true);
        if (!currentAsFrom) g.Alpha = from;
        set ??= v => Group.Alpha = v;
        get ??= () => Group.Alpha;
        return Tweens.Float(get, set, to, TweenDuration).WithTarget(this);
    }

    /// <summary>Puts the alpha at <see cref="from"/>.</summary>
    public void Reset() => Group.Alpha = from;
}
