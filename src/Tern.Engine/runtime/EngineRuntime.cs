// EngineRuntime: the frame loop, at the top of the engine's folders (it names every folder; none
// names it). The state scene objects and components write to lives below it, in core/EngineState.
//
// Frame order:
//   1. poll backend events into Input / Screen, then raise application events (focus, pause, low memory)
//   2. advance GameTime
//   3. step pending polled operations (scene loads, asset release)
//   4. Start for components enabled since the last start phase
//   5. Update, then the tweens (Tweens.Step, one pass)
//   6. the UI's pointer events (PointerRouter.Process): after every Update, not by creation order
//   7. routines (null, seconds, conditions, other routines)
//   7b. the 2D physics step: moving bodies, shapes follow their nodes, trigger overlaps reported
//   8. LateUpdate
//   9. routines waiting for the end of the frame
//  10. build the frame's draw lists (cameras, renderers, overlay), present it (and take the requested
//      screenshot on the last one), then return the frame's temporary render targets
//  11. deferred destroys (Destroy, and Destroy with a delay that has run out)
//  12. pace to the target frame rate (skipped in headless runs with a fixed frame time, and when the
//      backend waits for the display itself)
// Component order: Start, Update and LateUpdate go through the live components in creation order (the
// order they were added to their objects); a component added during a pass waits for the next frame.
// Start-up hooks run before and after the first scene is built (Boot).
// NOTE: engine objects belong to the main thread (the one that called Initialize); other threads use
// EngineLog and StoredSettings only.
using System.Numerics;
using Tern.Engine.Platform;
using Tern.Engine.Rendering;
using Tern.Engine.Serialization;
using Tern.Engine.UI;

namespace Tern.Engine.Runtime;

public static class EngineRuntime
{
    private static readonly List<Component> s_components = EngineState.Components;
    private static readonly List<EngineObject> s_destroyQueue = EngineState.DestroyQueue;
    private static readonly List<(EngineObject obj, double due)> s_delayedDestroys = EngineState.DelayedDestroys;
    private static readonly List<Func<bool>> s_operations = EngineState.Operations;
    private static readonly Sink s_sink = new();
    private static readonly FrameData s_frame = new();
    private static double s_frameStartReal;
    private static bool s_screenshotFailed;

    private static readonly List<Component> PendingStarts = EngineState.PendingStarts;
    private static readonly List<Routine> Routines = EngineState.Routines;
    private static Routine[] s_routineSnapshot = new Routine[16];

    static EngineRuntime()
    {
        // The folders below the loop call up only through interfaces of their own; the loop plugs in the
        // engine's answers once. Subsystems register their own resets (EngineState.RegisterReset).
        SceneManager.Reader = SceneFormat.Reader;
        UIAnimationTargets.Register();
        EngineState.RegisterReset(ResetLoop);
    }

    public static IPlatformBackend? Backend { get; private set; }

    public static EngineOptions Options { get; private set; } = new();

    public static bool IsRunning
    {
        get => EngineState.IsRunning;
        private set => EngineState.IsRunning = value;
    }

    public static bool IsBooted { get; private set; }

    public static bool IsMainThread => EngineState.IsMainThread;

    /// <summary>Takes the calling thread as the main thread and applies the run's options.</summary>
    public static void Initialize(IPlatformBackend backend, EngineOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (Backend is not null) throw new InvalidOperationException("the engine is already initialised; reset it first");
        EngineState.TakeMainThread();
        SetBackend(backend);
        Options = options ?? new EngineOptions();
        s_screenshotFailed = false;
        Application.ClearQuitRequest();
        GameTime.FixedFrameTime = Math.Max(0f, Options.FixedFrameTime);
        Screen.SimulatedNotch = Math.Max(0, Options.NotchPixels);
        SoftKeyboard.SimulatedHeight = Math.Max(0, Options.SimulatedKeyboardHeight);
        Screen.Recompute();
        if (Options.PersistentDataPath is { } p) Application.PersistentDataPath = p;
        if (Options.StreamingAssetsPath is { } s) Application.StreamingAssetsPath = s;
        if (Options.SceneFolder is { } f) SceneManager.Source = new FolderSceneSource(f);
        IsRunning = true;
    }

