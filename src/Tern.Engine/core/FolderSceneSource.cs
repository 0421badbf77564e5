// FolderSceneSource: scenes as "<Name>.scene.json" files in one folder.
// NOTE: scene names are plain names (letters, digits, ' ', '_', '-', '.'), never paths, so a name
// coming from content or scripts cannot reach outside the folder.
namespace Tern.Engine;

/// <summary>
/// Turns a scene name into one JSON file directly inside a fixed folder and reads it from disk on
/// each call. Contains and Read both check the name before PathOf joins it to the folder. The only
/// state is the absolute folder path, fixed at construction, so a later change of working directory
/// has no effect.
/// </summary>
public sealed class FolderSceneSource : ISceneSource
{
    public const string Extension = ".scene.json";

    public FolderSceneSource(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    public static bool IsValidSceneName(string? name)
    {
        // The 200 limit leaves out the extension. "Main.v2" passes, while ".old" and "a..b" fail
        // here and "a/b" fails in the loop.
        if (string.IsNullOrWhiteSpace(name) || name.Length > 200 || name[0] == '.' || name.Contains("..")) return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is ' ' or '_' or '-' or '.')) return false;
        return true;
    }

    public string Describe(string sceneName) => sceneName + Extension;

    public bool Contains(string sceneName) => IsValidSceneName(sceneName) && File.Exists(PathOf(sceneName));

    public string Read(string sceneName)
    {
        if (!IsValidSceneName(sceneName)) throw new SceneLoadException($"'{sceneName}' is not a valid scene name");
        var path = PathOf(sceneName);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both caught types derive from IOException, so this clause must stay ahead of the
            // broader one.
            throw new SceneLoadException($"scene '{sceneName}' not found ({Describe(sceneName)} in {Folder})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException($"{Describe(sceneName)}: cannot read ({e.Message})", e);
        }
    }

    private string PathOf(string sceneName) => Path.Combine(Folder, sceneName + Extension);
}
