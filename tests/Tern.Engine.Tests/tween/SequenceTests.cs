/*
 * Checks sequences, which are tweens that place other tweens, waits and callbacks on one time
 * line. The tests build a sequence with Then, With, At and their wait and call forms, advance it
 * with Step, and read the value in a Prop or the order of recorded events. Once added, a piece is
 * run by its sequence: the parent decides its time, its looping as part of the whole, and its end.
 * Building must be finished before the sequence first advances, and each piece may belong to just
 * one sequence.
 */
using Tern.Engine.Tween;

namespace Tern.Engine.Tests.tween;

public class SequenceTests : TweenTest
{
    /// <summary>
    /// The setter discards the value, since these pieces only matter for their length: delay plus
    /// duration times loops.
    /// </summary>
    private static TweenHandle Piece(float duration, float delay = 0f, int loops = 1) =>
        Tweens.Float(0f, 1f, static _ => { }, duration).WithDelay(delay).WithLoops(loops);

    // How pieces are placed, and the length of one run of the sequence.
    public static TheoryData<string, float> Layouts => new()
    {
        { "then 1, then 2", 3f },
        { "then 1, with 2", 2f },
        { "then 1, at 0.5 with 1", 1.5f },
        { "then 1, wait 0.5, then 1", 2.5f },
        { "then 1 delayed 0.5", 1.5f },
        { "then 1 looped 3", 3f },
        { "then 1, call, wait 1", 2f },
        { "call at 4", 4f },
        { "nested: then (then 1, then 1) looped 2", 4f },
        { "nothing", 0f },
    };

