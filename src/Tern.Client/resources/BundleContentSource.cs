// BundleContentSource: the built content. The version control reads the version file and the manifest;
// assets load through bundle and dependency records. Template references resolve in the open bundles,
// which the template's own dependency record has opened.
using Tern.Engine;
using Tern.Engine.Assets;

namespace Tern.Client;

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
        return null;
    }

    public void Dispose() => VersionControl.Instance.Dispose();

    internal static (string File, string? Sub) SplitReference(string path)
    {
        var hash = path.IndexOf('#');
        return hash < 0 ? (path, null) : (path[..hash], path[(hash + 1)..]);
    }
}
