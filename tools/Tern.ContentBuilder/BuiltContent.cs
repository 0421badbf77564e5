// BuiltContent: what a built content folder (or a lone manifest) says about one version: its number,
// its version file, its manifest and the bundles the manifest lists. Used to tell what an update changes.
using System.Security.Cryptography;
using System.Text.Json;

namespace Tern.ContentBuilder;

/// <summary>
/// Loads a content version into memory and checks it while loading. Read picks the route: a folder
/// goes through ReadFolder, which follows its version file to the manifest, while a single file is
/// taken as a manifest. Both routes end in ParseManifest, which turns the bundle records into
/// Bundle values. Bundle files are not opened at this stage; ReadBundle loads one on demand and
/// compares it with its record, which works only on an instance that has a Folder.
/// </summary>
public sealed class BuiltContent
{
    /// <summary>One bundle of a manifest: its name, local file name (hash + extension), size and hash.</summary>
    public sealed record Bundle(string Name, string FileName, long Size, string Hash);

    /// <summary>
    /// Comes from "asset_version" in the version file for a folder, and from the manifest's
    /// "version" for a lone manifest, where a missing number gives 0.
    /// </summary>
    public required int AssetVersion { get; init; }

    /// <summary>The folder the content was read from; null when only a manifest was given.</summary>
    public string? Folder { get; init; }

    /// <summary>
    /// The bare file name without its folder, whichever route Read took.
    /// </summary>
    public required string ManifestName { get; init; }
    public required byte[] ManifestBytes { get; init; }

    /// <summary>The version file's bytes; null when only a manifest was given.</summary>
    public byte[]? VersionBytes { get; init; }

    /// <summary>
    /// Stays empty, and BuildVersion stays 0, for a lone manifest and for a version file that lacks
    /// the field.
    /// </summary>
    public string BundleVersion { get; init; } = "";
    public int BuildVersion { get; init; }
    public required IReadOnlyList<Bundle> Bundles { get; init; }

    /// <summary>
    /// Reads a built folder (its version file names the manifest) or a manifest file (the version is the
    /// manifest's own "version"). Throws <see cref="ContentBuildException"/> naming what is wrong.
    /// </summary>
    public static BuiltContent Read(string path)
    {
        if (Directory.Exists(path))
            return ReadFolder(path);
        if (File.Exists(path))
        {
            var name = Path.GetFileName(path);
            var bytes = File.ReadAllBytes(path);
            var (version, bundles) = ParseManifest(path, bytes);
            return new BuiltContent { AssetVersion = version, ManifestName = name, ManifestBytes = bytes, Bundles = bundles };
        }
        throw new ContentBuildException($"'{path}' is neither a built content folder nor a manifest file");
    }

