// ContentFiles: plain-text content files read before any bundle is open (version file, manifest,
// "GameConfig.json"): the downloaded copy first, else the built-in one. A built-in file that is not on
// disk is asked of the package by its file name alone, since on a phone the streaming assets live
// inside the package; the package is the SDK's (platform/), plugged in by the boot (boot/ClientWiring).
namespace Tern.Client.Storage;

/// <summary>The app package's own files, as the platform reaches them.</summary>
public interface IPackagedFiles
{
    /// <summary>Whole text of a packaged streaming-asset file, or null when there is none.</summary>
    string? ReadStreamingAssetFile(string fileName);

    bool IsExistInStreamingAsset(string fileName);

    /// <summary>Called after the manifest loaded, for platforms that cache local storage.</summary>
    void FlushLocalStorage();
}

public static class ContentFiles
{
    /// <summary>The package; the boot plugs in the SDK's. Until then a package without files.</summary>
    public static IPackagedFiles Package { get; set; } = new NoPackage();

    /// <summary>Whole text of a content file; "" for an empty name; whatever the package answers when no copy is on disk.</summary>
    public static string? LoadFromFile(string? shortPath)
    {
        if (string.IsNullOrEmpty(shortPath)) return "";
        var path = Paths.GetAssetPath(shortPath);
        if (File.Exists(path))
            return File.ReadAllText(path, System.Text.Encoding.UTF8);
        return Package.ReadStreamingAssetFile(LastComponent(path));
    }

    /// <summary>Whole text of the built-in copy only (never the downloaded one); null when the package lacks it.</summary>
    public static string? LoadBuiltInFile(string? shortPath)
    {
        if (string.IsNullOrEmpty(shortPath)) return null;
        var path = Paths.streamingAssetPath + shortPath;
        if (File.Exists(path))
            return File.ReadAllText(path, System.Text.Encoding.UTF8);
        return Package.ReadStreamingAssetFile(LastComponent(path));
    }

    /// <summary>Whether the package's streaming assets hold the file (asked by file name).</summary>
    public static bool IsExistStreamingAsset(string? shortPath)
    {
        if (string.IsNullOrEmpty(shortPath)) return false;
        return Package.IsExistInStreamingAsset(LastComponent(Paths.streamingAssetPath + shortPath));
    }

    static string LastComponent(string path)
    {
        var cut = path.LastIndexOfAny(['/', '\\']);
        return cut < 0 ? path : path[(cut + 1)..];
    }

    sealed class NoPackage : IPackagedFiles
    {
        public string? ReadStreamingAssetFile(string fileName) => null;
        public bool IsExistInStreamingAsset(string fileName) => false;
        public void FlushLocalStorage() { }
    }
}
