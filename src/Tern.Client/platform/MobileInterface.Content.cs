// MobileInterface (content files): the scripts' face of storage/ContentFiles (the downloaded copy
// first, else the built-in one, else the SDK's packaged file), and the SDK as the package that
// ContentFiles asks (SdkPackage, plugged in by the boot).
using Tern.Client.Storage;

namespace Tern.Client.Platform;

public static partial class MobileInterface
{
    public const string GAME_CONFIG_FILE = "GameConfig.json";

    /// <summary>Whole text of a content file; "" for an empty name; whatever the SDK answers when no copy is on disk.</summary>
    public static string? LoadFromFile(string? shortPath) => ContentFiles.LoadFromFile(shortPath);

    /// <summary>Whole text of the built-in copy only (never the downloaded one); null when the package lacks it.</summary>
    public static string? LoadBuiltInFile(string? shortPath) => ContentFiles.LoadBuiltInFile(shortPath);

    /// <summary>Whether the package's streaming assets hold the file (asked of the SDK by file name).</summary>
    public static bool IsExistStreamingAsset(string? shortPath) => ContentFiles.IsExistStreamingAsset(shortPath);

    /// <summary>The game configuration text, unparsed; script-visible.</summary>
    public static string? GetGameConfig() => LoadFromFile(GAME_CONFIG_FILE);

    /// <summary>Nothing to flush on this platform; the version control calls it after the manifest loaded.</summary>
    public static void FlushLocalStorage() { }
}

/// <summary>The package as the SDK reaches it; asks whichever SDK is installed at the time of each call.</summary>
sealed class SdkPackage : IPackagedFiles
{
    public string? ReadStreamingAssetFile(string fileName) => NativeSdk.Utils.ReadStreamingAssetFile(fileName);
    public bool IsExistInStreamingAsset(string fileName) => NativeSdk.Utils.IsExistInStreamingAsset(fileName);
    public void FlushLocalStorage() => MobileInterface.FlushLocalStorage();
}
