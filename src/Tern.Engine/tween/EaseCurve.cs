// EaseCurve: a custom easing given as keys (time -> value) joined by cubic Hermite segments.
namespace Tern.Engine.Tween;

/// <summary>One key of an <see cref="EaseCurve"/>; an infinite tangent holds the value as a step.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

public sealed class EaseCurve
{
    private readonly CurveKey[] _keys;

    public EaseCurve(params CurveKey[] keys) : this((IEnumerable<CurveKey>)keys) { }

    public EaseCurve(IEnumerable<CurveKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = keys.ToArray();
        foreach (var k in _keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
                throw new ArgumentException("curve keys need finite times and values", nameof(keys));
        // Stable, so keys at the same time keep their given order.
        _keys = _keys.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k).ToArray();
    }

    /// <summary>Keys joined by straight lines (tangents set to each segment's slope).</summary>
    public static EaseCurve Straight(params (float time, float value)[] points)
    {
        var sorted = points.OrderBy(p => p.time).ToArray();
        var keys = new CurveKey[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float inT = i > 0 ? Slope(sorted[i - 1], sorted[i]) : 0f;
            float outT = i < sorted.Length - 1 ? Slope(sorted[i], sorted[i + 1]) : 0f;
            keys[i] = new CurveKey(sorted[i].time, sorted[i].value, inT, outT);
        }
        return new EaseCurve(keys);

        static float Slope((float time, float value) a, (float time, float value) b) =>
            b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;
    }

    public int KeyCount => _keys.Length;

    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>The value at curve time <paramref name="time"/>; held flat before the first and after the last key; 0 without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.Value + (s3 - 2f * s2 + s) * dt * a.OutTangent
             + (-2f * s3 + 3f * s2) * b.Value + (s3 - s2) * dt * b.InTangent;
    }

    /// <summary>The value at progress <paramref name="t"/> (0..1) mapped onto the span from the first to the last key.</summary>
    public float EvaluateProgress(float t)
    {
        var keys = _keys;
        if (keys.Length == 0) return t;
        float start = keys[0].Time, span = keys[^1].Time - start;
        return Evaluate(start + t * span);
    }
}
