// Manifest: the table of contents of the downloadable content (bundles, their assets, dependencies),
// read from the JSON file the content build writes, with lookup indexes rebuilt on every load.
// NOTE: an inconsistent manifest (an index out of range, an id that is not its position, a bundle whose
// dependency list is not closed) is rejected as a whole at load: the error names the record, is logged
// once and kept in `error`, and the manifest then knows no content, instead of failing later at random.
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tern.Client.Logging;

namespace Tern.Client.Storage;

public sealed partial class Manifest
{
    // Generated at build time: a reflection-built reader makes and JITs its accessors at start-up.
    [JsonSourceGenerationOptions(AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip, PropertyNameCaseInsensitive = false)]
    [JsonSerializable(typeof(ManifestFile))]
    sealed partial class ManifestJson : JsonSerializerContext;

    /// <summary>Reads a small record through the same generated reader, so its code is ready when the real manifest comes.</summary>
    internal static void WarmUp() => JsonSerializer.Deserialize("""{"version":1,"dirs":["a"],"assets":[],"bundles":[]}""", ManifestJson.Default.ManifestFile);

    public int version;
    public List<string> dirs = [];
    public List<ManifestAsset> assets = [];
    public List<ManifestBundle> bundles = [];

    public Dictionary<string, ManifestBundle> nameWithBundles = new(StringComparer.Ordinal);
    public Dictionary<string, ManifestAsset> nameWithAssets = new(StringComparer.Ordinal);
    public Dictionary<string, string> aliasWithAssets = new(StringComparer.Ordinal);
    // Insertion order matters for recursive listings; Dictionary keeps it as long as nothing is removed.
    public Dictionary<string, List<int>> directoryWithAssets = new(StringComparer.Ordinal);

    /// <summary>Why the last load found no content (unreadable JSON or an inconsistent record); null when it loaded.</summary>
    public string? error { get; private set; }

    /// <summary>Reads a short content file name to text: the downloaded copy if present, else the built-in one.</summary>
    public static Func<string, string?> ContentFileReader { get; set; } = ContentFiles.LoadFromFile;

    /// <summary>Loads the manifest named by the version record. Always returns a manifest, empty when nothing could be read.</summary>
    public static Manifest LoadFromFile(string path)
    {
        var manifest = new Manifest();
        var text = string.IsNullOrEmpty(path) ? "" : ContentFileReader(path) ?? "";
        manifest.LoadText(text);
        return manifest;
    }

    /// <summary>Reads the plain file at <paramref name="path"/> into this manifest.</summary>
    public void Load(string path)
    {
        string text;
        try
        {
            text = string.IsNullOrEmpty(path) || !File.Exists(path) ? "" : File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Reject("load manifest exception {0}", e.Message);
            OnLoad();
            return;
        }
        LoadText(text);
    }

