// Sequences: pieces (tweens, nested sequences, callbacks) placed on a time line. A sequence moves its
// pieces to its own position: going forward it touches the pieces it passes in order of their start,
// going back in reverse order, so several pieces on one property leave the value the time line says.
// Callbacks fire when the playing sequence passes their time in either direction; jumps (seek, restart,
// rewind, complete) fire none.
namespace Tern.Engine.Tween;

public static partial class Tweens
{
    internal enum Placement { Append, Join, At }

    /// <summary>
    /// Every check runs before the first change, so a refused piece leaves both the sequence and
    /// the piece as they were.
    /// </summary>
    internal static void Place(int seqSlot, int childSlot, Placement how, float at)
    {
        ref var s = ref s_recs[seqSlot];
        CheckOpenSequence(ref s);
        if (how == Placement.At) CheckTime(at);
        if (childSlot == seqSlot) throw new InvalidOperationException("a sequence cannot contain itself");
        ref var c = ref s_recs[childSlot];
        if ((c.Flags & TweenFlags.Owned) != 0) throw new InvalidOperationException("the tween is already in a sequence");
        if ((c.Flags & TweenFlags.Started) != 0)
            throw new InvalidOperationException("a tween that has already run cannot be placed in a sequence");
        if (c.Loops < 0) throw new InvalidOperationException("an endless tween cannot be placed in a sequence");
        // Walks up through ParentSlot to the outermost sequence. If A holds B, placing A in B
        // finds A as B's parent and throws; a cycle would make the moves recurse without end.
        for (int p = seqSlot; p >= 0; p = ExtraIfAny(p)?.ParentSlot ?? -1)
            if (p == childSlot) throw new InvalidOperationException("a sequence cannot contain a sequence it is part of");

        var x = ExtraOf(seqSlot);
        float start = how switch { Placement.Append => x.Cursor, Placement.Join => x.LastStart, _ => at };
        // Off the active list, or the frame pass would advance the piece on its own as well as
        // through the sequence.
        RemoveActive(childSlot);
        c.Flags |= TweenFlags.Owned;
        ExtraOf(childSlot).ParentSlot = seqSlot;
        float length = PieceLength(ref c);
        Insert(x, new SequenceEntry { Slot = childSlot, Generation = c.Generation, Start = start, Length = length });
        x.LastStart = start;
        // With Cursor 2 and LastStart 0, joining a piece of length 3 starts it at 0 and moves
        // Cursor to 3; one of length 1 leaves Cursor at 2.
        x.Cursor = MathF.Max(x.Cursor, start + length);
        s_recs[seqSlot].Duration = x.Cursor;
    }

