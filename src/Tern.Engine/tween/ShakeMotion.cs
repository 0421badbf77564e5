// Shake and punch offsets. A shake jumps between random points around the origin (each direction turned
// away from the last by up to the randomness angle), a punch swings along its strength and settles back;
// both end back at the origin.
using System.Numerics;

namespace Tern.Engine.Tween;

public static class ShakeMotion
{
    /// <summary>Number of movements a shake or punch of <paramref name="duration"/> makes at <paramref name="vibrato"/> per second (at least 1).</summary>
    public static int Movements(float duration, int vibrato) => Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * Math.Max(duration, 0f)));

    /// <summary>Fills <paramref name="points"/> (movements + 1) with the shake's corner points; the first and last are zero.</summary>
    public static void BuildShake(Span<Vector3> points, Vector3 strength, float randomness, bool fadeOut, ref uint rng)
    {
        int n = points.Length - 1;
        if (n < 0) return;
        points[0] = Vector3.Zero;
        if (n == 0) return;
        points[n] = Vector3.Zero;
        float spread = Math.Clamp(randomness, 0f, 180f) * (MathF.PI / 180f);
        float yaw = Random01(ref rng) * MathF.PI * 2f;
        float pitch = (Random01(ref rng) * 2f - 1f) * spread;
        for (int k = 1; k < n; k++)
        {
            float magnitude = fadeOut ? 1f - k / (float)n : 1f;
            var dir = new Vector3(MathF.Cos(yaw) * MathF.Cos(pitch), MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch));
            points[k] = dir * strength * magnitude;
            // The next movement heads roughly back, turned by up to the randomness angle.
            yaw += MathF.PI + (Random01(ref rng) * 2f - 1f) * spread;
            pitch = (Random01(ref rng) * 2f - 1f) * spread;
        }
    }

    /// <summary>The shake's offset at progress <paramref name="t"/> between its corner points.</summary>
    public static Vector3 ShakeAt(ReadOnlySpan<Vector3> points, float t)
    {
        int n = points.Length - 1;
        if (n <= 0) return Vector3.Zero;
        float s = Math.Clamp(t, 0f, 1f) * n;
        int k = Math.Min((int)s, n - 1);
        return Vector3.Lerp(points[k], points[k + 1], s - k);
    }

    /// <summary>
    /// The punch's offset at progress <paramref name="t"/>: <paramref name="movements"/> half swings, the
    /// first towards the strength, shrinking to nothing; swings back are scaled by <paramref name="elasticity"/> (0..1).
    /// </summary>
    public static Vector3 PunchAt(Vector3 strength, int movements, float elasticity, float t)
    {
        if (t <= 0f || t >= 1f) return Vector3.Zero;
        float wave = MathF.Sin(MathF.PI * movements * t);
        if (wave < 0f) wave *= Math.Clamp(elasticity, 0f, 1f);
        return strength * (wave * (1f - t));
    }

    private static float Random01(ref uint rng) => (TextTyping.NextRandom(ref rng) >> 8) * (1f / 16777216f);
}
