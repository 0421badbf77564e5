// VersionControl: which content is installed. Each Init reads the version file (downloaded copy first,
// else built-in), loads the manifest it names, derives the bundle tables the loader uses and deletes
// downloaded files the manifest no longer names.
// NOTE: when no version record can be read at all there is no content to start with: the completion
// is not called (nothing would work), `error` says why and OnInitFailed is raised so the boot can stop
// with a clear message instead of waiting forever.
using Tern.Client.Logging;
using Tern.Engine;

namespace Tern.Client.Storage;

public sealed partial class VersionControl : Singleton<VersionControl>
{
    public static Dictionary<string, string> asset2Bundle { get; private set; } = new(StringComparer.Ordinal);
    public static Dictionary<string, List<string>> depends { get; private set; } = new(StringComparer.Ordinal);
    public static Dictionary<string, string> name2LocalName { get; private set; } = new(StringComparer.Ordinal);
    public static Dictionary<string, long> bundlesSize { get; private set; } = new(StringComparer.Ordinal);
    public static Dictionary<string, string> BundlePaths { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The record read last; null until one was read.</summary>
    public static RuntimeVersion? version { get; private set; }

    /// <summary>The manifest of the last Init; null before.</summary>
    public static Manifest? manifest { get; private set; }

    /// <summary>Why the last Init found no content to start with; "" when it had a version record.</summary>
    public static string error { get; private set; } = "";

    /// <summary>Raised (with <see cref="error"/>) when an Init ends without any version record.</summary>
    public static event Action<string>? OnInitFailed;

    public Action? callback;

    /// <summary>Reads the version file and the manifest, rebuilds the tables, then calls <paramref name="cb"/>.</summary>
    public void Init(Action? cb)
    {
        name2LocalName.Clear();
        asset2Bundle.Clear();
        bundlesSize.Clear();
        depends = new(StringComparer.Ordinal);
        BundlePaths = new(StringComparer.Ordinal);
        callback = cb;
        base.Init();

        DropDownloadsShadowingBuiltIn();
        ReloadVersionFile();
        if (version is null)
        {
            Logger.Error("Load version.json failure");
            error = $"no version file \"{ClientBuild.VERSION_FILE}\" could be read from \"{Paths.assetsPath}\" or \"{Paths.streamingAssetPath}\"";
            callback = null;
            OnInitFailed?.Invoke(error);
            return;
        }
        error = "";
        manifest = LoadTrustedManifest(version.manifest);
        if (string.IsNullOrEmpty(version.manifest))
            Logger.Error("load manifest exception {0}", " name IsNullOrEmpty");
        else if (manifest.error is null && manifest.bundles.Count == 0 && manifest.assets.Count == 0)
            EngineLog.LogError($"load manifest exception manifest \"{version.manifest}\" is missing or empty: no content is known");
        else
        {
            BuildTables(manifest);
            // Refused downloads stay until a good update replaces them.
            if (!signatureFallback)
                ClearExpireAssets(null);
            ContentFiles.Package.FlushLocalStorage();
        }
        var done = callback;
        callback = null;
        done?.Invoke();
    }

    static void BuildTables(Manifest m)
    {
        foreach (var a in m.assets)
        {
            a.path = m.dirs[a.dir] + "/" + a.name;
            if (!asset2Bundle.TryAdd(a.path, m.bundles[a.bundle].name))
            {
                Logger.Error("load manifest exception {0}", $"asset \"{a.path}\" is listed twice");
                return;
            }
        }
        foreach (var b in m.bundles)
        {
            var local = b.hash + Path.GetExtension(b.name);
            // The local name becomes a file path: only a plain file name may come from the manifest.
            if (!IsPlainFileName(b.hash) || !IsPlainFileName(local))
            {
                Logger.Error("load manifest exception {0}", $"bundle \"{b.name}\" has an unusable hash \"{b.hash}\"");
                return;
            }
            if (!depends.TryAdd(b.name, b.deps.Select(i => m.bundles[i].name).ToList()))
            {
                Logger.Error("load manifest exception {0}", $"bundle \"{b.name}\" is listed twice");
                return;
            }
            name2LocalName[b.name] = local;
            bundlesSize[b.name] = b.size;
        }
    }

    static bool IsPlainFileName(string s) =>
        s.Length > 0 && s != "." && s != ".." && s.IndexOfAny(['/', '\\', ':', '\0']) < 0;

    /// <summary>Reads and parses the version file into <see cref="version"/>; a failure keeps the previous record.</summary>
    public static void ReloadVersionFile()
    {
        try
        {
            ResetSignatureState();
            version = RuntimeVersion.Parse(ReadTrustedContentFile(ClientBuild.VERSION_FILE));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Logger.Error("Find version file failure => {0}", e.Message);
        }
    }

    /// <summary>Reloads the version file; the argument is not used.</summary>
    public static void SetAssetVersion(int version) => ReloadVersionFile();

    /// <summary>
    /// Development mode: the game runs the content folder as it is, so a downloaded update could never
    /// take effect (every boot would read the folder again and offer the same update). Updates are off.
    /// </summary>
    public static bool IsDevelopmentContent => ClientBuild.ContentFolder is not null;

    public static int GetAssetVersion() => version?.asset_version ?? ClientBuild.AssetVersion;

    public static string GetDisplayVersion(bool bPatch = false) => version?.bundle_version ?? Application.Version;

    public static void SetInstalledSplit() => SetInstalledSplit(true);

    public static void SetInstalledSplit(bool bDownload)
    {
        StoredSettings.SetInt(ClientBuild.INSTALL_SPLIT_KEY, bDownload ? 1 : 0);
        StoredSettings.Save();
    }

    public static bool IsInstalledSplit() => StoredSettings.GetInt(ClientBuild.INSTALL_SPLIT_KEY, 0) == 1;

    public static string GetBundleName(string? assetpath) =>
        assetpath is not null && asset2Bundle.TryGetValue(assetpath, out var b) ? b : "";

    public static bool Contains(string? assetpath) => assetpath is not null && asset2Bundle.ContainsKey(assetpath);

    /// <summary>Whether <paramref name="name"/> is a bundle of the loaded manifest.</summary>
    public static bool ContainsBundle(string? name) => name is not null && name2LocalName.ContainsKey(name);

    public static string GetBundleLocalName(string? name) =>
        !string.IsNullOrEmpty(name) && name2LocalName.TryGetValue(name, out var n) ? n : "";

    public static string GetBundleLocalNameViaPath(string? assetpath) => GetBundleLocalName(GetBundleName(assetpath));

    public static long GetBundleSize(string? name) =>
        name is not null && bundlesSize.TryGetValue(name, out var s) ? s : 0;

    /// <summary>Full path of the bundle's local file (downloaded copy if present), cached until the next Init.</summary>
    /// <exception cref="KeyNotFoundException">The name is not a bundle of the manifest.</exception>
    public static string GetBundlePath(string name)
    {
        if (BundlePaths.TryGetValue(name, out var cached))
            return cached;
        if (!name2LocalName.TryGetValue(name, out var local))
            throw new KeyNotFoundException($"bundle \"{name}\" is not in the manifest");
        var path = Paths.GetAssetPath(local);
        BundlePaths[name] = path;
        return path;
    }

    /// <summary>The bundle holding <paramref name="assetpath"/> ("" when unknown), its dependent assets and its bundle's dependency bundles.</summary>
    public static string GetDependencies(string? assetpath, out string[] depAssets, out List<string> depBundles)
    {
        depBundles = [];
        depAssets = assetpath is null || manifest is null ? [] : manifest.GetDependencies(assetpath);
        var bundle = GetBundleName(assetpath);
        if (bundle.Length == 0)
            return "";
        if (depends.TryGetValue(bundle, out var deps))
            depBundles.AddRange(deps);
        return bundle;
    }

    /// <summary>Deletes downloaded files the manifest no longer names; with no manifest bundles known it does nothing (and skips <paramref name="cb"/>).</summary>
    public static void ClearExpireAssets(Action? cb)
    {
        var files = FileSystem.GetSubFiles(Paths.assetsPath.TrimEnd('/'));
        var keep = new HashSet<string>(name2LocalName.Values, StringComparer.Ordinal);
        if (keep.Count == 0)
            return;
        keep.Add(ClientBuild.VERSION_FILE);
        keep.Add(Tern.Engine.Assets.ContentSignature.SignatureFileName(ClientBuild.VERSION_FILE));
        if (version is not null)
        {
            keep.Add(version.manifest);
            keep.Add(Tern.Engine.Assets.ContentSignature.SignatureFileName(version.manifest));
        }
        var root = Paths.assetsPath.TrimEnd('/') + "/";
        foreach (var f in files)
        {
            if (keep.Contains(f))
                continue;
            try
            {
                File.Delete(root + f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.Error(e.Message);
            }
        }
        cb?.Invoke();
    }

    public override void Dispose()
    {
        manifest = null;
        asset2Bundle.Clear();
        name2LocalName.Clear();
        base.Dispose();
    }

    internal static void ResetForTests()
    {
        m_instance = null;
        version = null;
        manifest = null;
        error = "";
        OnInitFailed = null;
        ResetSignatureForTests();
        asset2Bundle.Clear();
        name2LocalName.Clear();
        bundlesSize.Clear();
        depends = new(StringComparer.Ordinal);
        BundlePaths = new(StringComparer.Ordinal);
    }
}
