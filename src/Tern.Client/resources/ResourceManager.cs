// ResourceManager: the one entry point for loading content: objects by path or asset id, text, Lua
// chunks and whole bundles. It owns the live records, steps pending loads every frame within the main
// thread's time budget (MainThread.busy), unloads what nobody uses and maps loaded objects and their
// clones back to their records so that scripts can take and drop references.
// Content source: bundles (ClientBuild.UseBundle) or the source folder of development mode; chosen at the
// first use after ClientBuild.UseContentFolder, or set with UseSource.
// NOTE: when the content cannot start (no version record, no content folder) `initError` says why and
// OnInitFailed is raised; the start callback is not called.
using Tern.Client.Logging;
using Tern.Client.Scheduling;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Serialization;
using Timer = Tern.Client.Scheduling.Timer;

namespace Tern.Client.Resources;

public sealed partial class ResourceManager : Singleton<ResourceManager>
{
    public static readonly List<Resource> Loading = [];
    public static readonly List<Resource> Unused = [];
    public static readonly Dictionary<string, Resource> ResourceCache = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, ContentBundle> AssetBundles = new(StringComparer.Ordinal);
    public static readonly AssetCache Cache = new();
    public static readonly Dictionary<int, Asset> Obj2Ref = [];
    public static readonly List<string> AssetsID = [];
    public static Func<string, EUnloadWay, Type, bool, Asset>? Creator;
    public static bool bUnloadAllAssets = true;

    /// <summary>Why the content could not start; "" when it did or has not been asked to.</summary>
    public static string initError { get; private set; } = "";

    /// <summary>Raised with <see cref="initError"/> when Init cannot make content available.</summary>
    public static event Action<string>? OnInitFailed;

    static IContentSource? source;
    static readonly ContentResolver resolver = new();

    public Action? callback;
    readonly Action updateStep;
    readonly Action shutdownStep;
    bool registeredWithHub;

    public ResourceManager()
    {
        updateStep = OnUpdate;
        shutdownStep = Shutdown;
    }

    /// <summary>The content source in use: bundles, or the source folder when development mode is on.</summary>
    public static IContentSource ContentSource
    {
        get
        {
            if (source is null)
                UseSource(ClientBuild.UseBundle || string.IsNullOrEmpty(ClientBuild.ContentFolder)
                    ? new BundleContentSource()
                    : new FolderContentSource(ClientBuild.ContentFolder));
            return source!;
        }
    }

    /// <summary>Replaces the content source (and the record factory with the source's own).</summary>
    public static void UseSource(IContentSource newSource)
    {
        ArgumentNullException.ThrowIfNull(newSource);
        source = newSource;
        Creator = newSource.CreateAsset;
    }

    /// <summary>Resolves asset references of templates against the current content.</summary>
    public static IAssetResolver AssetResolver => resolver;

    internal static bool HasInstance => m_instance is not null;

    public void Init(Action? cb)
    {
        if (isInitialized)
        {
            cb?.Invoke();
            return;
        }
        isInitialized = true;
        ResourceCache.Clear();
        Obj2Ref.Clear();
        initError = "";
        callback = cb;
        if (ClientHub.Current is { } hub)
        {
            hub.AddUpdateDelegate(updateStep);
            hub.AddOnDestroyDelegate(shutdownStep);
            registeredWithHub = true;
        }
        var content = ContentSource;
        Logger.Log("content from {0}", content.Name);
        content.Init(LoadAssetID, Fail);
    }

    void Fail(string why)
    {
        initError = why;
        callback = null;
        // Not started: a later Init tries again instead of reporting a start that never happened.
        isInitialized = false;
        UnregisterFromHub();
        // Straight to the engine's log: the build's level mask would drop a Logger.Error, and this one must be seen.
        EngineLog.LogError("content cannot start: " + why);
        OnInitFailed?.Invoke(why);
    }

    /// <summary>Takes the kept start callback, clears it and calls it.</summary>
    public void OnInitialized()
    {
        var cb = callback;
        callback = null;
        cb?.Invoke();
    }

    public override void Dispose()
    {
        Shutdown();
        source?.Dispose();
        source = null;
        Creator = null;
    }

    public static void Destroy(bool bUnloadAllAssets = true)
    {
        if (m_instance is null)
            return;
        ResourceManager.bUnloadAllAssets = bUnloadAllAssets;
        m_instance.Dispose();
    }

    // Also what a restart relies on: nothing of the old content may survive into the next Init.
    void Shutdown()
    {
        Timer.ClearALL();
        Obj2Ref.Clear();
        Cache.Dispose();
        UnregisterFromHub();
        AssetBundles.Clear();
        Dependencies.Cache.Clear();
        Dependencies.allRefers.Clear();
        foreach (var r in Loading)
            if (r is Asset a)
                a.completed.Clear();
        Loading.Clear();
        Unused.Clear();
        ResourceCache.Clear();
        ForgetPaths();
        ContentBundle.CloseAll(bUnloadAllAssets);
        base.Dispose();
    }

    void UnregisterFromHub()
    {
        if (registeredWithHub && ClientHub.Current is { } hub)
        {
            hub.DelUpdateDelegate(updateStep);
            hub.DelOnDestroyDelegate(shutdownStep);
        }
        registeredWithHub = false;
    }