    /// <summary>Runs the before-hooks, builds the first scene by code, then the after-hooks.</summary>
    public static void Boot(Action? buildFirstScene)
    {
        AssertMainThread();
        if (Backend is null) throw new InvalidOperationException("initialise the engine before booting it");
        if (IsBooted) throw new InvalidOperationException("the engine has already booted");
        IsBooted = true;
        StartupHooks.RunBeforeFirstScene();
        var first = SceneManager.CreateScene("Main");
        SceneManager.SetActiveScene(first);
        if (buildFirstScene is not null)
        {
            try
            {
                buildFirstScene();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        StartupHooks.RunAfterFirstScene();
    }

    /// <summary>Initialises, boots and loops until something quits; returns the exit code.</summary>
    public static int Run(IPlatformBackend backend, EngineOptions options, Action? buildFirstScene)
    {
        Initialize(backend, options);
        try
        {
            Boot(buildFirstScene);
            while (!Application.IsQuitRequested) Step();
        }
        finally
        {
            Shutdown();
            StartupTrace.Mark("shut-down");
            StartupTrace.Flush();
        }
        if (s_screenshotFailed && Application.ExitCode == 0) return 1;
        return Application.ExitCode;
    }

    /// <summary>Runs one frame.</summary>
    public static void Step()
    {
        AssertMainThread();
        var backend = Backend ?? throw new InvalidOperationException("the engine is not initialised");
        s_frameStartReal = backend.RealTime;

        Input.BeginFrame();
        backend.PollEvents(s_sink);
        Input.EndPoll();
        s_sink.RaiseApplicationEvents();

        GameTime.BeginFrame(s_frameStartReal);
        Accelerometer.Advance(GameTime.UnscaledDeltaTime);
        RunOperations();
        RunStarts();

        int count = s_components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = s_components[i];
            if (c.hasUpdate && c.started && c.IsActiveAndEnabled) c.RunUpdate();
        }
        Tween.Tweens.Step(GameTime.DeltaTime, GameTime.UnscaledDeltaTime);

        // The UI's pointer events: after every component's Update, so what a click starts is seen by the
        // routines and late updates of the same frame, whatever order the objects were made in.
        RunPointerEvents();

        // Routines started during these passes wait for the next frame, so each pass walks a snapshot
        // (one buffer kept between frames rather than a new array per pass).
        int n = SnapshotRoutines();
        for (int i = 0; i < n; i++)
            if (s_routineSnapshot[i].IsReady()) s_routineSnapshot[i].Step();

        Physics2D.Space2D.Step(GameTime.DeltaTime);

        count = s_components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = s_components[i];
            if (c.hasLateUpdate && c.started && c.IsActiveAndEnabled) c.RunLateUpdate();
        }

        n = SnapshotRoutines();
        for (int i = 0; i < n; i++) s_routineSnapshot[i].ResumeAtEndOfFrame();
        Array.Clear(s_routineSnapshot, 0, n);
        Routines.RemoveAll(r => r.IsDone);

        if (Options.MaxFrames > 0 && GameTime.FrameCount >= Options.MaxFrames) Application.Quit(0);
        Present(backend);

        RunDestroys();
        if (EngineState.ComponentsDirty)
        {
            s_components.RemoveAll(c => c.unregistered);
            EngineState.ComponentsDirty = false;
        }
        Pace(backend);
    }

