// StartupWarmup: the process's first boot spends most of its time making the runtime ready for code it
// runs once (loading libraries, building reflection and serializer caches, compiling generic code), not
// in the work itself. A worker thread started with the process runs small pieces of the same code paths
// the boot reaches later (the console's streams, the JSON readers of the version file and manifest, the bundle checks and
// inflation, MD5, the bridge's interpreted and compiled thunks, the reflection the bridge binds types by,
// the hub's own binding), so the main thread finds them ready. Nothing else is kept: each piece works on
// its own throw-away input or fills a per-process cache the main thread would fill alike, touches no
// client or engine state and logs nothing; a piece that fails is skipped (the main thread then simply
// does that start-up itself).
// TERN_NO_WARMUP=1 turns it off, to measure what it gains (scripts/bench-start.sh).
using System.IO.Compression;
using System.IO.Hashing;
using System.Linq.Expressions;
using System.Reflection;
using System.Security.Cryptography;
using Tern.Client.Storage;
using Tern.Lua;

namespace Tern.Client.Boot;

public static class StartupWarmup
{
    /// <summary>Starts the worker; returns at once. Only the executable calls it, once, before the boot.</summary>
    public static void Start()
    {
        if (Environment.GetEnvironmentVariable("TERN_NO_WARMUP") == "1") return;
        new Thread(Run) { IsBackground = true, Name = "Startup warm-up" }.Start();
    }

    internal static readonly Action[] Pieces =
    [
        // First: the boot's first log line would open the console's streams on the main thread.
        () =>
        {
            _ = Console.Out;
            _ = Console.Error;
        },
        () => VersionControl.RuntimeVersion.Parse("""{"asset_version":1,"bundle_version":"1.0.1","build_version":1,"manifest":"m.json"}"""),
        Manifest.WarmUp,
        () => MD5.HashData("warm-up"u8),
        () =>
        {
            // The three lengths take the hash's three code paths, as bundle indexes of every size do.
            var bytes = new byte[300];
            foreach (var n in new[] { 100, 200, 300 }) XxHash128.Hash(bytes.AsSpan(0, n));
        },
        () =>
        {
            var packed = new MemoryStream();
            using (var d = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) d.Write(new byte[64]);
            packed.Position = 0;
            using var inflate = new DeflateStream(packed, CompressionMode.Decompress);
            inflate.CopyTo(Stream.Null);
        },
        () =>
        {
            // Both forms the bridge uses: a member's first calls run interpreted, later ones compiled.
            var x = Expression.Parameter(typeof(int), "x");
            var lambda = Expression.Lambda<Func<int, int>>(Expression.Add(x, Expression.Constant(1)), x);
            lambda.Compile(preferInterpretation: true)(1);
            lambda.Compile()(1);
        },
        // The hub every entry chunk names first, and the callbacks its lists take: bound and built once per
        // process, so made here they are ready for the first script.
        () =>
        {
            LuaTypes.Prepare(typeof(GameManager));
            LuaTypes.PrepareCallbacks(typeof(Action));
            LuaTypes.PrepareCallbacks(typeof(Action<bool>));
        },
        // The bridge binds a type by reflection when a script first names it; the runtime keeps what
        // reflection found per type, so asking here first leaves the main thread only the binding itself.
        () =>
        {
            const BindingFlags all = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;
            foreach (var t in ClientBindings.ClientTypes.Concat(ClientBindings.EngineTypes))
            {
                foreach (var m in t.GetMethods(all)) m.GetParameters();
                foreach (var c in t.GetConstructors()) c.GetParameters();
                t.GetProperties(all);
                t.GetFields(all);
                t.GetEvents(all);
            }
        },
    ];

    static void Run()
    {
        foreach (var piece in Pieces)
        {
            try
            {
                piece();
            }
            catch (Exception)
            {
                // Only a head start: whatever failed here the boot does, and reports, itself.
            }
        }
    }
}
