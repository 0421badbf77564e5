// VersionControl (built-in content against downloaded content): a download is an update OF the
// built-in content that was there when it was installed. When the built-in content changes under it
// (a rebuilt package, a script author's new build with the same build number), the download is older
// than what is built in and must not hide it. The content builder names every manifest by the hash of
// its text, so the built-in version file's manifest name identifies the built-in content exactly; the
// commit stores it beside the download, and the boot compares.
using System.Text;
using Tern.Engine;

namespace Tern.Client.Storage;

public sealed partial class VersionControl
{
    /// <summary>Stored setting: the built-in manifest the downloaded content was installed over.</summary>
    internal const string DOWNLOAD_BASE_KEY = "downloaded_over_builtin";

    /// <summary>The built-in content's identity (the manifest its version file names); "" when it has none.</summary>
    internal static string BuiltInContentId()
    {
        try
        {
            var text = ContentFiles.LoadBuiltInFile(ClientBuild.VERSION_FILE);
            return string.IsNullOrEmpty(text) ? "" : RuntimeVersion.Parse(text).manifest;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    static void RememberDownloadBase()
    {
        StoredSettings.SetString(DOWNLOAD_BASE_KEY, BuiltInContentId());
        StoredSettings.Save();
    }

    /// <summary>
    /// Drops the downloaded content when the built-in content is not the one it was installed over, or
    /// is not older than it; says so in the log. True when it dropped something.
    /// </summary>
    internal static bool DropDownloadsShadowingBuiltIn()
    {
        var folder = Paths.assetsPath;
        if (string.IsNullOrEmpty(folder)) return false;
        var downloadedPath = folder + ClientBuild.VERSION_FILE;
        if (!File.Exists(downloadedPath)) return false;
        RuntimeVersion downloaded, builtIn;
        try
        {
            downloaded = RuntimeVersion.Parse(File.ReadAllText(downloadedPath, Encoding.UTF8));
            var text = ContentFiles.LoadBuiltInFile(ClientBuild.VERSION_FILE);
            if (string.IsNullOrEmpty(text)) return false;
            builtIn = RuntimeVersion.Parse(text);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            return false; // the usual reading reports an unusable file
        }
        var installedOver = StoredSettings.GetString(DOWNLOAD_BASE_KEY, "");
        string? why = null;
        if (builtIn.asset_version >= downloaded.asset_version)
            why = $"the built-in content {builtIn.asset_version} is not older";
        else if (installedOver.Length > 0 && installedOver != builtIn.manifest)
            why = $"it was installed over built-in \"{installedOver}\", and the built-in content is now \"{builtIn.manifest}\" (built since)";
        if (why is null) return false;
        FileSystem.ClearPath(folder, false);
        StoredSettings.DeleteKey(DOWNLOAD_BASE_KEY);
        StoredSettings.Save();
        EngineLog.Log($"downloaded content {downloaded.asset_version} dropped: {why}; starting on the built-in content {builtIn.asset_version}");
        return true;
    }
}
