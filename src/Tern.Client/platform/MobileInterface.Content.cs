// MobileInterface (content files): plain-text content files read before any bundle is open (version
// file, manifest, "GameConfig.json"): the downloaded copy first, else the built-in one. A built-in file
// that is not on disk is asked of the SDK by its file name alone, since on a phone the streaming
// assets live inside the package.
using Tern.Client.Storage;

namespace Tern.Client.Platform;

public static partial class MobileInterface
{
    public const string GAME_CONFIG_FILE = "GameConfig.json";

    /// <summary>Whole text of a content file; "" for an empty name; whatever the SDK answers when no copy is on disk.</summary>
    public static string? LoadFromFile(string? shortPath)
    {
        if (string.IsNullOrEmpty(shortPath)) return "";
        var path = Paths.GetAssetPath(shortPath);
        if (File.Exists(path))
            return File.ReadAllText(path, System.Text.Encoding.UTF8);
        return NativeSdk.Utils.ReadStreamingAssetFile(LastComponent(path));
    }

    /// <summary>Whole text of the built-in copy only (never the downloaded one); null when the package lacks it.</summary>
    public static string? LoadBuiltInFile(string? shortPath)
    {
        if (string.IsNullOrEmpty(shortPath)) return null;
        var path = Paths.streamingAssetPath + shortPath;
        if (File.Exists(path))
            return File.ReadAllText(path, System.Text.Encoding.UTF8);
        return NativeSdk.Utils.ReadStreamingAssetFile(LastComponent(path));
    }

    /// <summary>Whether the package's streaming assets hold the file (asked of the SDK by file name).</summary>
    public static bool IsExistStreamingAsset(string? shortPath)
    {
        if (string.IsNullOrEmpty(shortPath)) return false;
        return NativeSdk.Utils.IsExistInStreamingAsset(LastComponent(Paths.streamingAssetPath + shortPath));
    }

    /// <summary>The game configuration text, unparsed; script-visible.</summary>
    public static string? GetGameConfig() => LoadFromFile(GAME_CONFIG_FILE);

    /// <summary>Nothing to flush on this platform; the version control calls it after the manifest loaded.</summary>
    public static void FlushLocalStorage() { }

    static string LastComponent(string path)
    {
        var cut = path.LastIndexOfAny(['/', '\\']);
        return cut < 0 ? path : path[(cut + 1)..];
    }
}
