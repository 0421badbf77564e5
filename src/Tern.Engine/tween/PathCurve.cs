// PathCurve: a path through points, walked at constant speed. Buffers are kept between uses so a pooled
// tween does not allocate when it is reused for a path no longer than before.
using System.Numerics;

namespace Tern.Engine.Tween;

public sealed class PathCurve
{
    private Vector3[] _points = [];
    private float[] _lengths = [];   // cumulative length at the end of each sample
    private int _count;
    private int _samples;

    public PathKind Kind { get; private set; }

    /// <summary>Samples per Catmull-Rom segment used for the length table (the path resolution).</summary>
    public int Resolution { get; private set; } = 10;

    public int PointCount => _count;

    public float Length => _samples == 0 ? 0f : _lengths[_samples - 1];

    public Vector3 this[int i] => (uint)i < (uint)_count ? _points[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>Sets the path to <paramref name="start"/> (when given) followed by <paramref name="points"/>.</summary>
    public void Set(Vector3? start, ReadOnlySpan<Vector3> points, PathKind kind, int resolution)
    {
        if (resolution < 1) throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "a path needs at least 1 sample per segment");
        int n = points.Length + (start.HasValue ? 1 : 0);
        if (_points.Length < n) _points = new Vector3[Math.Max(n, _points.Length * 2)];
        int w = 0;
        if (start is { } s) _points[w++] = s;
        points.CopyTo(_points.AsSpan(w));
        _count = n;
        Kind = kind;
        Resolution = kind == PathKind.Linear ? 1 : resolution;
        Measure();
    }

    private void Measure()
    {
        int segments = Math.Max(0, _count - 1);
        _samples = segments * Resolution;
        if (_lengths.Length < _samples) _lengths = new float[Math.Max(_samples, _lengths.Length * 2)];
        float total = 0f;
        var prev = _count > 0 ? _points[0] : Vector3.Zero;
        for (int i = 0; i < _samples; i++)
        {
            var p = PointOnSegment(i / Resolution, (i % Resolution + 1) / (float)Resolution);
            total += Vector3.Distance(prev, p);
            _lengths[i] = total;
            prev = p;
        }
    }

    private Vector3 PointOnSegment(int seg, float u)
    {
        var p1 = _points[seg];
        var p2 = _points[seg + 1];
        if (Kind == PathKind.Linear) return Vector3.Lerp(p1, p2, u);
        var p0 = seg > 0 ? _points[seg - 1] : p1 + (p1 - p2);
        var p3 = seg + 2 < _count ? _points[seg + 2] : p2 + (p2 - p1);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    private Vector3 TangentOnSegment(int seg, float u)
    {
        var p1 = _points[seg];
        var p2 = _points[seg + 1];
        if (Kind == PathKind.Linear) return p2 - p1;
        var p0 = seg > 0 ? _points[seg - 1] : p1 + (p1 - p2);
        var p3 = seg + 2 < _count ? _points[seg + 2] : p2 + (p2 - p1);
        return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * u + 3f * (3f * p1 - p0 - 3f * p2 + p3) * u * u);
    }

    /// <summary>The point at fraction <paramref name="t"/> of the path's length (clamped) and the unit direction of travel there.</summary>
    public Vector3 Evaluate(float t, out Vector3 direction)
    {
        direction = Vector3.Zero;
        if (_count == 0) return Vector3.Zero;
        if (_count == 1 || _samples == 0) return _points[0];
        float total = _lengths[_samples - 1];
        float target = Math.Clamp(t, 0f, 1f) * total;
        int lo = 0, hi = _samples - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] < target) lo = mid + 1;
            else hi = mid;
        }
        float before = lo == 0 ? 0f : _lengths[lo - 1];
        float span = _lengths[lo] - before;
        float within = span > 0f ? (target - before) / span : 1f;
        int seg = lo / Resolution;
        float u = (lo % Resolution + within) / Resolution;
        var d = TangentOnSegment(seg, u);
        float dl = d.Length();
        if (dl > 1e-6f) direction = d / dl;
        // The ends exactly, free of the curve's rounding.
        if (t <= 0f) return _points[0];
        if (t >= 1f) return _points[_count - 1];
        return PointOnSegment(seg, u);
    }
}
