// Animation: timelines that key bone and slot properties over time. Bone values are relative to the
// setup pose (rotation, translation and shear added to it, scale multiplied), so one animation fits any
// skeleton of the same bones. Applying with an alpha blends from the pose already there toward the keyed
// value; switches that cannot blend (attachments, draw order) take effect when alpha is at least a half.
// Before a timeline's first key it changes nothing.
using System.Runtime.CompilerServices;

namespace Tern.Engine.Skeleton;

public enum TimelineKind : byte
{
    Rotate = 0,
    Translate = 1,
    Scale = 2,
    Shear = 3,
    Attachment = 4,
    Color = 5,
    DrawOrder = 6,
    Event = 7,
}

/// <summary>How a key's value moves toward the next key's.</summary>
public enum CurveKind : byte
{
    Linear = 0,
    Stepped = 1,
    Bezier = 2,
}

public sealed class Animation
{
    public Animation(string name, float duration, Timeline[] timelines)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Duration = duration;
        Timelines = timelines ?? throw new ArgumentNullException(nameof(timelines));
        foreach (var t in timelines)
            if (t is EventTimeline e) Events = e;
        // Split once: a fade poses the bones and the slots in separate passes every frame. Bone keys are
        // always curves; they are grouped by kind, so each group's pass needs no per-key dispatch, and
        // timelines keyed at the same times share one key search per pass (animators key whole poses).
        _boneTimelines = Array.ConvertAll(Array.FindAll(timelines, t => t.IsBoneTimeline), t => (CurveTimeline)t);
        _slotTimelines = Array.FindAll(timelines, t => !t.IsBoneTimeline);
        int bones = 0;
        foreach (var t in _boneTimelines) bones = Math.Max(bones, t.Target + 1);
        keyed = new byte[bones];
        foreach (var t in _boneTimelines) keyed[t.Target] |= (byte)(1 << (int)t.Kind);
        _byKind = new CurveTimeline[4][];
        _linear = new bool[4];
        _timeSets = new int[4][];
        var sets = new List<float[]>();
        for (int kind = 0; kind < 4; kind++)
        {
            var of = Array.FindAll(_boneTimelines, t => (int)t.Kind == kind);
            _byKind[kind] = of;
            _linear[kind] = Array.TrueForAll(of, t => Array.TrueForAll(t.Curves, c => c == CurveKind.Linear));
            _timeSets[kind] = Array.ConvertAll(of, t =>
            {
                int i = sets.FindIndex(x => ReferenceEquals(x, t.Times) || x.AsSpan().SequenceEqual(t.Times));
                if (i < 0) { i = sets.Count; sets.Add(t.Times); }
                return i;
            });
        }
    }

    private readonly CurveTimeline[] _boneTimelines;
    private readonly Timeline[] _slotTimelines;
    // Bone timelines by kind (rotate, translate, scale, shear), and for each the index of its key times
    // among the animation's distinct sets of key times.
    private readonly CurveTimeline[][] _byKind;
    private readonly int[][] _timeSets;
    // Per kind: every key of every timeline eases linearly.
    private readonly bool[] _linear;

    /// <summary>Per bone, one bit per bone timeline kind keying it (1 &lt;&lt; kind); bones past the end are unkeyed.</summary>
    internal readonly byte[] keyed;

    /// <summary>Plays nothing: what a track fades out to.</summary>
    public static Animation Empty { get; } = new("<empty>", 0f, []);

    public string Name { get; }
    public float Duration { get; }
    public Timeline[] Timelines { get; }
    /// <summary>The event keys, when the animation has any.</summary>
    public EventTimeline? Events { get; }

    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/> (seconds into the animation).</summary>
    public void Apply(Skeleton skeleton, float time, float alpha) => Apply(skeleton, time, alpha, true, true);

    /// <summary>Poses only the bone timelines, only the others, or both.</summary>
    public void Apply(Skeleton skeleton, float time, float alpha, bool bones, bool slots)
    {
        if (alpha <= 0f) return;
        if (bones && _boneTimelines.Length > 0)
        {
            // Applied by hand: through the state's pose code, on a borrowed copy of the bones' values.
            var b = skeleton.Bones;
            var pose = System.Buffers.ArrayPool<BoneLocal>.Shared.Rent(b.Length);
            for (int i = 0; i < b.Length; i++) pose[i] = new BoneLocal(b[i]);
            ApplyBones(pose, skeleton.Data.setupPose, time, alpha);
            for (int i = 0; i < b.Length; i++) pose[i].WriteTo(b[i]);
            System.Buffers.ArrayPool<BoneLocal>.Shared.Return(pose);
        }
        if (slots) ApplySlots(skeleton, time, alpha);
    }

    internal void ApplySlots(Skeleton skeleton, float time, float alpha)
    {
        if (alpha <= 0f) return;
        foreach (var tl in _slotTimelines) tl.Apply(skeleton, time, alpha);
    }

    /// <summary>Poses the bone timelines into a pose array (one entry per bone) over the setup pose.</summary>
    internal void ApplyBones(BoneLocal[] pose, BoneLocal[] setup, float time, float alpha)
    {
        if (alpha <= 0f) return;
        const int R = (int)TimelineKind.Rotate, T = (int)TimelineKind.Translate, S = (int)TimelineKind.Scale, H = (int)TimelineKind.Shear;
        if (_linear[R]) Rotate<Linear>(_byKind[R], _timeSets[R], pose, setup, time, alpha);
        else Rotate<Curved>(_byKind[R], _timeSets[R], pose, setup, time, alpha);
        if (_linear[T]) Translate<Linear>(_byKind[T], _timeSets[T], pose, setup, time, alpha);
        else Translate<Curved>(_byKind[T], _timeSets[T], pose, setup, time, alpha);
        if (_linear[S]) ScaleOrShear<Linear>(_byKind[S], _timeSets[S], pose, setup, time, alpha, true);
        else ScaleOrShear<Curved>(_byKind[S], _timeSets[S], pose, setup, time, alpha, true);
        if (_linear[H]) ScaleOrShear<Linear>(_byKind[H], _timeSets[H], pose, setup, time, alpha, false);
        else ScaleOrShear<Curved>(_byKind[H], _timeSets[H], pose, setup, time, alpha, false);
    }

    // One pass per kind, each a small loop kept out of its callers so that the compiler holds it in
    // registers; the key is searched again only when a timeline's key times differ from the one before
    // (then the key, the fraction and whether it is the last key hold for every timeline of that set).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Rotate<TCurve>(CurveTimeline[] tls, int[] sets, BoneLocal[] pose, BoneLocal[] setup, float time, float alpha) where TCurve : struct, ICurve
    {
        int set = -1, k = -1;
        float x = 0f;
        bool last = false;
        for (int i = 0; i < tls.Length; i++)
        {
            var tl = tls[i];
            if (sets[i] != set)
            {
                set = sets[i];
                k = tl.Seek(time, out x, out last);
            }
            if (k < 0) continue;
            var v = tl.Values;
            float r = v[k];
            if (!last) r += (v[k + 1] - r) * TCurve.Ease(tl, k, x);
            ref var p = ref pose[tl.Target];
            float diff = setup[tl.Target].Rotation + r - p.Rotation;
            // The short way round, so a blend between 170 and -170 does not sweep through 0.
            diff -= 360f * MathF.Floor(diff / 360f + 0.5f);
            p.Rotation += diff * alpha;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Translate<TCurve>(CurveTimeline[] tls, int[] sets, BoneLocal[] pose, BoneLocal[] setup, float time, float alpha) where TCurve : struct, ICurve
    {
        int set = -1, k = -1;
        float x = 0f;
        bool last = false;
        for (int i = 0; i < tls.Length; i++)
        {
            var tl = tls[i];
            if (sets[i] != set)
            {
                set = sets[i];
                k = tl.Seek(time, out x, out last);
            }
            if (k < 0) continue;
            var q = Pair<TCurve>(tl, k, x, last);
            ref var p = ref pose[tl.Target];
            ref readonly var d = ref setup[tl.Target];
            p.X += (d.X + q.X - p.X) * alpha;
            p.Y += (d.Y + q.Y - p.Y) * alpha;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ScaleOrShear<TCurve>(CurveTimeline[] tls, int[] sets, BoneLocal[] pose, BoneLocal[] setup, float time, float alpha, bool scale) where TCurve : struct, ICurve
    {
        int set = -1, k = -1;
        float x = 0f;
        bool last = false;
        for (int i = 0; i < tls.Length; i++)
        {
            var tl = tls[i];
            if (sets[i] != set)
            {
                set = sets[i];
                k = tl.Seek(time, out x, out last);
            }
            if (k < 0) continue;
            var q = Pair<TCurve>(tl, k, x, last);
            ref var p = ref pose[tl.Target];
            ref readonly var d = ref setup[tl.Target];
            if (scale)
            {
                p.ScaleX += (d.ScaleX * q.X - p.ScaleX) * alpha;
                p.ScaleY += (d.ScaleY * q.Y - p.ScaleY) * alpha;
            }
            else
            {
                p.ShearX += (d.ShearX + q.X - p.ShearX) * alpha;
                p.ShearY += (d.ShearY + q.Y - p.ShearY) * alpha;
            }
        }
    }

    // A two-number key's value at key k and raw fraction x.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static System.Numerics.Vector2 Pair<TCurve>(CurveTimeline tl, int k, float x, bool last) where TCurve : struct, ICurve
    {
        var v = tl.Values;
        int o = 2 * k;
        var a = new System.Numerics.Vector2(v[o], v[o + 1]);
        if (last) return a;
        var b = new System.Numerics.Vector2(v[o + 2], v[o + 3]);
        return a + (b - a) * TCurve.Ease(tl, k, x);
    }

    // How a pass eases its segments: animations of only linear keys get loops without the curve call, which
    // would cost the loop its registers.
    private interface ICurve
    {
        static abstract float Ease(CurveTimeline tl, int k, float x);
    }

    private struct Linear : ICurve
    {
        public static float Ease(CurveTimeline tl, int k, float x) => x;
    }

    private struct Curved : ICurve
    {
        public static float Ease(CurveTimeline tl, int k, float x) => tl.EaseAt(k, x);
    }
}

public abstract class Timeline
{
    // The kinds are closed: the state poses bone kinds as curves.
    private protected Timeline(TimelineKind kind, int target, float[] times)
    {
        Kind = kind;
        Target = target;
        Times = times;
    }

    public TimelineKind Kind { get; }
    public bool IsBoneTimeline => Kind <= TimelineKind.Shear;
    /// <summary>The bone or slot index keyed; unused by draw order and event timelines.</summary>
    public int Target { get; }
    /// <summary>Key times, ascending.</summary>
    public float[] Times { get; }

    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>Index of the last key at or before <paramref name="time"/>; -1 before the first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int KeyAt(float time)
    {
        var t = Times;
        if (t.Length == 0 || time < t[0]) return -1;
        int last = t.Length - 1;
        if (time >= t[last]) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (t[mid] <= time) lo = mid; else hi = mid;
        }
        return lo;
    }
}

/// <summary>Keys of one to four numbers with a curve from each key to the next.</summary>
public sealed class CurveTimeline : Timeline
{
    /// <summary>Points sampled along each bezier, so evaluating one costs a short scan.</summary>
    internal const int BezierSamples = 10;

    private readonly float[] _samples;

    public CurveTimeline(TimelineKind kind, int target, float[] times, float[] values, CurveKind[] curves, float[] bezier)
        : base(kind, target, times)
    {
        Width = kind == TimelineKind.Rotate ? 1 : kind == TimelineKind.Color ? 4 : 2;
        if (values.Length != times.Length * Width) throw new ArgumentException("one value set per key");
        if (curves.Length != times.Length || bezier.Length != times.Length * 4) throw new ArgumentException("one curve per key");
        Values = values;
        Curves = curves;
        Bezier = bezier;
        _samples = new float[times.Length * BezierSamples * 2];
        for (int k = 0; k < times.Length; k++)
            if (curves[k] == CurveKind.Bezier) Sample(k);
    }

    /// <summary>Numbers per key: 1 for rotate, 4 for colour (r g b a), 2 otherwise.</summary>
    public int Width { get; }
    public float[] Values { get; }
    public CurveKind[] Curves { get; }
    /// <summary>Per key cx1, cy1, cx2, cy2 of its bezier (0..1 of the segment); zero for other curves.</summary>
    public float[] Bezier { get; }

    private void Sample(int k)
    {
        float x1 = Bezier[4 * k], y1 = Bezier[4 * k + 1], x2 = Bezier[4 * k + 2], y2 = Bezier[4 * k + 3];
        int o = k * BezierSamples * 2;
        for (int i = 0; i < BezierSamples; i++)
        {
            float s = (i + 1) / (float)(BezierSamples + 1), u = 1 - s;
            _samples[o + 2 * i] = 3 * u * u * s * x1 + 3 * u * s * s * x2 + s * s * s;
            _samples[o + 2 * i + 1] = 3 * u * u * s * y1 + 3 * u * s * s * y2 + s * s * s;
        }
    }

    /// <summary>The eased fraction 0..1 of the segment after key <paramref name="k"/> at raw fraction <paramref name="x"/>.</summary>
    public float Ease(int k, float x)
    {
        switch (Curves[k])
        {
            case CurveKind.Stepped: return 0f;
            case CurveKind.Linear: return x;
        }
        int o = k * BezierSamples * 2;
        float px = 0f, py = 0f;
        for (int i = 0; i < BezierSamples; i++)
        {
            float sx = _samples[o + 2 * i], sy = _samples[o + 2 * i + 1];
            if (sx >= x)
            {
                float span = sx - px;
                return span <= 0f ? sy : py + (sy - py) * (x - px) / span;
            }
            px = sx;
            py = sy;
        }
        float rest = 1f - px;
        return rest <= 0f ? 1f : py + (1f - py) * (x - px) / rest;
    }

    /// <summary>Keyed number <paramref name="n"/> at a time; false before the first key.</summary>
    internal bool Value(float time, Span<float> into)
    {
        int k = KeyAt(time);
        if (k < 0) return false;
        int w = Width;
        var v = Values;
        if (k == Times.Length - 1)
        {
            for (int i = 0; i < w; i++) into[i] = v[k * w + i];
            return true;
        }
        float t0 = Times[k], t1 = Times[k + 1];
        float e = Ease(k, t1 > t0 ? (time - t0) / (t1 - t0) : 1f);
        for (int i = 0; i < w; i++)
        {
            float a = v[k * w + i], b = v[(k + 1) * w + i];
            into[i] = a + (b - a) * e;
        }
        return true;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (Kind == TimelineKind.Color)
        {
            Span<float> c4 = stackalloc float[4];
            if (!Value(time, c4)) return;
            var slot = skeleton.Slots[Target];
            var c = slot.Color;
            slot.Color = alpha >= 1f ? new Color(c4[0], c4[1], c4[2], c4[3])
                : new Color(c.R + (c4[0] - c.R) * alpha, c.G + (c4[1] - c.G) * alpha, c.B + (c4[2] - c.B) * alpha, c.A + (c4[3] - c.A) * alpha);
            return;
        }
        // A timeline applied by hand: through the state's pose code.
        (_single ??= new Animation("", 0f, [this])).Apply(skeleton, time, alpha, true, false);
    }

    private Animation? _single;

    /// <summary>
    /// The key at <paramref name="time"/> (-1 before the first), the raw fraction of the way to the next and
    /// whether it is the last key (which holds its value).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Seek(float time, out float fraction, out bool last)
    {
        int k = KeyAt(time);
        var t = Times;
        last = k == t.Length - 1;
        fraction = k < 0 || last ? 0f : t[k + 1] > t[k] ? (time - t[k]) / (t[k + 1] - t[k]) : 1f;
        return k;
    }

    /// <summary>As <see cref="Ease"/>, the linear case without a call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal float EaseAt(int k, float x) => Curves[k] == CurveKind.Linear ? x : Ease(k, x);
}

/// <summary>Which attachment a slot shows from each key on (null: none).</summary>
public sealed class AttachmentTimeline : Timeline
{
    public AttachmentTimeline(int slot, float[] times, string?[] names) : base(TimelineKind.Attachment, slot, times)
    {
        if (names.Length != times.Length) throw new ArgumentException("one name per key");
        Names = names;
    }

    public string?[] Names { get; }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f) return;
        int k = KeyAt(time);
        if (k < 0) return;
        skeleton.Slots[Target].SetAttachmentByName(Names[k]);
    }
}

