/*
 * Covers how tweens end and what a handle can still do afterwards: kills by handle, target or id,
 * kills from inside callbacks, exceptions in user code, and reuse of pooled slots. Tests start
 * tweens on Prop recorders, advance them with Step, then compare the recorded writes and events.
 * Since tweens kill themselves on completion unless told otherwise, a normal life ends with
 * "complete" followed by "kill".
 */
using Tern.Engine.Tween;

namespace Tern.Engine.Tests.tween;

public class TweenLifetimeTests : TweenTest
{
    [Fact]
    public void A_stale_handle_reaches_nothing_even_when_its_slot_is_reused()
    {
        var a = new Prop();
        var b = new Prop();
        var old = Tweens.Float(0f, 10f, a.Set, 1f);
        old.Kill();
        var fresh = Tweens.Float(0f, 10f, b.Set, 1f); // takes the freed slot
        Assert.False(old.IsAlive);
        Assert.True(fresh.IsAlive);
        Assert.NotEqual(old, fresh);

        // These calls must neither throw nor touch the new owner of the slot. A pause, the 5 s
        // delay or the zero time scale would hold b back, and the seek would write 9 to it.
        old.Pause();
        old.Complete();
        old.Kill();
        old.WithDelay(5f).WithTimeScale(0f).WhenCompleted(() => a.Events.Add("stale"));
        old.Seek(0.9f);
        Step(0.5f);
        // Half of a 1 s run from 0 to 10, so the fresh tween moved undisturbed.
        Assert.Equal(5f, b.Value, 4);
        Assert.Empty(a.Writes);
        Assert.Empty(a.Events);
        Assert.False(old.IsPlaying);
        Assert.Equal(0f, old.Duration);
        Assert.False(TweenHandle.None.IsAlive);
    }

    [Fact]
    public void Callbacks_come_in_order_and_a_kill_mutes_everything_after_it()
    {
        var p = new Prop();
        var steps = 0;
        // The step callback also fires on the step that completes the tween, hence four calls for
        // four steps.
        var h = p.Watch(Tweens.Float(0f, 10f, p.Set, 1f)).WhenStepped(() => steps++);
        Step(0.25f, 4);
        Assert.Equal(["start", "complete", "kill"], p.Events);
        Assert.Equal(4, steps);
        Assert.False(h.IsAlive);
    }

    [Fact]
    public void A_tween_killed_in_its_own_step_gives_no_completion()
    {
        var p = new Prop();
        // Declared before the tween because the callback captures the variable; it reads the real
        // handle when it runs.
        TweenHandle h = default;
        h = p.Watch(Tweens.Float(0f, 10f, p.Set, 0.25f)).WhenStepped(() => h.Kill());
        // The step is longer than the whole run, so completion was due in this pass; the step
        // callback comes before it and its kill cancels it.
        Step(0.5f);
        Assert.Equal(["start", "kill"], p.Events);
    }

