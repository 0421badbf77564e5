// FigureSampler: with --sample FILE, writes the process's figures as one CSV row at the start and
// then every --sample-seconds (wall time), across restarts in place, so long runs show whether
// anything grows. Heaps are read after a full collection: what is still held, not garbage.
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Tern.Client.Boot;
using Tern.Client.Resources;
using Tern.Engine;

namespace Tern.Game;

/// <summary>One row of figures. Memory in KB; -1 where this platform does not tell.</summary>
public readonly record struct Figures(
    long ManagedKb, long LuaKb, long RssKb, int OpenFiles, int Threads, int BundlesOpen, int Resources, int ObjectRefs, int SceneObjects)
{
    /// <summary>The collector's view after the last collection: heap size, committed and fragmented bytes.</summary>
    public long GcHeapKb { get; init; } = -1;
    public long GcCommittedKb { get; init; } = -1;
    public long GcFragmentedKb { get; init; } = -1;
    /// <summary>Bytes ever allocated on the managed heap, in MB (a rate, not a holding).</summary>
    public long AllocatedMb { get; init; } = -1;
    public int LuaStates { get; init; } = -1;
    /// <summary>Every live Lua state's heap together.</summary>
    public long LuaAllKb { get; init; } = -1;
    public long RssAnonKb { get; init; } = -1;
    public long RssFileKb { get; init; } = -1;
    /// <summary>Resident shared memory: on Linux the runtime's executable memory (JIT code) is mapped this way.</summary>
    public long RssShmemKb { get; init; } = -1;
    /// <summary>glibc malloc: bytes handed out, bytes free inside its arenas, bytes it took from the system.</summary>
    public long MallocUsedKb { get; init; } = -1;
    public long MallocFreeKb { get; init; } = -1;
    public long MallocSystemKb { get; init; } = -1;
    public int MallocArenas { get; init; } = -1;
    /// <summary>What the main arena (the threads that came first) took from the system; the rest is the other arenas'.</summary>
    public long MallocMainKb { get; init; } = -1;
    public int Sockets { get; init; } = -1;
    public long PinnedObjects { get; init; } = -1;
}

/// <summary>Writes rows of <see cref="Figures"/> on a clock; the engine-free part of the sampler.</summary>
public sealed class FigureLog : IDisposable
{
    // One list for the header and the rows, so that the two cannot drift apart.
    static readonly (string Name, Func<Figures, long> Value)[] Columns =
    [
        ("managed_kb", f => f.ManagedKb),
        ("lua_kb", f => f.LuaKb),
        ("rss_kb", f => f.RssKb),
        ("open_files", f => f.OpenFiles),
        ("threads", f => f.Threads),
        ("bundles_open", f => f.BundlesOpen),
        ("resources", f => f.Resources),
        ("object_refs", f => f.ObjectRefs),
        ("scene_objects", f => f.SceneObjects),
        ("gc_heap_kb", f => f.GcHeapKb),
        ("gc_committed_kb", f => f.GcCommittedKb),
        ("gc_fragmented_kb", f => f.GcFragmentedKb),
        ("allocated_mb", f => f.AllocatedMb),
        ("lua_states", f => f.LuaStates),
        ("lua_all_kb", f => f.LuaAllKb),
        ("rss_anon_kb", f => f.RssAnonKb),
        ("rss_file_kb", f => f.RssFileKb),
        ("rss_shmem_kb", f => f.RssShmemKb),
        ("malloc_used_kb", f => f.MallocUsedKb),
        ("malloc_free_kb", f => f.MallocFreeKb),
        ("malloc_system_kb", f => f.MallocSystemKb),
        ("malloc_arenas", f => f.MallocArenas),
        ("malloc_main_kb", f => f.MallocMainKb),
        ("sockets", f => f.Sockets),
        ("pinned_objects", f => f.PinnedObjects),
    ];

    public static readonly string Header = "seconds,frame,boots," + string.Join(',', Columns.Select(c => c.Name));

    readonly TextWriter writer;
    readonly double interval;
    readonly StringBuilder row = new();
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
        var inv = CultureInfo.InvariantCulture;
        row.Clear();
        row.Append(inv, $"{seconds:0.0},{frame},{boots}");
        foreach (var (_, value) in Columns) row.Append(',').Append(value(f).ToString(inv));
        writer.WriteLine(row);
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

    /// <summary>Resident pages not backed by a file (heaps, stacks) and those that are (code, mapped files); -1 off Linux.</summary>
    public static (long AnonKb, long FileKb, long ShmemKb) RssParts() => (StatusField("RssAnon:"), StatusField("RssFile:"), StatusField("RssShmem:"));