    /// <summary>Fills this manifest from JSON text (a byte-order mark is allowed) and rebuilds the indexes.</summary>
    public void LoadText(string text)
    {
        error = null;
        version = 0;
        dirs = [];
        assets = [];
        bundles = [];
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                var file = JsonSerializer.Deserialize(text.TrimStart('\uFEFF'), ManifestJson.Default.ManifestFile);
                if (file is not null)
                {
                    version = file.version;
                    dirs = file.dirs ?? [];
                    assets = file.assets ?? [];
                    bundles = file.bundles ?? [];
                }
                var problem = FindInconsistency();
                if (problem is not null)
                    Reject("load manifest exception {0}", problem);
            }
            catch (JsonException e)
            {
                Reject("load manifest exception {0}", e.Message);
            }
        }
        OnLoad();
    }

    /// <summary>Rebuilds the four indexes from the lists.</summary>
    public void OnLoad()
    {
        nameWithBundles.Clear();
        nameWithAssets.Clear();
        aliasWithAssets.Clear();
        directoryWithAssets.Clear();
        foreach (var d in dirs)
        {
            var dir = d;
            directoryWithAssets.TryAdd(dir, []);
            for (var cut = dir.LastIndexOf('/'); cut >= 0; cut = dir.LastIndexOf('/'))
            {
                dir = dir[..cut];
                directoryWithAssets.TryAdd(dir, []);
            }
        }
        foreach (var b in bundles)
            nameWithBundles[b.name] = b;
        foreach (var a in assets)
        {
            var dir = dirs[a.dir];
            a.path = dir + "/" + a.name;
            AddAsset(a.path, bundles[a.bundle]);
            nameWithAssets[a.path] = a;
            if (directoryWithAssets.TryGetValue(dir, out var ids))
                ids.Add(a.id);
        }
    }

    public string[] GetAssets() => assets.Select(a => a.path).ToArray();

    public bool Contains(string assetPath) => assetPath is not null && nameWithBundles.ContainsKey(assetPath);

    public ManifestBundle? GetBundle(string assetPath) =>
        assetPath is not null && nameWithBundles.TryGetValue(assetPath, out var b) ? b : null;

    public ManifestBundle[] GetDependencies(ManifestBundle? bundle) =>
        bundle is null ? [] : bundle.deps.Select(i => bundles[i]).ToArray();

    public string[] GetDependencies(string assetPath) =>
        assetPath is not null && nameWithAssets.TryGetValue(assetPath, out var a) ? a.deps.Select(i => assets[i].path).ToArray() : [];

    /// <summary>Shares the other manifest's version, lists and indexes (no deep copy).</summary>
    public void Copy(Manifest other)
    {
        version = other.version;
        dirs = other.dirs;
        assets = other.assets;
        bundles = other.bundles;
        nameWithBundles = other.nameWithBundles;
        nameWithAssets = other.nameWithAssets;
        aliasWithAssets = other.aliasWithAssets;
        directoryWithAssets = other.directoryWithAssets;
        error = other.error;
    }

    public bool IsDirectory(string path) => path is not null && directoryWithAssets.ContainsKey(path);

    public string[] GetAssetsWithDirectory(string dir, bool recursion)
    {
        if (dir is null)
            return [];
        if (!recursion)
            return List(dir);
        var result = new List<string>();
        foreach (var key in directoryWithAssets.Keys)
            if (key.StartsWith(dir, StringComparison.Ordinal) && (key.Length == dir.Length || key[dir.Length] == '/'))
                result.AddRange(List(key));
        return result.ToArray();
    }

    public void AddAsset(string asset, ManifestBundle bundle)
    {
        if (!string.IsNullOrEmpty(asset))
        {
            if (!aliasWithAssets.TryGetValue(asset, out var other))
                aliasWithAssets[asset] = asset;
            else if (other != asset)
                Logger.Warning(asset + " already exist " + other);
        }
        nameWithBundles[asset] = bundle;
    }

    public bool GetActualPath(string assetName, out string actualPath)
    {
        if (assetName is not null && aliasWithAssets.TryGetValue(assetName, out var p))
        {
            actualPath = p;
            return true;
        }
        actualPath = "";
        return false;
    }

    public bool IsRawAsset(string path) => GetBundle(path)?.isRaw == true;

    string[] List(string dir) =>
        directoryWithAssets.TryGetValue(dir, out var ids) ? ids.Select(i => assets[i].path).ToArray() : [];

    void Reject(string format, string message)
    {
        error = message;
        version = 0;
        dirs = [];
        assets = [];
        bundles = [];
        // The engine's log rather than the level-filtered one: a build's mask would hide why no content is known.
        Tern.Engine.EngineLog.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, message));
    }

    // The lookups index the lists without checks, so every index is checked once here.
    string? FindInconsistency()
    {
        for (var i = 0; i < dirs.Count; i++)
            if (dirs[i] is null)
                return $"dirs[{i}] is null";
        for (var i = 0; i < bundles.Count; i++)
        {
            var b = bundles[i];
            if (b is null)
                return $"bundles[{i}] is null";
            if (string.IsNullOrEmpty(b.name))
                return $"bundles[{i}] has no name";
            b.deps ??= [];
            foreach (var d in b.deps)
                if (d < 0 || d >= bundles.Count)
                    return $"bundles[{i}] \"{b.name}\": dependency {d} is out of range (0..{bundles.Count - 1})";
                else if (d == i)
                    return $"bundles[{i}] \"{b.name}\" depends on itself";
        }
        // The loader opens exactly a bundle's list and does not follow its dependencies' lists.
        for (var i = 0; i < bundles.Count; i++)
        {
            var b = bundles[i];
            foreach (var d in b.deps)
                foreach (var dd in bundles[d].deps)
                    if (dd != i && Array.IndexOf(b.deps, dd) < 0)
                        return $"bundles[{i}] \"{b.name}\": needs \"{bundles[dd].name}\" through \"{bundles[d].name}\" but does not list it";
        }
        for (var i = 0; i < assets.Count; i++)
        {
            var a = assets[i];
            if (a is null)
                return $"assets[{i}] is null";
            var label = $"assets[{i}] \"{a.name}\"";
            if (a.id != i)
                return $"{label}: id {a.id} differs from its position {i}";
            if (string.IsNullOrEmpty(a.name))
                return $"assets[{i}] has no name";
            if (a.dir < 0 || a.dir >= dirs.Count)
                return $"{label}: dir {a.dir} is out of range (0..{dirs.Count - 1})";
            if (a.bundle < 0 || a.bundle >= bundles.Count)
                return $"{label}: bundle {a.bundle} is out of range (0..{bundles.Count - 1})";
            a.deps ??= [];
            foreach (var d in a.deps)
                if (d < 0 || d >= assets.Count)
                    return $"{label}: dependency {d} is out of range (0..{assets.Count - 1})";
        }
        return null;
    }

    sealed class ManifestFile
    {
        public int version { get; set; }
        public List<string>? dirs { get; set; }
        public List<ManifestAsset>? assets { get; set; }
        public List<ManifestBundle>? bundles { get; set; }
    }
}
