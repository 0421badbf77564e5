// StartupTrace: with TERN_STARTUP_TRACE=1 in the environment, each step of the start-up writes one line
// "startup <step> <ms>" to stderr, the time on the monotonic clock (the one Stopwatch reads), so a script
// that notes the clock before it starts the process can tell where the time to the first frame went.
// Marks are held until the first frame is presented (or Flush). Off (the default) a mark costs one field read.
using System.Diagnostics;

namespace Tern.Engine;

public static class StartupTrace
{
    public const string EnvironmentVariable = "TERN_STARTUP_TRACE";

    static readonly bool s_enabled = Environment.GetEnvironmentVariable(EnvironmentVariable) is "1";
    static readonly List<string> s_held = [];
    static bool s_written;
    static int s_frames;

    public static bool Enabled => s_enabled;

    /// <summary>Notes a step; the first presented frame is marked by the frame loop.</summary>
    public static void Mark(string step)
    {
        if (!s_enabled) return;
        double ms = Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        var line = $"startup {step} {ms:F1}";
        // Held until the first frame: opening the error stream at the first mark would be counted in the next.
        lock (s_held)
        {
            if (!s_written)
            {
                s_held.Add(line);
                return;
            }
        }
        Console.Error.WriteLine(line);
    }

    internal static void FramePresented()
    {
        if (!s_enabled || s_frames++ > 0) return;
        Mark("first-frame");
        Flush();
    }

    /// <summary>Writes what is held (a run that ends before its first frame still reports its steps).</summary>
    public static void Flush()
    {
        if (!s_enabled) return;
        string[] held;
        lock (s_held)
        {
            s_written = true;
            held = [.. s_held];
            s_held.Clear();
        }
        foreach (var line in held) Console.Error.WriteLine(line);
    }
}
