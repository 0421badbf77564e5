// UpdateBuild: the server side of a content update, written into a folder the update server serves as
// it is. Given the built content of the new version and the versions clients have (built folders or
// their manifests), it writes:
//   <out>/<version file>            the index: the new version file's keys plus "folder", "manifest_size",
//                                   "manifest_hash" and "packs"; clients fetch this first
//   <out>/<v>/<version file>        the version file a client stores (the built one, byte for byte)
//   <out>/<v>/<manifest>            the new manifest
//   <out>/<v>/<hash>.<ext>          every bundle that changed against at least one base version
//   <out>/<v>/from_<base>.pack      a file pack of what changed against <base> (".lzma": LZMA container)
// Same input, same bytes. Inputs are all read and checked before anything is written; the index goes
// last through a temporary file, so a server never offers a version whose files are not there yet.
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace Tern.ContentBuilder;

public sealed class UpdateBuild(UpdateBuildOptions options)
{
    public const string PackPrefix = "from_";

    /// <summary>Writes the update. Throws <see cref="ContentBuildException"/> on bad input, before writing.</summary>
    public UpdateBuildResult Run()
    {
        if (options.Bases.Count == 0)
            throw new ContentBuildException("an update needs at least one base version (--from)");
        var target = BuiltContent.Read(options.NewFolder);
        if (target.Folder is null || target.VersionBytes is null)
            throw new ContentBuildException($"'{options.NewFolder}': the new version must be a built content folder, not a manifest");
        var bases = options.Bases.Select(BuiltContent.Read).ToList();
        foreach (var b in bases)
            if (b.AssetVersion >= target.AssetVersion)
                throw new ContentBuildException($"base version {b.AssetVersion} ({b.Folder ?? b.ManifestName}) is not older than the new version {target.AssetVersion}; raise \"asset_version\" in {BuildRules.FileName}");
        foreach (var g in bases.GroupBy(b => b.AssetVersion).Where(g => g.Count() > 1))
            throw new ContentBuildException($"base version {g.Key} is given twice");

        var indexPath = Path.Combine(options.OutputFolder, ContentBuild.VersionFileName);
        var offered = OfferedVersion(indexPath);
        if (offered > target.AssetVersion)
            throw new ContentBuildException($"'{options.OutputFolder}' already offers version {offered}, newer than {target.AssetVersion}");

        // A bundle a base already has under the same file name is the same bytes (the name is their hash).
        var changedPerBase = bases
            .OrderBy(b => b.AssetVersion)
            .Select(b =>
            {
                var have = b.Bundles.Select(x => x.FileName).ToHashSet(StringComparer.Ordinal);
                return (Base: b, Changed: target.Bundles.Where(x => !have.Contains(x.FileName)).OrderBy(x => x.FileName, StringComparer.Ordinal).ToList());
            })
            .ToList();
        var changed = changedPerBase.SelectMany(c => c.Changed).DistinctBy(x => x.FileName).OrderBy(x => x.FileName, StringComparer.Ordinal).ToList();
        var bytes = changed.ToDictionary(b => b.FileName, target.ReadBundle, StringComparer.Ordinal);

        var folderName = target.AssetVersion.ToString(CultureInfo.InvariantCulture);
        var files = new List<(string Name, byte[] Bytes)>
        {
            (ContentBuild.VersionFileName, target.VersionBytes),
            (target.ManifestName, target.ManifestBytes),
        };
        files.AddRange(changed.Select(b => (b.FileName, bytes[b.FileName])));
        var packs = new List<UpdatePack>();
        foreach (var (b, list) in changedPerBase)
        {
            using var ms = new MemoryStream();
            FilePack.Write(ms, list.Select(x => (x.FileName, bytes[x.FileName])));
            var plain = ms.ToArray();
            var packBytes = options.Lzma ? LzmaEncoder.Encode(plain) : plain;
            var name = PackPrefix + b.AssetVersion.ToString(CultureInfo.InvariantCulture) + (options.Lzma ? ".lzma" : ".pack");
            files.Add((name, packBytes));
            packs.Add(new UpdatePack(b.AssetVersion, name, packBytes.LongLength, Md5(packBytes), options.Lzma ? 2 : 1,
                list.Select(x => x.FileName).ToList(), list.Sum(x => x.Size)));
        }
        var index = IndexJson(target, folderName, packs);

        // Everything is checked; now write. The version folder first, the index last.
        var folder = Path.Combine(options.OutputFolder, folderName);
        Directory.CreateDirectory(folder);
        foreach (var (name, content) in files)
            OutputFile.WriteIfChanged(Path.Combine(folder, name), content);
        var keep = files.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        var removed = new List<string>();
        foreach (var stale in Directory.EnumerateFiles(folder).Select(Path.GetFileName).OfType<string>().Where(n => !keep.Contains(n)).Order(StringComparer.Ordinal))
        {
            File.Delete(Path.Combine(folder, stale));
            removed.Add(stale);
        }
        OutputFile.WriteIfChanged(indexPath, index);
        return new UpdateBuildResult(target.AssetVersion, folderName, target.ManifestName, changed.Select(b => b.FileName).ToList(), packs, indexPath, removed);
    }

    static int OfferedVersion(string indexPath)
    {
        if (!File.Exists(indexPath))
            return int.MinValue;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(indexPath), ContentBuild.JsonOptions);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("asset_version", out var v) && v.TryGetInt32(out var n)
                ? n : throw new ContentBuildException($"{indexPath}: the index has no integer \"asset_version\"; remove it or choose another output folder");
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{indexPath}: broken JSON ({e.Message}); remove it or choose another output folder", e);
        }
    }

    static byte[] IndexJson(BuiltContent target, string folderName, List<UpdatePack> packs)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("asset_version", target.AssetVersion);
            w.WriteString("bundle_version", target.BundleVersion);
            w.WriteNumber("build_version", target.BuildVersion);
            w.WriteString("manifest", target.ManifestName);
            w.WriteString("folder", folderName);
            w.WriteNumber("manifest_size", target.ManifestBytes.LongLength);
            w.WriteString("manifest_hash", Md5(target.ManifestBytes));
            w.WriteNumber("version_size", target.VersionBytes!.LongLength);
            w.WriteString("version_hash", Md5(target.VersionBytes));
            w.WriteStartArray("packs");
            foreach (var p in packs)
            {
                w.WriteStartObject();
                w.WriteNumber("from", p.From);
                w.WriteString("file", p.FileName);
                w.WriteNumber("size", p.Size);
                w.WriteString("hash", p.Hash);
                w.WriteNumber("compress", p.Compress);
                w.WriteNumber("unpacked", p.UnpackedSize);
                w.WriteStartArray("files");
                foreach (var f in p.Files)
                    w.WriteStringValue(f);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