    /// <summary>
    /// Maps a layout's name to the sequence it describes. The names must match those in Layouts
    /// exactly, and an unknown one throws, so a mistyped row fails instead of testing nothing.
    /// </summary>
    private static TweenHandle Build(string layout) => layout switch
    {
        "then 1, then 2" => Tweens.NewSequence().Then(Piece(1f)).Then(Piece(2f)),
        "then 1, with 2" => Tweens.NewSequence().Then(Piece(1f)).With(Piece(2f)),
        "then 1, at 0.5 with 1" => Tweens.NewSequence().Then(Piece(1f)).At(0.5f, Piece(1f)),
        "then 1, wait 0.5, then 1" => Tweens.NewSequence().Then(Piece(1f)).ThenWait(0.5f).Then(Piece(1f)),
        "then 1 delayed 0.5" => Tweens.NewSequence().Then(Piece(1f, delay: 0.5f)),
        "then 1 looped 3" => Tweens.NewSequence().Then(Piece(1f, loops: 3)),
        "then 1, call, wait 1" => Tweens.NewSequence().Then(Piece(1f)).ThenCall(() => { }).ThenWait(1f),
        "call at 4" => Tweens.NewSequence().AtCall(4f, () => { }),
        "nested: then (then 1, then 1) looped 2" => Tweens.NewSequence().Then(Tweens.NewSequence().Then(Piece(1f)).Then(Piece(1f)).WithLoops(2)),
        "nothing" => Tweens.NewSequence(),
        _ => throw new ArgumentException(layout),
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_sequence_is_as_long_as_its_pieces_say(string layout, float expected)
    {
        var s = Build(layout);
        // The length is the latest end of all pieces, not their sum: a piece of 1 with one of 2
        // beside it gives 2, and a piece of 1 placed at 0.5 gives 1.5. Nested loops count in full,
        // so (1 + 1) * 2 = 4.
        Assert.Equal(expected, s.Duration, 4);
    }

    [Fact]
    public void Pieces_run_one_after_another_and_each_starts_where_the_last_left_the_value()
    {
        var p = new Prop();
        var s = Tweens.NewSequence()
            .Then(p.Watch(Tweens.Float(p.Get, p.Set, 10f, 1f), "a:"))
            .Then(p.Watch(Tweens.Float(p.Get, p.Set, 20f, 1f), "b:"));
        p.Watch(s, "s:");
        Step(0.5f);
        Assert.Equal(5f, p.Value, 4);
        Step(1f);
        // The second piece reads its start value when it begins, not when it is added: half way
        // from 10 to 20 is 15. Read at build time, the start would have been 0 and the value here
        // 10.
        Assert.Equal(15f, p.Value, 4);
        Step(1f);
        Assert.Equal(20f, p.Value, 4);
        Assert.False(s.IsAlive);
        // Pieces complete during the run but are killed only after the whole sequence completes,
        // in their order of adding and before the sequence itself.
        Assert.Equal(["s:start", "a:start", "a:complete", "b:start", "b:complete", "s:complete", "a:kill", "b:kill", "s:kill"], p.Events);
    }

    [Fact]
    public void Callbacks_fire_when_the_sequence_passes_their_time()
    {
        var calls = new List<string>();
        var s = Tweens.NewSequence()
            .ThenCall(() => calls.Add("at 0"))
            .Then(Piece(1f))
            .ThenCall(() => calls.Add("at 1"))
            .AtCall(0.5f, () => calls.Add("at 0.5"))
            .WithLoops(2, LoopMode.Restart);
        Step(0.25f);
        Assert.Equal(["at 0"], calls);
        Step(0.25f, 2);
        // The callback at 0.5 was added last but fires between the others, so time decides and not
        // the order of adding.
        Assert.Equal(["at 0", "at 0.5"], calls);
        Step(0.25f); // 1 s: the first run ends and the second begins at the same moment
        Assert.Equal(["at 0", "at 0.5", "at 1", "at 0"], calls);
        Step(0.25f, 4);
        // At 2 s the second run ends and no third begins, so "at 0" is not called again.
        Assert.Equal(["at 0", "at 0.5", "at 1", "at 0", "at 0.5", "at 1"], calls);
        Assert.False(s.IsAlive);
    }

    // loops, mode, seconds, expected value of one piece 0 -> 10 in 1 s after a 1 s wait
    public static TheoryData<int, LoopMode, float, float> LoopCases => new()
    {
        { 2, LoopMode.Restart, 1.5f, 5f },
        { 2, LoopMode.Restart, 2.5f, 0f },   // second run, still in the wait: the piece is back at its start
        { 2, LoopMode.Restart, 3.5f, 5f },
        { 2, LoopMode.Yoyo, 2.5f, 5f },      // going back: the piece runs backwards first
        { 2, LoopMode.Yoyo, 3.5f, 0f },
        { 2, LoopMode.Yoyo, 9f, 0f },
        { -1, LoopMode.Yoyo, 4.5f, 0f },
        { -1, LoopMode.Yoyo, 5.5f, 5f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Sequences_loop_as_a_whole(int loops, LoopMode mode, float seconds, float expected)
    {
        var p = new Prop();
        // One run lasts 2 s, the wait and then the piece. With Yoyo the second run goes backwards,
        // so at 2.5 s the piece is half way back at 5, and from 3 s on the wait leaves it at 0. At
        // 5.5 s a third, forward run is 1.5 s in, giving 5 again.
        Tweens.NewSequence().ThenWait(1f).Then(Tweens.Float(0f, 10f, p.Set, 1f)).WithLoops(loops, mode);
        // The listed times are multiples of 0.25, so the division is exact and the cast drops
        // nothing.
        Step(0.25f, (int)(seconds / 0.25f));
        Assert.Equal(expected, p.Value, 4);
    }

    [Fact]
    public void Rewinding_restores_pieces_in_reverse_so_the_earliest_start_value_wins()
    {
        var p = new Prop();
        var s = Tweens.NewSequence()
            .Then(Tweens.Float(0f, 10f, p.Set, 1f))
            .Then(Tweens.Float(10f, 20f, p.Set, 1f))
            .WithAutoKill(false);
        Step(1.5f);
        Assert.Equal(15f, p.Value, 4);
        // Both pieces write the same property. Undoing the second writes 10 and then undoing the
        // first writes 0; in the other order 10 would remain.
        s.Rewind();
        Assert.Equal(0f, p.Value);
        s.Seek(1.75f);
        Assert.Equal(17.5f, p.Value, 4);
        s.Complete();
        Assert.Equal(20f, p.Value);
        // The head stands at the end, 2 s, after Complete. Going back 1.5 s leaves it at 0.5, half
        // way through the first piece. Auto-kill is off, as the finished sequence would otherwise
        // be gone by now.
        s.PlayBackwards();
        Step(1.5f);
        Assert.Equal(5f, p.Value, 4);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_pieces_and_pieces_ignore_their_own_controls()
    {
        var p = new Prop();
        var piece = p.Watch(Tweens.Float(0f, 10f, p.Set, 1f), "a:");
        var s = Tweens.NewSequence().Then(piece);
        Assert.True(piece.IsInSequence);
        // Only the sequence counts as active, because the piece is driven through it.
        Assert.Equal(1, Tweens.ActiveCount);
        // Kill and Pause on a piece have no effect while it belongs to a sequence, so after 0.5 s
        // it has still moved to 5.
        piece.Kill();
        piece.Pause();
        Step(0.5f);
        Assert.Equal(5f, p.Value, 4);
        s.Kill();
        Assert.False(piece.IsAlive);
        // Killing is not completing: the piece gets its kill event but no complete event.
        Assert.Equal(["a:start", "a:kill"], p.Events);
    }

    [Fact]
    public void Sequences_refuse_what_they_cannot_play()
    {
        var s = Tweens.NewSequence();
        // An endless piece has no end at which the following pieces could be placed.
        Assert.Throws<InvalidOperationException>(() => s.Then(Piece(1f).WithLoops(-1)));
        Assert.Throws<InvalidOperationException>(() => s.Then(s));
        var inner = Tweens.NewSequence();
        s.Then(inner);
        // A sequence may not contain itself, neither directly as above nor through a nested one,
        // as here where inner already sits in s.
        Assert.Throws<InvalidOperationException>(() => inner.Then(s));
        // Here inner already belongs to s, so a second parent is refused.
        Assert.Throws<InvalidOperationException>(() => Tweens.NewSequence().Then(inner));
        var running = Piece(1f);
        var started = Tweens.NewSequence().Then(Piece(1f));
        // This step starts both the loose piece and the sequence. Afterwards the piece can no
        // longer be added anywhere, and the sequence takes no further pieces.
        Step(0.25f);
        Assert.Throws<InvalidOperationException>(() => Tweens.NewSequence().Then(running));
        Assert.Throws<InvalidOperationException>(() => started.Then(Piece(1f)));
        // Then needs a sequence to add to, and a plain tween is not one.
        Assert.Throws<InvalidOperationException>(() => Piece(1f).Then(Piece(1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.NewSequence().At(-1f, Piece(1f)));
        var dead = Piece(1f);
        dead.Kill();
        // A dead handle is reported as a bad argument, unlike the live tweens above, which are
        // refused because of their state.
        Assert.Throws<ArgumentException>(() => Tweens.NewSequence().Then(dead));
    }
}
