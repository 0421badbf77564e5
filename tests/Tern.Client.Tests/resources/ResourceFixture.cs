/*
 * Provides the environment the resource tests run in: a headless engine on temp folders, clocks
 * moved by hand, and a writer for built content. A test usually fills a ContentSet, writes it to
 * the Streaming folder, calls Start, and then drives timers and loads with Frame, Advance or
 * FramesUntil. Content has to be written before Start. The managers involved are static, so the
 * fixture resets them both when it is created and when it is disposed, and two fixtures must not
 * be alive at once.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tern.Client.Boot;
using Tern.Client.Resources;
using Tern.Client.Scheduling;
using Tern.Client.Storage;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Platform;
using Tern.Engine.Runtime;
using Timer = Tern.Client.Scheduling.Timer;

namespace Tern.Client.Tests.Resources;

/// <summary>
/// A headless engine with the client's folders under a temp directory, the timer and the frame budget on
/// a clock the test moves, and every engine log line captured. Content is written by <see cref="ContentSet"/>.
/// </summary>
public sealed class ResourceFixture : IDisposable
{
    readonly TempDir dir = new();
    /// <summary>
    /// Guarded by its own lock, because engine messages can arrive from worker threads.
    /// </summary>
    public readonly List<(string Text, LogType Type)> Log = [];
    /// <summary>
    /// Game time in seconds. Both timer clocks read it, so delays elapse only when a test moves it.
    /// </summary>
    public float Now;

    public ResourceFixture()
    {
        // Clears what an earlier test may have left in the statics; this has to come before
        // Initialize, since it also resets the engine.
        ResetAll();
        EngineLog.EchoToConsole = false;
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Data);
        EngineRuntime.Initialize(new HeadlessBackend(), new EngineOptions { PersistentDataPath = Data, StreamingAssetsPath = Streaming });
        StoredSettings.UseFolder(Data);
        // Subscribed before Boot so that messages logged while booting are captured too.
        EngineLog.MessageReceivedThreaded += (text, _, type) =>
        {
            lock (Log) Log.Add((text, type));
        };
        EngineRuntime.Boot(null);
        Paths.Init();
        Timer.GameClock = () => Now;
        Timer.RealClock = () => Now;
        // A clock that stands still uses up no frame budget, so passes are not cut short unless a
        // test replaces it.
        MainThread.RealClock = () => 0f;
    }

    public string Root => dir.Path;
    public string Streaming => dir.Path + "/streaming";
    public string Data => dir.Path + "/data";
    public string Downloaded => Paths.assetsPath;

    /// <summary>One frame: timers, then the resource manager's pass.</summary>
    public void Frame()
    {
        // Timers go first, so a record whose delay ends in this frame is already queued when the
        // manager makes its pass.
        Timer.Pass();
        ResourceManager.OnUpdate();
    }

    /// <summary>Moves the game clock and runs frames until <paramref name="seconds"/> have passed.</summary>
    public void Advance(float seconds, float step = 0.25f)
    {
        var end = Now + seconds;
        // The small tolerance keeps float rounding from adding a tiny extra step. Advance(4) takes
        // 16 steps of 0.25 seconds, then the closing frame.
        while (Now < end - 1e-4f)
        {
            Now = MathF.Min(end, Now + step);
            Frame();
        }
        // One more pass at the final time, for work queued during the last step; Advance(0) is
        // therefore exactly one frame.
        Frame();
    }

    /// <summary>Frames until <paramref name="done"/> holds (bundle reads run on workers).</summary>
    public void FramesUntil(Func<bool> done, int max = 2000)
    {
        // Game time does not move here, so release delays cannot run out while waiting. The
        // condition is evaluated several times per round and must have no side effects.
        for (var i = 0; i < max && !done(); i++)
        {
            Frame();
            // Gives the workers real time to finish their reads.
            if (!done())
                Thread.Sleep(1);
        }
        Assert.True(done(), "the loads did not finish");
    }

    /// <summary>Starts the resource manager and waits for its start callback.</summary>
    public void Start()
    {
        // The callback may run inside Init or in a later frame; the flag covers both.
        var ready = false;
        ResourceManager.Instance.Init(() => ready = true);
        FramesUntil(() => ready);
    }

    public string[] Errors()
    {
        lock (Log) return Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text).ToArray();
    }

    public static bool IsOpen(string bundleName) => ResourceManager.AssetBundles.ContainsKey(bundleName);

    /// <summary>
    /// Also puts back the manual loader clean-up switch, which one of the tests turns on.
    /// </summary>
    public static void ResetAll()
    {
        ResourceManager.ResetForTests();
        VersionControl.ResetForTests();
        EngineRuntime.ResetForTests();
        Paths.ResetForTests();
        Timer.ResetForTests();
        MainThread.ResetForTests();
        ClientBuild.ResetForTests();
        AssetReference.SetManualDestroyLoaders(false);
    }

    public void Dispose()
    {
        // The statics are reset before the temp directory goes, so open bundles are let go before
        // their files are deleted.
        ResetAll();
        dir.Dispose();
    }

    /// <summary>A minimal PNG header of the given size (pixels are never decoded here).</summary>
    public static byte[] Png(int w, int h)
    {
        // Signature 8, chunk length and type 8, header data 13, checksum 4 and the end chunk 12
        // make 45 bytes. The checksums stay zero.
        var b = new byte[8 + 8 + 13 + 4 + 12];
        byte[] sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        sig.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        // PNG stores its sizes big-endian: width at offset 16, height at 20.
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        // Bit depth 8 and colour type 6, which is RGBA.
        b[24] = 8;
        b[25] = 6;
        "IEND"u8.CopyTo(b.AsSpan(8 + 8 + 13 + 4 + 4));
        return b;
    }
}

/// <summary>Built content written the way the content builder lays it out: bundles named by hash, a manifest and the version file.</summary>
public sealed class ContentSet
{
    public const string Prefix = "Assets/_Game/AssetBundle/";
    public const string LuaPrefix = "Assets/_Game/Scripts/LuaGen/";

    /// <summary>
    /// The position in this list becomes the asset's id in the manifest, so the order of the Add
    /// calls decides the ids.
    /// </summary>
    readonly List<(string Bundle, string Path, AssetKind Kind, byte[] Bytes, string Meta, string[] Deps)> assets = [];
    /// <summary>
    /// Dependencies between bundles are given separately from those between assets; neither is
    /// derived from the other.
    /// </summary>
    readonly Dictionary<string, string[]> bundleDeps = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a bundle name to the hashed file name on disk; filled by WriteTo and empty before it.
    /// </summary>
    public readonly Dictionary<string, string> FileNames = new(StringComparer.Ordinal);
    public string ManifestName = "manifest_test.json";
    public int AssetVersion = 131;

    /// <summary>
    /// Every path needs a folder part, because WriteTo splits it at the last slash.
    /// </summary>
    public ContentSet Add(string bundle, string path, AssetKind kind, byte[] bytes, string meta = "", params string[] deps)
    {
        assets.Add((bundle, path, kind, bytes, meta, deps));
        return this;
    }

    public ContentSet Text(string bundle, string path, string text) => Add(bundle, path, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    public ContentSet Sprite(string bundle, string path, string meta = "") => Add(bundle, path, AssetKind.Texture, ResourceFixture.Png(8, 8), meta);

    public ContentSet Template(string bundle, string path, string json, params string[] deps) =>
        Add(bundle, path, AssetKind.Template, Encoding.UTF8.GetBytes(json), "", deps);

    public ContentSet Depends(string bundle, params string[] deps)
    {
        bundleDeps[bundle] = deps;
        return this;
    }

    /// <summary>
    /// Framework.Launch is stored as Framework/Launch.bytes below the Lua prefix, in the bundle
    /// lua.u.
    /// </summary>
    public ContentSet Lua(string module, string source) => Text("lua.u", LuaPrefix + module.Replace('.', '/') + ".bytes", source);

    /// <summary>Writes bundles, manifest and version file into <paramref name="folder"/>.</summary>
    public ContentSet WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        // Bundles that only have dependencies declared are included and get a file without
        // entries. Sorting by ordinal name makes the ids independent of the order in which bundles
        // were added.
        var bundles = assets.Select(a => a.Bundle).Concat(bundleDeps.Keys).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        var sizes = new Dictionary<string, long>();
        var hashes = new Dictionary<string, string>();
        foreach (var name in bundles)
        {
            var w = new ContentBundleWriter();
            foreach (var a in assets.Where(a => a.Bundle == name))
                w.AddEntry(a.Path, a.Kind, a.Bytes, a.Meta);
            var bytes = w.ToArray();
            // The file is named by its content, so changed entries give a new file name while the
            // bundle name stays the same.
            var hash = Convert.ToHexStringLower(MD5.HashData(bytes));
            File.WriteAllBytes(Path.Combine(folder, hash + ".u"), bytes);
            FileNames[name] = hash + ".u";
            sizes[name] = bytes.Length;
            hashes[name] = hash;
        }
        var dirs = assets.Select(a => a.Path[..a.Path.LastIndexOf('/')]).Distinct().ToList();
        // Folders, assets and bundles refer to each other by position. With icon.png added first
        // and the bundles lua.u, misc.u, shader.u, ui_common.u and ui_prefabs.u, a template in
        // ui_prefabs.u that uses the icon gets deps [0] and bundle 4, and bundle 4 gets deps [3].
        // A dependency has to be in the set itself, or its lookup yields -1.
        var manifest = new
        {
            version = AssetVersion,
            dirs,
            assets = assets.Select((a, i) => new
            {
                id = i,
                dir = dirs.IndexOf(a.Path[..a.Path.LastIndexOf('/')]),
                name = a.Path[(a.Path.LastIndexOf('/') + 1)..],
                deps = a.Deps.Select(d => assets.FindIndex(x => x.Path == d)).ToArray(),
                bundle = bundles.IndexOf(a.Bundle),
            }),
            bundles = bundles.Select((b, i) => new
            {
                id = i,
                name = b,
                size = sizes[b],
                hash = hashes[b],
                deps = bundleDeps.TryGetValue(b, out var d) ? d.Select(x => bundles.IndexOf(x)).ToArray() : [],
                isRaw = false,
            }),
        };
        File.WriteAllText(Path.Combine(folder, ManifestName), JsonSerializer.Serialize(manifest));
        // Names the manifest file, so both files are written together and share the asset version.
        File.WriteAllText(Path.Combine(folder, ClientBuild.VERSION_FILE),
            JsonSerializer.Serialize(new { asset_version = AssetVersion, bundle_version = "1.0." + AssetVersion, build_version = 1073, manifest = ManifestName }));
        return this;
    }
}
