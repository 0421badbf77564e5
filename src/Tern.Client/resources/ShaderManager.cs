// ShaderManager: the content's shaders by name, and small pools of spare materials per shader.
// Init opens "shader.u" (a bundle that is never unloaded) and registers every shader in it; until then,
// and for names the bundle lacks, GetShader falls back to shaders already known to the process and then
// to "Shaders/<name>.shader" as a plain asset. In development mode (source folder, no bundles) the
// shaders of the source "Shaders" folder are registered instead, so effects look the same.
// NOTE: all state is class-wide; main thread only.
using Tern.Client.Logging;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;

namespace Tern.Client.Resources;

public static class ShaderManager
{
    public const string SHADER_BUNDLE_NAME = "shader";
    public const string SHADER_DIR = "Assets/_Game/AssetBundle/Shaders";
    /// <summary>Spare materials kept per shader name.</summary>
    public const int MAX_CACHE_MATERIALS = 5;

    public static readonly Dictionary<string, Shader> shaders = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, Queue<Material>> cacheMaterials = new(StringComparer.Ordinal);
    public static ContentBundle? shaderBundle;
    public static bool isInitialized;
    public static Action? callback;

    static GameBundle? bundleRecord;
    // Shaders this class read itself (development folder); destroyed with the registry.
    static readonly List<Shader> ownShaders = [];

    static string BundleFileName => SHADER_BUNDLE_NAME + ".u";

    /// <summary>Opens the shader bundle once; <paramref name="cb"/> runs when the shaders are registered (or the bundle failed).</summary>
    public static void Init(Action? cb)
    {
        if (isInitialized) return;
        callback = cb;
        isInitialized = true;
        bundleRecord = ResourceManager.LoadBundleAsync(BundleFileName, OnLoadShaderBundle);
    }

    public static void OnLoadShaderBundle(ContentBundle? bundle)
    {
        if (!isInitialized) return;
        shaderBundle = bundle;
        if (bundle is { IsClosed: false })
        {
            foreach (var a in bundle.LoadAllAssets(typeof(Shader)))
                if (a is Shader s) shaders.TryAdd(s.Name, s);
        }
        else if (ResourceManager.ContentSource is FolderContentSource folder)
        {
            RegisterFolderShaders(folder);
        }
        // Shaders compile on the backend's first draw with them; there is no separate warm-up step here.
        var cb = callback;
        callback = null;
        cb?.Invoke();
    }

    static void RegisterFolderShaders(FolderContentSource folder)
    {
        var dir = Path.Combine(folder.Folder, SHADER_DIR);
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.EnumerateFiles(dir, "*.shader", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(folder.Folder, file).Replace('\\', '/');
            try
            {
                foreach (var a in folder.Read(rel))
                    if (a is Shader s && shaders.TryAdd(s.Name, s)) ownShaders.Add(s);
            }
            catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException)
            {
                Logger.Error("shader {0} cannot be read: {1}", rel, e.Message);
            }
        }
    }

    /// <summary>The registered shader; else one already loaded in the process; else the asset "Shaders/{name}.shader"; null when none.</summary>
    public static Shader? GetShader(string? shaderName)
    {
        if (string.IsNullOrEmpty(shaderName)) return null;
        if (shaders.TryGetValue(shaderName, out var s) && !s.IsDestroyed) return s;
        if (FindLoaded(shaderName) is { } loaded) return loaded;
        var path = SHADER_DIR + "/" + shaderName + ".shader";
        if (!ResourceManager.ContentSource.Contains(path)) return null;
        return ResourceManager.LoadAsset<Shader>(path, EUnloadWay.Temp5);
    }

    // Shaders of materials already in use count as loaded; this is the engine's "find by name".
    static Shader? FindLoaded(string name)
    {
        foreach (var r in Renderer.AllRenderers)
            if (r.Material?.Shader is { IsDestroyed: false } s && s.Name == name) return s;
        foreach (var pool in cacheMaterials.Values)
            foreach (var m in pool)
                if (m.Shader is { IsDestroyed: false } s && s.Name == name) return s;
        return null;
    }

    /// <summary>A new material of the named shader; null when there is no such shader.</summary>
    public static Material? newMat(string? shaderName)
    {
        var shader = GetShader(shaderName);
        return shader is null ? null : new Material(shader);
    }

    /// <summary>A spare material of the shader when one is pooled, else a new one (null without the shader).</summary>
    public static Material? GetMaterial(string? shaderName)
    {
        if (string.IsNullOrEmpty(shaderName)) return null;
        return TakeSpare(shaderName) ?? newMat(shaderName);
    }

    /// <summary>A spare material of <paramref name="mat"/>'s shader when pooled, else a copy of <paramref name="mat"/>.</summary>
    public static Material? GetMaterial(Material? mat)
    {
        if (mat is null || mat.IsDestroyed) return null;
        return TakeSpare(mat.ShaderName) ?? new Material(mat);
    }

    static Material? TakeSpare(string shaderName)
    {
        if (!cacheMaterials.TryGetValue(shaderName, out var pool)) return null;
        while (pool.Count > 0)
        {
            var m = pool.Dequeue();
            if (!m.IsDestroyed) return m;
        }
        return null;
    }

    /// <summary>Gives a material back: pooled while its shader's pool has room, else destroyed at once.</summary>
    public static void DisposeMaterial(Material? mat)
    {
        if (mat is null || mat.IsDestroyed) return;
        if (!cacheMaterials.TryGetValue(mat.ShaderName, out var pool))
        {
            pool = new Queue<Material>();
            cacheMaterials[mat.ShaderName] = pool;
        }
        if (pool.Contains(mat)) return;
        if (pool.Count < MAX_CACHE_MATERIALS) pool.Enqueue(mat);
        else EngineObject.DestroyImmediate(mat);
    }

    /// <summary>Points the materials of every active renderer in <paramref name="obj"/>'s tree at the registered shaders.</summary>
    public static void ReplaceShader(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        foreach (var r in obj.GetComponentsInChildren<Renderer>(includeInactive: false))
        {
            var m = r.Material;
            if (m is null) continue;
            // A material read from a ".mat" asset names its shader only: this is where it finds it.
            var s = GetShader(m.Shader?.Name ?? m.ShaderName);
            if (s is not null) m.Shader = s;
        }
    }

    public static void Dispose()
    {
        if (!isInitialized) return;
        isInitialized = false;
        callback = null;
        shaders.Clear();
        foreach (var s in ownShaders) EngineObject.DestroyImmediate(s);
        ownShaders.Clear();
        foreach (var pool in cacheMaterials.Values)
            while (pool.Count > 0) EngineObject.DestroyImmediate(pool.Dequeue());
        cacheMaterials.Clear();
        shaderBundle?.Close(true);
        shaderBundle = null;
        // The record would otherwise hand the closed bundle to the next Init.
        if (bundleRecord is not null)
        {
            if (ResourceManager.ResourceCache.TryGetValue(bundleRecord.assetPath, out var r) && ReferenceEquals(r, bundleRecord))
                ResourceManager.ResourceCache.Remove(bundleRecord.assetPath);
            ResourceManager.AssetBundles.Remove(BundleFileName);
            bundleRecord = null;
        }
    }

    internal static void ResetForTests()
    {
        isInitialized = true;
        Dispose();
        isInitialized = false;
    }
}
