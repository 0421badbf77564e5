// VersionControl (update commit): installs a downloaded update so that a client cut off at any moment
// boots either the old content or the new one, never a mix. The scripts stage everything first (new
// version file, manifest, their signatures when signed, new hash-named bundles) in a folder of their own;
// CommitUpdate checks the signatures (when the built-in content ships a key) and every staged bundle
// against the new manifest, moves them in (a bundle's file name is its hash, so this never
// overwrites a file the running content uses), writes the manifest, and writes the version file LAST
// through a temporary file and a rename. Until that rename the old version file names the old manifest,
// and the next Init deletes the moved-in files as unused.
using System.Security.Cryptography;
using System.Text;
using Tern.Client.Logging;
using Tern.Engine;
using Tern.Engine.Assets;

namespace Tern.Client.Storage;

public sealed partial class VersionControl
{
    /// <summary>
    /// Installs the update staged in <paramref name="stagingFolder"/> (which holds the new version file, the
    /// manifest it names and the bundles that are neither downloaded nor built in). Returns "" when
    /// installed, else why not; on failure the installed content is unchanged, and a staged file that does
    /// not match the manifest is deleted so the next attempt fetches it again.
    /// </summary>
    public static string CommitUpdate(string? stagingFolder)
    {
        try
        {
            return Commit(stagingFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Disk full, folder gone: the version file was not replaced, so the old content still boots.
            EngineLog.LogError("update commit failed: " + e.Message);
            return "update commit failed: " + e.Message;
        }
    }

    static string Commit(string? stagingFolder)
    {
        if (IsDevelopmentContent)
            return $"development mode runs the content folder \"{ClientBuild.ContentFolder}\"; updates are not installed";
        if (string.IsNullOrEmpty(stagingFolder) || !Directory.Exists(stagingFolder))
            return $"no staged update in \"{stagingFolder}\"";
        var assets = Paths.assetsPath;
        if (string.IsNullOrEmpty(assets))
            return "the downloaded-content folder is not known yet";

        var versionPath = Path.Combine(stagingFolder, ClientBuild.VERSION_FILE);
        var versionBytes = File.Exists(versionPath) ? File.ReadAllBytes(versionPath) : null;
        if (versionBytes is null)
            return $"the staged update lacks its version file \"{ClientBuild.VERSION_FILE}\"";
        RuntimeVersion next;
        try
        {
            next = RuntimeVersion.Parse(Encoding.UTF8.GetString(versionBytes));
        }
        catch (FormatException e)
        {
            return "the staged version file is unusable: " + e.Message;
        }
        if (!IsPlainFileName(next.manifest))
            return $"the staged version file names no usable manifest (\"{next.manifest}\")";

        var stagedManifest = Path.Combine(stagingFolder, next.manifest);
        var manifestSource = File.Exists(stagedManifest) ? stagedManifest : Path.Combine(assets, next.manifest);
        if (!File.Exists(manifestSource))
            return $"the manifest \"{next.manifest}\" is neither staged nor downloaded";
        var manifestBytes = File.ReadAllBytes(manifestSource);
        // Signed content is checked here, before anything moves: a refused download never replaces a working one.
        var versionSig = ReadSignature(stagingFolder, ClientBuild.VERSION_FILE);
        var manifestSig = ReadSignature(Path.GetDirectoryName(manifestSource)!, next.manifest);
        var refused = CheckDownloadedSignature(ClientBuild.VERSION_FILE, versionBytes, versionSig)
            ?? CheckDownloadedSignature(next.manifest, manifestBytes, manifestSig);
        if (refused is not null)
            return "the staged update failed its signature check: " + refused;
        var m = new Manifest();
        m.LoadText(Encoding.UTF8.GetString(manifestBytes));
        if (m.error is not null)
            return $"the manifest \"{next.manifest}\" is unusable: {m.error}";
        if (m.bundles.Count == 0)
            return $"the manifest \"{next.manifest}\" lists no bundles";

        var moves = new List<(string From, string To)>();
        var redundant = new List<string>();
        var bad = new List<string>();
        foreach (var b in m.bundles)
        {
            var local = b.hash + Path.GetExtension(b.name);
            if (!IsPlainFileName(b.hash) || !IsPlainFileName(local))
                return $"bundle \"{b.name}\" has an unusable hash \"{b.hash}\"";
            var staged = Path.Combine(stagingFolder, local);
            var installed = Path.Combine(assets, local);
            if (File.Exists(staged))
            {
                if (!Matches(staged, b.size, b.hash))
                {
                    // All of them in one pass, so one more round of downloads fetches every bad file.
                    File.Delete(staged);
                    bad.Add($"\"{local}\" (bundle \"{b.name}\")");
                    continue;
                }
                if (File.Exists(installed) && Matches(installed, b.size, b.hash)) redundant.Add(staged);
                else moves.Add((staged, installed));
            }
            else if (File.Exists(installed))
            {
                if (new FileInfo(installed).Length != b.size)
                    return $"the downloaded \"{local}\" (bundle \"{b.name}\") has the wrong size";
            }
            else if (!ContentFiles.IsExistStreamingAsset(local))
                return $"bundle \"{b.name}\" (\"{local}\") is neither staged, downloaded nor built in";
        }

        if (bad.Count > 0)
            return $"the staged {string.Join(", ", bad)} did not match the manifest and {(bad.Count == 1 ? "was" : "were")} removed";

        Directory.CreateDirectory(assets);
        foreach (var (from, to) in moves)
        {
            FlushToDisk(from);
            File.Move(from, to, overwrite: true);
        }
        foreach (var r in redundant) File.Delete(r);
        // Each signature goes in before its file, so the file is never there without it.
        if (manifestSource == stagedManifest)
        {
            if (manifestSig is not null)
                WriteDurably(Path.Combine(assets, ContentSignature.SignatureFileName(next.manifest)), Encoding.UTF8.GetBytes(manifestSig));
            WriteDurably(Path.Combine(assets, next.manifest), manifestBytes);
        }
        if (versionSig is not null)
            WriteDurably(Path.Combine(assets, ContentSignature.SignatureFileName(ClientBuild.VERSION_FILE)), Encoding.UTF8.GetBytes(versionSig));
        // Recorded before the switch: a download is never there without the built-in content it updates.
        RememberDownloadBase();
        // The switch itself: one rename.
        WriteDurably(Path.Combine(assets, ClientBuild.VERSION_FILE), versionBytes);
        Logger.Log("update {0} installed: {1} new files, manifest {2}", next.asset_version, moves.Count, next.manifest);
        return "";
    }

    /// <summary>Bytes free for this process on the volume that holds <paramref name="path"/>; -1 when unknown.</summary>
    public static long GetFreeSpace(string? path) =>
        string.IsNullOrEmpty(path) ? -1 : VolumeSpace.FreeBytes(path) ?? -1;

    static string? ReadSignature(string folder, string file)
    {
        var path = Path.Combine(folder, ContentSignature.SignatureFileName(file));
        return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
    }

    static bool Matches(string path, long size, string hash)
    {
        if (new FileInfo(path).Length != size) return false;
        using var f = File.OpenRead(path);
        return string.Equals(Convert.ToHexStringLower(MD5.HashData(f)), hash, StringComparison.OrdinalIgnoreCase);
    }

    static void FlushToDisk(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        f.Flush(flushToDisk: true);
    }

    static void WriteDurably(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
