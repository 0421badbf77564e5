// The load forms: typed and untyped, by path and by asset id, synchronous and asynchronous, whole or
// picking one sub-asset. Repeated loads are answered from the asset cache.
using Tern.Client.Logging;
using Tern.Client.Storage;
using Tern.Engine;
using Tern.Engine.Assets;

namespace Tern.Client.Resources;

public sealed partial class ResourceManager
{
    // Checked in this order by the untyped forms.
    static readonly Type[] ScriptTypes = [typeof(TemplateAsset), typeof(Sprite), typeof(Texture), typeof(AudioClip), typeof(VideoClip)];

    /// <summary>The common step: finds or creates the record, adds the callback and requests it; null (logged) for an unknown path.</summary>
    public static Asset? InternalLoadAsset(string path, Type type, EUnloadWay unloadWay, Action<Asset>? callback, bool bIsSubAssets)
    {
        // Checked before a record is made, so an unknown path leaves nothing behind in
        // ResourceCache.
        if (string.IsNullOrEmpty(path) || !ContentSource.Contains(path))
        {
            Logger.Error("File not find {0}", path);
            return null;
        }
        // A record found here keeps the type, unload way and sub-asset flag it was created with;
        // those arguments count only when a new one is made. An entry that is not an Asset is
        // replaced.
        if (!ResourceCache.TryGetValue(path, out var res) || res is not Asset record)
        {
            // A set Creator takes precedence over the content source.
            var create = Creator ?? ContentSource.CreateAsset;
            record = create(path, unloadWay, type, bIsSubAssets);
            ResourceCache[path] = record;
        }
        // Added before Load, so the callback is already in place when the record enters the
        // Loading list.
        if (callback is not null)
            record.completed.Add(callback);
        record.Load();
        return record;
    }

    // Completed paths by (type, short path): a repeated load completes its path without allocating.
    static readonly Dictionary<(Type, string), string> fullPaths = [];
    /// <summary>
    /// Raised whenever the completed paths are forgotten; a KnownLoad stamped with an older number
    /// no longer counts.
    /// </summary>
    static int pathGeneration;

    /// <summary>
    /// Each Known&lt;T&gt; has its own dictionary, which cannot be reached from here without naming
    /// T. Raising the generation makes all their entries stale at once.
    /// </summary>
    static void ForgetPaths()
    {
        fullPaths.Clear();
        pathGeneration++;
    }

    sealed class KnownLoad
    {
        public FAsset? hit;
        public int generation;
    }

    // A typed load's cached answer keyed by the short path alone (one string lookup, as a plain
    // dictionary of objects would take): the cache entry it found last, while that entry stays.
    static class Known<T> where T : EngineObject
    {
        /// <summary>
        /// One dictionary per T, so the same short path asked for as a Sprite and as a Texture
        /// gives two separate entries.
        /// </summary>
        static readonly Dictionary<string, KnownLoad> byShortPath = new(StringComparer.Ordinal);

        /// <summary>
        /// Answers only while the paths have not been forgotten since, the cache entry is not gone,
        /// and its object is a living T. Otherwise null sends the caller through the full load,
        /// which can refresh the entry.
        /// </summary>
        public static T? Hit(string path) =>
            path is not null && byShortPath.TryGetValue(path, out var k) && k.generation == pathGeneration
            && k.hit is { gone: false, res: T t } && !t.IsDestroyed ? t : null;

        /// <summary>
        /// Call it with the short path after a load has completed that path: it looks the full path
        /// up in fullPaths and keeps the cache entry only if that holds a T. A path that fullPaths
        /// had no room for is not remembered and goes the longer way each time.
        /// </summary>
        public static void Remember(string shortPath)
        {
            if (string.IsNullOrEmpty(shortPath) || !fullPaths.TryGetValue((typeof(T), shortPath), out var full)
                || Cache.Entry(full) is not { res: T } entry)
                return;
            if (!byShortPath.TryGetValue(shortPath, out var k))
            {
                // At 65536 paths the whole dictionary is dropped, which bounds its size; later
                // loads fill it again.
                if (byShortPath.Count >= 65536)
                    byShortPath.Clear();
                byShortPath[shortPath] = k = new KnownLoad();
            }
            // An existing KnownLoad is updated in place, so refreshing a stale answer allocates
            // nothing.
            k.hit = entry;
            k.generation = pathGeneration;
        }
    }

