// TweenNumber: a number counted up (or down) in the object's text: prefix, whole number, extension.
using System.Globalization;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Tween;

public sealed class TweenNumber : TweenBase
{
    public const float MIN_DURATION = 0.06f;

    public float from;
    public float to;
    public string prefix = "";
    public string extension = "";
    Text? text;
    Action<float>? set;

    public override TweenHandle OnTween()
    {
        text = GetComponent<Text>();
        if (text is null) return TweenHandle.None;
        text.Value = prefix + from.ToString(CultureInfo.InvariantCulture) + extension;
        if (duration <= 0f) duration = MIN_DURATION;
        set ??= Write;
        return Tweens.Float(from, to, set, TweenDuration).WithTarget(this);
    }

    void Write(float v)
    {
        if (text is not { IsDestroyed: false } t) return;
        // 0 / 0 is no number: the text shows the end value throughout.
        float shown = float.IsNaN(from / to) ? to : v;
        t.Value = prefix + ((long)MathF.Floor(shown)).ToString(CultureInfo.InvariantCulture) + extension;
    }
}
