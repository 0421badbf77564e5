// The resource manager on built content, each row against a peer doing the same work in the same run:
//   cold:        1,000 small sprite loads (synchronous and asynchronous, each from a fresh start so every
//                load opens records and reads its bundle entry), against start + stop alone;
//   cached:      the same loads answered from the asset cache (goal: no allocation), against a
//                Dictionary<string, Sprite> lookup of the same short paths (goal at most 3 times);
//   open:        ContentBundle.Open + Close of a 20 MiB bundle against a hand-written reader of the same
//                header and index with the same checks (index hash, UTF-8 names, bounds, repeated names,
//                a lookup by name) (goal at most 1.5 times);
//   open + load: open, load every entry (each payload read and checked) and close, against
//                File.ReadAllBytes of the same file (goal at most 2 times).
// Run: dotnet run -c Release --project bench/Tern.Bench -- --filter '*Resource*'
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Tern.Client.Boot;
using Tern.Client.Resources;
using Tern.Client.Scheduling;
using Tern.Client.Storage;
using Tern.Client;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Platform;
using Tern.Engine.Runtime;

namespace Tern.Bench.Resources;

/// <summary>
/// Measures the resource manager and the bundle reader on content that Setup writes to a temporary
/// folder: ten bundles of 100 small sprites, one text bundle and a separate 20 MiB bundle. Setup
/// boots a headless engine, starts the manager and loads every sprite into both its cache and a
/// plain dictionary. The cached rows need that warm state, while the cold rows destroy and restart
/// the manager in each call and leave it started for the next. With no frame loop running, whoever
/// waits on asynchronous work must pump ResourceManager.OnUpdate itself. HandIndex is the
/// hand-written peer for opening a bundle, and Setup checks its entry count.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(InProcessConfig))]
public class ResourceBenchmarks
{
    // In-process, like the other suites: the run needs no build of its own and can run from a copy.
    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() =>
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(12).WithToolchain(InProcessEmitToolchain.Instance));
    }

    /// <summary>
    /// Keep this a multiple of PerBundle: WriteContent divides the two to get its bundle count, so
    /// a remainder would leave short paths with no sprite behind them.
    /// </summary>
    const int Sprites = 1000;
    const int PerBundle = 100;
    const int BigEntries = 20;
    /// <summary>
    /// Stands before each sprite's folder in the manifest but is left out of the paths the loads
    /// use: "UI/B3/s312" asks for Assets/_Game/AssetBundle/UI/B3/s312.png.
    /// </summary>
    const string Prefix = "Assets/_Game/AssetBundle/";

    string root = "";
    string bigBundle = "";
    readonly string[] shortPaths = new string[Sprites];
    /// <summary>
    /// One delegate created in Setup and passed to each asynchronous load, so the measured loops
    /// add no delegate allocation of their own to the manager's figures.
    /// </summary>
    Action<Sprite?> countDone = null!;
    readonly Dictionary<string, Sprite?> peerCache = new();
    /// <summary>
    /// Callbacks finished in the current batch; each method that counts with it sets it to zero
    /// before its first request.
    /// </summary>
    int done;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("tern-bench-res-").FullName.Replace('\\', '/');
        var streaming = root + "/streaming";
        // Must come before the engine and manager start, since they read this folder, and it also
        // sets bigBundle.
        WriteContent(streaming);
        // Each case runs in this process after the others: start from a clean engine and client.
        EngineRuntime.ResetForTests();
        ClientBoot.ResetProcessState();
        EngineLog.EchoToConsole = false;
        EngineRuntime.Initialize(new HeadlessBackend(), new EngineOptions { PersistentDataPath = root + "/data", StreamingAssetsPath = streaming });
        StoredSettings.UseFolder(root + "/data");
        EngineRuntime.Boot(null);
        Paths.Init();
        // No frame loop here: the pass may use all the time it needs.
        MainThread.maxUpdateTimeSlice = float.MaxValue;
        countDone = _ => done++;
        for (var i = 0; i < Sprites; i++)
            shortPaths[i] = $"UI/B{i / PerBundle}/s{i}";
        // Init needs the engine booted and the paths set, so this stays below those steps; the
        // warming loads after it need the manager ready.
        Start();
        // Warm: every sprite in the cache for the cached benchmarks, and the same objects in the peer's.
        foreach (var p in shortPaths)
            peerCache[p] = ResourceManager.LoadAsset<Sprite>(p, EUnloadWay.Never);
        // Fails the run early if the peer reads a different number of entries from what was
        // written, as its timing would then compare unlike work.
        if (HandIndex.Read(bigBundle).Count != BigEntries)
            throw new InvalidOperationException("the hand reader does not read the bundle");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResourceManager.Destroy();
        EngineRuntime.Shutdown();
        EngineRuntime.ResetForTests();
        // A file still held open leaves the temporary folder behind rather than failing a finished
        // run; exceptions other than IOException still surface.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Turns the callback-style Init into a blocking call by pumping updates until the callback has
    /// run. If Init calls back before returning, the loop is skipped.
    /// </summary>
    static void Start()
    {
        var ready = false;
        ResourceManager.Instance.Init(() => ready = true);
        while (!ready)
        {
            ResourceManager.OnUpdate();
            Thread.Yield();
        }
    }

    [Benchmark(Baseline = true, Description = "start + stop only (baseline of the cold loads)"), BenchmarkCategory("cold")]
    public void StartStop()
    {
        // Setup or the previous call left the manager started, so the stop comes first and the
        // method ends in the state it began in.
        ResourceManager.Destroy();
        Start();
    }

    [Benchmark(Description = "1000 sprites, sync, cold"), BenchmarkCategory("cold")]
    public void SyncCold()
    {
        // The restart is inside the measured time, which is why StartStop is this category's
        // baseline: the loads' own cost is the difference between the two rows.
        ResourceManager.Destroy();
        Start();
        foreach (var p in shortPaths)
            ResourceManager.LoadAsset<Sprite>(p, EUnloadWay.Never);
    }

    [Benchmark(Description = "1000 sprites, async, cold"), BenchmarkCategory("cold")]
    public void AsyncCold()
    {
        ResourceManager.Destroy();
        Start();
        // Reset before the first request, because a callback that ran inside LoadAssetAsync would
        // otherwise be wiped from the count and the loop below would not end.
        done = 0;
        foreach (var p in shortPaths)
            ResourceManager.LoadAssetAsync(p, countDone, EUnloadWay.Never);
        while (done < Sprites)
        {
            ResourceManager.OnUpdate();
            // Checked again after the pump so that the batch's last callback ends the measurement
            // without giving up the time slice once more.
            if (done < Sprites)
                Thread.Yield();
        }
    }

    /// <summary>
    /// Relies on Setup's warming loads of the same paths with the same unload way. The returned
    /// count keeps the results in use and is 1,000 when every load gives a sprite.
    /// </summary>
    [Benchmark(Description = "1000 sprites, sync, from cache"), BenchmarkCategory("cached")]
    public int SyncCached()
    {
        var n = 0;
        foreach (var p in shortPaths)
            if (ResourceManager.LoadAsset<Sprite>(p, EUnloadWay.Never) is not null)
                n++;
        return n;
    }

    [Benchmark(Description = "1000 sprites, async, from cache"), BenchmarkCategory("cached async")]
    public int AsyncCached()
    {
        done = 0;
        foreach (var p in shortPaths)
            ResourceManager.LoadAssetAsync(p, countDone, EUnloadWay.Never);
        // Nothing is pumped here, so this counts the callbacks that ran before their
        // LoadAssetAsync call returned; 1,000 means the whole batch was answered on the spot.
        return done;
    }

    /// <summary>
    /// Repeats SyncCached's null test and counting, so that the rows differ in the lookup alone.
    /// </summary>
    [Benchmark(Baseline = true, Description = "Dictionary<string, Sprite> lookup, 1000 sprites"), BenchmarkCategory("cached")]
    public int DictionaryCached()
    {
        var n = 0;
        foreach (var p in shortPaths)
            if (peerCache.TryGetValue(p, out var s) && s is not null)
                n++;
        return n;
    }

    /// <summary>
    /// Calls the same countDone delegate as AsyncCached, so the callback's cost is on both sides of
    /// the ratio.
    /// </summary>
    [Benchmark(Baseline = true, Description = "Dictionary<string, Sprite> lookup + callback, 1000 sprites"), BenchmarkCategory("cached async")]
    public int DictionaryCachedAsync()
    {
        done = 0;
        foreach (var p in shortPaths)
            if (peerCache.TryGetValue(p, out var s))
                countDone(s);
        return done;
    }

    [Benchmark(Baseline = true, Description = "File.ReadAllBytes, 20 MiB"), BenchmarkCategory("open + load")]
    public int ReadAllBytes() => File.ReadAllBytes(bigBundle).Length;

    [Benchmark(Baseline = true, Description = "hand-read header + index, 20 MiB bundle"), BenchmarkCategory("open")]
    public int HandReadIndex() => HandIndex.Read(bigBundle).Count;

    /// <summary>
    /// The count is taken while the bundle is still open; no entry is loaded, which matches the
    /// peer's header and index work.
    /// </summary>
    [Benchmark(Description = "ContentBundle.Open + Close, 20 MiB"), BenchmarkCategory("open")]
    public int OpenBundle()
    {
        var b = ContentBundle.Open(bigBundle);
        var n = b.Entries.Count;
        b.Close(true);
        return n;
    }

    [Benchmark(Description = "Open + load every entry (checked) + Close, 20 MiB"), BenchmarkCategory("open + load")]
    public int OpenAndLoadAll()
    {
        var b = ContentBundle.Open(bigBundle);
        var n = b.LoadAllAssets(typeof(DataAsset)).Length;
        b.Close(true);
        return n;
    }

    /// <summary>
    /// Writes the bundles, the manifest and the version file that names it. The manifest's dir and
    /// bundle numbers are positions in the dirs and bundles lists, so the order of the Add calls
    /// matters. Sprite 312 falls in b = 3: dir 3, bundle 3, name s312.png.
    /// </summary>
    void WriteContent(string folder)
    {
        Directory.CreateDirectory(folder);
        var png = Png(16, 16);
        var dirs = new List<string>();
        var assets = new List<object>();
        var bundles = new List<object>();
        for (var b = 0; b < Sprites / PerBundle; b++)
        {
            var dir = Prefix + "UI/B" + b;
            dirs.Add(dir);
            var w = new ContentBundleWriter();
            for (var i = b * PerBundle; i < (b + 1) * PerBundle; i++)
            {
                // Stored uncompressed, so the cold loads time opening and reading rather than
                // inflating.
                w.AddEntry($"{dir}/s{i}.png", AssetKind.Texture, png, "", compress: false);
                assets.Add(new { id = i, dir = b, name = $"s{i}.png", deps = Array.Empty<int>(), bundle = b });
            }
            bundles.Add(Write(folder, w.ToArray(), b, $"ui_b{b}.u"));
        }
        var big = new ContentBundleWriter();
        // The fixed seed gives the same payload bytes in each run.
        var rng = new Random(7);
        for (var i = 0; i < BigEntries; i++)
        {
            var bytes = new byte[1 << 20];
            rng.NextBytes(bytes);
            big.AddEntry($"{Prefix}Data/big{i}.asset", AssetKind.Data, bytes, "", compress: false);
        }
        var bigBytes = big.ToArray();
        // Named by its hash like the others but left out of the manifest: the open rows reach it
        // by path, not through the resource manager.
        bigBundle = folder + "/" + Convert.ToHexStringLower(MD5.HashData(bigBytes)) + ".u";
        File.WriteAllBytes(bigBundle, bigBytes);

        var lua = new ContentBundleWriter();
        lua.AddEntry("Assets/_Game/Scripts/LuaGen/Config/Asset2ID.txt", AssetKind.Text, "0,"u8.ToArray());
        dirs.Add("Assets/_Game/Scripts/LuaGen/Config");
        // Both numbers depend on the order here. The folder is already added, so its index is
        // Count - 1 (10); the bundle is added on the next line, so its index is the present Count
        // (also 10).
        assets.Add(new { id = Sprites, dir = dirs.Count - 1, name = "Asset2ID.txt", deps = Array.Empty<int>(), bundle = bundles.Count });
        bundles.Add(Write(folder, lua.ToArray(), bundles.Count, "lua.u"));

        // The anonymous objects' property names become the JSON keys, so renaming one changes the
        // manifest's format.
        File.WriteAllText(folder + "/manifest_bench.json", JsonSerializer.Serialize(new { version = 1, dirs, assets, bundles }));
        File.WriteAllText(folder + "/" + ClientBuild.VERSION_FILE, """{"asset_version":1,"bundle_version":"1","build_version":1073,"manifest":"manifest_bench.json"}""");
    }

    /// <summary>
    /// Stores the bundle under its content hash and returns its manifest record; the readable name
    /// appears in that record alone, not on disk.
    /// </summary>
    static object Write(string folder, byte[] bytes, int id, string name)
    {
        var hash = Convert.ToHexStringLower(MD5.HashData(bytes));
        File.WriteAllBytes(folder + "/" + hash + ".u", bytes);
        return new { id, name, size = bytes.LongLength, hash, deps = Array.Empty<int>(), isRaw = false };
    }

    /// <summary>
    /// Builds a 45-byte PNG: the 8-byte signature, a 25-byte IHDR chunk and a 12-byte IEND chunk.
    /// It states a size but holds no pixel data, and the chunks' CRC fields stay zero. Sizes must
    /// fit one byte, since only the low byte of each big-endian field is set.
    /// </summary>
    static byte[] Png(int w, int h)
    {
        var b = new byte[8 + 25 + 12];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        b[11] = 13;
        "IHDR"u8.CopyTo(b.AsSpan(12));
        b[19] = (byte)w;
        b[23] = (byte)h;
        // Bit depth 8 and colour type 6, which is RGBA.
        b[24] = 8;
        b[25] = 6;
        "IEND"u8.CopyTo(b.AsSpan(37));
        return b;
    }
}