    private static void RunPointerEvents()
    {
        if (PointerRouter.Current is not { IsDestroyed: false } router || !router.started || !router.IsActiveAndEnabled) return;
        try
        {
            router.Process();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, router, "Process");
        }
    }

    private static int SnapshotRoutines()
    {
        int n = Routines.Count;
        if (s_routineSnapshot.Length < n) s_routineSnapshot = new Routine[Math.Max(n, s_routineSnapshot.Length * 2)];
        Routines.CopyTo(s_routineSnapshot);
        return n;
    }

    /// <summary>Raises Quitting, saves changed settings, destroys every object and closes the backend.</summary>
    public static void Shutdown()
    {
        if (Backend is null) return;
        Application.RaiseQuitting();
        SaveSettings();
        DestroyAllObjects();
        try
        {
            Backend.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        SetBackend(null);
        IsRunning = false;
    }

    /// <summary>
    /// Throws away all engine state so each test starts from a clean engine: destroys every object, closes
    /// the backend, then runs the reset every subsystem registered for itself (EngineState.RegisterReset).
    /// </summary>
    public static void ResetForTests()
    {
        EngineState.TakeMainThread();
        if (Backend is not null)
        {
            DestroyAllObjects();
            try
            {
                Backend.Dispose();
            }
            catch (Exception)
            {
                // The next test gets a fresh backend either way.
            }
        }
        SetBackend(null);
        EngineState.ResetAll();
    }

    private static void ResetLoop()
    {
        IsRunning = false;
        IsBooted = false;
        Options = new EngineOptions();
        Array.Clear(s_routineSnapshot);
        s_screenshotFailed = false;
    }

    private static void SetBackend(IPlatformBackend? backend)
    {
        Backend = backend;
        EngineState.IsHeadless = backend?.IsHeadless ?? true;
        EngineState.RealClock = backend is null ? null : () => backend.RealTime;
        ScreenCapture.Readback = backend as IScreenReadback;
    }

    internal static void AssertMainThread() => EngineState.AssertMainThread();

    private static void RunOperations()
    {
        if (s_operations.Count == 0) return;
        foreach (var op in s_operations.ToArray())
        {
            bool done;
            try
            {
                done = op();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                done = true;
            }
            if (done) s_operations.Remove(op);
        }
    }

    private static void RunStarts()
    {
        if (PendingStarts.Count == 0) return;
        var batch = PendingStarts.ToArray();
        PendingStarts.Clear();
        foreach (var c in batch)
        {
            c.startQueued = false;
            if (c.IsDestroyed || c.started) continue;
            // Disabled again before its start: it is queued anew when next enabled.
            if (c.IsActiveAndEnabled) c.RunStart();
        }
    }

    private static void Present(IPlatformBackend backend)
    {
        s_frame.FrameNumber = GameTime.FrameCount;
        s_frame.Width = Screen.Width;
        s_frame.Height = Screen.Height;
        s_frame.ClearColor = Camera.Main?.ClearColor ?? Color.Black;
        try
        {
            FrameBuilder.Build(s_frame);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        try
        {
            backend.Present(s_frame);
            StartupTrace.FramePresented();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        ScreenCapture.RunAfterPresent();
        FrameBuilder.EndFrame();
        if (Application.IsQuitRequested && Options.ScreenshotPath is { } shot)
        {
            try
            {
                backend.SaveScreenshot(shot);
            }
            catch (Exception e) when (e is NotSupportedException or IOException or UnauthorizedAccessException)
            {
                s_screenshotFailed = true;
                EngineLog.LogError($"screenshot '{shot}' failed: {e.Message}");
            }
        }
    }

    private static void RunDestroys()
    {
        if (s_delayedDestroys.Count > 0)
        {
            for (int i = s_delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (o, due) = s_delayedDestroys[i];
                if (o.IsDestroyed) s_delayedDestroys.RemoveAt(i);
                else if (GameTime.HasReached(GameTime.TimeAsDouble, due))
                {
                    s_delayedDestroys.RemoveAt(i);
                    EngineObject.Destroy(o);
                }
            }
        }
        // OnDestroy may destroy more; those go in the same frame.
        for (int round = 0; s_destroyQueue.Count > 0 && round < 64; round++)
        {
            var batch = s_destroyQueue.ToArray();
            s_destroyQueue.Clear();
            foreach (var o in batch)
            {
                if (o.IsDestroyed) continue;
                try
                {
                    o.DestroyNow();
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
        }
    }

    private static void Pace(IPlatformBackend backend)
    {
        if (backend.PacesFrames || Application.IsQuitRequested) return;
        if (backend.IsHeadless && GameTime.FixedFrameTime > 0f) return;
        int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : Options.DefaultFrameRate;
        if (fps <= 0) return;
        double wait = s_frameStartReal + 1.0 / fps - backend.RealTime;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    private static void SaveSettings()
    {
        if (!StoredSettings.HasUnsavedChanges) return;
        try
        {
            StoredSettings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"stored settings could not be saved: {e.Message}");
        }
    }

    private static void DestroyAllObjects()
    {
        foreach (var scene in SceneManager.AllScenesForShutdown())
            foreach (var root in scene.GetRootObjects())
            {
                try
                {
                    EngineObject.DestroyImmediate(root);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
    }

    private sealed class Sink : IPlatformEvents
    {
        private readonly List<Action> _events = new();

        public void ScreenChanged(int width, int height, float dpi) => Screen.SetSize(width, height, dpi);

        public void PointerMoved(Vector2 windowPosition) =>
            Input.SetPointer(new Vector2(windowPosition.X, Screen.Height - windowPosition.Y));

        public void PointerButton(int button, bool down) => Input.SetButton(button, down);
        public void PointerScrolled(Vector2 delta) => Input.AddScroll(delta);
        public void Key(KeyCode key, bool down) => Input.SetKey(key, down);
        public void TextTyped(string text) => Input.AddText(text ?? "");

        public void FocusChanged(bool focused)
        {
            if (!focused) Input.ReleaseAll();
            _events.Add(() => Application.RaiseFocus(focused));
        }

        public void PauseChanged(bool paused) => _events.Add(() => Application.RaisePause(paused));
        public void LowMemory() => _events.Add(Application.RaiseLowMemory);
        public void CloseRequested() => _events.Add(() => Application.Quit(0));

        public void RaiseApplicationEvents()
        {
            if (_events.Count == 0) return;
            var batch = _events.ToArray();
            _events.Clear();
            foreach (var e in batch) e();
        }
    }
}
