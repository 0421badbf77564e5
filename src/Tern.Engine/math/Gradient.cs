// Gradient: colour keys and alpha keys over 0..1, each blended linearly between its neighbours and held
// flat before the first and after the last key.
namespace Tern.Engine;

public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    /// <summary>Sorted by time on assignment; an empty list means white.</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = (value ?? []).Select(k => k with { Time = MathUtil.Clamp01(k.Time) }).OrderBy(k => k.Time).ToArray();
    }

    /// <summary>Sorted by time on assignment; an empty list means opaque.</summary>
    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = (value ?? []).Select(k => k with { Time = MathUtil.Clamp01(k.Time) }).OrderBy(k => k.Time).ToArray();
    }

    public int ColorKeyCount => _colorKeys.Length;
    public int AlphaKeyCount => _alphaKeys.Length;
    public float ColorKeyTime(int i) => _colorKeys[i].Time;
    public float AlphaKeyTime(int i) => _alphaKeys[i].Time;

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = colors;
        alphaKeys = alphas;
    }

    /// <summary>The colour (alpha from the alpha keys) at <paramref name="time"/>.</summary>
    public Color Evaluate(float time)
    {
        var c = EvaluateColor(time);
        c.A = EvaluateAlpha(time);
        return c;
    }

    public Color EvaluateColor(float time)
    {
        var k = _colorKeys;
        if (k.Length == 0) return Color.White;
        if (time <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (time > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            float t = span > 0f ? (time - k[i - 1].Time) / span : 1f;
            return Color.LerpUnclamped(k[i - 1].Color, k[i].Color, t);
        }
        return k[^1].Color;
    }

    public float EvaluateAlpha(float time)
    {
        var k = _alphaKeys;
        if (k.Length == 0) return 1f;
        if (time <= k[0].Time) return k[0].Alpha;
        for (int i = 1; i < k.Length; i++)
        {
            if (time > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            float t = span > 0f ? (time - k[i - 1].Time) / span : 1f;
            return k[i - 1].Alpha + (k[i].Alpha - k[i - 1].Alpha) * t;
        }
        return k[^1].Alpha;
    }
}
