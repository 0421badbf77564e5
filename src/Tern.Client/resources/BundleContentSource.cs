// BundleContentSource: the built content. The version control reads the version file and the manifest;
// assets load through bundle and dependency records. Template references resolve in the open bundles,
// which the template's own dependency record has opened. Scenes have no dependency record: what they
// reference is loaded through the resource manager and held for the run, like a permanent bundle, so a
// scene never loses a picture it shows.
using Tern.Client.Storage;
using Tern.Engine;
using Tern.Engine.Assets;

namespace Tern.Client.Resources;

public sealed class BundleContentSource : IContentSource
{
    public string Name => "bundles";

    public void Init(Action ready, Action<string> failed)
    {
        void OnFailed(string why) => failed(why);
        VersionControl.OnInitFailed += OnFailed;
        try
        {
            VersionControl.Instance.Init(ready);
        }
        finally
        {
            VersionControl.OnInitFailed -= OnFailed;
        }
    }

    public bool Contains(string assetPath) => VersionControl.Contains(assetPath);

    public Asset CreateAsset(string path, EUnloadWay unloadWay, Type type, bool bIsSubAssets) =>
        BundleAsset.Create(path, unloadWay, type, bIsSubAssets);

    public EngineObject? ResolveReference(string path, Type type)
    {
        var (file, sub) = SplitReference(path);
        foreach (var b in ContentBundle.GetOpenBundles())
        {
            if (!b.Contains(file))
                continue;
            return sub is null ? b.LoadAsset(file, type) : Array.Find(b.LoadAssetWithSubAssets(file, type), o => o.Name == sub);
        }
        if (VersionControl.Contains(file) && ResourceManager.LoadAsset(type, file) is { } loaded)
        {
            ResourceManager.AddObjectRef(SceneAssets, loaded);
            if (sub is null) return loaded;
            // A sheet's sprite (a tile of a tile set): its bundle is open now and holds it among the file's sub-assets.
            foreach (var b in ContentBundle.GetOpenBundles())
                if (b.Contains(file))
                    return Array.Find(b.LoadAssetWithSubAssets(file, type), o => o.Name == sub);
        }
        return null;
    }

    // The holder of the scene references: never released, so neither are the assets.
    static readonly SceneAssetHolder SceneAssets = new();

    sealed class SceneAssetHolder : EngineObject { }

    public void Dispose() => VersionControl.Instance.Dispose();

    internal static (string File, string? Sub) SplitReference(string path)
    {
        var hash = path.IndexOf('#');
        return hash < 0 ? (path, null) : (path[..hash], path[(hash + 1)..]);
    }
}
