/*
 * Checks how log records travel: from an EngineLog call, or from an exception caught by the frame
 * loop, to the main-thread event and the threaded event. CaptureLog collects what the main-thread
 * event delivers, so it has to be called before the records under test are written. EngineLog is
 * static, so its handlers and its Enabled switch are shared state rather than belonging to one
 * test object.
 */
namespace Tern.Engine.Tests;

public class EngineLogTests : EngineTest
{
    private sealed class ThrowsInUpdate : Component
    {
        public int Calls;

        protected override void Update()
        {
            // Counted before the throw, so the total shows that the component is still called in
            // later frames after it has failed.
            Calls++;
            ExplodeHere();
        }

        /// <summary>
        /// A method of its own, so that the test can look for its name in the logged trace and know
        /// that the trace starts where the exception was thrown.
        /// </summary>
        private static void ExplodeHere() => throw new InvalidOperationException("boom in update");
    }

    private sealed class Counts : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void An_exception_in_update_is_logged_with_its_stack_and_the_loop_goes_on()
    {
        var log = CaptureLog();
        var bad = new SceneObject("bad").AddComponent<ThrowsInUpdate>();
        // Added after the failing component, so its three updates show that one failure does not
        // cost the others their turn.
        var good = new SceneObject("good").AddComponent<Counts>();

        Frames(3);

        Assert.Equal(3, bad.Calls);
        Assert.Equal(3, good.Updates);
        var records = log.Where(l => l.type == LogType.Exception).ToList();
        Assert.Equal(3, records.Count);
        Assert.Contains("InvalidOperationException: boom in update", records[0].condition);
        Assert.Contains("Update on 'bad'", records[0].condition);
        Assert.Contains("ExplodeHere", records[0].trace);
    }

    [Theory]
    [InlineData(LogType.Log)]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Error)]
    [InlineData(LogType.Assert)]
    public void Each_level_reaches_the_main_thread_event_with_a_stack_trace(LogType type)
    {
        var log = CaptureLog();
        Action<object?> write = type switch
        {
            LogType.Log => EngineLog.Log,
            LogType.Warning => EngineLog.LogWarning,
            LogType.Error => EngineLog.LogError,
            _ => EngineLog.LogAssert,
        };
        write("hello");
        var record = Assert.Single(log);
        Assert.Equal(("hello", type), (record.condition, record.type));
        Assert.Contains(nameof(Each_level_reaches_the_main_thread_event_with_a_stack_trace), record.trace);
        // The trace must begin at the caller, without the logger's own frame.
        Assert.DoesNotContain("EngineLog.Write", record.trace);
    }

    [Fact]
    public void Records_of_other_threads_reach_only_the_threaded_event()
    {
        var main = CaptureLog();
        var threaded = new List<string>();
        EngineLog.MessageReceivedThreaded += (c, _, _) =>
        {
            // The handler runs on whichever thread logs, here the worker and then the main thread,
            // so the list is locked.
            lock (threaded) threaded.Add(c);
        };
        var t = new Thread(() => EngineLog.Log("from worker"));
        t.Start();
        // Waiting for the worker before logging again fixes the order of the two records.
        t.Join();
        EngineLog.Log("from main");

        Assert.Equal(["from main"], main.Select(m => m.condition));
        lock (threaded) Assert.Equal(["from worker", "from main"], threaded);
    }

    [Fact]
    public void A_handler_that_logs_or_throws_does_not_recurse_or_break_logging()
    {
        int calls = 0;
        EngineLog.MessageReceived += (_, _, _) =>
        {
            calls++;
            EngineLog.Log("nested");
            throw new InvalidOperationException("handler fault");
        };
        // Subscribed after the faulty handler, so it receives "outer" only if the throw does not
        // stop the remaining handlers. "nested" must be missing here too.
        var after = CaptureLog();
        var savedErr = Console.Error;
        // Standard error is shared by the whole process, so it is silenced just for this call and
        // put back in the finally block.
        Console.SetError(TextWriter.Null);
        try
        {
            EngineLog.Log("outer");
        }
        finally
        {
            Console.SetError(savedErr);
        }
        Assert.Equal(1, calls);
        Assert.Equal(["outer"], after.Select(a => a.condition));
    }

    [Fact]
    public void Disabled_log_drops_records()
    {
        // Captured before the switch is turned off, so the empty list is due to the switch and not
        // to a missing handler.
        var log = CaptureLog();
        EngineLog.Enabled = false;
        EngineLog.LogError("dropped");
        Assert.Empty(log);
    }
}
