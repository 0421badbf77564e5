/*
 * Exercises the static Timer service through TimerClock, which replaces the game and real clocks
 * with two floats that a test moves by hand. Each Advance moves both clocks and then runs one
 * Timer.Pass, so a test decides exactly which pass sees which time. The timer list and the ids are
 * static, so TimerClock resets the service when it is created and again when it is disposed. The
 * tests build on each other's rules: when a timer is due, when its record is freed, and what
 * happens when a callback adds, deletes or throws.
 */
using Timer = Tern.Client.Scheduling.Timer;
namespace Tern.Client.Tests.Scheduling;

/// <summary>Drives the timer service with hand-set game and real clocks.</summary>
public sealed class TimerClock : IDisposable
{
    public float Game, Real;

    public TimerClock()
    {
        // Ids are handed out from shared static state, and one test expects the first Add to
        // answer 1, so each clock has to start from an empty service.
        Timer.ResetForTests();
        Timer.GameClock = () => Game;
        Timer.RealClock = () => Real;
    }

    /// <summary>
    /// Both clocks move before the pass, so timers are compared with the new times. Advance(0f, 0f)
    /// is still a full pass, in which only timers already due fire.
    /// </summary>
    public void Advance(float game, float real)
    {
        Game += game;
        Real += real;
        Timer.Pass();
    }

    public void Dispose() => Timer.ResetForTests();
}

[Collection(ClientStatics.Name)]
public class TimerTests
{
    [Fact]
    public void A_zero_delay_one_shot_fires_once_in_the_next_pass()
    {
        using var clock = new TimerClock();
        int calls = 0;
        Timer.Add(0f, () => calls++);
        Assert.Equal(0, calls);
        clock.Advance(0f, 0f);
        clock.Advance(1f, 1f);
        Assert.Equal(1, calls);
        Assert.Equal(0, Timer.Count);
    }

    [Fact]
    public void Repeating_real_time_timer_counts_from_the_frame_it_fired_in()
    {
        using var clock = new TimerClock();
        var fired = new List<float>();
        // The next due time is the clock at firing plus the loop: 1.25 + 2 = 3.25. Counting from
        // the planned time would give 1 + 2 = 3, and the pass at 3.15 would fire too.
        Timer.Add(1f, () => fired.Add(clock.Real), 2f, realtime: true);
        clock.Advance(0f, 0.5f);  // 0.5: not due
        clock.Advance(0f, 0.75f); // 1.25: fires, next = 3.25
        clock.Advance(0f, 1.9f);  // 3.15: not due
        clock.Advance(0f, 5f);    // 8.15: fires once (no catch-up), next = 10.15
        clock.Advance(0f, 2f);    // 10.15: fires
        Assert.Equal([1.25f, 8.15f, 10.15f], fired);
    }

    [Theory]
    [InlineData(false, 0)] // game-time timer frozen by a time scale of 0
    [InlineData(true, 1)]
    public void Only_real_time_timers_run_while_game_time_stands_still(bool realtime, int expected)
    {
        using var clock = new TimerClock();
        int calls = 0;
        Timer.Add(1f, () => calls++, realtime: realtime);
        clock.Advance(0f, 5f);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void A_negative_loop_is_a_one_shot()
    {
        using var clock = new TimerClock();
        int calls = 0;
        Timer.Add(0f, () => calls++, loop: -3f);
        clock.Advance(1f, 1f);
        clock.Advance(10f, 10f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Ids_are_reused_after_a_timer_ends_or_is_deleted()
    {
        using var clock = new TimerClock();
        Assert.Equal(1u, Timer.Add(0f, null));
        clock.Advance(0f, 0f);
        Assert.Equal(1u, Timer.Add(5f, null));
        var second = Timer.Add(5f, null);
        Assert.Equal(2u, second);
        Timer.Delete(second);
        // A deleted record stays listed until a pass drops it, so this pass has to run before id 2
        // is expected again.
        clock.Advance(0f, 0f);
        Assert.Equal(2u, Timer.Add(5f, null));
        Assert.Equal(3u, Timer.Add(5f, null));
    }

    [Fact]
    public void A_one_shot_callback_can_receive_its_own_record_back()
    {
        using var clock = new TimerClock();
        uint inner = 0;
        // The record is released before its callback runs, so an Add inside the callback gets the
        // same id.
        var first = Timer.Add(0f, () => inner = Timer.Add(0f, null));
        clock.Advance(0f, 0f);
        Assert.Equal(first, inner);
    }

    [Fact]
    public void Deleting_a_repeating_timer_inside_its_callback_stops_it()
    {
        using var clock = new TimerClock();
        int calls = 0;
        uint id = 0;
        // The lambda reads the variable id when it runs. Add does not call back at once, so id
        // holds the returned value by the time the pass fires the timer.
        id = Timer.Add(0f, () => { calls++; Timer.Delete(id); }, 1f);
        clock.Advance(0f, 0f);
        Assert.Equal(1, Timer.Count); // still listed until the next pass
        clock.Advance(5f, 5f);
        Assert.Equal(1, calls);
        Assert.Equal(0, Timer.Count);
    }

    [Fact]
    public void ClearALL_spares_timers_marked_to_survive()
    {
        using var clock = new TimerClock();
        int survived = 0, cleared = 0;
        Timer.Add(1f, () => survived++, dontClearOnLoad: true);
        Timer.Add(1f, () => cleared++);
        Timer.ClearALL();
        clock.Advance(2f, 2f);
        Assert.Equal((1, 0), (survived, cleared));
    }

    [Fact]
    public void A_due_timer_added_during_the_pass_fires_in_the_same_pass()
    {
        using var clock = new TimerClock();
        var order = new List<string>();
        Timer.Add(0f, () => { order.Add("outer"); Timer.Add(0f, () => order.Add("inner")); });
        clock.Advance(0f, 0f);
        Assert.Equal(["outer", "inner"], order);
    }

    [Fact]
    public void A_failing_callback_ends_the_pass_and_the_rest_run_next_frame()
    {
        using var clock = new TimerClock();
        int later = 0;
        Timer.Add(0f, () => throw new InvalidOperationException("boom"));
        Timer.Add(0f, () => later++);
        // The exception leaves Pass before the second timer is reached. The next Advance does not
        // throw, which shows that the failing one-shot was already taken off the list.
        Assert.Throws<InvalidOperationException>(() => clock.Advance(0f, 0f));
        Assert.Equal(0, later);
        clock.Advance(0f, 0f);
        Assert.Equal(1, later);
    }

    [Fact]
    public void Delete_of_an_unknown_id_is_ignored()
    {
        using var clock = new TimerClock();
        int calls = 0;
        Timer.Add(0f, () => calls++);
        Timer.Delete(99);
        clock.Advance(0f, 0f);
        Assert.Equal(1, calls);
    }
}
