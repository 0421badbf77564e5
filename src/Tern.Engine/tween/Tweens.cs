// Tweens: the tween engine. Tweens live in pooled slots reached through generation-stamped handles (a
// handle to a killed or reused slot does nothing); the frame pass walks a dense list of running slots
// once. Kills during the pass only mark a slot; the list is compacted and the slots freed after it.
// Main thread only, like every engine object.
using System.Numerics;

namespace Tern.Engine.Tween;

public static partial class Tweens
{
    private static TweenRecord[] s_recs = new TweenRecord[64];
    private static TweenValues[] s_values = new TweenValues[64];
    private static TweenExtra?[] s_extra = new TweenExtra?[64];
    private static int s_slotCount;
    private static int[] s_free = new int[64];
    private static int s_freeCount;
    private static int[] s_active = new int[64];
    private static int s_activeCount;   // entries in s_active, stale ones included
    private static int s_liveActive;    // entries whose tween is still listed there
    private static int[] s_scratch = new int[16];
    private static bool s_updating;
    private static bool s_needsCompact;
    private static float s_timeScale = 1f;
    private static uint s_seed = 0x2545F491u;

    static Tweens() => EngineState.RegisterReset(Reset);

    /// <summary>Speed factor on every tween, on top of each tween's own.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the tween time scale must be a finite number >= 0");
            s_timeScale = value;
        }
    }

    /// <summary>Tweens that are alive and not inside a sequence.</summary>
    public static int ActiveCount => s_liveActive;

    /// <summary>Slots made so far (running or pooled).</summary>
    public static int Capacity => s_recs.Length;

    /// <summary>Makes room for <paramref name="count"/> tweens up front, so none is made during play.</summary>
    public static void Reserve(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "the tween capacity cannot be negative");
        while (s_recs.Length < count) Grow();
        for (int i = 0; i < count; i++) s_extra[i] ??= new TweenExtra();
    }

    // ---- creation ----

    public static TweenHandle Float(Func<float> getter, Action<float> setter, float to, float duration) =>
        Value(TweenKind.Float, getter, setter, default, new Vector4(to, 0, 0, 0), duration, captured: false);

    public static TweenHandle Float(float from, float to, Action<float> setter, float duration) =>
        Float(from, to, setter, duration, EaseKind.Linear);

    /// <summary>The most common start in one call: values and ease set without a getter or a handle call.</summary>
    public static TweenHandle Float(float from, float to, Action<float> setter, float duration, EaseKind ease)
    {
        if ((uint)ease > (uint)EaseKind.FlashInOut) throw new ArgumentOutOfRangeException(nameof(ease), (int)ease, "ease codes run from 0 to 35");
        int slot = Create(TweenKind.Float, setter, duration);
        ref var r = ref s_recs[slot];
        r.From = from;
        r.To = to;
        r.Ease = ease;
        r.Flags |= TweenFlags.Captured;
        return new TweenHandle(slot, r.Generation);
    }

    private static void ThrowDuration(float duration) =>
        throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be a finite number of seconds >= 0");

    public static TweenHandle Vector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Value(TweenKind.Vector2, getter, setter, default, new Vector4(to, 0, 0), duration, captured: false);

    public static TweenHandle Vector2(Vector2 from, Vector2 to, Action<Vector2> setter, float duration) =>
        Value(TweenKind.Vector2, null, setter, new Vector4(from, 0, 0), new Vector4(to, 0, 0), duration, captured: true);

    public static TweenHandle Vector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Value(TweenKind.Vector3, getter, setter, default, new Vector4(to, 0), duration, captured: false);

    public static TweenHandle Vector3(Vector3 from, Vector3 to, Action<Vector3> setter, float duration) =>
        Value(TweenKind.Vector3, null, setter, new Vector4(from, 0), new Vector4(to, 0), duration, captured: true);

    public static TweenHandle Vector4(Func<Vector4> getter, Action<Vector4> setter, Vector4 to, float duration) =>
        Value(TweenKind.Vector4, getter, setter, default, to, duration, captured: false);

    public static TweenHandle Vector4(Vector4 from, Vector4 to, Action<Vector4> setter, float duration) =>
        Value(TweenKind.Vector4, null, setter, from, to, duration, captured: true);

    public static TweenHandle Color(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Value(TweenKind.Color, getter, setter, default, to, duration, captured: false);

    public static TweenHandle Color(Color from, Color to, Action<Color> setter, float duration) =>
        Value(TweenKind.Color, null, setter, from, to, duration, captured: true);

    public static TweenHandle Rect(Func<Rect> getter, Action<Rect> setter, Rect to, float duration) =>
        Value(TweenKind.Rect, getter, setter, default, ToVector(to), duration, captured: false);

    public static TweenHandle Rect(Rect from, Rect to, Action<Rect> setter, float duration) =>
        Value(TweenKind.Rect, null, setter, ToVector(from), ToVector(to), duration, captured: true);

    /// <summary>A rotation turned the shortest way to <paramref name="to"/>.</summary>
    public static TweenHandle Rotation(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration) =>
        Value(TweenKind.Rotation, getter, setter, default, ToVector(to), duration, captured: false);

    /// <summary>
    /// Types <paramref name="to"/> out over the getter's text (see <see cref="TextTyping"/>). The setter
    /// gets a new string only when the shown text changes.
    /// </summary>
    public static TweenHandle Text(Func<string?>? getter, Action<string> setter, string to, float duration,
        bool richText = true, ScrambleSet scramble = ScrambleSet.None, string? scrambleChars = null)
    {
        ArgumentNullException.ThrowIfNull(to);
        if ((uint)scramble > (uint)ScrambleSet.Custom) throw new ArgumentOutOfRangeException(nameof(scramble), (int)scramble, "scramble sets run from 0 to 5");
        int slot = Create(TweenKind.Text, setter, duration);
        var x = ExtraOf(slot);
        x.Getter = getter;
        x.EndText = to;
        x.Rich = richText;
        x.Scramble = scramble;
        x.ScrambleChars = scrambleChars;
        x.Random = NextSeed();
        return HandleOf(slot);
    }

    /// <summary>Swings the value out along <paramref name="strength"/> and back to where it was (see <see cref="ShakeMotion.PunchAt"/>).</summary>
    public static TweenHandle Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f)
    {
        int slot = CreateMotion(TweenKind.Punch, getter, setter, duration, strength, vibrato, out var x);
        x.Elasticity = elasticity;
        return HandleOf(slot);
    }

    /// <summary>Shakes the value around where it was, ending there (see <see cref="ShakeMotion.BuildShake"/>).</summary>
    public static TweenHandle Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        int slot = CreateMotion(TweenKind.Shake, getter, setter, duration, strength, vibrato, out var x);
        x.Randomness = randomness;
        x.FadeOut = fadeOut;
        x.Random = NextSeed();
        return HandleOf(slot);
    }

    /// <summary>
    /// Moves along <paramref name="points"/> at constant speed, from the getter's value when there is a
    /// getter (else from the first point). The points are copied.
    /// </summary>
    public static TweenHandle Path(Func<Vector3>? getter, Action<Vector3> setter, ReadOnlySpan<Vector3> points, float duration,
        PathKind kind = PathKind.Linear, int resolution = 10)
    {
        if ((uint)kind > (uint)PathKind.CatmullRom) throw new ArgumentOutOfRangeException(nameof(kind), (int)kind, "path kinds are 0 (linear) and 1 (Catmull-Rom)");
        if (resolution < 1) throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "a path needs at least 1 sample per segment");
        if (getter is null && points.Length == 0) throw new ArgumentException("a path without a getter needs at least one point", nameof(points));
        int slot = Create(TweenKind.Path, setter, duration);
        var x = ExtraOf(slot);
        x.Getter = getter;
        if (x.PathPoints.Length < points.Length) x.PathPoints = new Vector3[Math.Max(points.Length, x.PathPoints.Length * 2)];
        points.CopyTo(x.PathPoints);
        x.PathPointCount = points.Length;
        x.PathKind = kind;
        x.PathResolution = resolution;
        return HandleOf(slot);
    }

    /// <summary>An empty sequence: pieces are placed in it before it first runs.</summary>
    public static TweenHandle NewSequence()
    {
        int slot = Alloc(TweenKind.Sequence, null, 0f);
        var x = ExtraOf(slot);
        x.Entries ??= new List<SequenceEntry>();
        return HandleOf(slot);
    }

    private static TweenHandle Value(TweenKind kind, Delegate? getter, Delegate setter, Vector4 from, Vector4 to, float duration, bool captured)
    {
        if (!captured) ArgumentNullException.ThrowIfNull(getter);
        int slot = Create(kind, setter, duration);
        ref var r = ref s_recs[slot];
        if (kind == TweenKind.Float)
        {
            r.From = from.X;
            r.To = to.X;
        }
        else
        {
            ref var v = ref s_values[slot];
            v.From = from;
            v.To = to;
        }
        if (captured) r.Flags |= TweenFlags.Captured;
        else ExtraOf(slot).Getter = getter;
        return HandleOf(slot);
    }

    // Punch and shake: a getter for where they start, a strength and a count of movements.
    private static int CreateMotion(TweenKind kind, Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato,
        out TweenExtra x)
    {
        ArgumentNullException.ThrowIfNull(getter);
        if (vibrato < 0) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "vibrato cannot be negative");
        int slot = Create(kind, setter, duration);
        x = ExtraOf(slot);
        x.Getter = getter;
        x.Strength = strength;
        x.Vibrato = vibrato;
        return slot;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int Create(TweenKind kind, Delegate setter, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        if (!(duration >= 0f) || float.IsInfinity(duration)) ThrowDuration(duration);
        return Alloc(kind, setter, duration);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int Alloc(TweenKind kind, Delegate? setter, float duration)
    {
        int slot;
        if (s_freeCount > 0) slot = s_free[--s_freeCount];
        else
        {
            if (s_slotCount == s_recs.Length) Grow();
            slot = s_slotCount++;
            s_recs[slot].Generation = 1;
        }
        ref var r = ref s_recs[slot];
        // Every field written once, in place (no cleared copy first): thousands may start in one frame.
        r.Setter = setter;
        r.Flags = TweenFlags.Alive | TweenFlags.Playing | TweenFlags.AutoKill;
        r.Kind = kind;
        r.Ease = EaseKind.Linear;
        r.LoopMode = LoopMode.Restart;
        r.Loops = 1;
        r.Loop = 0;
        r.Pos = 0f;
        r.Duration = duration;
        r.InverseDuration = duration > 0f ? 1f / duration : 0f;
        r.TimeScale = 1f;
        r.Delay = 0f;
        r.DelayLeft = 0f;
        r.From = 0f;
        r.To = 0f;
        AddActive(slot);
        return slot;
    }

    private static void Grow()
    {
        int n = s_recs.Length * 2;
        Array.Resize(ref s_recs, n);
        Array.Resize(ref s_values, n);
        Array.Resize(ref s_extra, n);
        Array.Resize(ref s_free, n);
        Array.Resize(ref s_active, n);
    }

    private static TweenExtra ExtraOf(int slot)
    {
        s_recs[slot].Flags |= TweenFlags.HasExtra;
        return s_extra[slot] ??= new TweenExtra();
    }

    /// <summary>The extra record when the tween has one in use (no touch of it otherwise: kills and completions stay cheap).</summary>
    private static TweenExtra? ExtraIfAny(int slot) => (s_recs[slot].Flags & TweenFlags.HasExtra) != 0 ? s_extra[slot] : null;

    private static TweenHandle HandleOf(int slot) => new(slot, s_recs[slot].Generation);

    private static uint NextSeed() => TextTyping.NextRandom(ref s_seed) | 1u;

    private static Vector4 ToVector(Rect r) => new(r.X, r.Y, r.Width, r.Height);
    private static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    // ---- the active list ----

    // A listed slot whose ActiveIndex is not its place in the list is a stale entry (its tween ended or
    // left for a sequence; the slot may already hold a new tween listed further on). Stale entries are
    // skipped and swept out when the list is full or the frame pass begins or ends, never during it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void AddActive(int slot)
    {
        if (s_activeCount == s_active.Length) MakeListRoom();
        s_active[s_activeCount] = slot;
        s_recs[slot].ActiveIndex = s_activeCount++;
        s_liveActive++;
    }

    private static void MakeListRoom()
    {
        if (!s_updating && s_liveActive < s_activeCount) Compact();
        if (s_activeCount == s_active.Length) Array.Resize(ref s_active, s_active.Length * 2);
    }

    private static void RemoveActive(int slot)
    {
        ref var r = ref s_recs[slot];
        if (r.ActiveIndex >= 0) Unlist(ref r);
    }

    private static void Compact()
    {
        s_needsCompact = false;
        int w = 0;
        for (int i = 0; i < s_activeCount; i++)
        {
            int slot = s_active[i];
            if (s_recs[slot].ActiveIndex != i) continue;
            s_active[w] = slot;
            s_recs[slot].ActiveIndex = w++;
        }
        s_activeCount = w;
    }

    // ---- the frame pass ----

    /// <summary>
    /// Advances every running tween once; the engine's frame loop calls it once a frame with game time
    /// and real time. Not re-entrant.
    /// </summary>
    public static void Step(float deltaTime, float unscaledDeltaTime)
    {
        if (s_updating) throw new InvalidOperationException("the tweens are already being stepped (a tween callback called Step)");
        if (s_needsCompact) Compact();
        s_updating = true;
        int n = s_activeCount;
        int i = 0;
        try
        {
            while (i < n)
            {
                try
                {
                    i = Pass(i, n, deltaTime, unscaledDeltaTime);
                }
                catch (Exception e)
                {
                    // A setter that throws would throw every frame: its tween ends here, the rest go on.
                    EngineLog.LogException(e);
                    // Still listed at the cursor: the tween that threw (unless it ended on the way).
                    int slot = s_active[s_cursor];
                    if (s_recs[slot].ActiveIndex == s_cursor) Kill(slot, complete: false);
                    i = s_cursor + 1;
                }
            }
        }
        finally
        {
            s_updating = false;
            if (s_needsCompact) Compact();
        }
    }

    private static int s_cursor;

    private const TweenFlags FastMask = TweenFlags.Alive | TweenFlags.Playing | TweenFlags.Backwards | TweenFlags.Started
        | TweenFlags.Complete | TweenFlags.HasStep | TweenFlags.HasCurve | TweenFlags.HasEaseParams;
    private const TweenFlags FastFlags = TweenFlags.Alive | TweenFlags.Playing | TweenFlags.Started;

    // Kept free of exception handling, so the loop's state stays in registers.
    private static int Pass(int i, int n, float deltaTime, float unscaledDeltaTime)
    {
        float game = deltaTime * s_timeScale, real = unscaledDeltaTime * s_timeScale;
        for (; i < n; i++)
        {
            int slot = s_active[i];
            ref var r = ref s_recs[slot];
            if ((r.Flags & (TweenFlags.Alive | TweenFlags.Playing)) != (TweenFlags.Alive | TweenFlags.Playing) || r.ActiveIndex != i) continue;
            float d = ((r.Flags & TweenFlags.RealTime) != 0 ? real : game) * r.TimeScale;
            if (!(d > 0f)) continue;
            s_cursor = i;
            // The common case inline: a float tween under way, forward, inside its run, with nothing to
            // call but its setter. A begun tween has no delay left, so none is checked here.
            if ((r.Flags & FastMask) == FastFlags && r.Kind == TweenKind.Float)
            {
                float pos = r.Pos + d;
                if (pos < r.Duration)
                {
                    r.Pos = pos;
                    float t = pos * r.InverseDuration;
                    if (r.LoopMode == LoopMode.Yoyo && (r.Loop & 1) != 0) t = 1f - t;
                    float e = r.Ease <= EaseKind.Linear ? t : Easing.Evaluate(r.Ease, t);
                    if (r.LoopMode == LoopMode.Incremental) e += r.Loop;
                    // A float tween's setter is an Action<float> (set only by the float starts).
                    System.Runtime.CompilerServices.Unsafe.As<Action<float>>(r.Setter!)(r.From + (r.To - r.From) * e);
                    continue;
                }
            }
            Advance(slot, d);
        }
        return n;
    }

    private static void Advance(int slot, float d)
    {
        ref var r = ref s_recs[slot];
        int gen = r.Generation;
        int loop;
        float pos;
        bool ended = false, rewound = false;
        if ((r.Flags & TweenFlags.Backwards) == 0)
        {
            if ((r.Flags & TweenFlags.Complete) != 0)
            {
                r.Flags &= ~TweenFlags.Playing;
                return;
            }
            if (r.DelayLeft > 0f)
            {
                r.DelayLeft -= d;
                if (r.DelayLeft > 0f) return;
                d = -r.DelayLeft;
                r.DelayLeft = 0f;
            }
            if ((r.Flags & TweenFlags.Started) == 0)
            {
                if (!Begin(slot, gen, fire: true)) return;
                r = ref s_recs[slot];
            }
            loop = r.Loop;
            pos = r.Pos + d;
            if (pos >= r.Duration) ended = WrapForward(ref r, ref loop, ref pos);
        }
        else
        {
            loop = r.Loop;
            pos = r.Pos - d;
            r.Flags &= ~TweenFlags.Complete;
            if (pos <= 0f) rewound = WrapBackward(ref r, ref loop, ref pos);
        }

        if (r.Kind == TweenKind.Sequence)
        {
            if (!SequenceGoTo(slot, gen, loop, pos, fire: true)) return;
            r = ref s_recs[slot];
        }
        else
        {
            r.Loop = loop;
            r.Pos = pos;
            Apply(slot, ref r);
        }

        if ((r.Flags & TweenFlags.HasStep) != 0)
        {
            if (!Fire(s_extra[slot]!.OnStep, slot, gen)) return;
            r = ref s_recs[slot];
        }
        if (ended)
        {
            r.Flags = (r.Flags | TweenFlags.Complete) & ~TweenFlags.Playing;
            if (!Fire(ExtraIfAny(slot)?.OnComplete, slot, gen)) return;
            if ((s_recs[slot].Flags & TweenFlags.AutoKill) != 0) Kill(slot, complete: false);
        }
        else if (rewound)
        {
            r.Flags &= ~TweenFlags.Playing;
            Fire(ExtraIfAny(slot)?.OnRewind, slot, gen);
        }
    }

    /// <summary>Moves a position past the end of a run into the next run; true when the last run ended.</summary>
    private static bool WrapForward(ref TweenRecord r, ref int loop, ref float pos)
    {
        if (r.Duration <= 0f)
        {
            pos = 0f;
            if (r.Loops < 0) return false;
            loop = r.Loops - 1;
            return true;
        }
        float runs = MathF.Floor(pos / r.Duration);
        if (r.Loops >= 0 && loop + (double)runs >= r.Loops)
        {
            loop = r.Loops - 1;
            pos = r.Duration;
            return true;
        }
        loop = (int)Math.Min(loop + (long)runs, int.MaxValue - 1);
        pos -= runs * r.Duration;
        if (pos < 0f || pos >= r.Duration) pos = 0f;
        return false;
    }

    /// <summary>Moves a position before the start of a run into the previous run; true when it reached the very start.</summary>
    private static bool WrapBackward(ref TweenRecord r, ref int loop, ref float pos)
    {
        if (loop <= 0 || r.Duration <= 0f)
        {
            loop = 0;
            pos = 0f;
            return true;
        }
        float runs = MathF.Floor(-pos / r.Duration) + 1f;
        if (runs > loop)
        {
            loop = 0;
            pos = 0f;
            return true;
        }
        loop -= (int)runs;
        pos += runs * r.Duration;
        if (pos > r.Duration) pos = r.Duration;
        return false;
    }

    /// <summary>Begins a run: fixes the start values once, lays a sequence out, gives the start callback.</summary>
    private static bool Begin(int slot, int gen, bool fire)
    {
        ref var r = ref s_recs[slot];
        r.Flags |= TweenFlags.Started | TweenFlags.FreshRun;
        if ((r.Flags & TweenFlags.Captured) == 0)
        {
            r.Flags |= TweenFlags.Captured;
            Capture(slot, ref r);
        }
        if (r.Kind == TweenKind.Sequence) Layout(slot);
        return !fire || Fire(ExtraIfAny(slot)?.OnStart, slot, gen);
    }

    private static void Capture(int slot, ref TweenRecord r)
    {
        var x = ExtraIfAny(slot);
        var getter = x?.Getter;
        switch (r.Kind)
        {
            case TweenKind.Float: r.From = ((Func<float>)getter!)(); break;
            case TweenKind.Vector2: { var v = ((Func<Vector2>)getter!)(); s_values[slot].From = new Vector4(v, 0, 0); break; }
            case TweenKind.Vector3: s_values[slot].From = new Vector4(((Func<Vector3>)getter!)(), 0); break;
            case TweenKind.Vector4: s_values[slot].From = ((Func<Vector4>)getter!)(); break;
            case TweenKind.Color: s_values[slot].From = ((Func<Color>)getter!)(); break;
            case TweenKind.Rect: s_values[slot].From = ToVector(((Func<Rect>)getter!)()); break;
            case TweenKind.Rotation: s_values[slot].From = ToVector(((Func<Quaternion>)getter!)()); break;
            case TweenKind.Text:
                x!.StartText = (getter as Func<string?>)?.Invoke() ?? "";
                int need = TextTyping.MaxLength(x.StartText, x.EndText);
                if (x.TextBuffer.Length < need) x.TextBuffer = new char[Math.Max(need, x.TextBuffer.Length * 2)];
                x.LastText = null;
                break;
            case TweenKind.Punch:
                x!.Origin = ((Func<Vector3>)getter!)();
                break;
            case TweenKind.Shake:
            {
                x!.Origin = ((Func<Vector3>)getter!)();
                int n = ShakeMotion.Movements(r.Duration, x.Vibrato) + 1;
                if (x.ShakePoints.Length < n) x.ShakePoints = new Vector3[Math.Max(n, x.ShakePoints.Length * 2)];
                x.ShakeCount = n;
                ShakeMotion.BuildShake(x.ShakePoints.AsSpan(0, n), x.Strength, x.Randomness, x.FadeOut, ref x.Random);
                break;
            }
            case TweenKind.Path:
            {
                x!.Path ??= new PathCurve();
                Vector3? start = getter is Func<Vector3> g ? g() : null;
                x.Path.Set(start, x.PathPoints.AsSpan(0, x.PathPointCount), x.PathKind, x.PathResolution);
                break;
            }
        }
    }

    /// <summary>Puts the value where the tween's position says.</summary>
    private static void Apply(int slot, ref TweenRecord r)
    {
        float t = r.Duration > 0f ? r.Pos / r.Duration : 1f;
        if (r.LoopMode == LoopMode.Yoyo && (r.Loop & 1) != 0) t = 1f - t;
        float e;
        if ((r.Flags & TweenFlags.HasCurve) != 0) e = s_extra[slot]!.Curve!.EvaluateProgress(t);
        else if (r.Ease <= EaseKind.Linear) e = t;
        else if ((r.Flags & TweenFlags.HasEaseParams) != 0) e = Easing.Evaluate(r.Ease, t, s_values[slot].EaseA, s_values[slot].EaseB);
        else e = Easing.Evaluate(r.Ease, t);
        if (r.Kind == TweenKind.Float)
        {
            float k = r.LoopMode == LoopMode.Incremental ? e + r.Loop : e;
            ((Action<float>)r.Setter!)(r.From + (r.To - r.From) * k);
            return;
        }
        ApplyOther(slot, ref r, e);
    }

    private static void ApplyOther(int slot, ref TweenRecord r, float e)
    {
        float k = r.LoopMode == LoopMode.Incremental ? e + r.Loop : e;
        ref var values = ref s_values[slot];
        var v = values.From + (values.To - values.From) * k;
        switch (r.Kind)
        {
            case TweenKind.Vector2: ((Action<Vector2>)r.Setter!)(new Vector2(v.X, v.Y)); break;
            case TweenKind.Vector3: ((Action<Vector3>)r.Setter!)(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.Vector4: ((Action<Vector4>)r.Setter!)(v); break;
            case TweenKind.Color: ((Action<Color>)r.Setter!)(v); break;
            case TweenKind.Rect: ((Action<Rect>)r.Setter!)(new Rect(v.X, v.Y, v.Z, v.W)); break;
            case TweenKind.Rotation:
            {
                var a = new Quaternion(values.From.X, values.From.Y, values.From.Z, values.From.W);
                var b = new Quaternion(values.To.X, values.To.Y, values.To.Z, values.To.W);
                ((Action<Quaternion>)r.Setter!)(Quaternion.Normalize(Quaternion.Slerp(a, b, e)));
                break;
            }
            case TweenKind.Text: ApplyText(s_extra[slot]!, (Action<string>)r.Setter!, e); break;
            case TweenKind.Punch:
            {
                var x = s_extra[slot]!;
                int moves = ShakeMotion.Movements(r.Duration, x.Vibrato);
                ((Action<Vector3>)r.Setter!)(x.Origin + ShakeMotion.PunchAt(x.Strength, moves, x.Elasticity, e));
                break;
            }
            case TweenKind.Shake:
            {
                var x = s_extra[slot]!;
                ((Action<Vector3>)r.Setter!)(x.Origin + ShakeMotion.ShakeAt(x.ShakePoints.AsSpan(0, x.ShakeCount), e));
                break;
            }
            case TweenKind.Path:
            {
                var x = s_extra[slot]!;
                var p = x.Path!.Evaluate(e, out var dir);
                ((Action<Vector3>)r.Setter!)(p);
                if (x.Orient is { } orient && dir != default) orient(dir);
                break;
            }
        }
    }

    private static void ApplyText(TweenExtra x, Action<string> setter, float e)
    {
        var buffer = x.TextBuffer;
        int len = TextTyping.Compose(x.StartText, x.EndText, e, x.Rich, x.Scramble, x.ScrambleChars, ref x.Random, buffer);
        var shown = buffer.AsSpan(0, len);
        if (x.LastText is { } last && shown.SequenceEqual(last)) return;
        string text = shown.SequenceEqual(x.EndText) ? x.EndText : shown.SequenceEqual(x.StartText) ? x.StartText : new string(shown);
        x.LastText = text;
        setter(text);
    }

    /// <summary>Calls a tween's callback; false when the tween died during it.</summary>
    private static bool Fire(Action? callback, int slot, int gen)
    {
        if (callback is not null)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        return s_recs[slot].Generation == gen;
    }

    // ---- kill, complete and the other controls (by slot; the handle checks liveness) ----

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool IsLive(int slot, int gen) =>
        (uint)slot < (uint)s_slotCount && s_recs[slot].Generation == gen && (s_recs[slot].Flags & TweenFlags.Alive) != 0;

    internal static ref TweenRecord Record(int slot) => ref s_recs[slot];

    /// <summary>A handle's kill: one look at the record decides (a stale handle or a piece of a sequence does nothing).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void KillByHandle(int slot, int gen, bool complete)
    {
        if ((uint)slot >= (uint)s_slotCount) return;
        ref var r = ref s_recs[slot];
        if (r.Generation != gen || (r.Flags & (TweenFlags.Alive | TweenFlags.Owned)) != TweenFlags.Alive) return;
        Kill(slot, complete);
    }

    internal static TweenExtra Extra(int slot) => ExtraOf(slot);

    internal static TweenExtra? ExtraForRead(int slot) => ExtraIfAny(slot);

    internal static void SetEaseParams(int slot, float a, float b)
    {
        s_values[slot].EaseA = a;
        s_values[slot].EaseB = b;
        s_recs[slot].Flags |= TweenFlags.HasEaseParams;
    }

    internal static void SetValues(int slot, System.Numerics.Vector4 from, System.Numerics.Vector4 to)
    {
        ref var r = ref s_recs[slot];
        if (r.Kind == TweenKind.Float)
        {
            r.From = from.X;
            r.To = to.X;
        }
        else
        {
            s_values[slot].From = from;
            s_values[slot].To = to;
        }
    }

    /// <summary>Ends a tween (its children too); with <paramref name="complete"/> it first jumps to its end.</summary>
    internal static void Kill(int slot, bool complete)
    {
        ref var r = ref s_recs[slot];
        if ((r.Flags & TweenFlags.Alive) == 0) return;
        if (!complete && (r.Flags & TweenFlags.HasExtra) == 0 && r.Kind != TweenKind.Sequence)
        {
            // A plain tween: nothing to call, nothing to clear but the record.
            r.Flags = TweenFlags.None;
            r.Generation = r.Generation == int.MaxValue ? 1 : r.Generation + 1;
            r.Setter = null;
            if (r.ActiveIndex >= 0) Unlist(ref r);
            s_free[s_freeCount++] = slot;
            return;
        }
        KillFully(slot, complete);
    }

    // Off the active list. Outside the frame pass a list with nothing live left is simply emptied, and the
    // last entry is dropped at once, so starting and killing in bursts never pays for a sweep.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Unlist(ref TweenRecord r)
    {
        int index = r.ActiveIndex;
        r.ActiveIndex = -1;
        if (--s_liveActive == 0 && !s_updating)
        {
            s_activeCount = 0;
            s_needsCompact = false;
        }
        else if (index == s_activeCount - 1 && !s_updating) s_activeCount--;
        else s_needsCompact = true;
    }

    private static void KillFully(int slot, bool complete)
    {
        ref var r = ref s_recs[slot];
        if (complete)
        {
            int gen = r.Generation;
            Complete(slot);
            if (s_recs[slot].Generation != gen) return;
            r = ref s_recs[slot];
        }
        var x = ExtraIfAny(slot);
        if (r.Kind == TweenKind.Sequence && x?.Entries is { } entries)
        {
            // By index: a kill callback that places more pieces only appends, and those end too.
            for (int i = 0; i < entries.Count; i++)
                if (entries[i].Call is null && IsLive(entries[i].Slot, entries[i].Generation)) Kill(entries[i].Slot, complete: false);
            r = ref s_recs[slot];
        }
        var onKill = x?.OnKill;
        r.Flags = TweenFlags.None;
        r.Generation = r.Generation == int.MaxValue ? 1 : r.Generation + 1;
        r.Setter = null;
        RemoveActive(slot);
        x?.Clear();
        // Free at once, even during the frame pass: a new tween in this slot is listed after the
        // pass's end and the old entry is stale.
        s_free[s_freeCount++] = slot;
        if (onKill is not null)
        {
            try
            {
                onKill();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    /// <summary>Jumps to the end (of the current run when endless), gives the completion callback, and kills the tween with auto-kill.</summary>
    internal static void Complete(int slot)
    {
        ref var r = ref s_recs[slot];
        int gen = r.Generation;
        if ((r.Flags & TweenFlags.Complete) != 0) return;
        if (!EnsureBegun(slot, gen)) return;
        r = ref s_recs[slot];
        int loop = r.Loops < 0 ? r.Loop : r.Loops - 1;
        if (!GoTo(slot, gen, loop, r.Duration)) return;
        r = ref s_recs[slot];
        r.DelayLeft = 0f;
        r.Flags = (r.Flags | TweenFlags.Complete) & ~(TweenFlags.Playing | TweenFlags.Backwards);
        if (!Fire(ExtraIfAny(slot)?.OnComplete, slot, gen)) return;
        if ((s_recs[slot].Flags & TweenFlags.AutoKill) != 0) Kill(slot, complete: false);
    }

    /// <summary>Back to the start, paused; the rewind callback when it was not already there.</summary>
    internal static void Rewind(int slot, bool withDelay)
    {
        ref var r = ref s_recs[slot];
        int gen = r.Generation;
        bool moved = r.Loop != 0 || r.Pos != 0f || (r.Flags & TweenFlags.Complete) != 0;
        if ((r.Flags & TweenFlags.Captured) != 0 && !GoTo(slot, gen, 0, 0f)) return;
        r = ref s_recs[slot];
        r.Flags &= ~(TweenFlags.Playing | TweenFlags.Backwards | TweenFlags.Complete | TweenFlags.Started);
        r.DelayLeft = withDelay ? r.Delay : 0f;
        if (moved) Fire(ExtraIfAny(slot)?.OnRewind, slot, gen);
    }

    /// <summary>Back to the start and playing forward.</summary>
    internal static void Restart(int slot, bool withDelay)
    {
        ref var r = ref s_recs[slot];
        int gen = r.Generation;
        if ((r.Flags & TweenFlags.Captured) != 0 && !GoTo(slot, gen, 0, 0f)) return;
        r = ref s_recs[slot];
        r.Flags &= ~(TweenFlags.Backwards | TweenFlags.Complete | TweenFlags.Started);
        r.Flags |= TweenFlags.Playing;
        r.DelayLeft = withDelay ? r.Delay : 0f;
    }

    /// <summary>Puts the tween at <paramref name="seconds"/> into its runs (delay not counted), giving no callbacks.</summary>
    internal static void Seek(int slot, float seconds, bool play)
    {
        if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a tween position must be a number");
        ref var r = ref s_recs[slot];
        int gen = r.Generation;
        if (!EnsureBegun(slot, gen)) return;
        r = ref s_recs[slot];
        int loop;
        float pos;
        bool atEnd = false;
        seconds = MathF.Max(0f, seconds);
        if (r.Duration <= 0f)
        {
            loop = r.Loops < 0 ? 0 : r.Loops - 1;
            pos = 0f;
            atEnd = r.Loops >= 0;
        }
        else
        {
            double runs = Math.Floor(seconds / (double)r.Duration);
            if (r.Loops >= 0 && runs >= r.Loops)
            {
                loop = r.Loops - 1;
                pos = r.Duration;
                atEnd = true;
            }
            else
            {
                loop = (int)Math.Min(runs, int.MaxValue - 1);
                pos = (float)(seconds - runs * r.Duration);
            }
        }
        if (!GoTo(slot, gen, loop, pos)) return;
        r = ref s_recs[slot];
        r.DelayLeft = 0f;
        if (atEnd && (r.Flags & TweenFlags.Backwards) == 0) r.Flags |= TweenFlags.Complete;
        else r.Flags &= ~TweenFlags.Complete;
        if (play) r.Flags |= TweenFlags.Playing;
        else r.Flags &= ~TweenFlags.Playing;
    }

    private static bool EnsureBegun(int slot, int gen)
    {
        if ((s_recs[slot].Flags & TweenFlags.Started) != 0) return true;
        return Begin(slot, gen, fire: false);
    }

    /// <summary>Moves a tween to a position without callbacks.</summary>
    private static bool GoTo(int slot, int gen, int loop, float pos)
    {
        ref var r = ref s_recs[slot];
        if (r.Kind == TweenKind.Sequence) return SequenceGoTo(slot, gen, loop, pos, fire: false);
        r.Loop = loop;
        r.Pos = pos;
        Apply(slot, ref r);
        return s_recs[slot].Generation == gen;
    }

    // ---- by target and by id ----

    /// <summary>Kills every tween (not inside a sequence) on <paramref name="target"/>; returns how many.</summary>
    public static int KillTarget(object target, bool complete = false) => ForEachMatch(target, null, Op.Kill, complete);

    public static int KillId(string id, bool complete = false) => ForEachMatch(null, id, Op.Kill, complete);

    public static int CompleteTarget(object target) => ForEachMatch(target, null, Op.Complete, false);

    public static int CompleteId(string id) => ForEachMatch(null, id, Op.Complete, false);

    public static int RestartTarget(object target) => ForEachMatch(target, null, Op.Restart, false);

    public static int RestartId(string id) => ForEachMatch(null, id, Op.Restart, false);

    public static int PauseTarget(object target) => ForEachMatch(target, null, Op.Pause, false);

    /// <summary>Tweens on <paramref name="target"/> that are playing.</summary>
    public static int PlayingCount(object target) => ForEachMatch(target, null, Op.CountPlaying, false);

    /// <summary>Kills every tween, giving no callbacks but the kill callbacks.</summary>
    public static void KillAll()
    {
        int n = Snapshot(null, null);
        for (int i = 0; i < n; i += 2)
            if (IsLive(s_scratch[i], s_scratch[i + 1])) Kill(s_scratch[i], complete: false);
    }

    private enum Op { Kill, Complete, Restart, Pause, CountPlaying }

    private static int ForEachMatch(object? target, string? id, Op op, bool complete)
    {
        if (target is null && id is null) throw new ArgumentNullException(target is null ? nameof(target) : nameof(id));
        int n = Snapshot(target, id);
        int count = 0;
        for (int i = 0; i < n; i += 2)
        {
            int slot = s_scratch[i];
            if (!IsLive(slot, s_scratch[i + 1])) continue;
            count++;
            switch (op)
            {
                case Op.Kill: Kill(slot, complete); break;
                case Op.Complete: Complete(slot); break;
                case Op.Restart: Restart(slot, withDelay: true); break;
                case Op.Pause: s_recs[slot].Flags &= ~TweenFlags.Playing; break;
                case Op.CountPlaying:
                    if ((s_recs[slot].Flags & (TweenFlags.Playing | TweenFlags.Complete)) != TweenFlags.Playing) count--;
                    break;
            }
        }
        return count;
    }

    // Matching slots and generations are copied out first: the operations change the active list.
    private static int Snapshot(object? target, string? id)
    {
        int n = 0;
        for (int i = 0; i < s_activeCount; i++)
        {
            int slot = s_active[i];
            ref var r = ref s_recs[slot];
            if (r.ActiveIndex != i || (r.Flags & TweenFlags.Alive) == 0) continue;
            if (target is not null || id is not null)
            {
                var x = ExtraIfAny(slot);
                if (x is null) continue;
                if (target is not null && !ReferenceEquals(x.Target, target)) continue;
                if (id is not null && x.Id != id) continue;
            }
            if (n + 2 > s_scratch.Length) Array.Resize(ref s_scratch, s_scratch.Length * 2);
            s_scratch[n++] = slot;
            s_scratch[n++] = r.Generation;
        }
        return n;
    }

    /// <summary>Kills everything without callbacks and forgets the time scale; stale handles stay stale.</summary>
    internal static void Reset()
    {
        for (int slot = 0; slot < s_slotCount; slot++)
        {
            ref var r = ref s_recs[slot];
            if ((r.Flags & TweenFlags.Alive) == 0) continue;
            r.Flags = TweenFlags.None;
            r.Generation = r.Generation == int.MaxValue ? 1 : r.Generation + 1;
            r.Setter = null;
            r.ActiveIndex = -1;
            s_extra[slot]?.Clear();
        }
        s_activeCount = 0;
        s_liveActive = 0;
        s_freeCount = 0;
        for (int slot = s_slotCount - 1; slot >= 0; slot--) s_free[s_freeCount++] = slot;
        s_updating = false;
        s_needsCompact = false;
        s_timeScale = 1f;
    }
}
