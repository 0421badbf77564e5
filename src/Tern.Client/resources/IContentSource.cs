namespace Tern.Client.Resources;

/// <summary>
/// Where the resource manager's assets come from: the built content (bundles through the version control
/// and the manifest) or, in development mode, the source content folder.
/// </summary>
public interface IContentSource
{
    /// <summary>Short label for log lines ("bundles", "folder /x/content").</summary>
    string Name { get; }

    /// <summary>Prepares the source; calls <paramref name="ready"/> when content can be loaded, else <paramref name="failed"/> with why.</summary>
    void Init(Action ready, Action<string> failed);

    /// <summary>Whether the source holds the asset at this full asset path.</summary>
    bool Contains(string assetPath);

    /// <summary>A new, not yet loaded record for an asset of this source.</summary>
    Asset CreateAsset(string path, EUnloadWay unloadWay, Type type, bool bIsSubAssets);

    /// <summary>Resolves an asset path named in a template ("path" or "path#sub-asset") to an object of <paramref name="type"/>.</summary>
    Tern.Engine.EngineObject? ResolveReference(string path, Type type);

    void Dispose();
}
