// AnimationState: tracks of animations over one skeleton. Each track plays one entry, may be fading
// from the entry it replaced (over the mix table's time for that pair), and holds a queue of entries
// that start when the one before has finished its pass (plus their delay). Higher tracks pose over lower
// ones. Update advances time and reports starts, completions, events and ends; Apply poses the
// skeleton, rebuilding the bones from the setup pose each time so that what no running animation keys
// rests in its setup. A fade poses the bones under both entries and blends the two poses, so a property
// only one of them keys eases to or from what lies below instead of jumping when the fade ends. Entries are pooled: a steady state allocates nothing per frame, and an entry
// handed to a callback is valid until its Ended report.
namespace Tern.Engine.Skeleton;

public sealed class TrackEntry
{
    internal TrackEntry() { }

    public Animation Animation { get; internal set; } = Animation.Empty;
    public int TrackIndex { get; internal set; }
    public bool Loop { get; set; }
    /// <summary>Plays the animation from its end to its start.</summary>
    public bool Reverse { get; set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Weight of this entry over the tracks below it, 0..1.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Seconds this entry has played (scaled), counting every loop.</summary>
    public float TrackTime { get; set; }
    /// <summary>For a queued entry: the previous entry's track time at which this one starts.</summary>
    public float StartAt { get; internal set; }
    /// <summary>Seconds it takes to fade in over the entry it replaced.</summary>
    public float MixDuration { get; set; }
    public float MixTime { get; internal set; }
    /// <summary>The entry being faded out under this one; null when none.</summary>
    public TrackEntry? MixingFrom { get; internal set; }
    /// <summary>The entry queued after this one; null when none.</summary>
    public TrackEntry? Next { get; internal set; }

    internal bool pooled;

    public string Name => Animation.Name;
    public bool IsEmpty => ReferenceEquals(Animation, Animation.Empty);

    /// <summary>True once a non-looping entry has played to its end.</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    /// <summary>The time inside the animation that this entry poses at now.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0f) return 0f;
            float t = TrackTime;
            if (Loop)
            {
                t %= d;
                if (t < 0f) t += d;
            }
            else t = Math.Clamp(t, 0f, d);
            return Reverse ? d - t : t;
        }
    }

    internal void Reset()
    {
        Animation = Animation.Empty;
        TrackIndex = 0;
        Loop = Reverse = false;
        TimeScale = Alpha = 1f;
        TrackTime = StartAt = MixDuration = MixTime = 0f;
        MixingFrom = Next = null;
    }
}

/// <summary>An event fired by a playing animation: the event and its key's values.</summary>
public readonly record struct SkeletonEvent(EventData Data, float Time, int Int, float Float, string String);

public sealed class AnimationState
{
    // Bounds the passes one update reports, so a huge step over a tiny loop cannot stall the frame.
    private const int MaxPassesReported = 64;

    private TrackEntry?[] _tracks = new TrackEntry?[4];
    private readonly Stack<TrackEntry> _pool = new();

    // Bone poses while posing: the pose being built, what lies below a fading track, and the pose of the
    // entry fading in. Sized to the skeleton posed.
    private BoneLocal[] _pose = [], _below = [], _incoming = [];

    public AnimationState(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public SkeletonData Data { get; }
    public MixTable Mixes => Data.Mixes;
    public float TimeScale { get; set; } = 1f;

    /// <summary>An entry became the current one of its track.</summary>
    public event Action<TrackEntry>? Started;
    /// <summary>An entry played to the end of a pass (each loop, or the end of a one-shot).</summary>
    public event Action<TrackEntry>? Completed;
    /// <summary>An entry stopped for good (replaced and faded out, or cleared); it returns to the pool after.</summary>
    public event Action<TrackEntry>? Ended;
    public event Action<TrackEntry, SkeletonEvent>? EventFired;

    public int TrackCount => _tracks.Length;

    public TrackEntry? GetCurrent(int track) => (uint)track < (uint)_tracks.Length ? _tracks[track] : null;

    /// <summary>Plays an animation on a track at once, fading from what played there.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop) =>
        Data.FindAnimation(name) is { } a ? SetAnimation(track, a, loop) : null;

    public TrackEntry SetAnimation(int track, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckTrack(track);
        return Replace(track, NewEntry(track, animation, loop), null);
    }

    private TrackEntry Replace(int track, TrackEntry e, float? mix)
    {
        var old = _tracks[track];
        if (old is not null) DropQueue(old);
        SetCurrent(track, e, old, mix);
        return e;
    }

    /// <summary>
    /// Queues an animation after the last entry of a track: it starts when that entry finishes the pass it
    /// is in (a one-shot's end), plus <paramref name="delay"/> seconds; on an empty track after the delay.
    /// </summary>
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay) =>
        Data.FindAnimation(name) is { } a ? AddAnimation(track, a, loop, delay) : null;