    /// <summary>
    /// Turns a short path into the full asset path, in place. On false the path is unchanged; an
    /// empty one fails without a log line, an unknown one is logged.
    /// </summary>
    static bool TryCompletePath(Type type, ref string path)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        // The type is part of the key because Paths.GetFullPath works from both type and path.
        if (fullPaths.TryGetValue((type, path), out var known))
        {
            path = known;
            return true;
        }
        try
        {
            var full = Paths.GetFullPath(type, path);
            // A full table takes no more entries, but the path is still completed, only worked out
            // anew each time.
            if (fullPaths.Count < 65536)
                fullPaths[(type, path)] = full;
            path = full;
            return true;
        }
        catch (KeyNotFoundException e)
        {
            Logger.Error("File not find {0}: {1}", path, e.Message);
            return false;
        }
    }

    public static T? LoadAsset<T>(string path, EUnloadWay unloadWay = EUnloadWay.Temp5) where T : EngineObject
    {
        // A hit skips path completion and the record altogether.
        if (Known<T>.Hit(path) is { } known)
            return known;
        // With checkType off, types outside ScriptTypes load too, such as TextFile or DataAsset.
        var obj = LoadAsset(typeof(T), path, unloadWay, checkType: false) as T;
        if (obj is not null)
            Known<T>.Remember(path);
        return obj;
    }

    /// <summary>
    /// An id out of range becomes its decimal text, so id 0 is looked up as the path "0".
    /// </summary>
    public static T? LoadAsset<T>(int assetid, EUnloadWay unloadWay = EUnloadWay.Temp5) where T : EngineObject =>
        LoadAsset<T>(GetShortPath(assetid), unloadWay);

    /// <summary>
    /// With a cached answer the callback runs before this method returns; callers must not count on
    /// a delay.
    /// </summary>
    public static void LoadAssetAsync<T>(string path, Action<T?>? callback, EUnloadWay unloadWay = EUnloadWay.Temp5) where T : EngineObject
    {
        // The cached answer first, so a repeated load makes no closure.
        if (Known<T>.Hit(path) is { } known)
        {
            callback?.Invoke(known);
            return;
        }
        // TryCompletePath overwrites path, while Remember needs the short form as its key. A first
        // asynchronous load is not remembered when it ends; the next one finds it in Cache and
        // remembers it here.
        var shortPath = path;
        if (TryCompletePath(typeof(T), ref path) && Cache.Get<T>(path) is { IsDestroyed: false } cached)
        {
            Known<T>.Remember(shortPath);
            callback?.Invoke(cached);
            return;
        }
        LoadAssetAsyncSlow(path, callback, unloadWay);
    }

    // Apart from the cached answer: a lambda's captures are allocated when the method that holds it starts.
    static void LoadAssetAsyncSlow<T>(string path, Action<T?>? callback, EUnloadWay unloadWay) where T : EngineObject =>
        LoadAssetAsync(typeof(T), path, o => callback?.Invoke(o as T), unloadWay, checkType: false);

    public static void LoadAssetAsync<T>(int assetid, Action<T?>? callback, EUnloadWay unloadWay = EUnloadWay.Temp5) where T : EngineObject =>
        LoadAssetAsync(GetShortPath(assetid), callback, unloadWay);

    /// <summary>Untyped synchronous load for scripts: template, sprite, texture, audio or video clip.</summary>
    public static EngineObject? LoadAsset(Type type, string path, EUnloadWay unloadWay = EUnloadWay.Temp5) =>
        LoadAsset(type, path, unloadWay, checkType: true);

    public static EngineObject? LoadAsset(Type type, int assetid, EUnloadWay unloadWay = EUnloadWay.Temp5) =>
        LoadAsset(type, GetShortPath(assetid), unloadWay, checkType: true);

    /// <summary>Untyped asynchronous load for scripts; an unsupported type calls back with nothing at once.</summary>
    public static void LoadAssetAsync(Type type, string path, Action<EngineObject?>? callback, EUnloadWay unloadWay = EUnloadWay.Temp5) =>
        LoadAssetAsync(type, path, callback, unloadWay, checkType: true);

    public static void LoadAssetAsync(Type type, int assetid, Action<EngineObject?>? callback, EUnloadWay unloadWay = EUnloadWay.Temp5) =>
        LoadAssetAsync(type, GetShortPath(assetid), callback, unloadWay, checkType: true);

    /// <summary>
    /// The match is exact: a type derived from a listed one is refused.
    /// </summary>
    static bool IsScriptType(Type? type) => type is not null && Array.IndexOf(ScriptTypes, type) >= 0;

    static EngineObject? LoadAsset(Type type, string path, EUnloadWay unloadWay, bool checkType)
    {
        if (checkType && !IsScriptType(type))
        {
            EngineLog.LogError("Not supported " + (type?.Name ?? "null"));
            return null;
        }
        if (!TryCompletePath(type!, ref path))
            return null;
        // A cached object of another type is no answer for this request, so the load goes on to
        // the record.
        if (Cache.Get<EngineObject>(path) is { } cached && type!.IsInstanceOfType(cached) && !cached.IsDestroyed)
            return cached;
        var record = InternalLoadAsset(path, type!, unloadWay, null, false);
        if (record is null)
            return null;
        // Brings the record to its end now, so its asset can be read on the next line without a
        // callback.
        record.LoadImmediate();
        // Null both when the load failed and when the loaded object is not of the requested type.
        var obj = record.asset is { } a && type!.IsInstanceOfType(a) ? a : null;
        Cache.Add(path, obj);
        AddObjectCache(obj, record);
        return obj;
    }

    /// <summary>
    /// Each early exit calls back, with null or the cached object, so a caller waiting for an
    /// answer is not left hanging.
    /// </summary>
    static void LoadAssetAsync(Type type, string path, Action<EngineObject?>? callback, EUnloadWay unloadWay, bool checkType)
    {
        if (checkType && !IsScriptType(type))
        {
            callback?.Invoke(null);
            return;
        }
        if (!TryCompletePath(type!, ref path))
        {
            callback?.Invoke(null);
            return;
        }
        if (Cache.Get<EngineObject>(path) is { } cached && type!.IsInstanceOfType(cached) && !cached.IsDestroyed)
        {
            callback?.Invoke(cached);
            return;
        }
        StartAsyncLoad(type!, path, callback, unloadWay);
    }

    static void StartAsyncLoad(Type type, string path, Action<EngineObject?>? callback, EUnloadWay unloadWay)
    {
        var record = InternalLoadAsset(path, type, unloadWay, r =>
        {
            // Runs when the record completes. The object goes into the caches before the caller
            // hears of it.
            var obj = r.asset is { } a && type.IsInstanceOfType(a) ? a : null;
            Cache.Add(path, obj);
            AddObjectCache(obj, r);
            callback?.Invoke(obj);
        }, false);
        // Without a record the lambda above was never registered, so the caller is told here and
        // hears only once.
        if (record is null)
            callback?.Invoke(null);
    }

    /// <summary>Loads the asset with its sub-assets and returns the one named like the path's file.</summary>
    public static T? LoadSubAssets<T>(string path, EUnloadWay unloadWay = EUnloadWay.Temp5) where T : EngineObject
    {
        // The path is not completed by type here: apart from its separators it is used as given,
        // so it must already be a full asset path.
        if (!SplitSubAssetPath(path, out var dir, out var file, out var key))
            return null;
        if (Cache.Get<T>(key) is { } cached && !cached.IsDestroyed)
            return cached;
        // The last argument asks for a record that fills subAssets, which PickSubAsset reads.
        var record = InternalLoadAsset(key, typeof(T), unloadWay, null, true);
        if (record is null)
            return null;
        record.LoadImmediate();
        return PickSubAsset<T>(record, dir, file);
    }

    public static void LoadSubAssetsAsync<T>(string path, Action<T?>? callback, EUnloadWay unloadWay = EUnloadWay.Temp5) where T : EngineObject
    {
        if (!SplitSubAssetPath(path, out var dir, out var file, out var key))
        {
            callback?.Invoke(null);
            return;
        }
        if (Cache.Get<T>(key) is { } cached && !cached.IsDestroyed)
        {
            callback?.Invoke(cached);
            return;
        }
        // The whole set is cached and the pick made inside the callback, since subAssets is filled
        // only once the record is done.
        var record = InternalLoadAsset(key, typeof(T), unloadWay, r => callback?.Invoke(PickSubAsset<T>(r, dir, file)), true);
        if (record is null)
            callback?.Invoke(null);
    }

    /// <summary>
    /// For example "A\B/hero.png" gives dir "A/B", file "hero.png" and key "A/B/hero.png". A bare
    /// "hero" has an empty dir and the key "/hero".
    /// </summary>
    static bool SplitSubAssetPath(string path, out string dir, out string file, out string key)
    {
        dir = file = key = "";
        if (string.IsNullOrEmpty(path))
            return false;
        path = path.Replace('\\', '/');
        var cut = path.LastIndexOf('/');
        dir = cut < 0 ? "" : path[..cut];
        file = path[(cut + 1)..];
        key = dir + "/" + file;
        return true;
    }

    /// <summary>
    /// Caches every sub-asset under its own name, not just the wanted one. With dir "A" and file
    /// "hero.png", sub-assets "hero" and "hero_1" are stored as "A/hero" and "A/hero_1", and "hero"
    /// is returned because it equals the file name without extension.
    /// </summary>
    static T? PickSubAsset<T>(Asset record, string dir, string file) where T : EngineObject
    {
        T? pick = null;
        if (record.subAssets is null)
            return null;
        foreach (var s in record.subAssets)
        {
            Cache.Add(dir + "/" + s.Name, s);
            AddObjectCache(s, record);
            // The loop runs on after a match so that the remaining sub-assets are cached too. A
            // match that is not a T gives null.
            if (s.Name == file || s.Name == Path.GetFileNameWithoutExtension(file))
                pick = s as T;
        }
        return pick;
    }
}
