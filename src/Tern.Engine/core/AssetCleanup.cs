// AssetCleanup: the engine-wide release of assets nothing references, as a polled operation.
// The asset layer registers hooks; the operation runs them on a later frame and then collects garbage.

namespace Tern.Engine;

public static class AssetCleanup
{
    static AssetCleanup() => EngineState.RegisterReset(Reset);

    private static readonly List<Action> s_hooks = new();
    private static PolledOperation? s_running;

    public static void AddHook(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        s_hooks.Add(hook);
    }

    public static void RemoveHook(Action hook) => s_hooks.Remove(hook);

    /// <summary>Starts a release, or returns the one still running. Done on the next frame at the earliest.</summary>
    public static PolledOperation ReleaseUnusedAssets()
    {
        if (s_running is { IsDone: false }) return s_running;
        var op = new PolledOperation();
        s_running = op;
        EngineState.AddPendingOperation(() =>
        {
            op.ReportProgress(0.5f);
            foreach (var h in s_hooks.ToArray())
            {
                try
                {
                    h();
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
            GC.Collect();
            op.Complete();
            return true;
        });
        return op;
    }

    internal static void Reset()
    {
        s_hooks.Clear();
        s_running = null;
    }
}