    public TrackEntry AddAnimation(int track, Animation animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckTrack(track);
        var e = NewEntry(track, animation, loop);
        delay = float.IsFinite(delay) ? MathF.Max(0f, delay) : 0f;
        var last = _tracks[track];
        if (last is null)
        {
            e.StartAt = delay;
            SetCurrent(track, e, null);
            // Waits out its delay as negative time.
            e.TrackTime = -delay;
            return e;
        }
        while (last.Next is not null) last = last.Next;
        float d = last.Animation.Duration;
        float passEnd;
        if (d <= 0f) passEnd = 0f;
        else if (!last.Loop) passEnd = d;
        else
        {
            // The end of the pass the previous entry will be in when this one's turn comes.
            float from = ReferenceEquals(last, _tracks[track]) ? MathF.Max(0f, last.TrackTime) : 0f;
            passEnd = (MathF.Floor(from / d) + 1f) * d;
        }
        e.StartAt = passEnd + delay;
        last.Next = e;
        return e;
    }

    /// <summary>Fades a track out to nothing over <paramref name="mixDuration"/> seconds.</summary>
    public TrackEntry SetEmptyAnimation(int track, float mixDuration)
    {
        CheckTrack(track);
        return Replace(track, NewEntry(track, Animation.Empty, false), float.IsFinite(mixDuration) ? MathF.Max(0f, mixDuration) : 0f);
    }

