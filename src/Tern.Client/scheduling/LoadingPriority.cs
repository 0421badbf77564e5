// LoadingPriority: the engine's background-loading priority (as first set by the entry scene, and as
// scripts raise or restore it) and the main thread's frame-time budget.
using Tern.Client.Logging;
using Tern.Engine;
using ThreadPriority = Tern.Engine.ThreadPriority;

namespace Tern.Client.Scheduling;

public static class LoadingPriority
{
    public const float MIN_SLICE = 0.01f;
    public const float MAX_SLICE = 1.0f;

    static ThreadPriority mInitialPriority = ThreadPriority.BelowNormal;

    public static ThreadPriority InitialPriority => mInitialPriority;

    public static void Init(ThreadPriority priority)
    {
        mInitialPriority = priority;
        Logger.Warning("Initial Background Loading Priority is => {0}", priority.ToString());
    }

    public static void SetLoadingPriority(ThreadPriority priority) => Application.BackgroundLoadingPriority = priority;

    public static void RestoreLoadingPriority() => Application.BackgroundLoadingPriority = mInitialPriority;

    /// <summary>Sets the dispatcher's budget to |slice| seconds, kept within 0.01 .. 1.0 (NaN gives the minimum).</summary>
    public static void SetMainThreadSlice(float slice)
    {
        float s = MathF.Abs(slice);
        MainThread.maxUpdateTimeSlice = float.IsNaN(s) ? MIN_SLICE : Math.Clamp(s, MIN_SLICE, MAX_SLICE);
    }

    internal static void ResetForTests() => mInitialPriority = ThreadPriority.BelowNormal;
}
