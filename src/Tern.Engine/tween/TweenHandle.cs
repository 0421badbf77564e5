// TweenHandle: the way to reach a tween. A handle names a slot and the generation of the tween in it,
// so once the tween is killed (and its slot reused) the handle reaches nothing: every setting and
// control on it does nothing and every query reports a dead tween. Settings return the handle for chaining.
// A tween placed in a sequence is moved by the sequence: its own play controls do nothing.
using System.Numerics;

namespace Tern.Engine.Tween;

public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly int _slot;
    private readonly int _generation;

    internal TweenHandle(int slot, int generation)
    {
        _slot = slot;
        _generation = generation;
    }

    /// <summary>A handle that reaches no tween.</summary>
    public static TweenHandle None => default;

    public bool IsAlive => Tweens.IsLive(_slot, _generation);

    /// <summary>Alive, not paused, not at its end (a tween waiting out its delay is playing).</summary>
    public bool IsPlaying => IsAlive && (Rec.Flags & (TweenFlags.Playing | TweenFlags.Complete)) == TweenFlags.Playing
        && (Rec.Flags & TweenFlags.Owned) == 0;

    public bool IsComplete => IsAlive && (Rec.Flags & TweenFlags.Complete) != 0;

    public bool IsBackwards => IsAlive && (Rec.Flags & TweenFlags.Backwards) != 0;

    public bool IsInSequence => IsAlive && (Rec.Flags & TweenFlags.Owned) != 0;

    /// <summary>Length of one run in seconds (0 for a dead tween).</summary>
    public float Duration => IsAlive ? Rec.Duration : 0f;

    /// <summary>Length of all runs without the delay; infinity when endless.</summary>
    public float TotalDuration => !IsAlive ? 0f : Rec.Loops < 0 ? float.PositiveInfinity : Rec.Duration * Rec.Loops;

    /// <summary>Seconds into the runs, delay not counted.</summary>
    public float Elapsed => IsAlive ? Rec.Loop * Rec.Duration + Rec.Pos : 0f;

    /// <summary>Which run the tween is in (0 first).</summary>
    public int Run => IsAlive ? Rec.Loop : 0;

    public int Loops => IsAlive ? Rec.Loops : 0;

    public float Delay => IsAlive ? Rec.Delay : 0f;

    /// <summary>Delay still to wait out.</summary>
    public float DelayLeft => IsAlive ? Rec.DelayLeft : 0f;

    public float TimeScale => IsAlive ? Rec.TimeScale : 0f;

    public EaseKind Ease => IsAlive ? Rec.Ease : EaseKind.Unset;

    public object? Target => IsAlive ? Tweens.ExtraForRead(_slot)?.Target : null;

    public string? Id => IsAlive ? Tweens.ExtraForRead(_slot)?.Id : null;

    private ref TweenRecord Rec => ref Tweens.Record(_slot);

    private bool Controllable => Tweens.IsLive(_slot, _generation) && (Tweens.Record(_slot).Flags & TweenFlags.Owned) == 0;

    // ---- settings ----

    /// <summary>Seconds to wait before the first run; taken at once when the tween has not begun.</summary>
    public TweenHandle WithDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay must be a finite number of seconds >= 0");
        if (!IsAlive) return this;
        ref var r = ref Rec;
        r.Delay = seconds;
        if ((r.Flags & TweenFlags.Started) == 0) r.DelayLeft = seconds;
        return this;
    }

    /// <summary>Ease by kind, with the kind's parameters (NaN for the defaults, see <see cref="EaseKind"/>).</summary>
    public TweenHandle WithEase(EaseKind kind, float a = float.NaN, float b = float.NaN)
    {
        if ((uint)kind > (uint)EaseKind.FlashInOut) throw new ArgumentOutOfRangeException(nameof(kind), (int)kind, "ease codes run from 0 to 35");
        if (!IsAlive) return this;
        ref var r = ref Rec;
        r.Ease = kind;
        if (float.IsNaN(a) && float.IsNaN(b)) r.Flags &= ~TweenFlags.HasEaseParams;
        else Tweens.SetEaseParams(_slot, a, b);
        r = ref Rec;
        if ((r.Flags & TweenFlags.HasCurve) != 0)
        {
            r.Flags &= ~TweenFlags.HasCurve;
            Tweens.Extra(_slot).Curve = null;
        }
        return this;
    }

    /// <summary>Ease by a curve over its key span; an empty curve eases linearly.</summary>
    public TweenHandle WithEase(EaseCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (!IsAlive) return this;
        Tweens.Extra(_slot).Curve = curve;
        Rec.Flags |= TweenFlags.HasCurve;
        return this;
    }

    /// <summary><paramref name="count"/> runs (-1 without end) of the given kind. Incremental acts as restart on sequences, texts, shakes, punches and paths.</summary>
    public TweenHandle WithLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "a loop count is -1 (endless) or at least 1");
        if ((uint)mode > (uint)LoopMode.Incremental) throw new ArgumentOutOfRangeException(nameof(mode), (int)mode, "loop modes are 0 (restart), 1 (yoyo) and 2 (incremental)");
        if (!IsAlive) return this;
        ref var r = ref Rec;
        if (count < 0 && (r.Flags & TweenFlags.Owned) != 0) throw new InvalidOperationException("a tween in a sequence cannot loop without end");
        r.Loops = count;
        r.LoopMode = mode == LoopMode.Incremental && !IsValueKind(r.Kind) ? LoopMode.Restart : mode;
        return this;
    }

    /// <summary>Own speed factor (on top of <see cref="Tweens.TimeScale"/>).</summary>
    public TweenHandle WithTimeScale(float scale)
    {
        if (!(scale >= 0f) || float.IsInfinity(scale)) throw new ArgumentOutOfRangeException(nameof(scale), scale, "a time scale must be a finite number >= 0");
        if (IsAlive) Rec.TimeScale = scale;
        return this;
    }

    /// <summary>Run on real time (unaffected by the game's time scale) instead of game time.</summary>
    public TweenHandle WithRealTime(bool realTime = true)
    {
        if (IsAlive) Set(TweenFlags.RealTime, realTime);
        return this;
    }

    /// <summary>Whether the tween ends itself when it completes (on by default).</summary>
    public TweenHandle WithAutoKill(bool autoKill = true)
    {
        if (IsAlive) Set(TweenFlags.AutoKill, autoKill);
        return this;
    }

    /// <summary>The object the tween animates, for the by-target operations.</summary>
    public TweenHandle WithTarget(object? target)
    {
        if (IsAlive) Tweens.Extra(_slot).Target = target;
        return this;
    }

    public TweenHandle WithId(string? id)
    {
        if (IsAlive) Tweens.Extra(_slot).Id = id;
        return this;
    }

    /// <summary>Gets the unit direction of travel at every step of a path tween.</summary>
    public TweenHandle WithOrientation(Action<Vector3>? direction)
    {
        if (IsAlive) Tweens.Extra(_slot).Orient = direction;
        return this;
    }

    /// <summary>When a run begins (after the delay; again after a restart or rewind). Null removes it.</summary>
    public TweenHandle WhenStarted(Action? callback)
    {
        if (IsAlive) Tweens.Extra(_slot).OnStart = callback;
        return this;
    }

    /// <summary>After every step that moved the value.</summary>
    public TweenHandle WhenStepped(Action? callback)
    {
        if (!IsAlive) return this;
        Tweens.Extra(_slot).OnStep = callback;
        Set(TweenFlags.HasStep, callback is not null);
        return this;
    }

    public TweenHandle WhenCompleted(Action? callback)
    {
        if (IsAlive) Tweens.Extra(_slot).OnComplete = callback;
        return this;
    }

    /// <summary>When it is rewound, or plays backwards to its start.</summary>
    public TweenHandle WhenRewound(Action? callback)
    {
        if (IsAlive) Tweens.Extra(_slot).OnRewind = callback;
        return this;
    }

    public TweenHandle WhenKilled(Action? callback)
    {
        if (IsAlive) Tweens.Extra(_slot).OnKill = callback;
        return this;
    }

    /// <summary>New start and end values and duration for a value tween (the start no longer comes from the getter); the position is kept.</summary>
    public TweenHandle ChangeValues(float from, float to, float duration) =>
        ChangeValues(new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration, TweenKind.Float);

    public TweenHandle ChangeValues(Vector2 from, Vector2 to, float duration) =>
        ChangeValues(new Vector4(from, 0, 0), new Vector4(to, 0, 0), duration, TweenKind.Vector2);

    public TweenHandle ChangeValues(Vector3 from, Vector3 to, float duration) =>
        ChangeValues(new Vector4(from, 0), new Vector4(to, 0), duration, TweenKind.Vector3);

    public TweenHandle ChangeValues(Color from, Color to, float duration) =>
        ChangeValues(from, to, duration, TweenKind.Color);

    public TweenHandle ChangeValues(Vector4 from, Vector4 to, float duration) =>
        ChangeValues(from, to, duration, TweenKind.Vector4);

    private TweenHandle ChangeValues(Vector4 from, Vector4 to, float duration, TweenKind kind)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be a finite number of seconds >= 0");
        if (!IsAlive) return this;
        ref var r = ref Rec;
        if (r.Kind != kind) throw new InvalidOperationException($"the tween animates a {r.Kind}, not a {kind}");
        Tweens.SetValues(_slot, from, to);
        r.Duration = duration;
        r.InverseDuration = duration > 0f ? 1f / duration : 0f;
        r.Flags |= TweenFlags.Captured;
        if (r.Pos > duration) r.Pos = duration;
        return this;
    }

    // ---- sequences ----

    /// <summary>Places <paramref name="piece"/> after everything in this sequence so far.</summary>
    public TweenHandle Then(TweenHandle piece) => Place(piece, Tweens.Placement.Append, 0f);

    /// <summary>Places <paramref name="piece"/> to start with the piece placed last.</summary>
    public TweenHandle With(TweenHandle piece) => Place(piece, Tweens.Placement.Join, 0f);

    /// <summary>Places <paramref name="piece"/> at <paramref name="seconds"/> into this sequence.</summary>
    public TweenHandle At(float seconds, TweenHandle piece) => Place(piece, Tweens.Placement.At, seconds);

    /// <summary>Leaves <paramref name="seconds"/> of nothing after everything so far.</summary>
    public TweenHandle ThenWait(float seconds)
    {
        if (IsAlive) Tweens.PlaceInterval(_slot, seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> after everything so far.</summary>
    public TweenHandle ThenCall(Action callback)
    {
        if (IsAlive) Tweens.PlaceCall(_slot, callback, null);
        return this;
    }

    public TweenHandle AtCall(float seconds, Action callback)
    {
        if (IsAlive) Tweens.PlaceCall(_slot, callback, seconds);
        return this;
    }

    private TweenHandle Place(TweenHandle piece, Tweens.Placement how, float at)
    {
        if (!IsAlive) return this;
        if (!piece.IsAlive) throw new ArgumentException("the piece is no live tween", nameof(piece));
        Tweens.Place(_slot, piece._slot, how, at);
        return this;
    }

    // ---- controls ----

    /// <summary>Plays on in the direction it has (a completed tween stays at its end).</summary>
    public void Play()
    {
        if (Controllable) Rec.Flags |= TweenFlags.Playing;
    }

    public void Pause()
    {
        if (Controllable) Rec.Flags &= ~TweenFlags.Playing;
    }

    public void Resume() => Play();

    public void TogglePause()
    {
        if (Controllable) Rec.Flags ^= TweenFlags.Playing;
    }

    public void PlayForward()
    {
        if (!Controllable) return;
        ref var r = ref Rec;
        r.Flags = (r.Flags & ~TweenFlags.Backwards) | TweenFlags.Playing;
    }

    /// <summary>Plays back towards the start from where it is (the delay is not waited again).</summary>
    public void PlayBackwards()
    {
        if (!Controllable) return;
        ref var r = ref Rec;
        if ((r.Flags & TweenFlags.Started) == 0 && r.Loop == 0 && r.Pos == 0f) return;
        r.Flags |= TweenFlags.Backwards | TweenFlags.Playing;
    }

    /// <summary>Back to the start and playing forward, the delay waited again unless told otherwise.</summary>
    public void Restart(bool withDelay = true)
    {
        if (Controllable) Tweens.Restart(_slot, withDelay);
    }

    /// <summary>Back to the start, paused.</summary>
    public void Rewind(bool withDelay = true)
    {
        if (Controllable) Tweens.Rewind(_slot, withDelay);
    }

    /// <summary>To <paramref name="seconds"/> into the runs (clamped), paused unless <paramref name="play"/>; no callbacks.</summary>
    public void Seek(float seconds, bool play = false)
    {
        if (Controllable) Tweens.Seek(_slot, seconds, play);
    }

    /// <summary>To the end (of the current run when endless), with the completion callback.</summary>
    public void Complete()
    {
        if (Controllable) Tweens.Complete(_slot);
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        Tweens.KillByHandle(_slot, _generation, complete);
    }

    private void Set(TweenFlags flag, bool on)
    {
        ref var r = ref Rec;
        r.Flags = on ? r.Flags | flag : r.Flags & ~flag;
    }

    private static bool IsValueKind(TweenKind k) => k <= TweenKind.Rect;

    public bool Equals(TweenHandle other) => _slot == other._slot && _generation == other._generation;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_slot, _generation);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
    public override string ToString() => IsAlive ? $"tween {_slot}.{_generation}" : "dead tween";
}
