// GameVideoPlayer: what every video player offers the scripts and the timelines: the state model with
// its deferred requests, playback settings pushed to a back end through hooks, seven script callbacks,
// fading of the picture and a full-screen tap-to-skip button. Back ends: the ".usm" movie players
// (UsmVideoController and its subclasses) and EngineVideoPlayer (the engine's video component).
using System.Collections;
using System.Numerics;
using Tern.Client.Scripting;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Video;

/// <summary>
/// Holds the state, settings and callbacks that a concrete video player builds on. Wake calls the
/// virtual Init, which hides the picture and sets up the skip button. A property setter stores its
/// value and calls the matching Internal hook only once m_IsInitialized is set, so a back end has
/// to apply earlier values in its own Init. Back ends change state through SetState and report ends
/// and errors through the Notify methods, which call the script callback and then the C# event.
/// Fades run as routines on this component and write the alpha of the shared graphic.
/// </summary>
public abstract class GameVideoPlayer : Component
{
    public enum State { None = 0, Prepare = 1, WaitPrep = 2, Ready = 3, Playing = 4, Paused = 5, Stop = 6, PlayEnd = 7, Seek = 8, Restart = 9, Skip = 10 }

    public const string SKIP_BUTTON_NAME = "btnskip_ac";

    public Host2LuaDelegate? onReachedEnd;
    public Host2LuaDelegate? onPrepared;
    public Host2LuaDelegate? onSeekCompleted;
    /// <summary>
    /// Receives the error text, where onReachedEnd and onSkipVideo receive clip.
    /// </summary>
    public Host2LuaDelegate? onReceivedError;
    public Host2LuaDelegate? onSkipVideo;
    public Host2LuaDelegate? onStarted;
    public Host2LuaDelegate? onStopped;

    protected bool m_IsInitialized;
    public bool m_IsLooping;
    protected bool _waitForFirstFrame = true;
    public bool isAutoPlay = true;
    protected bool _restartOnEnable = true;
    protected bool _additiveMode;
    protected bool _applyTargetAlpha;
    /// <summary>
    /// A request that could not be met yet: EngineVideoPlayer stores Playing here when Play comes
    /// during preparation and clears it when it acts on it.
    /// </summary>
    public State DesireState = State.None;
    public float fadeDuration;
    protected float m_PlaybackSpeed = 1f;
    /// <summary>
    /// EngineVideoPlayer casts this number to the engine's VideoAspectRatio, so it must be one of
    /// that enum's values.
    /// </summary>
    protected int m_AspectRatio = 2;
    public Graphic? graphic;
    public bool tapScrenSkip;
    protected Button? m_SkipButton;
    /// <summary>
    /// Whether OnSkip has been attached; reset when SetupSkipButton builds a new button.
    /// </summary>
    protected bool bInitializedButton;
    public string clip = "";
    /// <summary>
    /// When false, Init looks up no graphic, PlayEffect does nothing and Fade completes at once.
    /// </summary>
    public bool uiRenderMode = true;
    public uint totalFrames;
    /// <summary>
    /// The state before the current one, written only by SetState.
    /// </summary>
    protected State lastState = State.None;
    protected State _state = State.None;
    public int seekFrame = -1;
    protected float m_duration;

    /// <summary>
    /// effectRoutine moves the alpha; fadeRoutine only waits and then calls the completion of Fade.
    /// </summary>
    Routine? fadeRoutine, effectRoutine;

    public bool IsInitialized => m_IsInitialized;
    public float duration => m_duration;
    public bool isPlaying => _state == State.Playing;
    public bool isPaused => _state == State.Paused;
    public bool isStop => _state == State.Stop;
    public bool isPreparing => _state is State.Prepare or State.WaitPrep;
    public bool isReady => _state == State.Ready;
    /// <summary>
    /// Stays true for one change after the end: PlayEnd followed by Stop or Playing still counts,
    /// and the change after that ends it.
    /// </summary>
    public bool isPlayEnd => lastState == State.PlayEnd || _state == State.PlayEnd;

    /// <summary>The current state (not script-visible; for tests and back ends).</summary>
    internal State CurrentState => _state;

    public bool isLooping
    {
        get => m_IsLooping;
        set { m_IsLooping = value; if (m_IsInitialized) InternalSetLoop(); }
    }

    public bool isWaitForFirstFrame
    {
        get => _waitForFirstFrame;
        set { _waitForFirstFrame = value; if (m_IsInitialized) InternalSetWaitForFirstFrame(); }
    }

    public bool restartOnEnable
    {
        get => _restartOnEnable;
        set { _restartOnEnable = value; if (m_IsInitialized) InternalSetRestartOnEnable(); }
    }

    public bool additiveMode
    {
        get => _additiveMode;
        set { _additiveMode = value; if (m_IsInitialized) InternalSetAdditiveMode(); }
    }

