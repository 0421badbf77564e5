// Desktop answer to the SDK's device-utility class. Streaming assets are a plain folder here,
// so they are read directly; names that would leave that folder are refused. What a desktop
// cannot do (install a phone package, open an app market) answers with the failure value and
// is logged.
using Tern.Engine;

namespace Tern.Client.Platform.Desktop;

public sealed class DesktopSdkUtils : ISdkUtils
{
    /// <summary>Failure code of <see cref="AndroidInstallApplication"/> and <see cref="GetBuildVersionFromApk"/>.</summary>
    public const int FAILED = -1;

    public const string Channel = "desktop";

    readonly Func<string> streamingRoot;
    readonly Func<string> persistentRoot;
    readonly Func<bool> hasNotch;
    readonly Func<string> galleryRoot;

    public DesktopSdkUtils(Func<string>? streamingRoot = null, Func<string>? persistentRoot = null,
        Func<bool>? hasNotch = null, Func<string>? galleryRoot = null)
    {
        this.streamingRoot = streamingRoot ?? (() => Application.StreamingAssetsPath);
        this.persistentRoot = persistentRoot ?? (() => Application.PersistentDataPath);
        this.hasNotch = hasNotch ?? (() => Screen.Cutouts.Length > 0);
        this.galleryRoot = galleryRoot ?? DefaultGallery;
    }

    public bool IsExistInStreamingAsset(string fileName)
    {
        var path = ResolveStreamingAsset(fileName);
        return path != null && File.Exists(path);
    }

    public string? ReadStreamingAssetFile(string fileName)
    {
        var path = ResolveStreamingAsset(fileName);
        return path != null && File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>
    /// Full path of a streaming-asset file, or null (logged) when the name is empty or would
    /// reach outside the streaming-assets folder.
    /// </summary>
    internal string? ResolveStreamingAsset(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        var root = streamingRoot();
        if (string.IsNullOrEmpty(root)) return null;
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (Path.IsPathRooted(fileName) || fileName.Contains('\0'))
        {
            SdkLog.Refused("streaming asset", "the name must be relative to the streaming-assets folder");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(rootFull, fileName));
        if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            SdkLog.Refused("streaming asset", "the name leads outside the streaming-assets folder");
            return null;
        }
        return full;
    }

    public long AndroidGetAvailableExternalStorageSize() => DesktopDevice.GetAvailableStorage(persistentRoot());

    public int AndroidGetSIMOperator() => (int)SIMOperator.None;

    public string? AndroidGetDeviceBrand() => DesktopDevice.GetDeviceBrand();

    public string? AndroidGetChannel() => Channel;

    public string? AndroidGetPid() => DesktopSandbox.SANDBOX_PID;

    public string? AndroidGetGameID() => DesktopSandbox.SANDBOX_GAME_ID;

    public int AndroidInstallApplication(string archivePath)
    {
        SdkLog.Unsupported("AndroidInstallApplication", "a desktop cannot install a phone package");
        return FAILED;
    }

    public long GetBuildVersionFromApk(string archivePath)
    {
        SdkLog.Unsupported("GetBuildVersionFromApk", "a desktop cannot read a phone package's build number");
        return FAILED;
    }

    public bool AndroidIsMatchNotch() => hasNotch();

    /// <summary>Copies the image into the user's pictures folder ("Tern" inside it), keeping its file name.</summary>
    public bool Save2DCIM(string imagePath)
    {
        if (string.IsNullOrEmpty(imagePath) || !File.Exists(imagePath))
        {
            SdkLog.Failed("Save2DCIM", "the image file does not exist");
            return false;
        }
        try
        {
            var gallery = galleryRoot();
            Directory.CreateDirectory(gallery);
            File.Copy(imagePath, Path.Combine(gallery, Path.GetFileName(imagePath)), overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SdkLog.Failed("Save2DCIM", e.Message);
            return false;
        }
    }

    public bool AndroidShowMarket(string channel, string appId)
    {
        SdkLog.Unsupported("AndroidShowMarket", "there is no app market on a desktop");
        return false;
    }

    public string? GetLanguage() => DesktopDevice.GetLanguage();

    static string DefaultGallery()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pictures))
            pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return Path.Combine(pictures, "Tern");
    }
}
