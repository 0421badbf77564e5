/*
 * Tests the main-thread dispatcher: work posted from other threads waits in a queue that the next
 * frame drains, while work posted on the main thread runs at once. OnWorker supplies the foreign
 * thread and joins it, so posting has finished before the test steps a frame. The remaining tests
 * cover the time budget behind busy, routines on the dispatcher's host, and the loading priority
 * settings, which are static state.
 */
using Tern.Client.Scheduling;
using Tern.Client.Tests.Boot;
using Tern.Engine;

namespace Tern.Client.Tests.Scheduling;

[Collection(ClientStatics.Name)]
public sealed class MainThreadTests
{
    // A plain thread, joined: the engine must stay on the test's own thread.
    static void OnWorker(Action work)
    {
        // An exception left unhandled on a plain thread would end the process, so it is carried
        // back and rethrown on the test's thread.
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        if (failure is not null) throw new Xunit.Sdk.XunitException("worker failed: " + failure);
    }

    /// <summary>
    /// The sign is dropped first and the result is then held within 0.01 and 1: -0.5 gives 0.5, 3
    /// gives 1, and -0.001 becomes 0.001 and is raised to 0.01.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(0f, 0.01f)]
    [InlineData(3f, 1.0f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(-0.001f, 0.01f)]
    public void SetMainThreadSlice_takes_the_magnitude_within_10ms_and_1s(float slice, float expected)
    {
        MainThread.ResetForTests();
        LoadingPriority.SetMainThreadSlice(slice);
        Assert.Equal(expected, MainThread.maxUpdateTimeSlice, 5);
        MainThread.ResetForTests();
    }

    [Fact]
    public void Actions_posted_from_a_worker_run_on_the_main_thread_next_frame_in_posting_order()
    {
        using var boot = new BootFixture(bootGameMain: false);
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<(int Order, int Thread)>();

        OnWorker(() =>
        {
            Assert.False(MainThread.IsMainThread());
            for (int i = 1; i <= 3; i++)
            {
                // The loop variable is shared by all closures and is 4 by the time they run, so
                // each action needs its own copy to report 1, 2 and 3.
                int n = i;
                MainThread.RunTask(() => ran.Add((n, Environment.CurrentManagedThreadId)));
            }
        });
        // The worker has already finished, so an empty list shows that posting only queues the
        // actions.
        Assert.Empty(ran);

        boot.Frames(1);

        Assert.Equal([1, 2, 3], ran.Select(r => r.Order));
        Assert.All(ran, r => Assert.Equal(main, r.Thread));
    }

    [Fact]
    public void RunTask_on_the_main_thread_runs_before_returning()
    {
        using var boot = new BootFixture(bootGameMain: false);
        bool ran = false;
        MainThread.AddTask(() => ran = true);
        Assert.True(ran);
        // The action ran inside AddTask and was not queued as well, so it cannot run a second time
        // next frame.
        Assert.Equal(0, MainThread.PendingCount);
    }

    [Fact]
    public void A_failing_action_is_logged_the_queue_behind_it_still_runs_and_its_signal_is_set()
    {
        using var boot = new BootFixture(bootGameMain: false);
        var runners = new List<ActionRunner>();
        bool after = false;
        var failing = new ActionRunner(() => throw new InvalidOperationException("action failed"));

        OnWorker(() =>
        {
            // The failing action is posted first, so the second one only runs if the drain
            // continues after an exception.
            MainThread.RunTask(failing.Run);
            MainThread.RunTask(() => after = true);
        });
        boot.Frames(1);

        Assert.True(after);
        // A runner counts as completed even when its action throws; otherwise a thread waiting on
        // it would stay blocked.
        Assert.True(failing.IsCompleted);
        Assert.Contains(boot.Lines(LogType.Exception), l => l.Contains("action failed"));
    }

    [Fact]
    public void A_worker_waiting_on_its_runner_is_released_after_the_drain()
    {
        using var boot = new BootFixture(bootGameMain: false);
        var runner = new ActionRunner(() => { });
        bool released = false;
        // OnWorker cannot be used here: it would join a thread that waits for a drain which only
        // this thread can perform.
        var waiter = new Thread(() =>
        {
            MainThread.RunTask(runner.Run);
            released = runner.Wait(TimeSpan.FromSeconds(30));
        });
        waiter.Start();
        // Waits until the action is really queued. A frame stepped too early would drain an empty
        // queue and leave the worker waiting until its timeout.
        SpinWait.SpinUntil(() => MainThread.PendingCount == 1, TimeSpan.FromSeconds(30));
        boot.Frames(1);
        waiter.Join();
        Assert.True(released);
    }

    [Fact]
    public void Initialize_from_another_thread_fails_and_creates_nothing()
    {
        using var boot = new BootFixture(bootGameMain: false);
        // The booted fixture already has one host, so the count must be 1 before and stay 1 after
        // the refused call.
        int hostsBefore = SceneObject.EnumerateAll().Count(o => o.Name == MainThread.HOST_OBJECT_NAME);
        Exception? error = null;
        OnWorker(() => error = Record.Exception(MainThread.Initialize));

        Assert.Equal(MainThread.WRONG_THREAD_ERROR, Assert.IsType<InvalidOperationException>(error).Message);
        Assert.Equal(1, hostsBefore);
        Assert.Equal(1, SceneObject.EnumerateAll().Count(o => o.Name == MainThread.HOST_OBJECT_NAME));
    }

    [Fact]
    public void Busy_turns_true_once_the_budget_measured_from_the_drain_is_used()
    {
        using var boot = new BootFixture(bootGameMain: false);
        float now = 10f;
        // Replaces the clock with a local variable, so the test moves time by assignment instead
        // of waiting.
        MainThread.RealClock = () => now;
        MainThread.maxUpdateTimeSlice = 0.01f;
        // The drain marks the start of the budget at 10. At 10.005 half of the 0.01 s is used, at
        // 10.0101 slightly more than all of it.
        MainThread.Drain();

        now = 10.005f;
        Assert.False(MainThread.busy);
        now = 10.0101f;
        Assert.True(MainThread.busy);
    }

    [Fact]
    public void RunRoutine_steps_on_the_dispatcher_host_across_frames()
    {
        using var boot = new BootFixture(bootGameMain: false);
        int steps = 0;
        System.Collections.IEnumerator Body()
        {
            steps++;
            yield return null;
            steps++;
        }

        var r = MainThread.RunRoutine(Body());
        // The body runs up to its first yield inside RunRoutine itself; the next frame runs the
        // rest and finishes it.
        Assert.Equal(1, steps);
        boot.Frames(1);
        Assert.Equal(2, steps);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void RestoreLoadingPriority_before_Init_gives_below_normal_and_after_Init_the_recorded_one()
    {
        using var boot = new BootFixture(bootGameMain: false);
        // High differs from both expected results, so a restore that did nothing would be noticed.
        Application.BackgroundLoadingPriority = Tern.Engine.ThreadPriority.High;
        LoadingPriority.RestoreLoadingPriority();
        Assert.Equal(Tern.Engine.ThreadPriority.BelowNormal, Application.BackgroundLoadingPriority);

        LoadingPriority.Init(Tern.Engine.ThreadPriority.Low);
        // Changes the current priority but not the one recorded by Init, which is why the restore
        // comes back to Low.
        LoadingPriority.SetLoadingPriority(Tern.Engine.ThreadPriority.High);
        LoadingPriority.RestoreLoadingPriority();
        Assert.Equal(Tern.Engine.ThreadPriority.Low, Application.BackgroundLoadingPriority);
    }
}
