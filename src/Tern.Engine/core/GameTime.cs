// GameTime: the frame clock. Values are sampled once per frame (at its start) except
// RealtimeSinceStartup, which reads the backend's clock on every call.
// NOTE: with FixedFrameTime > 0 every frame advances the unscaled clock by exactly that amount, so
// game-time and unscaled-time waits are deterministic; RealtimeSinceStartup stays the wall clock.

namespace Tern.Engine;

public static class GameTime
{
    static GameTime() => EngineState.RegisterReset(Reset);

    private static float s_timeScale = 1f;
    private static double s_time;
    private static double s_unscaledTime;
    private static float s_deltaTime;
    private static float s_unscaledDeltaTime;
    private static double s_lastRealFrame = double.NaN;

    /// <summary>Scaled seconds since start-up, at the start of this frame.</summary>
    public static float Time => (float)s_time;
    public static float DeltaTime => s_deltaTime;
    public static float UnscaledTime => (float)s_unscaledTime;
    public static float UnscaledDeltaTime => s_unscaledDeltaTime;

    internal static double TimeAsDouble => s_time;
    internal static double UnscaledTimeAsDouble => s_unscaledTime;

    /// <summary>Wall-clock seconds since the engine started, read live.</summary>
    public static float RealtimeSinceStartup => (float)EngineState.ReadRealClock();

    /// <summary>0 freezes game time (and game-time waits); negative values are refused.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be >= 0");
            s_timeScale = value;
        }
    }

    /// <summary>Frames started so far; 1 during the first frame.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>Seconds each frame advances the clock by in deterministic runs; 0 = use the real clock.</summary>
    public static float FixedFrameTime { get; set; }

    /// <summary>Upper bound of a scaled frame step, so a stall does not jump game time far ahead.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Whether a clock has reached a due time; the slack absorbs float rounding of fixed frame steps.</summary>
    internal static bool HasReached(double now, double due) => now + 1e-5 >= due;

    internal static void BeginFrame(double realNow)
    {
        double unscaled;
        if (FixedFrameTime > 0f) unscaled = FixedFrameTime;
        else unscaled = double.IsNaN(s_lastRealFrame) ? 0.0 : Math.Max(0.0, realNow - s_lastRealFrame);
        s_lastRealFrame = realNow;
        FrameCount++;
        s_unscaledDeltaTime = (float)unscaled;
        s_unscaledTime += unscaled;
        s_deltaTime = (float)Math.Min(unscaled, MaximumDeltaTime) * s_timeScale;
        s_time += s_deltaTime;
    }

    internal static void Reset()
    {
        s_timeScale = 1f;
        s_time = s_unscaledTime = 0;
        s_deltaTime = s_unscaledDeltaTime = 0f;
        s_lastRealFrame = double.NaN;
        FrameCount = 0;
        FixedFrameTime = 0f;
        MaximumDeltaTime = 1f / 3f;
    }
}
