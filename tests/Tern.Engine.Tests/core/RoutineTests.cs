/*
 * Checks when routines run, wait, nest, stop and fail. A routine runs up to its first yield inside
 * StartRoutine; after that the frame loop resumes it once its wait is over, after Update for
 * ordinary waits and after LateUpdate for EndOfFrameWait. The iterators write to lists of marks,
 * which the tests compare after stepping with Frames. The returned handle's IsDone tells whether a
 * routine has ended, been stopped or been refused.
 */
using System.Collections;

namespace Tern.Engine.Tests;

public class RoutineTests : EngineTest
{
    private sealed class Host : Component
    {
        public readonly List<string> Marks = new();

        protected override void Update() => Marks.Add("update");
        protected override void LateUpdate() => Marks.Add("late");

        /// <summary>
        /// Makes a single wait and then records the frame in which it ended, such as "done@4".
        /// </summary>
        public IEnumerator Wait(object? wait, string label)
        {
            yield return wait;
            Marks.Add($"{label}@{GameTime.FrameCount}");
        }
    }

    private Host NewHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>Frame number (1-based, counted from when the routine starts in frame 1) at which the wait ends.</summary>
    public static TheoryData<string, float, int> WaitCases => new()
    {
        { "null", 1f, 2 },
        { "seconds 0.3", 1f, 4 },            // game time 0.1 per frame: 0.1 at frame 1, 0.4 at frame 4
        { "seconds 0", 1f, 2 },              // never in the frame it was asked
        { "realtime 0.3", 1f, 4 },
        { "realtime 0.3", 0f, 4 },           // time scale 0 does not hold real-time waits
        { "end of frame", 0f, 1 },
    };

    /// <summary>
    /// Theory data carries only names, and the wait is built here for each case. An unknown name
    /// throws, so a mistyped case cannot pass as a null wait.
    /// </summary>
    private static object? MakeWait(string name) => name switch
    {
        "null" => null,
        "seconds 0.3" => new GameTimeWait(0.3f),
        "seconds 0" => new GameTimeWait(0f),
        "realtime 0.3" => new RealTimeWait(0.3f),
        "end of frame" => EndOfFrameWait.Instance,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Starts the routine from inside frame 1, which the expected frame numbers count from. Target
    /// and Wait must be set before that frame runs.
    /// </summary>
    private sealed class StartsInFirstUpdate : Component
    {
        public Host? Target;
        public object? Wait;

        protected override void Update()
        {
            if (GameTime.FrameCount == 1) Target!.StartRoutine(Target.Wait(Wait, "done"));
        }
    }

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Waits_end_on_the_expected_frame(string wait, float timeScale, int expectedFrame)
    {
        var host = NewHost();
        var starter = host.SceneObject.AddComponent<StartsInFirstUpdate>();
        starter.Target = host;
        starter.Wait = MakeWait(wait);
        GameTime.TimeScale = timeScale;
        // Runs past the latest expected frame, 4. The frame number in the mark is what catches a
        // wait that ends too early or too late.
        Frames(6);
        Assert.Contains($"done@{expectedFrame}", host.Marks);
    }

    [Fact]
    public void Game_time_wait_never_ends_while_time_is_frozen()
    {
        var host = NewHost();
        GameTime.TimeScale = 0f;
        host.StartRoutine(host.Wait(new GameTimeWait(0.1f), "done"));
        Frames(20);
        // Matched by prefix, because the mark also carries a frame number.
        Assert.DoesNotContain(host.Marks, m => m.StartsWith("done"));
        GameTime.TimeScale = 1f;
        Frames(2);
        Assert.Contains(host.Marks, m => m.StartsWith("done"));
    }

    [Fact]
    public void Routines_resume_after_update_and_end_of_frame_after_late_update()
    {
        var host = NewHost();
        Frames(1);
        // Drops the marks of frame 1, so the list holds exactly the order within frame 2.
        host.Marks.Clear();
        host.StartRoutine(host.Wait(null, "next"));
        host.StartRoutine(host.Wait(EndOfFrameWait.Instance, "eof"));
        Frames(1);
        Assert.Equal(["update", "next@2", "late", "eof@2"], host.Marks);
    }

