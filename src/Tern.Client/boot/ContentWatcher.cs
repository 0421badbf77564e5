// ContentWatcher: the script author's reload. In development builds F5 boots the game again in place
// (same window, same size, same data folder); in development mode (content read from its folder) a
// saved file does the same, once every Lua file of the folder still compiles: a file that does not is
// reported with its file:line and the running game is kept. It lives outside "Managers", so the restart
// it asks for does not take it down, and it reports how long a change took to reach the new boot.
// NOTE: file events arrive on a worker thread; they only note the time and path, the frame loop acts.
using System.Diagnostics;
using System.Globalization;
using Tern.Client.Logging;
using Tern.Client.Platform;
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Lua;

namespace Tern.Client.Boot;

public sealed class ContentWatcher : Component
{
    public const KeyCode RELOAD_KEY = KeyCode.F5;
    /// <summary>Quiet time after the last file event before acting: editors save in several steps.</summary>
    public const double SETTLE_SECONDS = 0.05;

    public static ContentWatcher? Current { get; private set; }

    /// <summary>The watched content folder; null when only F5 reloads.</summary>
    public string? folder;
    /// <summary>Restarts asked for, by F5 or by a change.</summary>
    public int reloads;
    /// <summary>Milliseconds from the last change (or F5) to the new boot's entry chunk having run; -1 before the first.</summary>
    public double lastReloadMs = -1;
    /// <summary>The compile error that kept the running game at the last change; "" when none.</summary>
    public string lastCompileError = "";

    FileSystemWatcher? watcher;
    readonly object gate = new();
    readonly HashSet<string> changed = new(StringComparer.Ordinal);
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastEventAt = double.NaN;
    // Set while a restart is on its way: the time it was asked for and the hub it replaces.
    double reloadAskedAt = double.NaN;
    GameManager? oldHub;

    public static ContentWatcher Create(string? contentFolder)
    {
        if (Current is { IsDestroyed: false, IsDestroyPending: false } live) return live;
        var obj = new SceneObject(nameof(ContentWatcher));
        SceneObject.SurviveSceneChanges(obj);
        var w = obj.AddComponent<ContentWatcher>();
        w.Watch(contentFolder);
        return w;
    }

    void Watch(string? contentFolder)
    {
        folder = contentFolder;
        if (contentFolder is null || !Directory.Exists(contentFolder)) return;
        try
        {
            watcher = new FileSystemWatcher(contentFolder)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            };
            watcher.Changed += OnFileEvent;
            watcher.Created += OnFileEvent;
            watcher.Deleted += OnFileEvent;
            watcher.Renamed += (s, e) => { Note(e.OldFullPath); Note(e.FullPath); };
            watcher.EnableRaisingEvents = true;
            EngineLog.Log($"hot reload: watching {contentFolder} (F5 reloads by hand)");
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            watcher?.Dispose();
            watcher = null;
            EngineLog.LogWarning($"hot reload: {contentFolder} cannot be watched ({e.Message}); F5 still reloads");
        }
    }

    void OnFileEvent(object sender, FileSystemEventArgs e) => Note(e.FullPath);

    void Note(string path)
    {
        if (IsScratch(path)) return;
        lock (gate)
        {
            changed.Add(path);
            lastEventAt = clock.Elapsed.TotalSeconds;
        }
    }

    // Editors' swap and backup files and our own build output are not content.
    static bool IsScratch(string path)
    {
        string name = Path.GetFileName(path);
        return name.Length == 0 || name.EndsWith('~') || name.StartsWith(".#", StringComparison.Ordinal) ||
               name.EndsWith(".swp", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".swx", StringComparison.OrdinalIgnoreCase) ||
               name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase) || name == "4913";
    }

    protected override void Update()
    {
        ReportNewBoot();
        // A change saved during a restart waits for it to finish.
        if (MobileInterface.bIsRestart || MobileInterface.bIsRepairing) return;
        if (Input.GetKeyDown(RELOAD_KEY))
        {
            Reload("F5", clock.Elapsed.TotalSeconds);
            return;
        }
        string[] paths;
        double at;
        lock (gate)
        {
            if (changed.Count == 0 || clock.Elapsed.TotalSeconds - lastEventAt < SETTLE_SECONDS) return;
            paths = [.. changed];
            at = lastEventAt;
            changed.Clear();
        }
        Array.Sort(paths, StringComparer.Ordinal);
        string shown = string.Join(", ", paths.Take(3).Select(Relative)) + (paths.Length > 3 ? $" and {paths.Length - 3} more" : "");
        Reload(shown + " changed", at);
    }

    /// <summary>Boots the game again, unless a Lua file of the content folder does not compile.</summary>
    public void Reload(string why, double askedAt)
    {
        if (MobileInterface.bIsRestart || MobileInterface.bIsRepairing) return;
        var broken = CompileErrors();
        if (broken.Count > 0)
        {
            lastCompileError = broken[0];
            EngineLog.LogAt(LogType.Error, $"{broken[0]}\n(not reloaded: the running game is kept until the file compiles)",
                string.Join("\n", broken.Skip(1)));
            return;
        }
        lastCompileError = "";
        reloads++;
        reloadAskedAt = askedAt;
        oldHub = GameManager.HasInstance ? GameManager.Instance : null;
        ErrorScreen.Hide();
        EngineLog.Log($"hot reload: {why}; restarting");
        MobileInterface.Restart();
    }

    void ReportNewBoot()
    {
        if (double.IsNaN(reloadAskedAt) || !GameManager.HasInstance) return;
        var hub = GameManager.Instance;
        if (ReferenceEquals(hub, oldHub) || (!hub.isLaunched && hub.bootError is null)) return;
        lastReloadMs = (clock.Elapsed.TotalSeconds - reloadAskedAt) * 1000.0;
        reloadAskedAt = double.NaN;
        oldHub = null;
        EngineLog.Log(string.Create(CultureInfo.InvariantCulture, $"hot reload: new boot running {lastReloadMs:0} ms after the change"));
    }

    /// <summary>"file:line: message" of every Lua file under the content folder that does not compile.</summary>
    public List<string> CompileErrors()
    {
        var errors = new List<string>();
        if (folder is null) return errors;
        string scripts = Path.Combine(folder, ResourceManager.LUA_PATH);
        if (!Directory.Exists(scripts)) return errors;
        foreach (var file in Directory.EnumerateFiles(scripts, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (IOException) { continue; } // mid-save; its own event comes next
            string rel = Path.GetRelativePath(scripts, file).Replace('\\', '/');
            if (!LuaEnv.Compiles(bytes, "@" + rel, out var error)) errors.Add(error);
        }
        return errors;
    }

    string Relative(string path) => folder is null ? path : Path.GetRelativePath(folder, path).Replace('\\', '/');

    protected override void OnDestroy()
    {
        watcher?.Dispose();
        watcher = null;
        if (Current == this) Current = null;
    }

    protected override void Wake() => Current = this;

    internal static void ResetForTests() => Current = null;
}