    /// <summary>Open sockets of the process; -1 off Linux.</summary>
    public static int Sockets()
    {
        const string fds = "/proc/self/fd";
        if (!Directory.Exists(fds)) return -1;
        var n = 0;
        try
        {
            foreach (var fd in Directory.EnumerateFileSystemEntries(fds))
            {
                try
                {
                    if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:", StringComparison.Ordinal)) n++;
                }
                catch (IOException)
                {
                    // Closed since the listing.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
        return n;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    static extern MallInfo2 mallinfo2();

    [DllImport("libc", EntryPoint = "malloc_info")]
    static extern int malloc_info(int options, IntPtr stream);

    [DllImport("libc", EntryPoint = "open_memstream")]
    static extern IntPtr open_memstream(out IntPtr buffer, out nuint size);

    [DllImport("libc", EntryPoint = "fclose")]
    static extern int fclose(IntPtr stream);

    [DllImport("libc", EntryPoint = "free")]
    static extern void free(IntPtr p);

    static bool noGlibc = !OperatingSystem.IsLinux();

    /// <summary>glibc's malloc over all its arenas: KB handed out, KB free inside the arenas, KB taken from the
    /// system (arenas and direct maps), and how many arenas; all -1 without glibc.</summary>
    public static (long UsedKb, long FreeKb, long SystemKb, int Arenas, long MainKb) Malloc()
    {
        if (noGlibc) return (-1, -1, -1, -1, -1);
        try
        {
            var m = mallinfo2();
            var (arenas, main) = MallocArenas();
            return ((long)(m.uordblks + m.hblkhd) / 1024, (long)m.fordblks / 1024, (long)(m.arena + m.hblkhd) / 1024, arenas, main);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // musl and other C libraries have neither call.
            noGlibc = true;
            return (-1, -1, -1, -1, -1);
        }
    }

    // malloc_info writes one <heap nr="N"> element per arena, each with a <system type="current" size="B"/>.
    static (int Arenas, long MainKb) MallocArenas()
    {
        var stream = open_memstream(out var buffer, out var size);
        if (stream == IntPtr.Zero) return (-1, -1);
        string? xml = null;
        try
        {
            if (malloc_info(0, stream) != 0) return (-1, -1);
        }
        finally
        {
            fclose(stream);
            if (buffer != IntPtr.Zero)
            {
                xml = Marshal.PtrToStringUTF8(buffer, (int)size);
                free(buffer);
            }
        }
        if (xml is null) return (-1, -1);
        var n = 0;
        for (var at = xml.IndexOf("<heap nr=", StringComparison.Ordinal); at >= 0; at = xml.IndexOf("<heap nr=", at + 1, StringComparison.Ordinal)) n++;
        long main = -1;
        var heap0 = xml.IndexOf("<heap nr=\"0\">", StringComparison.Ordinal);
        const string current = "<system type=\"current\" size=\"";
        var sys = heap0 < 0 ? -1 : xml.IndexOf(current, heap0, StringComparison.Ordinal);
        if (sys >= 0)
        {
            var from = sys + current.Length;
            var to = xml.IndexOf('"', from);
            if (to > from && long.TryParse(xml.AsSpan(from, to - from), NumberStyles.None, CultureInfo.InvariantCulture, out var bytes)) main = bytes / 1024;
        }
        return (n, main);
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
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        var (states, luaAll) = Tern.Lua.LuaEnv.LiveStates();
        var (anon, file, shmem) = ProcessFigures.RssParts();
        var (used, free, system, arenas, main) = ProcessFigures.Malloc();
        return new Figures(managed, env is { IsDisposed: false } ? env.MemoryKb : 0, ProcessFigures.RssKb(), ProcessFigures.OpenFiles(),
            ProcessFigures.Threads(), ResourceManager.AssetBundles.Count, ResourceManager.ResourceCache.Count, ResourceManager.Obj2Ref.Count, SceneObject.EnumerateAll().Count())
        {
            GcHeapKb = gc.HeapSizeBytes / 1024,
            GcCommittedKb = gc.TotalCommittedBytes / 1024,
            GcFragmentedKb = gc.FragmentedBytes / 1024,
            AllocatedMb = GC.GetTotalAllocatedBytes() / (1024 * 1024),
            LuaStates = states,
            LuaAllKb = luaAll,
            RssAnonKb = anon,
            RssFileKb = file,
            RssShmemKb = shmem,
            MallocUsedKb = used,
            MallocFreeKb = free,
            MallocSystemKb = system,
            MallocArenas = arenas,
            MallocMainKb = main,
            Sockets = ProcessFigures.Sockets(),
            PinnedObjects = gc.PinnedObjectsCount,
        };
    }
}
