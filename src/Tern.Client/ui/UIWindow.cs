// UIWindow: the component on the root of every window. Scripts set the window's drawing order here
// (nested UIDepth components follow it) and play its open and close animations on the engine Animator.
// NOTE: a new PlayAnimation, disabling or destroying the window cuts an animation short without its
// completion; only the end of the wait and a PlayAnimation on an inactive window call one.
using System.Collections;
using Tern.Engine;
using Tern.Engine.Animation;
using Tern.Engine.UI;

namespace Tern.Client.UI;

public sealed class UIWindow : Component
{
    Canvas? _canvas;
    Animator? _animator;
    readonly List<Action> onSortOrderChanged = [];

    public int sortingOrder;
    public bool overrideSorting = true;
    public float duration;
    public Action<string>? onAnimationCompleted;

    /// <summary>The window's own canvas, added when the template has none so an order always lands somewhere.</summary>
    public Canvas? canvas
    {
        get
        {
            if (_canvas is { IsDestroyed: false }) return _canvas;
            if (IsDestroyed) return null;
            return _canvas = GetComponent<Canvas>() ?? AddComponent<Canvas>();
        }
    }

    public Animator? animator => _animator is { IsDestroyed: false } ? _animator : _animator = GetComponent<Animator>();

    public void SetRenderOrder(int order)
    {
        sortingOrder = order;
        overrideSorting = true;
        if (canvas is { } c)
        {
            c.SortingOrder = order;
            c.OverrideSorting = true;
        }
        foreach (var cb in onSortOrderChanged.ToArray())
        {
            try
            {
                cb();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    public void AddDelegate(Action? callback)
    {
        if (callback is not null && !onSortOrderChanged.Contains(callback)) onSortOrderChanged.Add(callback);
    }

    public void RemoveDelegate(Action? callback)
    {
        if (callback is not null) onSortOrderChanged.Remove(callback);
    }

    public void PlayAnimation(string name, Action<string>? callback = null)
    {
        duration = 0f;
        name ??= "";
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            callback?.Invoke(name);
            return;
        }
        onAnimationCompleted = null;
        StopAllRoutines();
        onAnimationCompleted = callback;
        StartRoutine(Animate(name));
    }

    IEnumerator Animate(string name)
    {
        var anim = animator;
        float length = anim is null ? 0f : anim.GetClipLength(name);
        if (length > 0f)
        {
            duration = length;
            anim!.Play(name);
            yield return new GameTimeWait(length);
        }
        var cb = onAnimationCompleted;
        onAnimationCompleted = null;
        cb?.Invoke(name);
    }

    protected override void Wake()
    {
        // Depths enabled before this window existed found none; inactive ones register when enabled.
        foreach (var d in GetComponentsInChildren<UIDepth>())
            if (d.IsActiveAndEnabled && d.Register()) d.Fresh();
    }

    protected override void OnEnable()
    {
        if (canvas is { } c) c.OverrideSorting = overrideSorting;
    }

    protected override void OnDisable() => StopAllRoutines();

    protected override void OnDestroy()
    {
        _canvas = null;
        StopAllRoutines();
        onAnimationCompleted = null;
        onSortOrderChanged.Clear();
    }
}