    public bool applyTargetAlpha
    {
        get => _applyTargetAlpha;
        set { _applyTargetAlpha = value; if (m_IsInitialized) InternalSetApplyTargetAlpha(); }
    }

    public float playbackSpeed
    {
        get => m_PlaybackSpeed;
        set { m_PlaybackSpeed = value; if (m_IsInitialized) InternalSetPlaybackSpeed(); }
    }

    public int aspectRatio
    {
        get => m_AspectRatio;
        set
        {
            // An unchanged value is not pushed to the back end again.
            if (m_AspectRatio == value) return;
            m_AspectRatio = value;
            if (m_IsInitialized) InternalSetApsect();
        }
    }

    public bool isTapScreenSkip
    {
        get => tapScrenSkip;
        set
        {
            tapScrenSkip = value;
            if (value) SetupSkipButton();
            // Switching off keeps the button and only makes it unresponsive, so switching on again
            // reuses it.
            if (m_SkipButton is { IsDestroyed: false } b) b.Interactable = value;
        }
    }

    public Button? skipButton
    {
        get => m_SkipButton;
        set
        {
            if (ReferenceEquals(m_SkipButton, value)) return;
            m_SkipButton = value;
            // A button handed in takes over the current skip setting. Setting null makes the next
            // SetupSkipButton build a new one.
            if (value is { IsDestroyed: false }) value.Interactable = tapScrenSkip;
        }
    }

    /// <summary>The one way a state changes: the previous state is kept (None when entering None).</summary>
    protected void SetState(State s)
    {
        // Going from Prepare to Ready leaves Prepare here. Entering None clears both fields, so
        // the end of one video does not make isPlayEnd true for the next.
        lastState = s == State.None ? State.None : _state;
        _state = s;
    }

    /// <summary>For C# owners (the splash): the end of a non-looping video, and errors, beside the script callbacks.</summary>
    public event Action<GameVideoPlayer>? ReachedEnd;
    public event Action<GameVideoPlayer, string>? ErrorReceived;

    protected void NotifyReachedEnd()
    {
        // The script runs first, so C# listeners see whatever state it left behind.
        onReachedEnd?.Invoke(clip);
        ReachedEnd?.Invoke(this);
    }

    protected void NotifyError(string msg)
    {
        onReceivedError?.Invoke(msg);
        ErrorReceived?.Invoke(this, msg);
    }

    /// <summary>Shows the video through this render target and raw image from now on (the splash's shared target).</summary>
    public virtual void UseRenderTarget(Tern.Engine.Assets.RenderTexture target, RawImage? image) { }

    public abstract void InternalSetLoop();
    public abstract void InternalSetWaitForFirstFrame();
    public abstract void InternalSetApsect();
    public abstract void InternalSetPlaybackSpeed();
    public virtual void InternalSetRestartOnEnable() { }
    public virtual void InternalSetAdditiveMode() { }
    public virtual void InternalSetApplyTargetAlpha() { }

    public abstract void SetVideoPath(string path, int mode = 0);
    /// <summary>
    /// Turns the asset number into a short path and goes on through the back end's own string
    /// overload.
    /// </summary>
    public virtual void SetVideoPath(int assetid, int mode = 0) => SetVideoPath(Resources.ResourceManager.GetShortPath(assetid), mode);
    public abstract void SetVideoUrl(string url, int mode = 0);
    public abstract void Prepare();
    public abstract void SetVideoVolume(float volume);
    public abstract void SetTime(float seconds);
    public abstract void Seek(int frame);

    /// <summary>
    /// Back ends that override this call it from their own version; it resets the state to None, so
    /// it belongs before any playback.
    /// </summary>
    public virtual void Init()
    {
        m_IsInitialized = true;
        SetState(State.None);
        if (!uiRenderMode) return;
        graphic = GetComponent<Graphic>();
        if (graphic is not null)
        {
            // Enabled but transparent: the picture stays invisible until a fade or a back end
            // raises its alpha.
            graphic.Alpha = 0f;
            graphic.RaycastTarget = false;
            graphic.Enabled = true;
        }
        SetupSkipButton();
    }

    /// <summary>
    /// These defaults only record the state; a back end overrides them to drive its decoder as
    /// well.
    /// </summary>
    public virtual void Play() => SetState(State.Playing);
    /// <summary>
    /// Seeks first so that playback begins at frame 0; both calls reach the back end's overrides.
    /// </summary>
    public virtual void Restart() { Seek(0); Play(); }
    public virtual void Resume() => SetState(State.Playing);
    public virtual void Pause() => SetState(State.Paused);
    public virtual void Stop() => SetState(State.Stop);

    protected override void Wake() => Init();

    protected override void Start()
    {
        if (uiRenderMode && graphic is not null) graphic.Alpha = 0f;
    }

