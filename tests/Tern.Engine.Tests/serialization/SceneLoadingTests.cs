/*
 * Drives SceneManager through blocking, additive and polled loads from a temporary folder,
 * checking what can be found before, during and after each. The constructor writes the files,
 * installs the folder as the scene source and creates "boot", whose presence later shows whether
 * the old scene is still open. Polled loads are moved along by calling Frames, in loops with a
 * limit so that a stuck load fails instead of hanging. Two wrapper sources hold back Read to
 * control when the worker finishes.
 */
using Tern.Engine.Serialization;

namespace Tern.Engine.Tests.Serialization;

public sealed class SceneLoadingTests : EngineTest, IDisposable
{
    private readonly SceneFolder _folder = new();

    public SceneLoadingTests()
    {
        ComponentTypes.Register<Probe>();
        _folder.WithObjects("Launch", "launchA", "launchB").WithObjects("Loading", "spinner");
        SceneManager.Source = new FolderSceneSource(_folder.Path);
        new SceneObject("boot");
    }

    [Fact]
    public void Single_load_replaces_open_scenes_but_keeps_survivors()
    {
        var keeper = new SceneObject("Managers");
        // Only this mark separates the keeper from "boot": both are plain objects made before the
        // load.
        SceneObject.SurviveSceneChanges(keeper);
        var boot = SceneObject.Find("boot")!;

        var scene = SceneManager.LoadScene("Launch");

        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.NotNull(SceneObject.Find("launchA"));
        // Find must lose "boot" as soon as the load returns, while IsDestroyed is only required
        // after one more frame, which leaves room for deferred destruction.
        Assert.Null(SceneObject.Find("boot"));
        Frames(1);
        Assert.True(boot.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, SceneObject.Find("Managers"));
    }

