// EngineState: the frame loop's process-wide state that scene objects, components and routines write to
// (the main thread, the live components in creation order, the destroy queues, the polled operations,
// the start queue, the routines) and the reset list of every subsystem. The loop itself is
// Runtime.EngineRuntime, above every other folder; this part stays in core/ so that nothing below the
// loop needs to name it.
// NOTE: each subsystem with process-wide state adds its own reset here from its static constructor
// (RegisterReset); a subsystem never touched has nothing to reset.
namespace Tern.Engine;

internal static class EngineState
{
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;
    private static readonly Lock s_resetGate = new();
    private static readonly List<Action> s_resets = new();

    /// <summary>Live components in creation order: the order of Start, Update and LateUpdate.</summary>
    internal static readonly List<Component> Components = new();
    internal static readonly List<EngineObject> DestroyQueue = new();
    internal static readonly List<(EngineObject obj, double due)> DelayedDestroys = new();
    internal static readonly List<Func<bool>> Operations = new();
    internal static readonly List<Component> PendingStarts = new();
    internal static readonly List<Routine> Routines = new();
    internal static bool ComponentsDirty;

    /// <summary>Whether the loop runs (between its initialisation and shut-down).</summary>
    internal static bool IsRunning;

    /// <summary>Whether the backend has no window (true while there is no backend).</summary>
    internal static bool IsHeadless = true;

    /// <summary>The backend's real-time clock in seconds; 0 while there is no backend.</summary>
    internal static Func<double>? RealClock;

    internal static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    internal static void TakeMainThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    internal static void AssertMainThread()
    {
        if (!IsMainThread)
            throw new InvalidOperationException("engine objects may only be used from the main thread");
    }

    internal static double ReadRealClock() => RealClock?.Invoke() ?? 0.0;

    internal static void RegisterComponent(Component c) => Components.Add(c);

    internal static void UnregisterComponent(Component c)
    {
        if (c.unregistered) return;
        c.unregistered = true;
        ComponentsDirty = true;
    }

    internal static void QueueDestroy(EngineObject o) => DestroyQueue.Add(o);

    internal static void QueueDelayedDestroy(EngineObject o, double due) => DelayedDestroys.Add((o, due));

    /// <summary>Adds work stepped once per frame until it returns true.</summary>
    internal static void AddPendingOperation(Func<bool> step) => Operations.Add(step);

    /// <summary>Adds a subsystem's reset to the list <see cref="ResetAll"/> runs (in the order added).</summary>
    internal static void RegisterReset(Action reset)
    {
        lock (s_resetGate) s_resets.Add(reset);
    }

    /// <summary>Clears the loop's lists, then runs every registered reset.</summary>
    internal static void ResetAll()
    {
        TakeMainThread();
        Components.Clear();
        DestroyQueue.Clear();
        DelayedDestroys.Clear();
        Operations.Clear();
        PendingStarts.Clear();
        Routines.Clear();
        ComponentsDirty = false;
        Action[] resets;
        lock (s_resetGate) resets = s_resets.ToArray();
        foreach (var r in resets) r();
    }
}