/// <summary>Drawing orders of the slots from each key on: slot indices back to front (null: the setup order).</summary>
public sealed class DrawOrderTimeline : Timeline
{
    public DrawOrderTimeline(float[] times, int[]?[] orders) : base(TimelineKind.DrawOrder, -1, times)
    {
        if (orders.Length != times.Length) throw new ArgumentException("one order per key");
        Orders = orders;
    }

    public int[]?[] Orders { get; }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f) return;
        int k = KeyAt(time);
        if (k < 0) return;
        var order = skeleton.DrawOrder;
        var slots = skeleton.Slots;
        if (Orders[k] is not { } o)
            for (int i = 0; i < order.Length; i++) order[i] = slots[i];
        else
            for (int i = 0; i < order.Length; i++) order[i] = slots[o[i]];
    }
}

/// <summary>One key of an event timeline: the event and the values it fires with.</summary>
public readonly record struct EventKey(float Time, int Event, int Int, float Float, string String);

/// <summary>Events the animation fires as play passes their times; posing does nothing.</summary>
public sealed class EventTimeline : Timeline
{
    public EventTimeline(EventKey[] keys) : base(TimelineKind.Event, -1, keys.Select(k => k.Time).ToArray()) => Keys = keys;

    public EventKey[] Keys { get; }

    public override void Apply(Skeleton skeleton, float time, float alpha) { }
}
