// TweenBase: what every tween component shares. A component knows which property of its object it
// animates and between which values; it builds one engine tween for it on demand (OnTween) and gives
// the scripts and the UI animation sequences a small control surface over it.
// Mended: a looping tween killed when the component is disabled is forgotten, so enabling the
// component again builds a new tween instead of replaying a dead one; a tween that ended (or was
// killed from elsewhere) counts as no tween at all.
using Tern.Engine;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Tween;

public abstract class TweenBase : Component
{
    public bool autoStart = true;
    public bool currentAsFrom;
    public float delayStart;
    public bool autokill = true;
    public float m_duration = 1f;
    public float m_timeScale = 1f;
    public Action? onComplete;
    public Action? onRewind;
    public bool loop;
    public int loopCount = 1;
    public int loopType;
    public int m_ease = (int)EaseKind.Linear;
    public bool m_ForceUseCurve;
    public EaseCurve curve = new();
    public bool isKilled;
    public TweenHandle m_t;
    public UIRect? m_rc;

    /// <summary>Every tween and animation-sequence component, for the templates.</summary>
    public static readonly Type[] ComponentTypes =
    [
        typeof(TweenAlpha), typeof(TweenColor), typeof(TweenFadeSwitchover), typeof(TweenFillAmount), typeof(TweenMove),
        typeof(TweenNumber), typeof(TweenPath), typeof(TweenPosition), typeof(TweenPosition3D), typeof(TweenRotation),
        typeof(TweenScale), typeof(TweenShake), typeof(TweenSize), typeof(TweenSlider), typeof(TweenText),
        typeof(UIAnimation), typeof(UIAnimationManager),
        typeof(TweenEvents), typeof(AnimationNotify), typeof(UIMaskableMateralAnim), typeof(UIMaskableMateralAnimManager),
    ];

    /// <summary>Lets scenes and templates name the tween components.</summary>
    public static void RegisterComponentTypes()
    {
        foreach (var t in ComponentTypes) Tern.Engine.Serialization.ComponentTypes.Register(t);
    }

    Action? completeHandler;
    Action? rewindHandler;

    public float duration
    {
        get => m_duration;
        set
        {
            if (value == m_duration) return;
            m_duration = value;
            if (loop && IsPlaying) CreateTween();
        }
    }

    public int ease
    {
        get => m_ease;
        set
        {
            if (value == m_ease) return;
            m_ease = value;
            if (loop && m_t.IsAlive) SetEase(m_t);
        }
    }

    public float timeScale
    {
        get => m_timeScale;
        set
        {
            if (value == m_timeScale) return;
            m_timeScale = value;
            if (m_t.IsAlive) m_t.WithTimeScale(Math.Max(0f, value));
        }
    }

    public bool useCurve
    {
        get => m_ForceUseCurve;
        set => m_ForceUseCurve = value;
    }

    public bool IsPlaying => m_t.IsPlaying;

    protected override void Wake()
    {
        m_rc = UIRect.Get(SceneObject) ?? UIRect.Ensure(SceneObject);
        if (autoStart) CreateTween();
    }

    protected override void OnEnable()
    {
        if (!autoStart) return;
        CreateTween();
        PlayForward();
    }

    protected override void OnDisable()
    {
        if (!autokill || !m_t.IsPlaying) return;
        m_t.WhenCompleted(null);
        if (loop)
        {
            m_t.Kill();
            m_t = TweenHandle.None;
        }
    }

    protected override void OnDestroy()
    {
        m_t.WhenCompleted(null).WhenRewound(null).WhenKilled(null);
        m_t.Kill();
        onComplete = null;
        onRewind = null;
        m_t = TweenHandle.None;
    }

    /// <summary>Builds the tween when there is none (or it ended), then applies the settings to it.</summary>
    public void CreateTween()
    {
        if (!m_t.IsAlive) m_t = OnTween();
        if (m_t.IsAlive) SetTweener(m_t);
    }

    /// <summary>Restarts the tween from its start, its delay included.</summary>
    public void PlayForward()
    {
        isKilled = false;
        if (!m_t.IsAlive)
        {
            CreateTween();
            if (!m_t.IsAlive) return;
        }
        m_t.Restart(withDelay: true);
    }

    public void PlayBackwards()
    {
        if (!m_t.IsAlive) CreateTween();
        m_t.PlayBackwards();
    }

    public void Play()
    {
        CreateTween();
        m_t.WithAutoKill(true);
        m_t.PlayForward();
    }

    public void Playback()
    {
        CreateTween();
        m_t.WithAutoKill(true);
        m_t.PlayBackwards();
    }

    public void Pause() => m_t.Pause();
    public void Resume() => m_t.Resume();
    public void TogglePause() => m_t.TogglePause();

    public void Kill(bool reset = false)
    {
        isKilled = true;
        m_t.Kill(complete: reset);
        m_t = TweenHandle.None;
    }

    /// <summary>Builds this component's engine tween; none in the base.</summary>
    public virtual TweenHandle OnTween() => TweenHandle.None;

    public virtual void SetEase(TweenHandle t)
    {
        if (!t.IsAlive) return;
        if (m_ForceUseCurve) t.WithEase(curve);
        else if (m_ease == (int)EaseKind.Unset)
        {
            if (curve.KeyCount >= 1) t.WithEase(curve);
            else t.WithEase(EaseKind.Linear);
        }
        else t.WithEase(Easing.IsDefined(m_ease) ? (EaseKind)m_ease : EaseKind.Linear);
    }

    /// <summary>Applies the component's settings in their fixed order; with autoStart restarts the tween.</summary>
    public virtual TweenHandle SetTweener(TweenHandle t)
    {
        if (!t.IsAlive) return t;
        SetEase(t);
        t.WithTimeScale(Math.Max(0f, m_timeScale));
        // The engine takes -1 or at least 1 runs; a template's 0 (or less than -1) means one run.
        int runs = loopCount == -1 || loopCount >= 1 ? loopCount : 1;
        var mode = loopType is >= 0 and <= 2 ? (LoopMode)loopType : LoopMode.Restart;
        if (runs < 0 && t.IsInSequence) runs = 1;
        t.WithLoops(runs, mode);
        t.WithRealTime(false);
        t.WithDelay(float.IsFinite(delayStart) ? Math.Max(0f, delayStart) : 0f);
        t.WhenCompleted(completeHandler ??= OnComplete);
        t.WhenRewound(rewindHandler ??= OnRewind);
        t.WithAutoKill(autokill);
        t.Pause();
        if (autoStart) t.Restart(withDelay: true);
        return t;
    }

    public virtual void OnComplete()
    {
        if (isKilled || !m_t.IsAlive) return;
        if (autokill) m_t = TweenHandle.None;
        onComplete?.Invoke();
    }

    public virtual void OnRewind()
    {
        if (!isKilled) onRewind?.Invoke();
    }

    /// <summary>The tween's length for a duration as the engine takes it (negative or NaN counts as 0).</summary>
    protected float TweenDuration => float.IsFinite(m_duration) && m_duration > 0f ? m_duration : 0f;
}
