// TweenFadeSwitchover: cross-fades two raw images; with a stay time the two keep swapping, each fade
// starting StayTime seconds after the last one began.
// Mended: the switch flag is cleared before the next fade is built (which sets it again), so the
// swapping goes on instead of stopping after the second fade.
using Tern.Engine;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Tween;

public sealed class TweenFadeSwitchover : TweenBase
{
    public RawImage? InitialFade;
    public RawImage? TargetFade;
    public bool IsReverse;
    public float StayTime = -1f;
    public float _initialAlpha = 1f;
    public float _targetAlpha;
    public float _minAlpha;
    public float _maxAlpha = 1f;
    public bool _isSwitch;
    public float _curstayTime;
    Action<float>? set;
    Action? flip;

    public void ReStart()
    {
        if (InitialFade is null || TargetFade is null) return;
        _initialAlpha = IsReverse ? 0f : 1f;
        _targetAlpha = IsReverse ? 1f : 0f;
        InitialFade.Color = InitialFade.Color.WithAlpha(_initialAlpha);
        TargetFade.Color = TargetFade.Color.WithAlpha(_targetAlpha);
    }

    public override TweenHandle OnTween() => StartFade();

    public TweenHandle StartFade()
    {
        ReStart();
        if (InitialFade is null || TargetFade is null) return TweenHandle.None;
        set ??= v =>
        {
            if (InitialFade is { IsDestroyed: false } a) a.Color = a.Color.WithAlpha(v);
            if (TargetFade is { IsDestroyed: false } b) b.Color = b.Color.WithAlpha(1f - v);
        };
        if (onComplete is null) onComplete = flip ??= () => IsReverse = !IsReverse;
        if (StayTime != -1f) _isSwitch = true;
        return Tweens.Float(InitialFade.Color.A, IsReverse ? _maxAlpha : _minAlpha, set, TweenDuration).WithTarget(this);
    }

    protected override void Update()
    {
        if (!_isSwitch) return;
        _curstayTime += GameTime.DeltaTime;
        if (_curstayTime < StayTime) return;
        // Cleared before the next fade is built, which arms it again: the images keep swapping.
        _isSwitch = false;
        _curstayTime -= StayTime;
        Play();
    }

    public void Recover()
    {
        m_t.Kill();
        m_t = TweenHandle.None;
        IsReverse = false;
        ReStart();
    }
}