    static BuiltContent ReadFolder(string folder)
    {
        var versionPath = Path.Combine(folder, ContentBuild.VersionFileName);
        if (!File.Exists(versionPath))
            throw new ContentBuildException($"'{folder}' holds no version file \"{ContentBuild.VersionFileName}\"; is it a built content folder?");
        var versionBytes = File.ReadAllBytes(versionPath);
        int assetVersion = 0, buildVersion = 0;
        string bundleVersion = "", manifest = "";
        try
        {
            using var doc = JsonDocument.Parse(versionBytes, ContentBuild.JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentBuildException($"{versionPath}: the version record is not a JSON object");
            var root = doc.RootElement;
            // Unlike the build and bundle versions below, which fall back to 0 and an empty
            // string, this number has no default: a record without it is refused.
            assetVersion = root.TryGetProperty("asset_version", out var a) && a.TryGetInt32(out var av) ? av
                : throw new ContentBuildException($"{versionPath}: \"asset_version\" is missing or not an integer");
            buildVersion = root.TryGetProperty("build_version", out var b) && b.TryGetInt32(out var bv) ? bv : 0;
            bundleVersion = root.TryGetProperty("bundle_version", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : "";
            // A missing or non-string value becomes an empty string, which IsPlainFileName refuses
            // after the try block, so one check covers both a missing and an unusable name.
            manifest = root.TryGetProperty("manifest", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{versionPath}: broken JSON: {e.Message}", e);
        }
        if (!IsPlainFileName(manifest))
            throw new ContentBuildException($"{versionPath}: \"manifest\" must name a file of the folder, not '{manifest}'");
        var manifestPath = Path.Combine(folder, manifest);
        if (!File.Exists(manifestPath))
            throw new ContentBuildException($"{versionPath} names the manifest \"{manifest}\", which is not in the folder");
        var manifestBytes = File.ReadAllBytes(manifestPath);
        // The manifest's own version number is dropped here; the version file's "asset_version" is
        // the one reported for a folder.
        var (_, bundles) = ParseManifest(manifestPath, manifestBytes);
        return new BuiltContent
        {
            AssetVersion = assetVersion, Folder = folder, ManifestName = manifest, ManifestBytes = manifestBytes,
            VersionBytes = versionBytes, BundleVersion = bundleVersion, BuildVersion = buildVersion, Bundles = bundles,
        };
    }

    /// <summary>
    /// Serves both routes of Read. The path is used for error messages alone, since the bytes are
    /// already loaded, and bundles keep the manifest's order.
    /// </summary>
    static (int Version, List<Bundle> Bundles) ParseManifest(string path, byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, ContentBuild.JsonOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ContentBuildException($"{path}: not a manifest (no \"bundles\" list)");
            var version = root.TryGetProperty("version", out var v) && v.TryGetInt32(out var n) ? n : 0;
            var bundles = new List<Bundle>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in list.EnumerateArray())
            {
                // Missing fields get values that the check below refuses: an empty name, an empty
                // hash or a size of -1. A size of 0 passes.
                var name = e.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : "";
                var hash = e.TryGetProperty("hash", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString()! : "";
                var size = e.TryGetProperty("size", out var s) && s.TryGetInt64(out var sz) ? sz : -1;
                // Rebuilds the name under which the build stored the file: hash "ab12" with bundle
                // name "ui_main.u" gives "ab12.u". It must follow the same rule as SettleBundle in
                // ContentBuild, or ReadBundle looks for the wrong file.
                var file = hash + Path.GetExtension(name);
                // The hash is checked as well as the joined name because both become part of a
                // path later. The record number in the message counts from 0, as the list holds
                // the records accepted so far.
                if (name.Length == 0 || !IsPlainFileName(hash) || !IsPlainFileName(file) || size < 0)
                    throw new ContentBuildException($"{path}: bundle record #{bundles.Count} lacks a usable name, hash or size");
                // Names are compared with case, so "a.u" and "A.u" count as two bundles.
                if (!names.Add(name))
                    throw new ContentBuildException($"{path}: bundle \"{name}\" is listed twice");
                bundles.Add(new Bundle(name, file, size, hash));
            }
            return (version, bundles);
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{path}: broken JSON: {e.Message}", e);
        }
    }

    /// <summary>Reads a bundle file of this folder and checks it against the manifest's size and hash.</summary>
    public byte[] ReadBundle(Bundle b)
    {
        if (Folder is null)
            throw new InvalidOperationException("a lone manifest has no bundle files");
        var path = Path.Combine(Folder, b.FileName);
        if (!File.Exists(path))
            throw new ContentBuildException($"'{Folder}' lacks \"{b.FileName}\" (bundle \"{b.Name}\" of its manifest)");
        var bytes = File.ReadAllBytes(path);
        // The manifest's hash must be lower-case hex too, because the comparison below is an exact
        // string match.
        var hash = Convert.ToHexStringLower(MD5.HashData(bytes));
        if (bytes.LongLength != b.Size || hash != b.Hash)
            throw new ContentBuildException($"{path}: {bytes.LongLength} bytes with MD5 {hash}, but the manifest says {b.Size} bytes with {b.Hash}");
        return bytes;
    }

    /// <summary>
    /// True for a name that stays inside the folder it is combined with: "manifest_1.json" passes,
    /// while "", "..", "a/b.json" and "c:x" do not. The backslash and colon are refused on every
    /// platform, so a manifest is judged the same way everywhere.
    /// </summary>
    internal static bool IsPlainFileName(string s) =>
        s.Length > 0 && s != "." && s != ".." && s.IndexOfAny(['/', '\\', ':', '\0']) < 0;
}
