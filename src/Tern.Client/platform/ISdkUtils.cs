// Contract of the publisher SDK's device-utility class (com.lanternfox.sdk.Utils).
// Member names are the native class's own, letter for letter: the bridge calls them by name.
namespace Tern.Client.Platform;

public interface ISdkUtils
{
    /// <summary>Whether the package's streaming assets hold a file of this name (a name, not a path).</summary>
    bool IsExistInStreamingAsset(string fileName);

    /// <summary>Whole text of a packaged streaming-asset file, or null when there is none.</summary>
    string? ReadStreamingAssetFile(string fileName);

    long AndroidGetAvailableExternalStorageSize();

    /// <summary>A <see cref="SIMOperator"/> value as an integer.</summary>
    int AndroidGetSIMOperator();

    string? AndroidGetDeviceBrand();
    string? AndroidGetChannel();
    string? AndroidGetPid();
    string? AndroidGetGameID();

    /// <summary>Installs a downloaded application package; the result code is the SDK's own.</summary>
    int AndroidInstallApplication(string archivePath);

    long GetBuildVersionFromApk(string archivePath);
    bool AndroidIsMatchNotch();

    /// <summary>Copies an image into the device's gallery.</summary>
    bool Save2DCIM(string imagePath);

    bool AndroidShowMarket(string channel, string appId);
    string? GetLanguage();
}