    public void ClearTrack(int track)
    {
        if ((uint)track >= (uint)_tracks.Length || _tracks[track] is not { } e) return;
        _tracks[track] = null;
        DropQueue(e);
        if (e.MixingFrom is { } f)
        {
            e.MixingFrom = null;
            Finish(f);
        }
        Finish(e);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Length; i++) ClearTrack(i);
    }

    public void Update(float delta)
    {
        if (!float.IsFinite(delta)) return;
        delta *= TimeScale;
        for (int t = 0; t < _tracks.Length; t++)
        {
            var e = _tracks[t];
            if (e is null) continue;
            float step = delta * e.TimeScale;
            float before = e.TrackTime;
            e.TrackTime += step;
            if (e.TrackTime > 0f) Report(e, MathF.Max(0f, before), e.TrackTime);
            if (e.MixingFrom is { } f)
            {
                f.TrackTime += delta * f.TimeScale;
                e.MixTime += delta;
                if (e.MixTime >= e.MixDuration) End(e, f);
            }
            if (_tracks[t] != e) continue; // a callback changed the track
            if (e.Next is { } n && e.TrackTime >= n.StartAt)
            {
                float carry = e.TrackTime - n.StartAt;
                e.Next = null;
                SetCurrent(t, n, e);
                n.TrackTime = carry * n.TimeScale;
            }
        }
    }

    /// <summary>Poses the skeleton from the setup pose and every track (world transforms not updated).</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        // The bones are posed in value arrays and written to the bones once at the end: a fade copies and
        // blends arrays, not bone objects.
        var setup = skeleton.Data.setupPose;
        var pose = Scratch(ref _pose, setup.Length);
        setup.AsSpan().CopyTo(pose);
        for (int t = 0; t < _tracks.Length; t++)
        {
            var e = _tracks[t];
            if (e is null || e.TrackTime < 0f && e.MixingFrom is null) continue;
            float alpha = e.Alpha;
            if (e.MixingFrom is { } f)
            {
                float m = e.MixDuration > 0f ? MathF.Min(1f, e.MixTime / e.MixDuration) : 1f;
                float time = e.AnimationTime, fromTime = f.AnimationTime;
                var below = alpha < 1f ? Scratch(ref _below, setup.Length) : null;
                if (below is not null) pose.AsSpan().CopyTo(below);
                var incoming = Scratch(ref _incoming, setup.Length);
                pose.AsSpan().CopyTo(incoming);
                if (e.TrackTime >= 0f) e.Animation.ApplyBones(incoming, setup, time, 1f);
                f.Animation.ApplyBones(pose, setup, fromTime, f.Alpha);
                Blend(pose, incoming, m, e.Animation, f.Animation);
                if (below is not null) Blend(pose, below, 1f - alpha, e.Animation, f.Animation);
                f.Animation.ApplySlots(skeleton, fromTime, alpha);
                if (e.TrackTime >= 0f) e.Animation.ApplySlots(skeleton, time, alpha * m);
            }
            else
            {
                float time = e.AnimationTime;
                e.Animation.ApplyBones(pose, setup, time, alpha);
                e.Animation.ApplySlots(skeleton, time, alpha);
            }
        }
        Write(pose, skeleton.Bones);
    }

    /// <summary>
    /// Poses the skeleton from its setup pose (bones and slots) as <paramref name="to"/> at
    /// <paramref name="toTime"/>, faded in by <paramref name="mix"/> (0..1) over <paramref name="from"/> at
    /// <paramref name="fromTime"/>, without touching the tracks: a pose that depends on the times alone,
    /// for a play head that may jump (world transforms not updated). Times are inside the animations.
    /// </summary>
    public void ApplyAt(Skeleton skeleton, Animation to, float toTime, Animation? from = null, float fromTime = 0f, float mix = 1f)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        ArgumentNullException.ThrowIfNull(to);
        skeleton.SetSlotsToSetupPose();
        mix = float.IsFinite(mix) ? Math.Clamp(mix, 0f, 1f) : 1f;
        var setup = skeleton.Data.setupPose;
        var pose = Scratch(ref _pose, setup.Length);
        setup.AsSpan().CopyTo(pose);
        if (from is null || mix >= 1f)
        {
            to.ApplyBones(pose, setup, toTime, 1f);
            to.ApplySlots(skeleton, toTime, 1f);
        }
        else
        {
            var incoming = Scratch(ref _incoming, setup.Length);
            pose.AsSpan().CopyTo(incoming);
            to.ApplyBones(incoming, setup, toTime, 1f);
            from.ApplyBones(pose, setup, fromTime, 1f);
            Blend(pose, incoming, mix, to, from);
            from.ApplySlots(skeleton, fromTime, 1f);
            to.ApplySlots(skeleton, toTime, mix);
        }
        Write(pose, skeleton.Bones);
    }

    private static BoneLocal[] Scratch(ref BoneLocal[] a, int n)
    {
        if (a.Length != n) a = new BoneLocal[n];
        return a;
    }

    private static void Write(BoneLocal[] pose, Bone[] bones)
    {
        for (int i = 0; i < bones.Length; i++) pose[i].WriteTo(bones[i]);
    }

    // Moves each bone's local pose a fraction t toward another pose (rotation the short way round). Only
    // what either animation keys can differ between the two, so only that is blended.
    private static void Blend(BoneLocal[] pose, BoneLocal[] to, float t, Animation a, Animation b)
    {
        var ka = a.keyed;
        var kb = b.keyed;
        int n = Math.Min(pose.Length, Math.Max(ka.Length, kb.Length));
        const int Rotate = 1 << (int)TimelineKind.Rotate, Translate = 1 << (int)TimelineKind.Translate,
            Scale = 1 << (int)TimelineKind.Scale, Shear = 1 << (int)TimelineKind.Shear;
        for (int i = 0; i < n; i++)
        {
            int k = (i < ka.Length ? ka[i] : 0) | (i < kb.Length ? kb[i] : 0);
            if (k == 0) continue;
            ref var p = ref pose[i];
            ref readonly var q = ref to[i];
            if ((k & Rotate) != 0)
            {
                float d = q.Rotation - p.Rotation;
                d -= 360f * MathF.Floor(d / 360f + 0.5f);
                p.Rotation += d * t;
            }
            if ((k & Translate) != 0)
            {
                p.X += (q.X - p.X) * t;
                p.Y += (q.Y - p.Y) * t;
            }
            if ((k & Scale) != 0)
            {
                p.ScaleX += (q.ScaleX - p.ScaleX) * t;
                p.ScaleY += (q.ScaleY - p.ScaleY) * t;
            }
            if ((k & Shear) != 0)
            {
                p.ShearX += (q.ShearX - p.ShearX) * t;
                p.ShearY += (q.ShearY - p.ShearY) * t;
            }
        }
    }

    private void SetCurrent(int track, TrackEntry e, TrackEntry? from, float? mix = null)
    {
        _tracks[track] = e;
        if (from is not null)
        {
            // One fade at a time: what the old entry was fading from ends now.
            if (from.MixingFrom is { } older)
            {
                from.MixingFrom = null;
                Finish(older);
            }
            e.MixDuration = mix ?? Mixes.Get(from.Animation.Name, e.Animation.Name);
            e.MixTime = 0f;
            if (e.MixDuration > 0f && !from.IsEmpty) e.MixingFrom = from;
            else Finish(from);
        }
        Started?.Invoke(e);
    }

    // Reports completed passes and events between two track times of an entry.
    private void Report(TrackEntry e, float from, float to)
    {
        var anim = e.Animation;
        float d = anim.Duration;
        if (d <= 0f)
        {
            if (from == 0f && to > 0f) Completed?.Invoke(e);
            return;
        }
        if (!e.Loop)
        {
            if (from >= d) return;
            float end = MathF.Min(to, d);
            Events(e, from, end, end >= d);
            if (to >= d) Completed?.Invoke(e);
            return;
        }
        int p0 = (int)MathF.Min(MathF.Floor(from / d), int.MaxValue / 2);
        int p1 = (int)MathF.Min(MathF.Floor(to / d), int.MaxValue / 2);
        if (p1 - p0 > MaxPassesReported) p0 = p1 - MaxPassesReported;
        for (int p = p0; p <= p1; p++)
        {
            float lo = p == p0 ? MathF.Max(0f, from - p * d) : 0f;
            float hi = p == p1 ? to - p * d : d;
            Events(e, lo, hi, p < p1);
            if (p < p1) Completed?.Invoke(e);
            if (_tracks[e.TrackIndex] != e) return;
        }
    }

    // Keys in [lo, hi) of the pass, hi included when the pass ended; reversed entries mirror the times.
    private void Events(TrackEntry e, float lo, float hi, bool includeEnd)
    {
        if (e.Animation.Events is not { } timeline || EventFired is null) return;
        float d = e.Animation.Duration;
        var keys = timeline.Keys;
        var events = Data.Events;
        for (int i = 0; i < keys.Length; i++)
        {
            ref readonly var k = ref keys[i];
            float at = e.Reverse ? d - k.Time : k.Time;
            if (at < lo || at > hi || at == hi && !includeEnd) continue;
            EventFired?.Invoke(e, new SkeletonEvent(events[k.Event], k.Time, k.Int, k.Float, k.String));
        }
    }

    private void End(TrackEntry e, TrackEntry from)
    {
        e.MixingFrom = null;
        Finish(from);
    }

    private void DropQueue(TrackEntry e)
    {
        var n = e.Next;
        e.Next = null;
        while (n is not null)
        {
            var next = n.Next;
            Return(n);
            n = next;
        }
    }

    private void Finish(TrackEntry e)
    {
        DropQueue(e);
        Ended?.Invoke(e);
        Return(e);
    }

    private TrackEntry NewEntry(int track, Animation animation, bool loop)
    {
        var e = _pool.Count > 0 ? _pool.Pop() : new TrackEntry();
        e.pooled = false;
        e.Reset();
        e.TrackIndex = track;
        e.Animation = animation;
        e.Loop = loop;
        return e;
    }

    private void Return(TrackEntry e)
    {
        if (e.pooled) return;
        e.pooled = true;
        e.Reset();
        _pool.Push(e);
    }

    private void CheckTrack(int track)
    {
        if (track < 0 || track > 63) throw new ArgumentOutOfRangeException(nameof(track), "tracks are 0..63");
        if (track >= _tracks.Length) Array.Resize(ref _tracks, Math.Max(track + 1, _tracks.Length * 2));
    }
}
