// UIAnimation: a list of small property animations on one UI element, started together on the
// element's activation (open effects) or on request (close effects, emphasis). Its tweens target the
// element's rectangle, so cleaning up also ends any other tween running on it.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Tween;

/// <summary>What an entry animates.</summary>
public enum EType
{
    AnchorMove = 0,
    LocalMove = 1,
    Move = 2,
    Scale = 3,
    Fade = 4,
    Color = 5,
    ToTarget = 6,
    FromTarget = 7,
    OffsetMove = 8,
    LocalRotate = 9,
}

/// <summary>When an entry plays.</summary>
public enum ETriggerType
{
    None = 0,
    Enable = 1,
    Manual = 2,
}

/// <summary>
/// One entry of a UIAnimation list. The type decides how from and to are read: anchored moves use X
/// and Y, Fade uses only X, Color takes X, Y, Z as red, green, blue with alpha 1.
/// </summary>
public sealed class AnimationData
{
    public EType type;
    public ETriggerType triggerType = ETriggerType.Manual;
    public int ease = (int)EaseKind.QuadOut;
    public float duration = 0.3f;
    public float delay;
    /// <summary>
    /// Passed on when positive or -1; 0 and anything below -1 leave the tween's own loop setting.
    /// Waiting times count a single run whatever the value.
    /// </summary>
    public int loop = 1;
    public int loopType = (int)LoopMode.Yoyo;
    public int rotateMode = 1;
    public Vector3 from;
    public Vector3 to;
    public SceneNode? target;
    /// <summary>
    /// When set, from is written before the tween starts; otherwise the tween starts at the
    /// element's current value. ToTarget and FromTarget place the element without consulting it.
    /// </summary>
    public bool init;
}

public sealed class UIAnimation : Component
{
    public List<AnimationData> Animations = [];
    /// <summary>A flag for the scripts.</summary>
    public bool WaitLayout;
    /// <summary>
    /// Each Enable entry is removed from Animations once started, so later activations don't replay
    /// it, and Restore, ForceOver and the index-based setters no longer reach it.
    /// </summary>
    public bool Once;
    public UIRect? m_rc;
    public readonly List<TweenHandle> tweens = [];
    /// <summary>
    /// Length worked out by the last OnManual on an active element; an inactive one returns it
    /// unchanged.
    /// </summary>
    public float duration;

    Action<Vector2>? setAnchor;
    Func<Vector2>? getAnchor;
    Action<Vector3>? setLocal, setWorld, setScale, setEuler;
    Func<Vector3>? getLocal, getWorld, getScale;
    Action<float>? setAlpha;
    Func<float>? getAlpha;
    Action<Color>? setColor;
    Func<Color>? getColor;

    UIRect Rect => m_rc is { IsDestroyed: false } ? m_rc : m_rc = UIRect.Ensure(SceneObject);
    /// <summary>
    /// Even a read adds the component when it is missing, so a Fade entry needs no prepared object.
    /// </summary>
    CanvasGroup Group => GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
    Image Img => GetComponent<Image>() ?? AddComponent<Image>();

    protected override void Wake() => m_rc = UIRect.Ensure(SceneObject);

    protected override void OnEnable() => PlayAnimation(ETriggerType.Enable, Once, null);

    protected override void OnDisable()
    {
        // The end states come first; the clean-up then completes tweens still running, so their
        // final values are written last.
        ForceOver();
        CleanAnimation();
    }

    /// <summary>Plays the manual entries after finishing whatever still ran; returns their length (delay + one run, the longest).</summary>
    public float OnManual(Action? callback)
    {
        // Runs before the activity check, so leftover tweens are completed even on an inactive
        // element.
        CleanAnimation();
        if (!SceneObject.ActiveInHierarchy) return duration;
        float longest = 0f;
        foreach (var a in Animations)
            if (a.triggerType == ETriggerType.Manual) longest = MathF.Max(longest, a.delay + a.duration);
        duration = longest;
        PlayAnimation(ETriggerType.Manual, false, callback);
        return duration;
    }

