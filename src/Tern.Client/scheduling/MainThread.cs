// MainThread: the dispatcher that carries work from other threads (SDK callbacks, network) to the main
// thread, the per-frame time budget (busy) and the host of stepwise routines for static services.
// Needs: Initialize run by the engine's before-first-scene hook (RegisterStartupHook).
// NOTE: "the main thread" is the thread that initialised the engine (EngineRuntime), not managed thread
// 1: in-process test runs start the engine on a test-runner thread, and that thread owns the engine
// objects and Lua there. Initialize from any other thread fails.
using System.Collections;
using Tern.Engine;
using Tern.Engine.Runtime;

namespace Tern.Client.Scheduling;

public sealed class MainThread : Component
{
    public const string HOST_OBJECT_NAME = "MainThread";
    public const string WRONG_THREAD_ERROR = "Initialize the class in main thread please";

    static MainThread? ins;
    static int mainThread = -1;
    static readonly Queue<ActionRunner> actions = new();
    static readonly Lock actionsLock = new();
    static float realtimeSinceUpdateStartup;

    // Clock seam: tests measure the budget against their own clock.
    internal static Func<float> RealClock = () => GameTime.RealtimeSinceStartup;

    /// <summary>Frame-time budget in seconds that per-frame work consults through <see cref="busy"/>.</summary>
    public static float maxUpdateTimeSlice { get; set; } = 0.01f;

    /// <summary>True once this frame's work (measured from the dispatcher's step) has used the budget.</summary>
    public static bool busy => RealClock() - realtimeSinceUpdateStartup >= maxUpdateTimeSlice;

    /// <summary>Actions waiting for the main thread.</summary>
    public static int PendingCount
    {
        get
        {
            lock (actionsLock) return actions.Count;
        }
    }

    public static void RegisterStartupHook() => StartupHooks.AddBeforeFirstScene(Initialize);

    /// <summary>Records the main thread and creates the surviving "MainThread" host object.</summary>
    /// <exception cref="InvalidOperationException">Called from a thread other than the engine's main thread.</exception>
    public static void Initialize()
    {
        if (!EngineRuntime.IsMainThread)
            throw new InvalidOperationException(WRONG_THREAD_ERROR);
        mainThread = Environment.CurrentManagedThreadId;
        if (EngineObject.IsAlive(ins)) return;
        var host = new SceneObject(HOST_OBJECT_NAME);
        ins = host.AddComponent<MainThread>();
        SceneObject.SurviveSceneChanges(host);
    }

    public static bool IsMainThread() => mainThread >= 0 && Environment.CurrentManagedThreadId == mainThread;

    /// <summary>On the main thread runs <paramref name="act"/> now; from any other thread queues it for the next drain.</summary>
    public static void RunTask(Action? act)
    {
        if (act is null) return;
        if (IsMainThread())
        {
            act();
            return;
        }
        var runner = new ActionRunner(act);
        lock (actionsLock) actions.Enqueue(runner);
    }

    public static void AddTask(Action? act) => RunTask(act);

    /// <summary>Starts a stepwise routine on the dispatcher's host component.</summary>
    public static Routine RunRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!EngineObject.IsAlive(ins)) throw new InvalidOperationException("the main-thread dispatcher is not initialised");
        return ins!.StartRoutine(routine);
    }

    protected override void Wake() => realtimeSinceUpdateStartup = RealClock();

    protected override void Update()
    {
        if (ins != this) return;
        Drain();
    }

    /// <summary>Runs every queued action in posting order; a failing action is logged and the rest still run.</summary>
    internal static void Drain()
    {
        realtimeSinceUpdateStartup = RealClock();
        while (true)
        {
            ActionRunner? next;
            lock (actionsLock)
            {
                if (!actions.TryDequeue(out next)) return;
            }
            try
            {
                next.Run();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    internal static void ResetForTests()
    {
        ins = null;
        mainThread = -1;
        lock (actionsLock) actions.Clear();
        realtimeSinceUpdateStartup = 0f;
        maxUpdateTimeSlice = 0.01f;
        RealClock = () => GameTime.RealtimeSinceStartup;
    }
}
