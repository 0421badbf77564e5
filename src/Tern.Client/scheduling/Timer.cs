// Timer: the framework's own timers (not script-visible). One-shot and repeating callbacks after a
// delay, counted in game time (follows the time scale, stops while paused) or in real time since
// start-up. Main thread only, no locking.
// Needs: one call of Pass() per frame. TimerHost does that; InitializeOnLoad creates the host and
// RegisterStartupHook puts it among the engine's before-first-scene hooks (the executable calls it).
// Records are pooled with their ids: after a timer ends its id may be handed out again, so a stale
// id given to Delete deletes whichever timer carries it now.
using Tern.Engine;

namespace Tern.Client.Scheduling;

public static class Timer
{
    public const string HOST_OBJECT_NAME = "NativeTimer";

    // Clock seams: tests drive time without running the engine loop.
    internal static Func<float> GameClock = () => GameTime.Time;
    internal static Func<float> RealClock = () => GameTime.RealtimeSinceStartup;

    static uint allockId;
    static readonly List<TimerEntity> timers = [];
    static readonly Queue<TimerEntity> useless = new();

    /// <summary>Number of live timers (deleted ones count until the next pass removes them).</summary>
    public static int Count => timers.Count;

    /// <summary>Schedules <paramref name="callback"/> after <paramref name="delay"/> seconds; repeats every <paramref name="loop"/> seconds when above 0.</summary>
    public static uint Add(float delay, Action? callback, float loop = 0f, bool realtime = false, bool dontClearOnLoad = false)
    {
        if (!useless.TryDequeue(out var entity))
            entity = new TimerEntity(++allockId);
        entity.callback = callback;
        entity.loop = Math.Max(0f, loop);
        entity.bUseRealTime = realtime;
        entity.bDontClearOnLoad = dontClearOnLoad;
        entity.next = (realtime ? RealClock() : GameClock()) + delay;
        timers.Add(entity);
        return entity.id;
    }

    /// <summary>Marks the live timer(s) with this id deleted; removal happens in the next pass.</summary>
    public static void Delete(uint id)
    {
        foreach (var t in timers)
        {
            if (t.id != id) continue;
            t.bDisposed = true;
            t.callback = null;
        }
    }

    /// <summary>Deletes every timer not marked to survive (dontClearOnLoad).</summary>
    public static void ClearALL()
    {
        foreach (var t in timers)
        {
            if (t.bDontClearOnLoad) continue;
            t.bDisposed = true;
            t.callback = null;
        }
    }

    /// <summary>
    /// Registers <see cref="InitializeOnLoad"/> with the engine's before-first-scene hooks. The
    /// executable calls this before it boots the engine (a later call runs the hook at once).
    /// </summary>
    public static void RegisterStartupHook() => StartupHooks.AddBeforeFirstScene(InitializeOnLoad);

    /// <summary>Start-up hook: creates the surviving "NativeTimer" host object unless one exists.</summary>
    public static void InitializeOnLoad()
    {
        if (TimerHost.Current != null && !TimerHost.Current.IsDestroyed) return;
        var host = new SceneObject(HOST_OBJECT_NAME);
        host.AddComponent<TimerHost>();
        SceneObject.SurviveSceneChanges(host);
    }

    /// <summary>
    /// The per-frame pass. WARNING: a callback's exception leaves the pass; the remaining timers are
    /// examined in the next frame.
    /// </summary>
    public static void Pass()
    {
        float gameNow = GameClock();
        float realNow = RealClock();
        // The count is re-read each step: timers added by callbacks are examined in this pass too.
        for (int i = 0; i < timers.Count;)
        {
            var t = timers[i];
            if (t.bDisposed)
            {
                Recycle(i);
                continue;
            }
            bool due = t.bUseRealTime ? t.next <= RealClock() : t.next <= gameNow;
            if (!due)
            {
                i++;
                continue;
            }
            var callback = t.callback;
            if (t.loop > 0f)
            {
                // Counted from this frame, so a late frame never causes catch-up calls.
                t.next = t.loop + (t.bUseRealTime ? realNow : gameNow);
                i++;
            }
            else
            {
                // Recycled before the call, so a timer added by the callback may reuse this record.
                Recycle(i);
            }
            callback?.Invoke();
        }
    }

    static void Recycle(int index)
    {
        var t = timers[index];
        t.Reset();
        useless.Enqueue(t);
        timers.RemoveAt(index);
    }

    internal static void OnHostCreated()
    {
        // Restarting the ids while records are still out would hand one id to two timers.
        if (timers.Count == 0 && useless.Count == 0) allockId = 0;
    }

    internal static void OnHostDestroyed()
    {
        timers.Clear();
        useless.Clear();
    }

    internal static void ResetForTests()
    {
        timers.Clear();
        useless.Clear();
        allockId = 0;
        GameClock = () => GameTime.Time;
        RealClock = () => GameTime.RealtimeSinceStartup;
    }
}
