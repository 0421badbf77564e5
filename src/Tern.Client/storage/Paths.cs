// Paths: every local folder the client uses, computed once at boot, and the naming rules that
// turn an asset's short path into its full asset path. Folders use "/" as separator.
// Needs: Application.PersistentDataPath / StreamingAssetsPath / DataPath (set before Init).
// Content lookup order: the downloaded-content folder first, the built-in streaming assets second.
namespace Tern.Client.Storage;

using Tern.Engine;
using Tern.Engine.Assets;

public static class Paths
{
    /// <summary>Folder of every asset that goes into content bundles.</summary>
    public const string FULL_PATH_PREFIX = "Assets/_Game/AssetBundle/";
    /// <summary>Folder of the sprites packed into an atlas.</summary>
    public const string PACKED_SPRITE_PATH = "Assets/_Game/Artwork/Emoji/";
    const string GameRootMarker = "Assets/_Game";

    static bool initialized;

    public static string rootPath { get; internal set; } = "";
    public static string assetsPath { get; private set; } = "";
    public static string cachePath { get; private set; } = "";
    public static string screenShotPath { get; private set; } = "";
    public static string datPath { get; private set; } = "";
    public static string logPath { get; private set; } = "";
    public static string iconPath { get; private set; } = "";
    public static string streamingAssetPath { get; private set; } = "";
    public static string applicationPath { get; private set; } = "";
    public static string LuaPath { get; private set; } = "";
    public static string LuaExtention { get; private set; } = "";
    public static string projectName => "";

    /// <summary>Asset type → extension appended to a short path that has none.</summary>
    public static readonly Dictionary<Type, string> extends = [];

    /// <summary>Computes every path and creates the writable folders. Runs once; a second call does nothing.</summary>
    /// <remarks>WARNING: folder creation errors are not caught; they abort the boot.</remarks>
    public static void Init()
    {
        if (initialized) return;
        initialized = true;

        applicationPath = (Application.DataPath ?? "").Replace('\\', '/');
        var persistent = Application.PersistentDataPath;
        if (string.IsNullOrEmpty(rootPath) && !string.IsNullOrEmpty(persistent))
            rootPath = persistent.Replace('\\', '/').TrimEnd('/');
        streamingAssetPath = (Application.StreamingAssetsPath ?? "").Replace('\\', '/').TrimEnd('/') + "/";

        assetsPath = MakeFolder("assets");
        cachePath = MakeFolder("caches");
        screenShotPath = MakeFolder("screen");
        datPath = MakeFolder("dat");
        logPath = MakeFolder("logs");
        iconPath = MakeFolder("icons");

        LuaPath = "Assets/_Game/Scripts/LuaGen/";
        LuaExtention = ".bytes";
        RegisterKnownExtensions();
    }

    static string MakeFolder(string name)
    {
        var path = rootPath + "/" + name + "/";
        FileSystem.CreatePath(path);
        return path;
    }

    /// <summary>Registers (or replaces) the extension appended for short paths of an asset type.</summary>
    public static void RegisterExtension(Type assetType, string extension)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentException.ThrowIfNullOrEmpty(extension);
        extends[assetType] = extension;
    }

    /// <summary>The downloaded copy when it exists on disk, otherwise the streaming-assets path (unchecked).</summary>
    public static string GetAssetPath(string filePath)
    {
        var downloaded = assetsPath + filePath;
        return File.Exists(downloaded) ? downloaded : streamingAssetPath + filePath;
    }

    /// <summary>
    /// Completes a short asset path for asset type <typeparamref name="T"/>: the bundle prefix when the
    /// path does not already name the game folder, the type's extension when it has none.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The path needs an extension and <typeparamref name="T"/> has none registered.</exception>
    public static void GetFullPath<T>(ref string path) => path = GetFullPath(typeof(T), path);

    public static string GetFullPath(Type assetType, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var result = path;
        if (!path.Contains(GameRootMarker, StringComparison.OrdinalIgnoreCase))
            result = FULL_PATH_PREFIX + path;
        if (!Path.HasExtension(path))
        {
            if (!extends.TryGetValue(assetType, out var extension))
                throw new KeyNotFoundException($"no file extension is registered for asset type {assetType.Name} (path \"{path}\")");
            result += extension;
        }
        return result;
    }

    public static bool IsPackedSprite(string? file) =>
        file != null && file.StartsWith(PACKED_SPRITE_PATH, StringComparison.Ordinal);

    public static string GetDiskRootPath() => "";

    static void RegisterKnownExtensions()
    {
        extends[typeof(TemplateAsset)] = ".prefab";
        extends[typeof(Sprite)] = ".png";
        extends[typeof(Texture)] = ".png";
        extends[typeof(AudioClip)] = ".ogg";
        extends[typeof(VideoClip)] = ".usm";
    }

    internal static void ResetForTests()
    {
        initialized = false;
        rootPath = assetsPath = cachePath = screenShotPath = datPath = logPath = iconPath = "";
        streamingAssetPath = applicationPath = LuaPath = LuaExtention = "";
        extends.Clear();
    }
}
