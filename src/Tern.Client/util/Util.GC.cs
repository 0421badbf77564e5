// Util.GC: the light (managed) or full (engine asset release) collection as a stepwise routine.
// Hooks the boot wires (both optional):
// - LuaTick: the Lua environment's periodic tick (releases script references queued by finalizers);
// - RoutineHost: the component the routine runs on (the lifecycle hub). Without one, a surviving
//   "UtilRoutineHost" object of our own hosts it.
using System.Collections;
using Tern.Engine;

namespace Tern.Client;

public static partial class Util
{
    /// <summary>True while no collection routine is running.</summary>
    public static bool bGCCompleted => running == null || running.IsDone;

    /// <summary>The Lua environment's periodic tick, run at the start of each collection. Set by the boot.</summary>
    public static Action? LuaTick;

    /// <summary>Where collection routines run (the lifecycle hub's component). Set by the boot.</summary>
    public static Component? RoutineHost;

    static Routine? running;
    static Component? ownHost;

    /// <summary>Starts a collection routine unless one is running (then nothing happens).</summary>
    public static void GC(bool bFullGC = false)
    {
        if (!bGCCompleted) return;
        running = GetRoutineHost().StartRoutine(CollectRoutine(bFullGC));
    }

    static IEnumerator CollectRoutine(bool full)
    {
        LuaTick?.Invoke();
        if (full)
            yield return AssetCleanup.ReleaseUnusedAssets();
        else
            System.GC.Collect();
        // Counts as running until the next frame, so a burst of requests in one frame collects once.
        yield return null;
    }

    static Component GetRoutineHost()
    {
        if (EngineObject.IsAlive(RoutineHost) && RoutineHost!.SceneObject.ActiveInHierarchy) return RoutineHost;
        if (!EngineObject.IsAlive(ownHost))
        {
            var host = new SceneObject("UtilRoutineHost");
            SceneObject.SurviveSceneChanges(host);
            ownHost = host.AddComponent<UtilRoutineHost>();
        }
        return ownHost!;
    }

    internal static void ResetForTests()
    {
        running = null;
        ownHost = null;
        RoutineHost = null;
        LuaTick = null;
    }
}

/// <summary>Runs the collection routine when no lifecycle hub has been given.</summary>
public sealed class UtilRoutineHost : Component
{
}
