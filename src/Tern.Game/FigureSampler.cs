// FigureSampler: with --sample FILE, writes the process's figures as one CSV row at the start and
// then every --sample-seconds (wall time), across restarts in place, so long runs show whether
// anything grows. Heaps are read after a full collection: what is still held, not garbage.
using System.Diagnostics;
using System.Globalization;
using Tern.Client.Boot;
using Tern.Client.Resources;
using Tern.Engine;

namespace Tern.Game;

/// <summary>One row of figures.</summary>
public readonly record struct Figures(
    long ManagedKb, long LuaKb, long RssKb, int OpenFiles, int Threads, int BundlesOpen, int Resources, int ObjectRefs, int SceneObjects);

/// <summary>Writes rows of <see cref="Figures"/> on a clock; the engine-free part of the sampler.</summary>
public sealed class FigureLog : IDisposable
{
    public const string Header = "seconds,frame,boots,managed_kb,lua_kb,rss_kb,open_files,threads,bundles_open,resources,object_refs,scene_objects";

    readonly TextWriter writer;
    readonly double interval;
    double next;

    /// <param name="interval">Seconds between rows; the first row is written on the first <see cref="Tick"/>.</param>
    public FigureLog(TextWriter writer, double interval)
    {
        if (!(interval > 0) || !double.IsFinite(interval))
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "the sampling interval must be a positive number of seconds");
        this.writer = writer;
        this.interval = interval;
        writer.WriteLine(Header);
        writer.Flush();
    }

    public int Rows { get; private set; }

    /// <summary>Writes a row when one is due at <paramref name="seconds"/>; the figures are read only then.
    /// A late tick writes one row, and the rows after it keep to the interval's grid.</summary>
    public bool Tick(double seconds, long frame, int boots, Func<Figures> read)
    {
        if (seconds < next) return false;
        var f = read();
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{seconds:0.0},{frame},{boots},{f.ManagedKb},{f.LuaKb},{f.RssKb},{f.OpenFiles},{f.Threads},{f.BundlesOpen},{f.Resources},{f.ObjectRefs},{f.SceneObjects}"));
        writer.Flush();
        Rows++;
        next = (Math.Floor(seconds / interval) + 1) * interval;
        return true;
    }

    public void Dispose() => writer.Dispose();
}

/// <summary>The process's own figures, from /proc on Linux (the process object elsewhere).</summary>
public static class ProcessFigures
{
    public static long RssKb()
    {
        var kb = StatusField("VmRSS:");
        if (kb >= 0) return kb;
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64 / 1024;
    }

    public static int Threads()
    {
        var n = StatusField("Threads:");
        if (n >= 0) return (int)n;
        using var p = Process.GetCurrentProcess();
        return p.Threads.Count;
    }

    public static int OpenFiles()
    {
        const string fds = "/proc/self/fd";
        if (Directory.Exists(fds))
        {
            try
            {
                // The enumeration's own handle is counted too; it is there at every sample alike.
                return Directory.EnumerateFileSystemEntries(fds).Count();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        using var p = Process.GetCurrentProcess();
        return p.HandleCount;
    }

    // A "Name:  value [kB]" line of /proc/self/status; -1 when there is none.
    static long StatusField(string name)
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return -1;
        try
        {
            foreach (var line in File.ReadLines(status))
            {
                if (!line.StartsWith(name, StringComparison.Ordinal)) continue;
                var value = line[name.Length..].Trim();
                var space = value.IndexOf(' ');
                if (space > 0) value = value[..space];
                return long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return -1;
    }
}

/// <summary>The engine side: counts boots (each restart in place makes a new Lua environment) and ticks the log.</summary>
public sealed class FigureSampler : Component
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    object? lastEnv;
    int boots;

    public FigureLog? Log { get; set; }

    protected override void Update()
    {
        var env = GameManager.LuaEnvironment;
        if (env is not null && !ReferenceEquals(env, lastEnv))
        {
            lastEnv = env;
            boots++;
        }
        Log?.Tick(clock.Elapsed.TotalSeconds, GameTime.FrameCount, boots, Read);
    }

    protected override void OnDestroy()
    {
        Log?.Dispose();
        Log = null;
    }

    static Figures Read()
    {
        var env = GameManager.LuaEnvironment;
        // Both sides collected: C# handles to Lua values go first, then what they held in Lua.
        if (env is { IsDisposed: false }) env.FullGc();
        var managed = GC.GetTotalMemory(forceFullCollection: true) / 1024;
        return new Figures(managed, env is { IsDisposed: false } ? env.MemoryKb : 0, ProcessFigures.RssKb(), ProcessFigures.OpenFiles(),
            ProcessFigures.Threads(), ResourceManager.AssetBundles.Count, ResourceManager.ResourceCache.Count, ResourceManager.Obj2Ref.Count, SceneObject.EnumerateAll().Count());
    }
}
