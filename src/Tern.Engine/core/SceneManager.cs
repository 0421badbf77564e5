// SceneManager: the open scenes, the active scene, and loading scenes by name from the scene source,
// in single mode (replacing the open scenes; objects marked to survive stay) or additively, at once
// or as a polled operation.
// A polled load reads and parses on a worker thread, builds the objects on the main thread at the
// start of a later frame, and activates them on the frame after that (progress 0.1 read started,
// 0.5 parsed, 0.9 built, 1 active). Loads activate in the order they were asked for. With a fixed
// frame time the build waits for the worker, so a load always takes two frames.
// NOTE: a load that fails (unknown scene, malformed file) changes nothing: the open scenes stay.

namespace Tern.Engine;

public static class SceneManager
{
    static SceneManager() => EngineState.RegisterReset(Reset);

    public const string PersistentSceneName = "SurviveSceneChanges";

    private static readonly List<Scene> s_loaded = new();
    private static readonly List<SceneLoad> s_loads = new();
    private static Scene? s_active;
    private static Scene? s_persistent;

    /// <summary>Reads scene files; the frame loop sets the engine's scene format.</summary>
    public static ISceneReader? Reader { get; set; }

    private static ISceneReader TheReader =>
        Reader ?? throw new SceneLoadException("cannot load a scene: no scene reader is set");

    /// <summary>Where scenes are read from by name.</summary>
    public static ISceneSource? Source { get; set; }

    /// <summary>Resolves asset references of scene files; set by the asset layer.</summary>
    public static IAssetResolver? AssetResolver { get; set; }

    public static event Action<Scene, SceneLoadMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;
    /// <summary>(previous, new); the previous scene may be null.</summary>
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>The scene new objects go into; null before any scene exists.</summary>
    public static Scene? ActiveScene => s_active;

    public static Scene? GetActiveScene() => s_active;

    /// <summary>Open scenes, not counting the one of objects that survive scene changes.</summary>
    public static int SceneCount => s_loaded.Count;

    public static Scene GetSceneAt(int index) => s_loaded[index];

    public static Scene? GetSceneByName(string name) => s_loaded.FirstOrDefault(s => s.Name == name);

    internal static Scene PersistentScene => s_persistent ??= new Scene(PersistentSceneName, null) { IsLoaded = true };

    /// <summary>Creates an empty open scene (scenes built by code). The first scene becomes active.</summary>
    public static Scene CreateScene(string name)
    {
        EngineState.AssertMainThread();
        ArgumentException.ThrowIfNullOrEmpty(name);
        var s = new Scene(name, null) { IsLoaded = true };
        s_loaded.Add(s);
        if (s_active is null) SetActiveScene(s);
        return s;
    }

