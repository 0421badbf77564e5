// AssetCache: loaded objects by asset path, so repeated loads are answered without touching records.
using Tern.Engine;

namespace Tern.Client.Resources;

public sealed class AssetCache
{
    readonly Dictionary<string, FAsset> entries = new(StringComparer.Ordinal);

    public int Count => entries.Count;

    /// <summary>Enters the object unless the path has an entry already (the first one stays, even an empty one).</summary>
    public void Add(string path, EngineObject? obj)
    {
        if (path is null || entries.ContainsKey(path))
            return;
        entries[path] = new FAsset { assetPath = path, res = obj };
    }

    public T? Get<T>(string path) where T : class =>
        path is not null && entries.TryGetValue(path, out var e) ? e.res as T : null;

    /// <summary>The entry itself, which stays valid until it is marked gone.</summary>
    internal FAsset? Entry(string path) => entries.GetValueOrDefault(path);

    public EngineObject? Delete(string path)
    {
        if (path is null || !entries.Remove(path, out var e))
            return null;
        e.gone = true;
        return e.res;
    }

    /// <summary>Forgets every entry; the flag has no effect (objects belong to their records).</summary>
    public void Dispose(bool bUnloadAssets = false)
    {
        foreach (var e in entries.Values)
            e.gone = true;
        entries.Clear();
    }
}
