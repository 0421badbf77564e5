// StartupHooks: code that must run once per run before the first scene loads (dispatchers, timers)
// or right after it loaded (schedulers). Register before the engine runs; hooks registered later for a
// phase that already passed run at once.
namespace Tern.Engine;

public static class StartupHooks
{
    static StartupHooks() => EngineState.RegisterReset(Reset);

    private static readonly List<Action> s_before = new();
    private static readonly List<Action> s_after = new();
    private static bool s_beforeDone;
    private static bool s_afterDone;

    public static void AddBeforeFirstScene(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (s_beforeDone) Run(hook);
        else s_before.Add(hook);
    }

    public static void AddAfterFirstScene(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (s_afterDone) Run(hook);
        else s_after.Add(hook);
    }

    internal static void RunBeforeFirstScene()
    {
        s_beforeDone = true;
        foreach (var h in s_before.ToArray()) Run(h);
        s_before.Clear();
    }

    internal static void RunAfterFirstScene()
    {
        s_afterDone = true;
        foreach (var h in s_after.ToArray()) Run(h);
        s_after.Clear();
    }

    private static void Run(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    internal static void Reset()
    {
        s_before.Clear();
        s_after.Clear();
        s_beforeDone = s_afterDone = false;
    }
}
