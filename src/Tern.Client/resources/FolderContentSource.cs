// FolderContentSource: development mode. Assets load from the source content folder by full asset path,
// decoded by the same reader the content builder packs with; Lua chunks ("<LuaPath>A/B.bytes") come from
// "A/B.lua" or "A/B.bytes". Only paths below "Assets/_Game/" without "..", drive or root parts reach the
// file system. Objects that templates refer to are read once and kept until the source is disposed.
using Tern.Client.Logging;
using Tern.Engine;
using Tern.Engine.Assets;

namespace Tern.Client.Resources;

public sealed class FolderContentSource : IContentSource
{
    const string GameFolder = "Assets/_Game/";

    readonly Dictionary<string, AssetObject[]> references = new(StringComparer.Ordinal);

    public FolderContentSource(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder).Replace('\\', '/').TrimEnd('/');
    }

    /// <summary>The source content folder (full path, "/" separators).</summary>
    public string Folder { get; }

    public string Name => "folder " + Folder;

    public void Init(Action ready, Action<string> failed)
    {
        if (Directory.Exists(Folder))
            ready();
        else
            failed($"content folder \"{Folder}\" does not exist");
    }

    public bool Contains(string assetPath) => FindFile(assetPath) is not null;

    public Asset CreateAsset(string path, EUnloadWay unloadWay, Type type, bool bIsSubAssets) =>
        FolderAsset.Create(this, path, unloadWay, type, bIsSubAssets);

    /// <summary>Whether an asset path may reach the file system: relative, below "Assets/_Game/", no "." or ".." parts.</summary>
    public static bool IsSafeAssetPath(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath) || !assetPath.StartsWith(GameFolder, StringComparison.Ordinal))
            return false;
        if (assetPath.IndexOfAny(['\\', ':', '\0']) >= 0)
            return false;
        foreach (var part in assetPath.Split('/'))
            if (part.Length == 0 || part == "." || part == "..")
                return false;
        return true;
    }

    /// <summary>The file holding the asset, or null when there is none or the path is not allowed.</summary>
    public string? FindFile(string assetPath)
    {
        if (!IsSafeAssetPath(assetPath))
            return null;
        var file = Folder + "/" + assetPath;
        if (assetPath.StartsWith(ResourceManager.LUA_PATH, StringComparison.Ordinal) && assetPath.EndsWith(ResourceManager.LUA_EXTENSION, StringComparison.Ordinal))
        {
            var lua = file[..^ResourceManager.LUA_EXTENSION.Length] + ".lua";
            if (File.Exists(lua))
                return lua;
        }
        return File.Exists(file) ? file : null;
    }

    /// <summary>Reads and decodes the asset's file: the main object first, then its sub-assets.</summary>
    public AssetObject[] Read(string assetPath)
    {
        var file = FindFile(assetPath) ?? throw new FileNotFoundException($"no file for asset \"{assetPath}\" in \"{Folder}\"");
        return SourceAssetReader.Read(file, assetPath);
    }

    public EngineObject? ResolveReference(string path, Type type)
    {
        var (file, sub) = BundleContentSource.SplitReference(path);
        if (!references.TryGetValue(file, out var objects))
        {
            try
            {
                objects = Read(file);
            }
            catch (IOException e)
            {
                Logger.Error("{0}", e.Message);
                objects = [];
            }
            references[file] = objects;
        }
        return Array.Find(objects, o => type.IsInstanceOfType(o) && (sub is null || o.Name == sub));
    }

    public void Dispose()
    {
        foreach (var objects in references.Values)
            foreach (var o in objects)
                EngineObject.DestroyImmediate(o);
        references.Clear();
    }
}