    internal static void PlaceCall(int seqSlot, Action callback, float? at)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ref var s = ref s_recs[seqSlot];
        CheckOpenSequence(ref s);
        if (at is { } t) CheckTime(t);
        var x = ExtraOf(seqSlot);
        // Slot -1 marks an entry without a tween; walkers must test Call before using Slot as an
        // index. LastStart stays, so a piece joined next starts with the last tween placed, not
        // with this callback.
        Insert(x, new SequenceEntry { Slot = -1, Start = at ?? x.Cursor, Call = callback });
        if (at is { } t2 && t2 > x.Cursor)
        {
            x.Cursor = t2;
            s.Duration = t2;
        }
    }

    internal static void PlaceInterval(int seqSlot, float seconds)
    {
        ref var s = ref s_recs[seqSlot];
        CheckOpenSequence(ref s);
        CheckTime(seconds);
        var x = ExtraOf(seqSlot);
        // A wait has no entry of its own: it exists only as a Cursor beyond the last piece, which
        // is why Layout measures from Cursor.
        x.Cursor += seconds;
        s.Duration = x.Cursor;
    }

    private static void CheckOpenSequence(ref TweenRecord s)
    {
        if (s.Kind != TweenKind.Sequence) throw new InvalidOperationException("pieces can only be placed in a sequence");
        // Begin sets Started; Rewind and Restart clear it, so pieces can be placed again until the
        // next Begin.
        if ((s.Flags & TweenFlags.Started) != 0) throw new InvalidOperationException("a sequence takes no new pieces once it has run");
    }

    private static void CheckTime(float t)
    {
        // The negated comparison also refuses NaN, which would break the order Insert keeps.
        if (!(t >= 0f) || float.IsInfinity(t)) throw new ArgumentOutOfRangeException(nameof(t), t, "a time in a sequence must be a finite number of seconds >= 0");
    }

    /// <summary>
    /// Keeps entries sorted by Start, which MoveLocal's early break relies on. The strict
    /// comparison puts equal starts in placing order: adding 1 to 0, 1, 2 lands after the existing
    /// 1.
    /// </summary>
    private static void Insert(TweenExtra x, SequenceEntry entry)
    {
        var list = x.Entries ??= new List<SequenceEntry>();
        int i = list.Count;
        while (i > 0 && list[i - 1].Start > entry.Start) i--;
        list.Insert(i, entry);
    }

    /// <summary>
    /// The delay counts once, not per run: delay 0.5, duration 1 and 3 loops give 3.5.
    /// </summary>
    private static float PieceLength(ref TweenRecord c) => c.Delay + c.Duration * Math.Max(1, c.Loops);

    /// <summary>Piece lengths as they are now (settings may have changed since placing) and the run length from them.</summary>
    private static void Layout(int slot)
    {
        // Called by Begin. Only lengths are renewed, starts stay, so a piece made longer after
        // placing overlaps the later ones instead of pushing them back.
        var x = s_extra[slot]!;
        var list = x.Entries!;
        float end = x.Cursor;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Call is not null) continue;
            e.Length = PieceLength(ref s_recs[e.Slot]);
            // The entry is a struct copy, so the new length must be written back.
            list[i] = e;
            end = MathF.Max(end, e.Start + e.Length);
        }
        s_recs[slot].Duration = end;
    }

    /// <summary>Moves a sequence from where it is to (<paramref name="loop"/>, <paramref name="pos"/>); false when it died on the way.</summary>
    private static bool SequenceGoTo(int slot, int gen, int loop, float pos, bool fire)
    {
        ref var r = ref s_recs[slot];
        float d = r.Duration;
        int loop0 = r.Loop;
        float pos0 = r.Pos;
        bool fresh = (r.Flags & TweenFlags.FreshRun) != 0;
        // Used up by the first move, whether or not it fires, so callbacks at time 0 are not given
        // again by the next step.
        r.Flags &= ~TweenFlags.FreshRun;
        bool yoyo = r.LoopMode == LoopMode.Yoyo;
        if (loop > loop0 || (loop == loop0 && pos >= pos0))
        {
            // Many runs passed in one step: only the last few are walked (an even number is skipped, so
            // the direction of a yoyo run is kept).
            if (loop - loop0 > 8) loop0 += (loop - loop0 - 8) / 2 * 2;
            while (loop0 < loop)
            {
                if (!MoveRun(slot, gen, yoyo, d, loop0, pos0, d, fire, fresh)) return false;
                fresh = false;
                loop0++;
                pos0 = 0f;
                if (!yoyo)
                {
                    // A restarting run puts its pieces back to the start silently, and callbacks
                    // at 0 become due again. A yoyo run turns where it is, so it needs neither.
                    if (!MoveLocal(slot, gen, d, 0f, fire: false, includeStart: false)) return false;
                    fresh = true;
                }
            }
            if (!MoveRun(slot, gen, yoyo, d, loop0, pos0, pos, fire, fresh)) return false;
        }
        else
        {
            if (loop0 - loop > 8) loop0 -= (loop0 - loop - 8) / 2 * 2;
            while (loop0 > loop)
            {
                if (!MoveRun(slot, gen, yoyo, d, loop0, pos0, 0f, fire, false)) return false;
                loop0--;
                pos0 = d;
                // Going back, the previous run is entered at its end, so the pieces are first put
                // there silently.
                if (!yoyo && !MoveLocal(slot, gen, 0f, d, fire: false, includeStart: false)) return false;
            }
            if (!MoveRun(slot, gen, yoyo, d, loop0, pos0, pos, fire, false)) return false;
        }
        // Fetched again because a callback may start tweens and grow the array. Loop and Pos
        // change only now, so callbacks on the way still read the old position.
        r = ref s_recs[slot];
        r.Loop = loop;
        r.Pos = pos;
        return true;
    }

    private static bool MoveRun(int slot, int gen, bool yoyo, float d, int loop, float from, float to, bool fire, bool fresh)
    {
        // Odd yoyo runs are mirrored: with d = 10, moving 2 to 3 becomes local 8 to 7, which takes
        // MoveLocal's backward branch.
        if (yoyo && (loop & 1) != 0) return MoveLocal(slot, gen, d - from, d - to, fire, false);
        return MoveLocal(slot, gen, from, to, fire, fresh);
    }

    /// <summary>Moves the pieces from local time <paramref name="a"/> to <paramref name="b"/> within one run.</summary>
    private static bool MoveLocal(int slot, int gen, float a, float b, bool fire, bool includeStart)
    {
        var list = s_extra[slot]!.Entries!;
        if (b >= a)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (e.Start > b) break;
                if (e.Call is not null)
                {
                    // The window leaves out a and includes b, so a callback at 1 fires on the step
                    // 0.5 to 1 and not again on 1 to 1.5. Only a fresh run includes its start.
                    if (fire && (e.Start > a || (includeStart && e.Start >= a)) && !Fire(e.Call, slot, gen)) return false;
                    continue;
                }
                if (e.Start + e.Length < a) continue;
                PieceGoTo(e.Slot, e.Generation, b - e.Start, fire);
                // A setter or callback may have killed the sequence, which clears this list; false
                // tells each caller to stop touching the slot.
                if (s_recs[slot].Generation != gen) return false;
            }
        }
        else
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var e = list[i];
                if (e.Start > a) continue;
                if (e.Call is not null)
                {
                    if (fire && e.Start >= b && e.Start < a && !Fire(e.Call, slot, gen)) return false;
                    continue;
                }
                // Skips rather than breaks: entries are sorted by start, not end, so an earlier,
                // longer piece may still reach b.
                if (e.Start + e.Length < b) continue;
                PieceGoTo(e.Slot, e.Generation, b - e.Start, fire);
                if (s_recs[slot].Generation != gen) return false;
            }
        }
        return true;
    }

    /// <summary>Puts a piece at <paramref name="u"/> seconds into its own time (its delay included).</summary>
    private static void PieceGoTo(int slot, int gen, float u, bool fire)
    {
        ref var c = ref s_recs[slot];
        if (c.Generation != gen) return;
        float length = PieceLength(ref c);
        // Times outside the piece become its start or end, so a step that jumps over a whole piece
        // still leaves it at its end value.
        u = Math.Clamp(u, 0f, length);
        if ((c.Flags & TweenFlags.Started) == 0)
        {
            // Until its delay is over an unbegun piece is left alone. Begin then reads the getter,
            // so the start value includes what earlier pieces have done.
            if (u < c.Delay) return;
            if (!Begin(slot, gen, fire)) return;
            c = ref s_recs[slot];
        }
        float inner = MathF.Max(0f, u - c.Delay);
        int loops = Math.Max(1, c.Loops);
        int loop;
        float pos;
        if (c.Duration <= 0f)
        {
            // No division by a zero duration; Apply takes progress as 1 here, whatever pos is.
            loop = loops - 1;
            pos = 0f;
        }
        else
        {
            float runs = MathF.Floor(inner / c.Duration);
            // With delay 0.5, duration 2 and 3 loops, u = 5 gives run 2 at 0.5, while u = 6.5
            // gives the end of run 2, not the start of a run 3.
            if (runs >= loops)
            {
                loop = loops - 1;
                pos = c.Duration;
            }
            else
            {
                loop = (int)runs;
                pos = inner - runs * c.Duration;
            }
        }
        // Read before the move overwrites them, so completion and rewind callbacks come only on
        // arriving, not on each step spent there.
        bool wasComplete = (c.Flags & TweenFlags.Complete) != 0;
        bool wasAtStart = c.Loop == 0 && c.Pos == 0f;
        bool atEnd = u >= length;
        if (c.Kind == TweenKind.Sequence)
        {
            if (!SequenceGoTo(slot, gen, loop, pos, fire)) return;
        }
        else
        {
            c.Loop = loop;
            c.Pos = pos;
            Apply(slot, ref c);
        }
        c = ref s_recs[slot];
        if (c.Generation != gen) return;
        // Kept up to date on silent moves too: the reset between restarting runs clears Complete,
        // so OnComplete can fire again in the next run.
        if (atEnd) c.Flags |= TweenFlags.Complete;
        else c.Flags &= ~TweenFlags.Complete;
        if (!fire) return;
        var x = ExtraIfAny(slot);
        if ((c.Flags & TweenFlags.HasStep) != 0 && !Fire(x!.OnStep, slot, gen)) return;
        if (atEnd && !wasComplete) Fire(x?.OnComplete, slot, gen);
        else if (u <= c.Delay && !wasAtStart) Fire(x?.OnRewind, slot, gen);
    }
}