    [Fact]
    public void A_component_type_the_engine_does_not_know_is_refused_naming_the_type_and_the_file()
    {
        // A scene written for another engine's names (or for a name we dropped) must not half-load.
        _folder.With("Foreign", """{"objects": [{"name": "ui", "components": [{"type": "ScreenScaler"}]}]}""");
        // Kept to show that the very same scene stays active after the failure.
        var before = SceneManager.ActiveScene;

        var e = Assert.ThrowsAny<SceneLoadException>(() => SceneManager.LoadScene("Foreign"));

        Assert.StartsWith("Foreign.scene.json: ", e.Message);
        Assert.Contains("unknown component type 'ScreenScaler'", e.Message);
        Assert.Same(before, SceneManager.ActiveScene);
        Assert.Null(SceneObject.Find("ui"));
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene_and_adds_objects()
    {
        var first = SceneManager.ActiveScene;
        var added = SceneManager.LoadScene("Loading", SceneLoadMode.Additive);
        Assert.Same(first, SceneManager.ActiveScene);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.NotNull(SceneObject.Find("boot"));
        Assert.NotNull(SceneObject.Find("spinner"));
        // Exactly these two calls: "boot" carries no Probe, so loading beside it adds nothing else
        // to the log.
        Assert.Equal(["spinner.Wake", "spinner.OnEnable"], Log);

        // The unloaded object is hidden from Find at once, but its OnDestroy is only expected by
        // the end of the next frame.
        SceneManager.UnloadSceneAsync(added);
        Assert.Null(SceneObject.Find("spinner"));
        Frames(1);
        Assert.Contains("spinner.OnDestroy", Log);
    }

    [Fact]
    public void Polled_load_reports_rising_progress_and_wakes_nothing_before_it_is_done()
    {
        var op = SceneManager.LoadSceneAsync("Launch");
        // Starts with the value before any frame, so the check for rising progress covers the
        // beginning too.
        var progress = new List<float> { op.Progress };
        int frames = 0;
        while (!op.IsDone && frames < 200)
        {
            // At the top of the loop the load is known to be unfinished, so neither objects nor
            // Wake calls may show yet.
            Assert.Null(SceneObject.Find("launchA"));
            Assert.DoesNotContain("launchA.Wake", Log);
            if (frames > 0) Thread.Sleep(1); // the file is read on a worker
            Frames(1);
            frames++;
            progress.Add(op.Progress);
        }

        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.True(frames >= 2, "a polled load takes at least two frames");
        // Sorting leaves the list as it was only if it never fell; equal neighbours are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Contains(progress, p => p > 0f && p < 1f);
        Assert.Equal("Launch", SceneManager.ActiveScene!.Name);
        Assert.NotNull(SceneObject.Find("launchB"));
        Assert.Null(SceneObject.Find("boot"));
    }

    [Fact]
    public void With_a_fixed_frame_time_a_polled_load_takes_two_frames_however_slow_its_worker_is()
    {
        // An unpaced fixed-step run outruns any worker; its frames, not the machine's speed, decide.
        SceneManager.Source = new SlowSource(SceneManager.Source!, TimeSpan.FromMilliseconds(150));
        var op = SceneManager.LoadSceneAsync("Launch");
        // Progress depends on the frame count alone: 0.1 before any frame, 0.9 after the first,
        // done after the second, although the source takes 150 ms to answer.
        Assert.Equal(0.1f, op.Progress);

        Frames(1);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Null(SceneObject.Find("launchA"));

        Frames(1);
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal("Launch", SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void With_the_real_clock_a_polled_load_does_not_hold_up_the_frames()
    {
        // Zero selects the real clock, under which a frame may not wait for the worker as it does
        // with a fixed step.
        GameTime.FixedFrameTime = 0f;
        // The gate has to outlive the worker's Read, so the load is run to its end below before
        // the gate is disposed.
        using var gate = new ManualResetEventSlim();
        SceneManager.Source = new GatedSource(SceneManager.Source!, gate);
        var op = SceneManager.LoadSceneAsync("Launch");

        // Three frames would be enough for a fixed-step load; here the shut gate must keep it open
        // without stopping the frames.
        Frames(3);
        Assert.False(op.IsDone);
        Assert.NotNull(SceneObject.Find("boot"));

        gate.Set();
        // Limited by time and not by frames, because the worker needs real time to go on once the
        // gate opens.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!op.IsDone && DateTime.UtcNow < until) Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal("Launch", SceneManager.ActiveScene!.Name);
    }

    sealed class SlowSource(ISceneSource inner, TimeSpan delay) : ISceneSource
    {
        public bool Contains(string sceneName) => inner.Contains(sceneName);
        public string Describe(string sceneName) => inner.Describe(sceneName);

        public string Read(string sceneName)
        {
            // Only Read is slowed; Contains and Describe answer at once.
            Thread.Sleep(delay);
            return inner.Read(sceneName);
        }
    }

    // Without the gate a blocked frame would wait out the timeout and then find the load done.
    sealed class GatedSource(ISceneSource inner, ManualResetEventSlim gate) : ISceneSource
    {
        public bool Contains(string sceneName) => inner.Contains(sceneName);
        public string Describe(string sceneName) => inner.Describe(sceneName);

        public string Read(string sceneName)
        {
            // The timeout lets the worker go on even if the test fails before it opens the gate.
            gate.Wait(TimeSpan.FromSeconds(10));
            return inner.Read(sceneName);
        }
    }

    [Theory]
    [InlineData("Nowhere", "not found")]
    [InlineData("../Launch", "not a valid scene name")]
    [InlineData("Broken", "Broken.scene.json")]
    public void Failed_loads_change_nothing(string name, string expected)
    {
        // Written in all three cases but loaded only in the last. The first has no file, and the
        // second is refused for its name although a Launch scene exists.
        _folder.With("Broken", """{"objects": [{"name": "x", "components": [{"type": "Nope"}]}]}""");
        var log = CaptureLog();

        // The blocking load throws, while the polled one below finishes with the same text in
        // Error and in the log. Neither may touch the open scene.
        var ex = Assert.ThrowsAny<SceneLoadException>(() => SceneManager.LoadScene(name));
        Assert.Contains(expected, ex.Message);

        var op = SceneManager.LoadSceneAsync(name);
        for (int i = 0; i < 200 && !op.IsDone; i++)
        {
            Thread.Sleep(1);
            Frames(1);
        }
        Assert.True(op.IsDone);
        Assert.Contains(expected, op.Error);
        Assert.Contains(log, l => l.type == LogType.Error && l.condition.Contains(expected));
        Assert.NotNull(SceneObject.Find("boot"));
        Assert.Equal(1, SceneManager.SceneCount);
    }

    [Fact]
    public void Routines_can_wait_on_loads_and_the_asset_release()
    {
        var host = new SceneObject("host");
        // The load in the routine replaces the open scene; without this mark the host would go
        // with it and the sequence would stop.
        SceneObject.SurviveSceneChanges(host);
        var runner = host.AddComponent<Probe>();
        int hookRuns = 0;
        AssetCleanup.AddHook(() => hookRuns++);
        var steps = new List<string>();
        runner.StartRoutine(Sequence(steps));
        for (int i = 0; i < 300 && steps.Count < 3; i++)
        {
            Thread.Sleep(1);
            Frames(1);
        }
        Assert.Equal(["loaded Launch", "released", "done"], steps);
        // One run over the whole sequence: the release calls the hook once, and the scene load
        // does not call it as well.
        Assert.Equal(1, hookRuns);
    }

    /// <summary>
    /// Each step is added only after its wait has ended, so the list shows that the routine was
    /// resumed, and in which order.
    /// </summary>
    private static System.Collections.IEnumerator Sequence(List<string> steps)
    {
        yield return SceneManager.LoadSceneAsync("Launch");
        steps.Add("loaded " + SceneManager.ActiveScene!.Name);
        // Kept in a variable so that IsDone can be read after the wait.
        var release = AssetCleanup.ReleaseUnusedAssets();
        yield return release;
        steps.Add(release.IsDone ? "released" : "not released");
        yield return EndOfFrameWait.Instance;
        steps.Add("done");
    }

    /// <summary>
    /// Replaces the interface's Dispose so that the base tears down first and the folder goes last.
    /// The inner call reaches the inherited method, since an explicit implementation cannot be
    /// called by its simple name.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
        _folder.Dispose();
    }
}
