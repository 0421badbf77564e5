// ProfilerTools: a restartable stopwatch with the client's time budgets, for code that wants to know
// whether it has spent its share of the frame (a frame of 33 ms; 10 ms for network and queue work).
using System.Diagnostics;

namespace Tern.Client.Logging;

public static class ProfilerTools
{
    public const float FRAME_BUDGET_MS = 33f;
    public const float NET_BUDGET_MS = 10f;
    public const float QUEUE_BUDGET_MS = 10f;

    static readonly Stopwatch watch = Stopwatch.StartNew();
    static double markMs;
    static double frameStartMs;

    /// <summary>Milliseconds since the stopwatch was last restarted.</summary>
    public static float ElapsedMilliseconds => (float)watch.Elapsed.TotalMilliseconds;

    /// <summary>Starts counting from zero; the mark and the frame start go with it.</summary>
    public static void Restart()
    {
        watch.Restart();
        markMs = frameStartMs = 0;
    }

    /// <summary>Remembers now as the point <see cref="IsOverTime(float)"/> measures from.</summary>
    public static void Mark() => markMs = watch.Elapsed.TotalMilliseconds;

    /// <summary>Remembers now as the start of the frame.</summary>
    public static void BeginFrame() => frameStartMs = watch.Elapsed.TotalMilliseconds;

    public static float SinceMarkMilliseconds => (float)(watch.Elapsed.TotalMilliseconds - markMs);

    public static float FrameMilliseconds => (float)(watch.Elapsed.TotalMilliseconds - frameStartMs);

    /// <summary>Whether more than <paramref name="limitMs"/> passed since the mark.</summary>
    public static bool IsOverTime(float limitMs) => SinceMarkMilliseconds > limitMs;

    /// <summary>Whether the frame so far took more than <paramref name="limitMs"/> (the frame budget by default).</summary>
    public static bool IsFrameOverTime(float limitMs = FRAME_BUDGET_MS) => FrameMilliseconds > limitMs;
}
