// The resource manager on built content: 1,000 small sprite loads (synchronous and asynchronous, each
// from a fresh start so every load opens records and reads its bundle entry), the same loads answered
// from the asset cache (goal: no allocation), and opening a 20 MiB bundle against File.ReadAllBytes of
// the same file (goal: at most 1.2 times the read).
// Run: dotnet run -c Release --project bench/Tern.Bench -- --filter '*Resource*'
using System.Security.Cryptography;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tern.Client.Boot;
using Tern.Client.Resources;
using Tern.Client.Scheduling;
using Tern.Client.Storage;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Platform;
using Tern.Engine.Runtime;

namespace Tern.Bench.Resources;

[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class ResourceBenchmarks
{
    const int Sprites = 1000;
    const int PerBundle = 100;
    const int BigEntries = 20;
    const string Prefix = "Assets/_Game/AssetBundle/";

    string root = "";
    string bigBundle = "";
    readonly string[] shortPaths = new string[Sprites];
    Action<Sprite?> countDone = null!;
    int done;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("tern-bench-res-").FullName.Replace('\\', '/');
        var streaming = root + "/streaming";
        WriteContent(streaming);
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
        Start();
        // Warm: every sprite in the cache for the cached benchmarks.
        foreach (var p in shortPaths)
            ResourceManager.LoadAsset<Sprite>(p, EUnloadWay.Never);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResourceManager.Destroy();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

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

    [Benchmark(Description = "start + stop only (baseline of the cold loads)"), BenchmarkCategory("cold")]
    public void StartStop()
    {
        ResourceManager.Destroy();
        Start();
    }

    [Benchmark(Description = "1000 sprites, sync, cold"), BenchmarkCategory("cold")]
    public void SyncCold()
    {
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
        done = 0;
        foreach (var p in shortPaths)
            ResourceManager.LoadAssetAsync(p, countDone, EUnloadWay.Never);
        while (done < Sprites)
        {
            ResourceManager.OnUpdate();
            if (done < Sprites)
                Thread.Yield();
        }
    }

    [Benchmark(Description = "1000 sprites, sync, from cache"), BenchmarkCategory("cached")]
    public int SyncCached()
    {
        var n = 0;
        foreach (var p in shortPaths)
            if (ResourceManager.LoadAsset<Sprite>(p, EUnloadWay.Never) is not null)
                n++;
        return n;
    }

    [Benchmark(Description = "1000 sprites, async, from cache"), BenchmarkCategory("cached")]
    public int AsyncCached()
    {
        done = 0;
        foreach (var p in shortPaths)
            ResourceManager.LoadAssetAsync(p, countDone, EUnloadWay.Never);
        return done;
    }

    [Benchmark(Baseline = true, Description = "File.ReadAllBytes, 20 MiB"), BenchmarkCategory("open")]
    public int ReadAllBytes() => File.ReadAllBytes(bigBundle).Length;

    [Benchmark(Description = "ContentBundle.Open + Close, 20 MiB"), BenchmarkCategory("open")]
    public int OpenBundle()
    {
        var b = ContentBundle.Open(bigBundle);
        var n = b.Entries.Count;
        b.Close(true);
        return n;
    }

    [Benchmark(Description = "Open + load every entry (checked) + Close, 20 MiB"), BenchmarkCategory("open")]
    public int OpenAndLoadAll()
    {
        var b = ContentBundle.Open(bigBundle);
        var n = b.LoadAllAssets(typeof(DataAsset)).Length;
        b.Close(true);
        return n;
    }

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
                w.AddEntry($"{dir}/s{i}.png", AssetKind.Texture, png, "", compress: false);
                assets.Add(new { id = i, dir = b, name = $"s{i}.png", deps = Array.Empty<int>(), bundle = b });
            }
            bundles.Add(Write(folder, w.ToArray(), b, $"ui_b{b}.u"));
        }
        var big = new ContentBundleWriter();
        var rng = new Random(7);
        for (var i = 0; i < BigEntries; i++)
        {
            var bytes = new byte[1 << 20];
            rng.NextBytes(bytes);
            big.AddEntry($"{Prefix}Data/big{i}.asset", AssetKind.Data, bytes, "", compress: false);
        }
        var bigBytes = big.ToArray();
        bigBundle = folder + "/" + Convert.ToHexStringLower(MD5.HashData(bigBytes)) + ".u";
        File.WriteAllBytes(bigBundle, bigBytes);

        var lua = new ContentBundleWriter();
        lua.AddEntry("Assets/_Game/Scripts/LuaGen/Config/Asset2ID.txt", AssetKind.Text, "0,"u8.ToArray());
        dirs.Add("Assets/_Game/Scripts/LuaGen/Config");
        assets.Add(new { id = Sprites, dir = dirs.Count - 1, name = "Asset2ID.txt", deps = Array.Empty<int>(), bundle = bundles.Count });
        bundles.Add(Write(folder, lua.ToArray(), bundles.Count, "lua.u"));

        File.WriteAllText(folder + "/manifest_bench.json", JsonSerializer.Serialize(new { version = 1, dirs, assets, bundles }));
        File.WriteAllText(folder + "/" + GameMain.VERSION_FILE, """{"asset_version":1,"bundle_version":"1","build_version":1073,"manifest":"manifest_bench.json"}""");
    }

    static object Write(string folder, byte[] bytes, int id, string name)
    {
        var hash = Convert.ToHexStringLower(MD5.HashData(bytes));
        File.WriteAllBytes(folder + "/" + hash + ".u", bytes);
        return new { id, name, size = bytes.LongLength, hash, deps = Array.Empty<int>(), isRaw = false };
    }

    static byte[] Png(int w, int h)
    {
        var b = new byte[8 + 25 + 12];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        b[11] = 13;
        "IHDR"u8.CopyTo(b.AsSpan(12));
        b[19] = (byte)w;
        b[23] = (byte)h;
        b[24] = 8;
        b[25] = 6;
        "IEND"u8.CopyTo(b.AsSpan(37));
        return b;
    }
}
