// AnimationTrack: the keys of one property of one object (found by child path from the animator's
// object; empty path = that object).
namespace Tern.Engine.Animation;

public sealed class AnimationTrack
{
    public string Path { get; set; } = "";
    public AnimatedProperty Property { get; set; }
    public List<TrackKey> Keys { get; set; } = new();

    public float EndTime => Keys.Count == 0 ? 0f : Keys.Max(k => k.Time);

    /// <summary>The values at <paramref name="time"/> into <paramref name="result"/>; false without keys.</summary>
    public bool Sample(float time, float[] result)
    {
        if (Keys.Count == 0) return false;
        int n = result.Length;
        TrackKey? before = null, after = null;
        foreach (var k in Keys)
        {
            if (k.Time <= time && (before is null || k.Time >= before.Time)) before = k;
            if (k.Time > time && (after is null || k.Time < after.Time)) after = k;
        }
        if (before is null)
        {
            Copy(after!.Value, result, n);
            return true;
        }
        if (after is null || before.Interpolation == KeyInterpolation.Constant || after.Time <= before.Time)
        {
            Copy(before.Value, result, n);
            return true;
        }
        float t = (time - before.Time) / (after.Time - before.Time);
        for (int i = 0; i < n; i++)
        {
            float a = i < before.Value.Length ? before.Value[i] : float.NaN;
            float b = i < after.Value.Length ? after.Value[i] : a;
            result[i] = a + (b - a) * t;
        }
        return true;
    }

    // Missing components come out as NaN: the property keeps its current value there.
    private static void Copy(float[] src, float[] dst, int n)
    {
        for (int i = 0; i < n; i++) dst[i] = i < src.Length ? src[i] : float.NaN;
    }
}