    public static bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || !s_loaded.Contains(scene)) return false;
        if (s_active == scene) return true;
        var old = s_active;
        s_active = scene;
        Raise(() => ActiveSceneChanged?.Invoke(old, scene));
        return true;
    }

    /// <summary>Loads at once. Throws SceneLoadException (naming the file) and changes nothing when it fails.</summary>
    public static Scene LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        EngineState.AssertMainThread();
        var source = Source ?? throw new SceneLoadException($"cannot load scene '{name}': no scene source is set");
        string json = source.Read(name);
        var doc = TheReader.Parse(json, source.Describe(name));
        var scene = new Scene(name, source.Describe(name)) { IsHeld = true };
        TheReader.Build(doc, scene, AssetResolver);
        Activate(scene, mode);
        return scene;
    }

    /// <summary>Starts a polled load; a failure is reported through the operation's Error and the log.</summary>
    public static PolledOperation LoadSceneAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        EngineState.AssertMainThread();
        var load = new SceneLoad(name, mode);
        var source = Source;
        if (source is null)
        {
            EngineLog.LogError($"cannot load scene '{name}': no scene source is set");
            load.Fail($"cannot load scene '{name}': no scene source is set");
            return load;
        }
        load.FileName = source.Describe(name);
        var reader = TheReader;
        load.Parsing = Task.Run(() => reader.Parse(source.Read(name), source.Describe(name)));
        load.ReportProgress(0.1f);
        if (s_loads.Count == 0) EngineState.AddPendingOperation(StepLoads);
        s_loads.Add(load);
        return load;
    }

    /// <summary>Closes an open scene and destroys its objects at the end of the frame. The last open scene cannot go.</summary>
    public static PolledOperation UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var op = new PolledOperation();
        if (!s_loaded.Contains(scene))
        {
            op.Fail($"scene '{scene.Name}' is not open");
            return op;
        }
        if (s_loaded.Count == 1)
        {
            op.Fail($"scene '{scene.Name}' is the only open scene and cannot be unloaded");
            return op;
        }
        Close(scene);
        if (s_active == scene) SetActiveScene(s_loaded[0]);
        EngineState.AddPendingOperation(() =>
        {
            op.Complete();
            return true;
        });
        return op;
    }

    public static PolledOperation UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is not null) return UnloadSceneAsync(scene);
        var op = new PolledOperation();
        op.Fail($"scene '{name}' is not open");
        return op;
    }

    /// <summary>Moves a root object (with its children) to another open scene.</summary>
    public static void MoveObjectToScene(SceneObject root, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(scene);
        if (root.Node.Parent is not null) throw new ArgumentException("only root objects can move between scenes", nameof(root));
        if (!scene.IsLoaded) throw new ArgumentException($"scene '{scene.Name}' is not open", nameof(scene));
        MoveRootToScene(root, scene);
    }

    internal static void MoveRootToScene(SceneObject root, Scene scene)
    {
        if (root.scene == scene) return;
        bool was = root.ActiveInHierarchy;
        root.scene?.roots.Remove(root);
        scene.roots.Add(root);
        foreach (var n in root.Node.EnumerateSubtree()) n.SceneObject.scene = scene;
        bool now = root.ActiveInHierarchy;
        if (was != now) root.PropagateActivation(now);
    }

    internal static Scene ActiveSceneForNewObjects() => s_active ?? CreateScene("Untitled");

    internal static IEnumerable<Scene> SearchableScenes()
    {
        foreach (var s in s_loaded.ToArray()) yield return s;
        if (s_persistent is not null) yield return s_persistent;
    }

    internal static IEnumerable<Scene> AllScenesForShutdown()
    {
        var all = SearchableScenes().ToList();
        foreach (var l in s_loads)
            if (l.Built is not null) all.Add(l.Built);
        return all;
    }

    private static void Activate(Scene scene, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
            foreach (var old in s_loaded.ToArray()) Close(old);
        scene.IsLoaded = true;
        s_loaded.Add(scene);
        scene.IsHeld = false;
        if (mode == SceneLoadMode.Single || s_active is null) SetActiveScene(scene);
        foreach (var root in scene.GetRootObjects())
            if (root.ActiveInHierarchy) root.PropagateActivation(true);
        Raise(() => SceneLoaded?.Invoke(scene, mode));
    }

    private static void Close(Scene scene)
    {
        s_loaded.Remove(scene);
        scene.IsLoaded = false;
        if (s_active == scene) s_active = null;
        foreach (var root in scene.GetRootObjects()) EngineObject.Destroy(root);
        Raise(() => SceneUnloaded?.Invoke(scene));
    }

    private static bool StepLoads()
    {
        bool headMayActivate = true;
        foreach (var load in s_loads.ToArray())
        {
            // A fixed-step run is stepped as fast as it goes, so a worker could lag any number of frames:
            // there the frame waits for the read, and a load takes the same frames on every machine.
            if (load.Built is null && GameTime.FixedFrameTime > 0f) WaitForParse(load);
            if (load.Built is null && load.Parsing is { IsCompleted: true } task)
            {
                if (task.IsFaulted || task.IsCanceled)
                {
                    var e = task.Exception?.GetBaseException();
                    var msg = e is SceneLoadException ? e.Message : $"{load.FileName}: {e?.Message ?? "cancelled"}";
                    EngineLog.LogError(msg);
                    load.Fail(msg);
                    s_loads.Remove(load);
                    continue;
                }
                load.ReportProgress(0.5f);
                var scene = new Scene(load.Name, load.FileName) { IsHeld = true };
                try
                {
                    TheReader.Build(task.Result, scene, AssetResolver);
                }
                catch (SceneLoadException e)
                {
                    EngineLog.LogError(e.Message);
                    load.Fail(e.Message);
                    s_loads.Remove(load);
                    continue;
                }
                load.Built = scene;
                load.BuiltFrame = GameTime.FrameCount;
                load.ReportProgress(0.9f);
                headMayActivate = false;
                continue;
            }
            if (load.Built is not null && headMayActivate && load.BuiltFrame < GameTime.FrameCount)
            {
                s_loads.Remove(load);
                Activate(load.Built, load.Mode);
                load.Complete();
                continue;
            }
            headMayActivate = false;
        }
        return s_loads.Count == 0;
    }

    private static void WaitForParse(SceneLoad load)
    {
        try
        {
            load.Parsing?.Wait();
        }
        catch (AggregateException)
        {
            // The fault is reported from the finished task below.
        }
    }

    private static void Raise(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    internal static void Reset()
    {
        s_loaded.Clear();
        s_loads.Clear();
        s_active = null;
        s_persistent = null;
        Source = null;
        AssetResolver = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }

    private sealed class SceneLoad : PolledOperation
    {
        public SceneLoad(string name, SceneLoadMode mode)
        {
            Name = name;
            Mode = mode;
            FileName = name;
        }

        public string Name { get; }
        public SceneLoadMode Mode { get; }
        public string FileName { get; set; }
        public Task<object>? Parsing { get; set; }
        public Scene? Built { get; set; }
        public long BuiltFrame { get; set; }
    }
}