    /// <summary>
    /// Two null waits take two frames: started before frame 1, it ends in frame 2.
    /// </summary>
    private static IEnumerator Inner(List<string> marks)
    {
        marks.Add("inner start");
        yield return null;
        yield return null;
        marks.Add("inner end");
    }

    private static IEnumerator Outer(List<string> marks, IWaitCondition gate)
    {
        // Yielding another iterator runs it as a nested routine, and this one goes on only when
        // that has ended.
        yield return Inner(marks);
        marks.Add("outer after inner");
        yield return gate;
        marks.Add("outer after gate");
    }

    private sealed class Gate : IWaitCondition
    {
        public bool Open;
        /// <summary>
        /// The wait lasts as long as this is true, so opening the gate lets the routine go on in
        /// the next frame.
        /// </summary>
        public bool keepWaiting => !Open;
    }

    [Fact]
    public void Nested_routines_and_wait_conditions_chain()
    {
        var host = NewHost();
        var gate = new Gate();
        var marks = new List<string>();
        var r = host.StartRoutine(Outer(marks, gate));
        // No frame has run yet, so starting the outer routine must also have carried the inner one
        // to its first yield.
        Assert.Equal(["inner start"], marks);
        Frames(4);
        Assert.Equal(["inner start", "inner end", "outer after inner"], marks);
        Assert.False(r.IsDone);
        gate.Open = true;
        Frames(1);
        Assert.Equal("outer after gate", marks[^1]);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// Ticks once when started and once per frame after that, so n frames give n + 1 marks.
    /// </summary>
    private static IEnumerator Forever(List<string> marks)
    {
        while (true)
        {
            marks.Add("tick");
            yield return null;
        }
    }

    public static TheoryData<string> StopCases => new() { "StopAllRoutines", "object deactivated", "host destroyed", "StopRoutine" };

    [Theory]
    [MemberData(nameof(StopCases))]
    public void Routines_stop(string how)
    {
        var host = NewHost();
        var marks = new List<string>();
        var r = host.StartRoutine(Forever(marks));
        Frames(2);
        switch (how)
        {
            case "StopAllRoutines": host.StopAllRoutines(); break;
            case "object deactivated": host.SceneObject.SetActive(false); break;
            // Destroy waits for the end of the frame, so one frame is run before the marks are
            // counted.
            case "host destroyed": EngineObject.Destroy(host); Frames(1); break;
            case "StopRoutine": host.StopRoutine(r); break;
        }
        int count = marks.Count;
        Frames(3);
        Assert.Equal(count, marks.Count);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// Unlike deactivating the object, clearing Enabled stops nothing: one tick at the start and
    /// three in the frames make 4.
    /// </summary>
    [Fact]
    public void Disabling_only_the_component_keeps_its_routines_running()
    {
        var host = NewHost();
        var marks = new List<string>();
        host.StartRoutine(Forever(marks));
        host.Enabled = false;
        Frames(3);
        Assert.Equal(4, marks.Count);
    }

    private static IEnumerator Throws()
    {
        // Yields first, so the exception comes up in the frame loop and not inside StartRoutine.
        yield return null;
        throw new InvalidOperationException("boom in routine");
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended_while_others_go_on()
    {
        var log = CaptureLog();
        var host = NewHost();
        var marks = new List<string>();
        var bad = host.StartRoutine(Throws());
        host.StartRoutine(Forever(marks));
        Frames(3);
        Assert.True(bad.IsDone);
        Assert.Equal(4, marks.Count);
        // Exactly one record over three frames shows that the failed routine is not resumed.
        var e = Assert.Single(log, l => l.type == LogType.Exception);
        Assert.Contains("boom in routine", e.condition);
        Assert.Contains(nameof(Throws), e.trace);
    }

    /// <summary>
    /// The refusal is not an exception: the caller still gets a handle, already done, and the log
    /// gets an error.
    /// </summary>
    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_an_error()
    {
        var log = CaptureLog();
        var host = NewHost();
        host.SceneObject.SetActive(false);
        var r = host.StartRoutine(Forever(new List<string>()));
        Assert.True(r.IsDone);
        Assert.Contains(log, l => l.type == LogType.Error);
    }
}
