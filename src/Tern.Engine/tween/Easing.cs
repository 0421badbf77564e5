// Easing functions: the usual polynomial, sine, exponential, circular, elastic, back and bounce
// families, plus the flash family defined on EaseKind.Flash.
namespace Tern.Engine.Tween;

public static class Easing
{
    public const float DefaultOvershoot = 1.70158f;
    public const float DefaultElasticAmplitude = 1f;
    public const float DefaultElasticPeriod = 0.3f;
    public const float DefaultFlashCount = 3f;
    public const float DefaultFlashPeriod = 0f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// The eased progress at <paramref name="t"/> (0..1). <paramref name="a"/> and <paramref name="b"/>
    /// are the kind's parameters (see <see cref="EaseKind"/>); NaN takes the default.
    /// </summary>
    public static float Evaluate(EaseKind kind, float t, float a = float.NaN, float b = float.NaN)
    {
        switch (kind)
        {
            case EaseKind.Unset:
            case EaseKind.Linear: return t;
            case EaseKind.SineIn: return 1f - MathF.Cos(t * HalfPi);
            case EaseKind.SineOut: return MathF.Sin(t * HalfPi);
            case EaseKind.SineInOut: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case EaseKind.QuadIn: return t * t;
            case EaseKind.QuadOut: { float u = 1f - t; return 1f - u * u; }
            case EaseKind.QuadInOut: return t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) / 2f;
            case EaseKind.CubicIn: return t * t * t;
            case EaseKind.CubicOut: { float u = 1f - t; return 1f - u * u * u; }
            case EaseKind.CubicInOut: return t < 0.5f ? 4f * t * t * t : 1f - Pow3(-2f * t + 2f) / 2f;
            case EaseKind.QuartIn: return Pow2(t * t);
            case EaseKind.QuartOut: return 1f - Pow2(Pow2(1f - t));
            case EaseKind.QuartInOut: return t < 0.5f ? 8f * Pow2(t * t) : 1f - Pow2(Pow2(-2f * t + 2f)) / 2f;
            case EaseKind.QuintIn: return Pow2(t * t) * t;
            case EaseKind.QuintOut: { float u = 1f - t; return 1f - Pow2(u * u) * u; }
            case EaseKind.QuintInOut: { if (t < 0.5f) return 16f * Pow2(t * t) * t; float u = -2f * t + 2f; return 1f - Pow2(u * u) * u / 2f; }
            case EaseKind.ExpoIn: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case EaseKind.ExpoOut: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case EaseKind.ExpoInOut:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case EaseKind.CircIn: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case EaseKind.CircOut: return MathF.Sqrt(MathF.Max(0f, 1f - Pow2(t - 1f)));
            case EaseKind.CircInOut:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - Pow2(2f * t)))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow2(-2f * t + 2f))) + 1f) / 2f;
            case EaseKind.ElasticIn: return ElasticIn(t, a, float.IsNaN(b) ? DefaultElasticPeriod : b);
            case EaseKind.ElasticOut: return 1f - ElasticIn(1f - t, a, float.IsNaN(b) ? DefaultElasticPeriod : b);
            case EaseKind.ElasticInOut:
            {
                float p = float.IsNaN(b) ? DefaultElasticPeriod * 1.5f : b;
                return t < 0.5f ? ElasticIn(2f * t, a, p) / 2f : 1f - ElasticIn(2f - 2f * t, a, p) / 2f;
            }
            case EaseKind.BackIn: { float s = float.IsNaN(a) ? DefaultOvershoot : a; return t * t * ((s + 1f) * t - s); }
            case EaseKind.BackOut: { float s = float.IsNaN(a) ? DefaultOvershoot : a; float u = t - 1f; return 1f + (s + 1f) * u * u * u + s * u * u; }
            case EaseKind.BackInOut:
            {
                float s = (float.IsNaN(a) ? DefaultOvershoot : a) * 1.525f;
                if (t < 0.5f) { float u = 2f * t; return u * u * ((s + 1f) * u - s) / 2f; }
                float v = 2f * t - 2f;
                return (v * v * ((s + 1f) * v + s) + 2f) / 2f;
            }
            case EaseKind.BounceIn: return 1f - BounceOut(1f - t);
            case EaseKind.BounceOut: return BounceOut(t);
            case EaseKind.BounceInOut: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            case EaseKind.Flash:
            case EaseKind.FlashIn:
            case EaseKind.FlashOut:
            case EaseKind.FlashInOut:
                return Flash(kind, t, float.IsNaN(a) ? DefaultFlashCount : a, float.IsNaN(b) ? DefaultFlashPeriod : b);
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), (int)kind, "ease codes run from 0 to 35");
        }
    }

    /// <summary>Whether <paramref name="code"/> names an ease kind.</summary>
    public static bool IsDefined(int code) => code is >= 0 and <= (int)EaseKind.FlashInOut;

    private static float Pow2(float x) => x * x;
    private static float Pow3(float x) => x * x * x;

    // Penner's form; an amplitude below 1 would not reach the end value, so it is raised to 1.
    private static float ElasticIn(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float amp = float.IsNaN(amplitude) || amplitude < 1f ? 1f : amplitude;
        if (period <= 0f) period = DefaultElasticPeriod;
        float s = period / TwoPi * MathF.Asin(1f / amp);
        float u = t - 1f;
        return -(amp * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / period));
    }

    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // count swings, each from one value to the other (shape by kind); the period damps the swings
    // towards the end value (above 0) or grows them out of the start value (below 0).
    private static float Flash(EaseKind kind, float t, float count, float period)
    {
        if (t <= 0f) return 0f;
        int n = Math.Max(1, (int)MathF.Round(count));
        float end = (n & 1) == 1 ? 1f : 0f;
        if (t >= 1f) return end;
        float s = t * n;
        int k = (int)s;
        float f = s - k;
        float g = kind switch
        {
            EaseKind.FlashIn => f * f,
            EaseKind.FlashOut => 1f - (1f - f) * (1f - f),
            EaseKind.FlashInOut => f < 0.5f ? 2f * f * f : 1f - Pow2(-2f * f + 2f) / 2f,
            _ => f,
        };
        float swing = (k & 1) == 0 ? g : 1f - g;
        period = Math.Clamp(period, -1f, 1f);
        if (period > 0f) return end + (swing - end) * MathF.Pow(1f - t, period);
        if (period < 0f) return swing * MathF.Pow(t, -period);
        return swing;
    }
}
