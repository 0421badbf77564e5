// TweenFillAmount: the fill amount of the object's image (added when missing).
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Tween;

public sealed class TweenFillAmount : TweenBase
{
    public float from;
    public float to = 1f;
    Image? image;
    Action<float>? set;
    Func<float>? get;

    Image Img => image is { IsDestroyed: false } ? image : image = GetComponent<Image>() ?? AddComponent<Image>();

    public override TweenHandle OnTween()
    {
        if (!currentAsFrom) Img.FillAmount = from;
        set ??= v => Img.FillAmount = v;
        get ??= () => Img.FillAmount;
        return Tweens.Float(get, set, to, TweenDuration).WithTarget(this);
    }

    /// <summary>Moves the fill to <paramref name="end"/> from where it is now, over the same duration.</summary>
    public void ForceUpdate(float end)
    {
        if (end == to) return;
        float current = Img.FillAmount;
        if (end != current)
        {
            to = end;
            if (!m_t.IsAlive) CreateTween();
            m_t.ChangeValues(current, end, m_t.IsAlive ? m_t.Duration : TweenDuration);
            PlayForward();
        }
        else if (end == 1f) onComplete?.Invoke();
    }
}
