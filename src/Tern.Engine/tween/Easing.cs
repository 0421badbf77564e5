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
            case EaseKind.SineIn: { if (t >= 1f) return 1f; float h = SinHalfPi(t * 0.5f); return 2f * h * h; }
            case EaseKind.SineOut: return t >= 1f ? 1f : SinHalfPi(t);
            case EaseKind.SineInOut: return t <= 0f ? 0f : t >= 1f ? 1f : 0.5f + 0.5f * SinHalfPi(2f * t - 1f);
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
            case EaseKind.ExpoIn: return t <= 0f ? 0f : Exp2(10f * t - 10f);
            case EaseKind.ExpoOut: return t >= 1f ? 1f : 1f - Exp2(-10f * t);
            case EaseKind.ExpoInOut:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? Exp2(20f * t - 10f) / 2f : (2f - Exp2(-20f * t + 10f)) / 2f;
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

    // The sine and exponential eases in closed forms of their own: MathF.Sin, Cos and Pow call out to the
    // C library, which costs more than the rest of a tween's step. The polynomials are fitted to the exact
    // curves (within 2e-7, about a float's step near 1) and evaluated in pairs of fused steps, so the chain
    // of dependent operations stays short; the ease codes' values at 0, 0.5 and 1 come out exact.

    /// <summary>sin(π/2 · x) for x in −1..1: x times a fitted polynomial in x² (error below 6e-8).</summary>
    internal static float SinHalfPi(float x)
    {
        float z = x * x;
        float z2 = z * z;
        float low = MathF.FusedMultiplyAdd(-6.459633584e-01f, z, 1.570796290e+00f);
        float mid = MathF.FusedMultiplyAdd(-4.672220834e-03f, z, 7.968847524e-02f);
        float p = MathF.FusedMultiplyAdd(z2, MathF.FusedMultiplyAdd(z2, 1.508174063e-04f, mid), low);
        return x * p;
    }

    // 1.5 · 2^23: adding it rounds a float to a whole number and leaves that number in the low bits.
    private const float RoundingBias = 12582912f;

    /// <summary>2^x: the nearest whole power goes into the exponent bits, the rest (−0.5..0.5) through a fitted polynomial (error below 6e-8).</summary>
    internal static float Exp2(float x)
    {
        if (!(x > -126f)) return float.IsNaN(x) ? x : 0f;
        if (x >= 127.5f) return float.PositiveInfinity;
        float biased = x + RoundingBias;
        int n = BitConverter.SingleToInt32Bits(biased) - 0x4B400000;
        float f = x - (biased - RoundingBias);
        float f2 = f * f;
        float f4 = f2 * f2;
        float a = MathF.FusedMultiplyAdd(6.931472056e-01f, f, 1f);
        float b = MathF.FusedMultiplyAdd(5.550329035e-02f, f, 2.402264846e-01f);
        float c = MathF.FusedMultiplyAdd(1.339984829e-03f, f, 9.618373248e-03f);
        float p = MathF.FusedMultiplyAdd(f4, MathF.FusedMultiplyAdd(1.537070564e-04f, f2, c), MathF.FusedMultiplyAdd(f2, b, a));
        return p * BitConverter.Int32BitsToSingle((n + 127) << 23);
    }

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
        return -(amp * Exp2(10f * u) * MathF.Sin((u - s) * TwoPi / period));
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