    /// <summary>The per-frame pass: steps pending loads, then unloads unused records, while the frame budget lasts.</summary>
    public static void OnUpdate()
    {
        for (var i = 0; i < Loading.Count;)
        {
            if (MainThread.busy)
                return;
            var res = Loading[i];
            res.Update();
            if (res.isDone)
            {
                Loading.RemoveAt(i);
                res.Complete();
            }
            else
                i++;
        }
        var snapshot = Unused.ToArray();
        foreach (var res in snapshot)
        {
            if (MainThread.busy)
                return;
            if (!res.isDone)
                continue;
            Unused.Remove(res);
            if (res.reference <= 0)
                DeleteUnusedAsset(res);
        }
    }

    public static void DeleteUnusedAsset(Resource res)
    {
        if (res is Asset asset)
        {
            if (asset.subAssets is { } subs)
            {
                var dir = DirectoryOf(asset.assetPath);
                foreach (var s in subs)
                    if (Cache.Delete(dir + "/" + s.Name) is { } removed)
                        Obj2Ref.Remove(removed.InstanceId);
            }
            else if (Cache.Delete(asset.assetPath) is { } removed)
                Obj2Ref.Remove(removed.InstanceId);
        }
        if (res.state != LoadState.Unloaded)
            res.Unload();
        if (ResourceCache.TryGetValue(res.assetPath, out var live) && live == res)
            ResourceCache.Remove(res.assetPath);
    }

    /// <summary>Whether a live record holds this asset (full asset path, or a short path of type <paramref name="type"/>).</summary>
    public static bool IsLoaded(string path, Type? type = null)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        if (type is not null && !TryCompletePath(type, ref path))
            return false;
        return ResourceCache.TryGetValue(path, out var r) && r.state != LoadState.Unloaded;
    }

    /// <summary>Whether the engine has the bundle of this manifest name open.</summary>
    public static bool IsBundleOpen(string name) => name is not null && AssetBundles.ContainsKey(name);

    // ---- object references ----

    public static void AddObjectCache(EngineObject? obj, Asset res)
    {
        if (m_instance is null || obj is null)
            return;
        Obj2Ref.TryAdd(obj.InstanceId, res);
    }

    public static void DelObjectCache(EngineObject? obj)
    {
        if (m_instance is null || obj is null)
            return;
        Obj2Ref.Remove(obj.InstanceId);
    }

    /// <summary><paramref name="obj"/> starts to use <paramref name="asset"/>: one more reference on the asset's record.</summary>
    public static void AddObjectRef(EngineObject? obj, EngineObject? asset)
    {
        if (m_instance is null || obj is null || asset is null)
            return;
        if (!Obj2Ref.TryGetValue(asset.InstanceId, out var record))
            return;
        record.KillTimer();
        record.reference++;
        AddObjectCache(obj, record);
    }

    /// <summary><paramref name="obj"/> stops using its asset: the record's reference goes.</summary>
    public static void DecObjectRef(EngineObject? obj)
    {
        if (m_instance is null || obj is null)
            return;
        if (!Obj2Ref.Remove(obj.InstanceId, out var record))
            return;
        record.Release();
    }

    /// <summary>
    /// Clones a template into the current scene (under <paramref name="parent"/> when given). Each clone
    /// root carries an <see cref="AssetReference"/> and holds one reference on the template's record until
    /// it is destroyed. Null (logged) when the template cannot be built.
    /// </summary>
    public static SceneObject? Instantiate(TemplateAsset? template, SceneNode? parent = null)
    {
        if (template is null || template.IsDestroyed)
            return null;
        SceneObject[] roots;
        try
        {
            var doc = SceneFormat.Parse(template.Json, template.AssetPath.Length > 0 ? template.AssetPath : template.Name);
            roots = SceneFormat.Instantiate(doc, null, parent, resolver);
        }
        catch (Exception e) when (e is SceneFormatException or System.Text.Json.JsonException or FormatException)
        {
            // The engine's log, not the level-filtered one: a template that does not build is a content fault to see.
            EngineLog.LogError($"Instantiate {template.AssetPath} failure: {e.Message}");
            return null;
        }
        foreach (var r in roots)
        {
            r.AddComponent<AssetReference>();
            AddObjectRef(r, template);
        }
        return roots.Length > 0 ? roots[0] : null;
    }

    static string DirectoryOf(string path)
    {
        var cut = path.LastIndexOf('/');
        return cut < 0 ? "" : path[..cut];
    }

    sealed class ContentResolver : IAssetResolver
    {
        public EngineObject? Resolve(string path, Type type) => ContentSource.ResolveReference(path, type);
    }

    internal static void ResetForTests()
    {
        if (m_instance is not null)
            m_instance.Dispose();
        m_instance = null;
        source?.Dispose();
        source = null;
        Creator = null;
        initError = "";
        OnInitFailed = null;
        AssetsID.Clear();
        Loading.Clear();
        Unused.Clear();
        ResourceCache.Clear();
        Obj2Ref.Clear();
        Cache.Dispose();
        Dependencies.Cache.Clear();
        Dependencies.allRefers.Clear();
        ForgetPaths();
    }
}
