/*
 * Pins down where a tween stands after a given amount of time: loops, delays, time scales,
 * pausing, direction and jumps. Most tests run a linear 0 to 10 tween of 1 s, so the value is ten
 * times the position in the run and can be worked out by hand. Steps are mainly quarters and
 * halves of a second, which floats hold exactly, so boundaries are hit without drift. The
 * real-time test goes through the engine's frame loop instead, because it needs game time and real
 * time to differ.
 */
using Tern.Engine.Tween;

namespace Tern.Engine.Tests.tween;

public class TweenTimingTests : TweenTest
{
    // loops, mode, seconds stepped (0.25 each), expected value of a 0 -> 10 linear tween of 1 s a run.
    public static TheoryData<int, LoopMode, float, float> LoopCases => new()
    {
        { 1, LoopMode.Restart, 0.5f, 5f },
        { 1, LoopMode.Restart, 2f, 10f },
        { 3, LoopMode.Restart, 1.25f, 2.5f },
        { 3, LoopMode.Restart, 5f, 10f },
        { 2, LoopMode.Yoyo, 0.75f, 7.5f },
        { 2, LoopMode.Yoyo, 1.25f, 7.5f },   // second run goes back
        { 2, LoopMode.Yoyo, 3f, 0f },        // an even number of yoyo runs ends at the start
        { 3, LoopMode.Yoyo, 3f, 10f },
        { 3, LoopMode.Incremental, 1.5f, 15f },
        { 3, LoopMode.Incremental, 9f, 30f },
        { -1, LoopMode.Restart, 10.25f, 2.5f },
        { -1, LoopMode.Yoyo, 11.25f, 7.5f },
        { -1, LoopMode.Incremental, 10.5f, 105f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_go_back_or_add_up(int loops, LoopMode mode, float seconds, float expected)
    {
        var p = new Prop();
        var h = Tweens.Float(0f, 10f, p.Set, 1f).WithLoops(loops, mode);
        // The listed times are multiples of 0.25, so the division is exact and the cast drops
        // nothing.
        Step(0.25f, (int)(seconds / 0.25f));
        Assert.Equal(expected, p.Value, 4);
        // A run takes 1 s, so the tween is over once the seconds reach the loop count; an endless
        // one (-1) stays alive.
        Assert.Equal(loops > 0 && seconds >= loops, !h.IsAlive);
    }

    [Fact]
    public void A_large_step_crosses_several_runs_at_once()
    {
        var p = new Prop();
        var h = Tweens.Float(0f, 10f, p.Set, 1f).WithLoops(5, LoopMode.Incremental);
        // Three full runs add 30 and half of the fourth adds 5. Run counts from zero, so it reads
        // 3 during the fourth run.
        Step(3.5f);
        Assert.Equal(35f, p.Value, 4);
        Assert.Equal(3, h.Run);
        // The total of 13.5 s is far beyond the five runs, and the value stops at 5 × 10.
        Step(10f);
        Assert.Equal(50f, p.Value, 4);
        Assert.False(h.IsAlive);
    }

    [Fact]
    public void The_delay_is_waited_first_and_the_start_value_is_read_when_it_ends()
    {
        var p = new Prop(1f);
        Tweens.Float(p.Get, p.Set, 9f, 1f).WithDelay(0.5f);
        Step(0.25f);
        p.Value = 5f; // changed during the delay: the tween starts from here
        // This step uses up the delay exactly, leaving no time for the run, yet it reads the
        // getter and writes the start value 5.
        Step(0.25f);
        Assert.Equal([5f], p.Writes); // nothing written during the delay
        Step(0.5f);
        // Halfway from 5 to 9; had the start been read at creation, halfway from 1 to 9 would give
        // 5.
        Assert.Equal(7f, p.Value, 4);
    }

    [Theory]
    [InlineData(2f, 1f, 0.25f, 5f)]     // own scale 2: 0.25 s is half of a 1 s tween
    [InlineData(1f, 0.5f, 0.5f, 2.5f)]  // global scale 0.5
    [InlineData(2f, 0.5f, 0.5f, 5f)]    // both multiply
    [InlineData(0f, 1f, 1f, 0f)]        // scale 0 holds the tween
    public void Own_and_global_time_scales_multiply(float own, float global, float seconds, float expected)
    {
        var p = new Prop();
        Tweens.TimeScale = global;
        Tweens.Float(0f, 10f, p.Set, 1f).WithTimeScale(own);
        // The progress is seconds × own × global: 0.5 × 2 × 0.5 = 0.5 s in the third case, which
        // gives 5.
        Step(seconds);
        Assert.Equal(expected, p.Value, 4);
    }

    [Fact]
    public void Real_time_tweens_run_while_game_time_stands_still()
    {
        var game = new Prop();
        var real = new Prop();
        Tweens.Float(0f, 1f, game.Set, 1f);
        Tweens.Float(0f, 1f, real.Set, 1f).WithRealTime();
        GameTime.TimeScale = 0f;
        Frames(5); // 0.1 s fixed frames through the engine's own loop
        Assert.Equal(0f, game.Value);
        Assert.Equal(0.5f, real.Value, 4);
        GameTime.TimeScale = 1f;
        Frames(5);
        // Five more frames of 0.1 s at normal speed; the game tween begins from 0, with nothing
        // caught up from the halt.
        Assert.Equal(0.5f, game.Value, 4);
    }

    [Fact]
    public void Pause_resume_and_toggle_hold_and_release_the_tween()
    {
        var p = new Prop();
        var h = Tweens.Float(0f, 10f, p.Set, 1f);
        Step(0.25f);
        h.Pause();
        Assert.False(h.IsPlaying);
        // Time passed while paused is dropped, not saved up. Of the five quarter steps here three
        // move the tween, which ends at 7.5.
        Step(0.25f);
        Assert.Equal(2.5f, p.Value, 4);
        h.TogglePause();
        Step(0.25f);
        Assert.Equal(5f, p.Value, 4);
        h.TogglePause();
        Step(0.25f);
        h.Resume();
        Step(0.25f);
        Assert.Equal(7.5f, p.Value, 4);
    }

    [Fact]
    public void Playing_backwards_returns_to_the_start_and_reports_the_rewind()
    {
        var p = new Prop();
        var h = p.Watch(Tweens.Float(0f, 10f, p.Set, 1f).WithLoops(2, LoopMode.Restart));
        Step(0.25f, 5); // 1.25 s: second run, 2.5
        h.PlayBackwards();
        // Going back crosses the boundary between runs: 1.25 - 0.5 = 0.75 s, which is 7.5 in the
        // first run.
        Step(0.5f);     // back to 0.75 s of the first run
        Assert.Equal(7.5f, p.Value, 4);
        // The step is 0.25 s longer than the way back, so the position stops at zero. The tween
        // pauses there without being killed, so it can be played forward again.
        Step(1f);
        Assert.Equal(0f, p.Value);
        Assert.False(h.IsPlaying);
        Assert.True(h.IsAlive);
        Assert.Equal(["start", "rewind"], p.Events);
        h.PlayForward();
        Step(0.5f);
        Assert.Equal(5f, p.Value, 4);
    }

    [Fact]
    public void Restart_rewind_seek_and_complete_jump_as_told()
    {
        var p = new Prop();
        var h = p.Watch(Tweens.Float(0f, 10f, p.Set, 1f).WithDelay(0.5f).WithAutoKill(false));
        Step(0.25f, 4); // delay and half the run
        Assert.Equal(5f, p.Value, 4);

        // The position is counted from the end of the delay, and seeking leaves the tween paused.
        h.Seek(0.25f);
        Assert.Equal(2.5f, p.Value, 4);
        Assert.False(h.IsPlaying);

        h.Restart(); // to the start, waits the delay again
        Assert.Equal(0f, p.Value);
        Step(0.25f);
        Assert.Equal(0f, p.Value);
        // The first 0.25 s finish the delay and the remaining 0.25 s go into the run, so a step
        // that spans both loses no time.
        Step(0.5f);
        Assert.Equal(2.5f, p.Value, 4);

        h.Restart(withDelay: false);
        Step(0.25f);
        Assert.Equal(2.5f, p.Value, 4);

        h.Complete();
        Assert.Equal(10f, p.Value);
        Assert.True(h.IsComplete);
        h.PlayForward(); // a completed tween stays at its end
        Step(0.25f);
        Assert.Equal(10f, p.Value);

        h.Rewind();
        Assert.Equal(0f, p.Value);
        Assert.False(h.IsPlaying);
        // The two restarts each lead to a new "start" but raise no "rewind"; playing on from the
        // end adds no second "complete".
        Assert.Equal(["start", "start", "start", "complete", "rewind"], p.Events);
        Assert.True(h.IsAlive); // auto-kill off
    }

    [Fact]
    public void Completing_an_endless_tween_ends_its_current_run()
    {
        var p = new Prop();
        var h = p.Watch(Tweens.Float(0f, 10f, p.Set, 1f).WithLoops(-1, LoopMode.Incremental));
        Step(2.5f);
        // An endless tween has no last run, so the third one, half done at 2.5 s, is finished: 3 ×
        // 10 = 30.
        h.Complete();
        Assert.Equal(30f, p.Value, 4);
        Assert.False(h.IsAlive);
        Assert.Equal(["start", "complete", "kill"], p.Events);
    }

    [Fact]
    public void Zero_duration_tweens_end_on_their_first_step()
    {
        var p = new Prop();
        var h = p.Watch(Tweens.Float(0f, 10f, p.Set, 0f));
        // Creating the tween does not jump to the end, even with no duration; that waits for a
        // step.
        Assert.Equal(0f, p.Value);
        Step(0.25f);
        Assert.Equal(10f, p.Value);
        Assert.False(h.IsAlive);
        Assert.Equal(["start", "complete", "kill"], p.Events);
    }

    [Fact]
    public void Eases_and_curves_shape_the_value()
    {
        var a = new Prop();
        var b = new Prop();
        Tweens.Float(0f, 10f, a.Set, 1f).WithEase(EaseKind.QuadIn);
        Tweens.Float(0f, 10f, b.Set, 1f).WithEase(EaseCurve.Straight((0f, 0f), (0.5f, 1f), (1f, 1f)));
        Step(0.25f);
        // QuadIn squares the progress: 0.25² × 10 = 0.625. The straight curve is halfway up its
        // first segment, giving 5.
        Assert.Equal(0.625f, a.Value, 4);
        Assert.Equal(5f, b.Value, 4);
    }

    [Fact]
    public void Bad_settings_are_refused_with_a_clear_error()
    {
        var p = new Prop();
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Float(0f, 1f, p.Set, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Float(0f, 1f, p.Set, float.NaN));
        Assert.Throws<ArgumentNullException>(() => Tweens.Float(0f, 1f, null!, 1f));
        var h = Tweens.Float(0f, 1f, p.Set, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => h.WithLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => h.WithLoops(-2));
        Assert.Throws<ArgumentOutOfRangeException>(() => h.WithDelay(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => h.WithTimeScale(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => h.WithEase((EaseKind)40));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.TimeScale = -1f);
        // The tween animates a float, so Vector2 values are refused as an invalid operation, not
        // as a bad argument.
        Assert.Throws<InvalidOperationException>(() => h.ChangeValues(Vector2Zero, Vector2Zero, 1f));
        // A refused setting leaves the tween alive.
        Assert.True(h.IsAlive);
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = default;

    [Fact]
    public void Changing_values_keeps_the_position()
    {
        var p = new Prop();
        var h = Tweens.Float(p.Get, p.Set, 10f, 1f);
        Step(0.5f);
        // The elapsed 0.5 s is kept, not the fraction: with the next step it makes 1 s of 2, hence
        // 150. Keeping the fraction would give 175, starting over 125.
        h.ChangeValues(100f, 200f, 2f);
        Step(0.5f);
        Assert.Equal(150f, p.Value, 4);
    }
}
