// Dependencies: the bundles one asset needs (its bundle's dependency bundles, then its own bundle last),
// one record per asset path. It holds one reference on each bundle until it is unloaded, so bundles
// close only after every asset that needed them is gone.
using Tern.Client.Storage;
using Tern.Engine.Assets;

namespace Tern.Client.Resources;

public sealed class Dependencies : Resource
{
    /// <summary>Asset path → how many live dependency records list it.</summary>
    public static readonly Dictionary<string, int> allRefers = new(StringComparer.Ordinal);
    /// <summary>Asset path → its live dependency record.</summary>
    public static readonly Dictionary<string, Dependencies> Cache = new(StringComparer.Ordinal);

    public readonly List<GameBundle> bundles = [];
    public readonly List<string> assets = [];
    public GameBundle? mainBundle;
    public string mainBundleName = "";

    /// <summary>True when no live dependency record lists this asset path.</summary>
    public override bool unused => !allRefers.TryGetValue(assetPath, out var n) || n == 0;

    public ContentBundle? assetBundle => mainBundle?.assetBundle;

    public static Dependencies Load(string path)
    {
        if (!Cache.TryGetValue(path, out var d))
        {
            d = new Dependencies { assetPath = path };
            Cache[path] = d;
        }
        else if (d.state != LoadState.Wait && d.reference <= 0 && d.assets.Count == 0)
        {
            // Brought back from the unused list: it gave up its asset-path counts there, take them again
            // so that the objects it covers are not unloaded under a live user.
            d.assets.Add(path);
            VersionControl.GetDependencies(path, out var depAssets, out _);
            d.assets.AddRange(depAssets);
            foreach (var a in d.assets)
                AddReference(a);
        }
        d.Load();
        return d;
    }

    public static void AddReference(string key) =>
        allRefers[key] = allRefers.TryGetValue(key, out var n) ? n + 1 : 1;

    public static void ReleaseReference(string key)
    {
        if (allRefers.TryGetValue(key, out var n))
            allRefers[key] = n - 1;
    }

    public override void OnStartLoad()
    {
        assets.Add(assetPath);
        mainBundleName = VersionControl.GetDependencies(assetPath, out var depAssets, out var depBundles);
        assets.AddRange(depAssets);
        foreach (var a in assets)
            AddReference(a);
        if (mainBundleName.Length == 0)
        {
            Finish("Not find main bundle " + mainBundleName);
            return;
        }
        foreach (var name in depBundles)
            bundles.Add(ResourceManager.LoadBundleAsync(name, null));
        mainBundle = ResourceManager.LoadBundleAsync(mainBundleName, null);
        bundles.Add(mainBundle);
    }

    public override void Update()
    {
        if (state != LoadState.Loading)
            return;
        var sum = 0f;
        var allDone = true;
        foreach (var b in bundles)
        {
            sum += b.progress;
            if (!string.IsNullOrEmpty(b.error))
            {
                state = LoadState.Failure;
                error = b.error;
                progress = 1f;
                return;
            }
            if (!b.isDone)
            {
                allDone = false;
                break;
            }
        }
        progress = bundles.Count == 0 ? 0f : sum / bundles.Count * 0.5f;
        if (!allDone)
            return;
        Finish(mainBundle?.assetBundle is null ? "Load main bundle failure:: " + mainBundleName : "");
    }

    public override void LoadImmediate()
    {
        if (isDone)
            return;
        foreach (var b in bundles)
            b.LoadImmediate();
    }

    public override void OnUnused()
    {
        foreach (var a in assets)
            ReleaseReference(a);
        assets.Clear();
    }

    public override void OnUnload()
    {
        foreach (var b in bundles)
            if (string.IsNullOrEmpty(b.error))
                b.Release();
        bundles.Clear();
        if (Cache.TryGetValue(assetPath, out var d) && d == this)
            Cache.Remove(assetPath);
        mainBundle = null;
    }
}