    [Fact]
    public void A_tween_killed_by_another_during_the_pass_is_not_moved_again()
    {
        var first = new Prop();
        var second = new Prop();
        TweenHandle victim = default;
        // Started before its victim and so stepped first, which means the kill lands before the
        // victim has had its turn.
        Tweens.Float(0f, 1f, first.Set, 1f).WhenStepped(() => victim.Kill());
        victim = second.Watch(Tweens.Float(0f, 1f, second.Set, 1f));
        // A tween started during the pass reuses nothing that is still being walked and moves from the next pass.
        var late = new Prop();
        Tweens.Float(0f, 1f, first.Set, 1f).WhenStarted(() => Tweens.Float(0f, 1f, late.Set, 1f));
        Step(0.25f);
        Assert.Empty(second.Writes);
        // There is no "start", because the victim died before its first move.
        Assert.Equal(["kill"], second.Events);
        Assert.Empty(late.Writes);
        Step(0.25f);
        Assert.Equal([0.25f], late.Writes);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_first()
    {
        var p = new Prop();
        var h = p.Watch(Tweens.Float(0f, 10f, p.Set, 1f));
        Step(0.25f);
        // The jump happens inside the call, without another step, and raises the completion
        // callback before the kill.
        h.Kill(complete: true);
        Assert.Equal(10f, p.Value);
        Assert.Equal(["start", "complete", "kill"], p.Events);
    }

    [Fact]
    public void By_target_and_by_id_reach_only_their_tweens()
    {
        var target = new object();
        var a = new Prop();
        var b = new Prop();
        var c = new Prop();
        Tweens.Float(0f, 10f, a.Set, 1f).WithTarget(target);
        Tweens.Float(0f, 10f, b.Set, 1f).WithTarget(target).WithId("x");
        var other = Tweens.Float(0f, 10f, c.Set, 1f).WithId("y");
        Step(0.25f);
        Assert.Equal(2, Tweens.PlayingCount(target));
        // Completing b also ends it through auto-kill, so the KillTarget below finds just a and
        // returns 1.
        Assert.Equal(1, Tweens.CompleteId("x"));
        Assert.Equal(10f, b.Value);
        Assert.Equal(1, Tweens.KillTarget(target, complete: true));
        Assert.Equal(10f, a.Value);
        Assert.Equal(0, Tweens.KillTarget(target));
        Assert.True(other.IsAlive);
        Assert.Equal(1, Tweens.RestartId("y"));
        Step(0.25f);
        // The restart put c back to 0; without it two quarter steps would have given 5.
        Assert.Equal(2.5f, c.Value, 4);
        Assert.Equal(1, Tweens.ActiveCount);
        Tweens.KillAll();
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_setter_that_throws_ends_its_tween_and_is_logged_while_the_others_go_on()
    {
        var log = CaptureLog();
        var p = new Prop();
        var bad = Tweens.Float(0f, 1f, _ => throw new InvalidOperationException("broken setter"), 1f);
        Tweens.Float(0f, 10f, p.Set, 1f);
        Step(0.25f);
        // A second step shows that the failed tween is not called again: there is still a single
        // log entry.
        Step(0.25f);
        Assert.False(bad.IsAlive);
        Assert.Equal(5f, p.Value, 4);
        Assert.Single(log, l => l.condition.Contains("broken setter"));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_tween_goes_on()
    {
        var log = CaptureLog();
        var p = new Prop();
        // The start callback fires once, so one entry is logged over the two steps, and the value
        // still reaches 5.
        var h = Tweens.Float(0f, 10f, p.Set, 1f).WhenStarted(() => throw new InvalidOperationException("broken callback"));
        Step(0.25f, 2);
        Assert.True(h.IsAlive);
        Assert.Equal(5f, p.Value, 4);
        Assert.Single(log, l => l.condition.Contains("broken callback"));
    }

    [Fact]
    public void Thousands_of_tweens_are_pooled_and_reused()
    {
        var p = new Prop();
        Action<float> set = v => p.Value = v;
        for (int round = 0; round < 3; round++)
        {
            var handles = new TweenHandle[10_000];
            for (int i = 0; i < handles.Length; i++) handles[i] = Tweens.Float(0f, 1f, set, 1f);
            Assert.Equal(10_000, Tweens.ActiveCount);
            Step(0.5f);
            // Killing every second handle leaves gaps among the slots, so the next round has to
            // fill slots freed by kills as well as by completion.
            for (int i = 0; i < handles.Length; i += 2) handles[i].Kill();
            Assert.Equal(5_000, Tweens.ActiveCount);
            Step(0.5f); // the rest complete and end
            Assert.Equal(0, Tweens.ActiveCount);
            Assert.All(handles, h => Assert.False(h.IsAlive));
        }
        // Three rounds without reuse would need 30,000 slots; 16,384 is the first power of two
        // that holds 10,000.
        Assert.True(Tweens.Capacity <= 16_384);
    }
}
