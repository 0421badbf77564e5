// FuzzTargets: one entry per parser that reads outside input. Each target feeds the bytes to the real
// parser, turns the errors that parser documents into a normal return, and lets anything else escape:
// a stray exception type, a crash, or a bound broken (FuzzFailure) is what the fuzzer and the replay
// test look for. The same code runs under afl-fuzz (Program) and in the corpus replay test.
namespace Tern.Fuzz;

public sealed class FuzzFailure(string message) : Exception(message);

public static class FuzzTargets
{
    /// <summary>Inputs below this size must stay within <see cref="MaxAllocatedBytes"/> of managed allocations.</summary>
    public const int BoundedInputSize = 1024 * 1024;
    public const long MaxAllocatedBytes = 64L * 1024 * 1024;
    /// <summary>Lua memory a single parse may leave behind (the decoded value included).</summary>
    public const long MaxLuaBytes = 64L * 1024 * 1024;

    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["bundle"] = BundleTarget.Run,
        ["manifest"] = TextTargets.Manifest,
        ["version"] = TextTargets.Version,
        ["idtable"] = TextTargets.IdTable,
        ["scene"] = TextTargets.Scene,
        ["settings"] = TextTargets.Settings,
        ["filepack"] = PackTargets.FilePack,
        ["lzmapack"] = PackTargets.LzmaPack,
        ["cjson-decode"] = LuaTargets.CJsonDecode,
        ["cjson-encode"] = LuaTargets.CJsonEncode,
        ["sproto"] = LuaTargets.Sproto,
        ["frame"] = LuaTargets.Frame,
        ["http"] = LuaTargets.HttpReply,
    };

    static bool s_started;

    /// <summary>
    /// Takes the calling thread as the engine's main thread (scenes and assets are built there); once per
    /// process, by the first <see cref="Run"/>. Rejections are logged by the parsers: echoing each one
    /// would cost more than the parse.
    /// </summary>
    static void StartEngine()
    {
        Tern.Engine.EngineLog.EchoToConsole = false;
        if (Tern.Engine.Runtime.EngineRuntime.Backend is not null) return;
        Tern.Engine.Runtime.EngineRuntime.Initialize(new Tern.Engine.Platform.HeadlessBackend());
        Tern.Engine.Runtime.EngineRuntime.Boot(null);
    }

    /// <summary>Runs one input through one target and checks the allocation bound.</summary>
    public static void Run(string target, byte[] input)
    {
        if (!All.TryGetValue(target, out var run))
            throw new ArgumentException($"unknown fuzz target '{target}' (known: {string.Join(", ", All.Keys)})", nameof(target));
        if (!s_started)
        {
            StartEngine();
            s_started = true;
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        run(input);
        var used = GC.GetAllocatedBytesForCurrentThread() - before;
        if (input.Length < BoundedInputSize && used > MaxAllocatedBytes)
            throw new FuzzFailure($"{target}: an input of {input.Length} bytes allocated {used} bytes (bound {MaxAllocatedBytes})");
    }

    /// <summary>A private scratch folder for targets that need files; emptied by each target that uses it.</summary>
    internal static string Scratch => s_scratch ??= CreateScratch();
    static string? s_scratch;

    static string CreateScratch()
    {
        // tmpfs when there is one: the pack targets write files on every run. A fuzzing run names its
        // own root (TERN_FUZZ_SCRATCH) and removes it: afl ends its children without their exit handlers.
        var root = Environment.GetEnvironmentVariable("TERN_FUZZ_SCRATCH") is { Length: > 0 } given ? given
            : Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        var dir = Path.Combine(root, $"tern-fuzz-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    }

    internal static void Clear(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
    }

    internal static long SizeOf(string dir) =>
        Directory.Exists(dir) ? new DirectoryInfo(dir).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) : 0;
}