    /// <summary>
    /// Starts the entries of one trigger type and, given a callback, schedules it for the longest
    /// delay plus duration. On an inactive element nothing starts and the callback runs at once, so
    /// a caller waiting for it still continues.
    /// </summary>
    public void PlayAnimation(ETriggerType trigger_type, bool only_one, Action? callback)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            callback?.Invoke();
            return;
        }
        float longest = 0f;
        // Counting down keeps the remaining indices valid when RemoveAt drops an entry; it also
        // means entries start in reverse list order.
        for (int i = Animations.Count - 1; i >= 0; i--)
        {
            var a = Animations[i];
            if (a.triggerType != trigger_type) continue;
            DoAnimation(a);
            longest = MathF.Max(longest, a.delay + a.duration);
            if (only_one) Animations.RemoveAt(i);
        }
        if (callback is null) return;
        // A callback still waiting from an earlier call is dropped without being invoked. Calls
        // without a callback return above and leave it waiting.
        StopAllRoutines();
        StartRoutine(CallAfter(longest, callback));
    }

    /// <summary>
    /// Shared with UIAnimationManager. A length of 0.5 waits 0.5 seconds of game time; zero waits
    /// for the end of the frame, so the callback doesn't run inside the call that started the
    /// routine.
    /// </summary>
    internal static System.Collections.IEnumerator CallAfter(float seconds, Action? callback)
    {
        yield return seconds > 0f ? new GameTimeWait(seconds) : EndOfFrameWait.Instance;
        callback?.Invoke();
    }

    /// <summary>
    /// Takes effect when the entry is next started; a running tween was already given its duration.
    /// </summary>
    public void SetDuration(int index, float duration)
    {
        if (Entry(index, nameof(SetDuration)) is { } a) a.duration = duration;
    }

    public void SetDelay(int index, float delay)
    {
        if (Entry(index, nameof(SetDelay)) is { } a) a.delay = delay;
    }

    AnimationData? Entry(int index, string what)
    {
        // The unsigned cast rejects negatives with the same comparison: -1 becomes 4294967295,
        // which exceeds any count.
        if ((uint)index < (uint)Animations.Count) return Animations[index];
        EngineLog.LogError($"{Name}: {what} index {index} is outside the {Animations.Count} animations");
        return null;
    }

    /// <summary>Every entry's start state, in list order, without animation.</summary>
    public void Restore()
    {
        foreach (var a in Animations) PutState(a, a.from, isStart: true);
    }

    /// <summary>Every entry's end state, in list order, without animation.</summary>
    public void ForceOver()
    {
        foreach (var a in Animations) PutState(a, a.to, isStart: false);
    }

    public void CleanAnimation()
    {
        for (int i = tweens.Count - 1; i >= 0; i--) tweens[i].Kill(complete: true);
        tweens.Clear();
        // Reads the field rather than Rect, so cleaning up doesn't create a rectangle.
        if (m_rc is { IsDestroyed: false } rect) Tweens.KillTarget(rect);
    }

    void PutState(AnimationData a, Vector3 v, bool isStart)
    {
        var rect = Rect;
        switch (a.type)
        {
            case EType.AnchorMove: rect.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case EType.LocalMove: Node.LocalPosition = v; break;
            case EType.Move: Node.Position = v; break;
            case EType.Scale: Node.LocalScale = v; break;
            case EType.Fade: Group.Alpha = v.X; break;
            case EType.Color: Img.Color = new Color(v.X, v.Y, v.Z, 1f); break;
            // Both states of ToTarget are the anchored position from `from` (the end state does not place
            // the element at its target).
            case EType.ToTarget: rect.AnchoredPosition = new Vector2(a.from.X, a.from.Y); break;
            case EType.FromTarget:
                if (a.target is { } t) Node.Position = t.Position;
                break;
            // Relative, unlike the other cases: at (5, 0) an offset of (10, 0) gives (15, 0), so
            // the result depends on where the element stands.
            case EType.OffsetMove: rect.AnchoredPosition += new Vector2(v.X, v.Y); break;
            case EType.LocalRotate: Node.LocalEulerAngles = v; break;
        }
    }

    public void DoAnimation(AnimationData data)
    {
        var rect = Rect;
        TweenHandle t;
        // NaN, infinite and negative durations all become 0.
        float d = float.IsFinite(data.duration) && data.duration > 0f ? data.duration : 0f;
        switch (data.type)
        {
            case EType.AnchorMove:
                if (data.init) rect.AnchoredPosition = new Vector2(data.from.X, data.from.Y);
                t = Tweens.Vector2(getAnchor ??= () => Rect.AnchoredPosition, setAnchor ??= v => Rect.AnchoredPosition = v, new Vector2(data.to.X, data.to.Y), d);
                break;
            case EType.LocalMove:
                if (data.init) Node.LocalPosition = data.from;
                t = Tweens.Vector3(getLocal ??= () => Node.LocalPosition, setLocal ??= v => Node.LocalPosition = v, data.to, d);
                break;
            case EType.Move:
                if (data.init) Node.Position = data.from;
                t = Tweens.Vector3(getWorld ??= () => Node.Position, setWorld ??= v => Node.Position = v, data.to, d);
                break;
            case EType.Scale:
                if (data.init) Node.LocalScale = data.from;
                t = Tweens.Vector3(getScale ??= () => Node.LocalScale, setScale ??= v => Node.LocalScale = v, data.to, d);
                break;
            case EType.Fade:
                if (data.init) Group.Alpha = data.from.X;
                t = Tweens.Float(getAlpha ??= () => Group.Alpha, setAlpha ??= v => Group.Alpha = v, data.to.X, d);
                break;
            case EType.Color:
                if (data.init) Img.Color = new Color(data.from.X, data.from.Y, data.from.Z, 1f);
                t = Tweens.Color(getColor ??= () => Img.Color, setColor ??= c => Img.Color = c, new Color(data.to.X, data.to.Y, data.to.Z, 1f), d);
                break;
            case EType.ToTarget:
                rect.AnchoredPosition = new Vector2(data.from.X, data.from.Y);
                // The start is an anchored position but the tween runs in world space, towards the
                // target's position as read now; without a target it heads for the world origin.
                t = Tweens.Vector3(getWorld ??= () => Node.Position, setWorld ??= v => Node.Position = v, data.target?.Position ?? Vector3.Zero, d);
                break;
            case EType.FromTarget:
                if (data.target is { } target) Node.Position = target.Position;
                t = Tweens.Vector2(getAnchor ??= () => Rect.AnchoredPosition, setAnchor ??= v => Rect.AnchoredPosition = v, new Vector2(data.to.X, data.to.Y), d);
                break;
            case EType.OffsetMove:
            {
                // Taken before init moves the element, so both offsets share one base: at (100,
                // 50) with from (0, -20) and to (0, 0), it starts at (100, 30) and ends at (100,
                // 50).
                var p = rect.AnchoredPosition;
                if (data.init) rect.AnchoredPosition = p + new Vector2(data.from.X, data.from.Y);
                t = Tweens.Vector2(getAnchor ??= () => Rect.AnchoredPosition, setAnchor ??= v => Rect.AnchoredPosition = v, p + new Vector2(data.to.X, data.to.Y), d);
                break;
            }
            case EType.LocalRotate:
            {
                if (data.init) Node.LocalEulerAngles = data.from;
                // Read after init, so the end angles are computed from the rotation the tween
                // really starts at.
                var start = Node.LocalEulerAngles;
                t = Tweens.Vector3(start, TweenRotation.EulerEnd(start, data.to, data.rotateMode), setEuler ??= v => Node.LocalEulerAngles = v, d);
                break;
            }
            default:
                // An undefined type creates no tween, though PlayAnimation still counts its delay
                // and duration.
                return;
        }
        // Targeting the rectangle is what lets KillTarget in CleanAnimation find this tween. An
        // undefined ease falls back to Linear, and an unusable delay to 0.
        t.WithTarget(rect)
            .WithEase(Easing.IsDefined(data.ease) ? (EaseKind)data.ease : EaseKind.Linear)
            .WithDelay(float.IsFinite(data.delay) && data.delay > 0f ? data.delay : 0f);
        if (data.loop > 0 || data.loop == -1)
            t.WithLoops(data.loop, data.loopType is >= 0 and <= 2 ? (LoopMode)data.loopType : LoopMode.Restart);
        // CleanAnimation can complete only the tweens recorded here.
        tweens.Add(t);
    }
}
