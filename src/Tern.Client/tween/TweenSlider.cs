// TweenSlider: the value of the object's slider; each step also writes the value as a whole percentage
// into the linked text, when one is set.
using System.Globalization;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Tween;

public sealed class TweenSlider : TweenBase
{
    public float from;
    public float to = 1f;
    public Text? text;
    Slider? slider;
    Action<float>? set;
    Func<float>? get;

    Slider? Bar => slider is { IsDestroyed: false } ? slider : slider = GetComponent<Slider>();

    public override TweenHandle OnTween()
    {
        if (Bar is not { } bar) return TweenHandle.None;
        if (!currentAsFrom) Write(from);
        set ??= Write;
        get ??= () => Bar?.Value ?? 0f;
        return Tweens.Float(get, set, to, TweenDuration).WithTarget(this);
    }

    void Write(float v)
    {
        if (Bar is { } bar) bar.Value = v;
        if (text is { IsDestroyed: false } t) t.Value = Percent(v);
    }

    /// <summary>⌊value × 100⌋ followed by "%".</summary>
    public static string Percent(float v) => ((long)MathF.Floor(v * 100f + 1e-4f)).ToString(CultureInfo.InvariantCulture) + "%";

    public void ForceUpdate(float end)
    {
        if (end == to || Bar is not { } bar) return;
        float current = bar.Value;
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
