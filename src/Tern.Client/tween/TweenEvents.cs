// TweenEvents: plays or rewinds the template tween clips of an object (and its children) together and
// tells the scripts once all of the counted ones have completed or rewound.
using Tern.Engine;
using Tern.Engine.Tween;

namespace Tern.Client.Tween;

/// <summary>
/// Runs a group of tween clips as one and reports when the counted ones are done. Wake collects the
/// clips, and Start subscribes to those not in _refuseTween and counts them in total. Play and
/// PlayBack zero both counters and drive the clips, whose events then raise the counters until they
/// reach total and the script callback fires. Enabling and disabling the component trigger the two
/// runs when the auto flags are set.
/// </summary>
public sealed class TweenEvents : Component
{
    public bool _useTween;
    public bool IsCheckChild = true;
    public bool IsAutoPlay = true;
    public bool IsAutoPlayBack = true;
    public List<TweenClip> _refuseTween = [];
    public TweenClip[] tweens = [];
    public int completed;
    public int rewinded;
    public int total;
    public Action? onStarted;
    public Action? onCompleted;
    public Action? onRewinded;
    Action? completeHandler, rewindHandler;
    readonly List<TweenClip> bound = [];

    public bool useTween
    {
        get => _useTween;
        set => _useTween = value;
    }

    protected override void Wake() =>
        tweens = IsCheckChild ? GetComponentsInChildren<TweenClip>(includeInactive: true) : SceneObject.GetComponents<TweenClip>();

    protected override void Start()
    {
        completeHandler ??= OnComplete;
        rewindHandler ??= OnRewind;
        foreach (var clip in tweens)
        {
            // A refused clip is still played and rewound with the others, but it neither counts
            // towards total nor is killed in OnDestroy.
            if (clip is null || _refuseTween.Contains(clip)) continue;
            total++;
            clip.Completed += completeHandler;
            clip.Rewound += rewindHandler;
            bound.Add(clip);
        }
    }

    protected override void OnEnable()
    {
        if (IsAutoPlay) Play();
    }

    protected override void OnDisable()
    {
        if (IsAutoPlayBack) PlayBack();
    }

    public void Play()
    {
        if (_useTween) onStarted?.Invoke();
        completed = rewinded = 0;
        foreach (var clip in tweens)
        {
            if (clip is not { IsDestroyed: false, Enabled: true }) continue;
            // A clip with an Id is restarted through that Id, one without it directly.
            if (!string.IsNullOrEmpty(clip.Id)) clip.RestartById(clip.Id);
            else clip.Restart();
        }
    }

    public void PlayBack()
    {
        completed = rewinded = 0;
        foreach (var clip in tweens)
            if (clip is { IsDestroyed: false, Enabled: true }) clip.PlayBackwards();
        // With no clips no Rewound event can arrive, so the callback is raised here at once.
        if (tweens.Length == 0)
        {
            rewinded = 1;
            if (total <= 1) onRewinded?.Invoke();
        }
    }

    public void OnComplete()
    {
        completed++;
        // With total at 3, the third completion since the last reset fires the callback.
        if (completed >= total) onCompleted?.Invoke();
    }

    public void OnRewind()
    {
        rewinded++;
        if (rewinded >= total) onRewinded?.Invoke();
    }

    public void SetEnable(bool bEnable) => SceneObject.SetActive(bEnable);

    protected override void OnDestroy()
    {
        // Walks bound rather than tweens, so handlers come off exactly the clips that Start
        // subscribed to.
        foreach (var clip in bound)
        {
            if (clip.IsDestroyed) continue;
            clip.Completed -= completeHandler;
            clip.Rewound -= rewindHandler;
        }
        foreach (var clip in tweens)
            if (clip is { IsDestroyed: false } && !_refuseTween.Contains(clip)) clip.Kill();
        bound.Clear();
        tweens = [];
        onStarted = onCompleted = onRewinded = null;
    }
}