// What reading a bundle's header and index by hand takes, with the checks a reader of untrusted files needs.
static class HandIndex
{
    /// <summary>
    /// Offset counts from the start of the file. Stored is the payload's size there and Length its
    /// size once unpacked; they are equal when Compression is 0. Check is copied out but not
    /// compared with the payload, which this reader does not touch.
    /// </summary>
    public sealed record Entry(string Name, byte Kind, byte Compression, long Offset, long Stored, long Length, byte[] Check, string Meta);

    /// <summary>
    /// The second argument makes malformed bytes throw instead of turning into replacement
    /// characters, which could make two different names equal.
    /// </summary>
    static readonly System.Text.UTF8Encoding Utf8 = new(false, true);

    public static Dictionary<string, Entry> Read(string path)
    {
        using var h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long fileLength = RandomAccess.GetLength(h);
        // Laid out as 8 bytes of magic, version (2), flags (2), entry count (4), index length (4)
        // and the index's SHA-256 (32).
        Span<byte> header = stackalloc byte[52];
        if (fileLength < 52 || RandomAccess.Read(h, header, 0) != 52 || !header[..8].SequenceEqual("TERNBNDL"u8))
            throw new InvalidDataException("not a bundle");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        if (version is < 1 or > 2 || BinaryPrimitives.ReadUInt16LittleEndian(header[10..]) != 0)
            throw new InvalidDataException("unknown version or flags");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        uint indexLength = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        int checkSize = version == 1 ? 32 : 16;
        // Runs before anything is sized from the header. The casts to long keep the products and
        // sums from wrapping, and the limits hold count to 1,290,555 at most (64 MiB / 52 for
        // version 2), so the dictionary's int capacity below cannot overflow.
        if (indexLength > 64 * 1024 * 1024 || (long)count * (36 + checkSize) > indexLength || 52 + (long)indexLength > fileLength)
            throw new InvalidDataException("garbled header");
        var index = new byte[indexLength];
        if (RandomAccess.Read(h, index, 52) != index.Length)
            throw new InvalidDataException("truncated");
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(index, hash);
        if (!hash.SequenceEqual(header.Slice(20, 32)))
            throw new InvalidDataException("garbled index");
        var entries = new Dictionary<string, Entry>((int)count, StringComparer.Ordinal);
        ReadOnlySpan<byte> r = index;
        long payloadStart = 52 + (long)indexLength;
        for (int i = 0; i < count; i++)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(r);
            // Covers the fixed part of the entry: name length (2), name, kind and compression (1
            // each), three 8-byte numbers (26 together), check and meta length (4). The slices
            // down to the meta text rely on it.
            if (r.Length < 2 + nameLength + 26 + checkSize + 4)
                throw new InvalidDataException("entry runs past the index");
            string name = Utf8.GetString(r.Slice(2, nameLength));
            r = r[(2 + nameLength)..];
            byte kind = r[0], compression = r[1];
            long offset = BinaryPrimitives.ReadInt64LittleEndian(r[2..]);
            long stored = BinaryPrimitives.ReadInt64LittleEndian(r[10..]);
            long length = BinaryPrimitives.ReadInt64LittleEndian(r[18..]);
            byte[] check = r.Slice(26, checkSize).ToArray();
            uint metaLength = BinaryPrimitives.ReadUInt32LittleEndian(r[(26 + checkSize)..]);
            r = r[(30 + checkSize)..];
            // Compared before the cast to int below, so a length above int.MaxValue is refused
            // rather than turning negative.
            if (metaLength > r.Length)
                throw new InvalidDataException("meta runs past the index");
            string meta = metaLength == 0 ? "" : Utf8.GetString(r[..(int)metaLength]);
            r = r[(int)metaLength..];
            // The order matters: stored is capped before it is multiplied, and offset is held to
            // fileLength before the subtraction, so neither can overflow as offset + stored could.
            // For a compressed entry with stored = 10, length may be at most 11 * 1032 = 11,352.
            if (kind is < 1 or > 7 || compression > 1 || offset < payloadStart || stored < 0 || length < 0 || length > Array.MaxLength
                || stored > Array.MaxLength || (compression == 1 && length > (stored + 1) * 1032)
                || offset > fileLength || stored > fileLength - offset || (compression == 0 && stored != length))
                throw new InvalidDataException("impossible entry");
            // Finds a repeat and reserves the slot with one hash lookup. The reference holds only
            // until the dictionary next changes, so the slot is filled before the following entry
            // is read.
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, name, out bool repeated);
            if (name.Length == 0 || repeated)
                throw new InvalidDataException("empty or repeated name");
            slot = new Entry(name, kind, compression, offset, stored, length, check, meta);
        }
        // The entries must use up the index exactly, so a count that is too low for the index is
        // refused as well.
        if (r.Length != 0)
            throw new InvalidDataException("bytes after the last entry");
        return entries;
    }
}