    /// <summary>Cross-fades the picture's alpha over `duration` seconds of game time (at once for 0).</summary>
    protected void PlayEffect(float duration, float alpha)
    {
        if (!uiRenderMode || graphic is null || graphic.IsDestroyed) return;
        // Two running fades would both write the alpha every frame, so the older one is stopped.
        if (effectRoutine is not null) StopRoutine(effectRoutine);
        effectRoutine = null;
        // A disabled component gets the final alpha directly instead of a routine.
        if (duration > 0 && IsActiveAndEnabled) effectRoutine = StartRoutine(FadeAlpha(duration, alpha));
        else graphic.Alpha = alpha;
    }

    IEnumerator FadeAlpha(float duration, float alpha)
    {
        // Starts from the alpha shown now, so a fade that interrupts another does not jump.
        float from = graphic!.Alpha, t = 0;
        while (t < duration)
        {
            yield return null;
            t += GameTime.DeltaTime;
            // The graphic can be destroyed between two frames of the fade.
            if (graphic is null || graphic.IsDestroyed) yield break;
            // From 0 to 1 over 0.5 seconds, t = 0.1 gives 0.2. The cap at 1 makes the last step
            // land on the target even when t overshoots, as at 0.6.
            graphic.Alpha = from + (alpha - from) * Math.Min(1f, t / duration);
        }
        effectRoutine = null;
    }

    /// <summary>
    /// Fades in or out over fadeDuration and then calls onCompleted; with no duration, or while
    /// inactive, the call comes before this method returns.
    /// </summary>
    public void Fade(bool bFadeIn, Action? onCompleted)
    {
        if (!uiRenderMode)
        {
            onCompleted?.Invoke();
            return;
        }
        PlayEffect(fadeDuration, bFadeIn ? 1f : 0f);
        // Ends every routine of this component, including the wait of an earlier Fade, whose
        // onCompleted is then not called.
        StopAllRoutines();
        effectRoutine = null;
        fadeRoutine = null;
        // The alpha fade restarts: the sequences stopped above included it.
        if (fadeDuration > 0 && IsActiveAndEnabled && graphic is not null) effectRoutine = StartRoutine(FadeAlpha(fadeDuration, bFadeIn ? 1f : 0f));
        if (fadeDuration > 0 && IsActiveAndEnabled) fadeRoutine = StartRoutine(AfterFade(onCompleted));
        else onCompleted?.Invoke();
    }

    IEnumerator AfterFade(Action? onCompleted)
    {
        // Waits on its own rather than on FadeAlpha, so completion is reported even when there is
        // no graphic to fade.
        yield return new GameTimeWait(fadeDuration);
        // Cleared before the callback, which may start another Fade and store a new routine here.
        fadeRoutine = null;
        onCompleted?.Invoke();
    }

    public void DestoryCompent(EngineObject? obj)
    {
        if (obj is null) return;
        Destroy(obj);
    }

    /// <summary>
    /// May be called repeatedly: it builds a button only when none is alive and attaches the
    /// listener once per built button.
    /// </summary>
    void SetupSkipButton()
    {
        if (!tapScrenSkip) return;
        if (m_SkipButton is null || m_SkipButton.IsDestroyed)
        {
            var child = new SceneObject(SKIP_BUTTON_NAME);
            child.Node.SetParent(Node, worldPositionStays: false);
            child.Node.LocalRotation = Quaternion.Identity;
            child.Node.LocalScale = Vector3.One;
            var rect = UIRect.Ensure(child);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            // Anchors at opposite corners with zero offsets stretch the button over the parent's
            // whole rectangle and follow its size.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            child.Layer = Layers.UI;
            // Gives the button a surface that takes taps without covering the picture.
            child.AddComponent<HitArea>();
            var button = child.AddComponent<Button>();
            button.Transition = ControlFeedback.None;
            m_SkipButton = button;
            bInitializedButton = false;
        }
        m_SkipButton.Interactable = true;
        if (!bInitializedButton)
        {
            bInitializedButton = true;
            // Leaves OnSkip as the only listener added by code, so one tap reports one skip.
            m_SkipButton.OnClick.RemoveAllListeners();
            m_SkipButton.OnClick.AddListener(OnSkip);
        }
    }

    void OnSkip()
    {
        // Taps outside playback are ignored. The script is only told of the tap; the video plays
        // on until something stops it.
        if (_state == State.Playing) onSkipVideo?.Invoke(clip);
    }

    protected override void OnDestroy()
    {
        // Lets go of the script functions with the player. An override should call this after its
        // own clean-up, as EngineVideoPlayer does.
        onReachedEnd = onPrepared = onSeekCompleted = onReceivedError = onSkipVideo = onStarted = onStopped = null;
    }
}

/// <summary>A graphic that draws nothing and takes pointer hits over its rectangle.</summary>
public sealed class HitArea : Graphic
{
    protected override void OnPopulate(UIDrawer drawer, Color color) { }
}
