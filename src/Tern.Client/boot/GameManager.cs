// GameManager: the lifecycle hub. Owns the Lua environment and the entry chunk's environment table,
// starts the content (resource manager) and runs "Framework.Launch" once it is ready, and is the
// registry through which scripts and services get per-frame calls and application events.
// Needs: MainThread and Timer hosts (engine start-up hooks), Paths/Logger (GameMain's boot steps).
// Restart: PrepareRestart, Dispose, a frame for the old hub to go, then Instance.Init() again.
// NOTE: lists are invoked on a snapshot; an exception ends that list's invocation and is logged.
using System.Numerics;
using Tern.Client.Logging;
using Tern.Client.Net;
using Tern.Client.Platform;
using Tern.Client.Resources;
using Tern.Client.Scene;
using Tern.Client.Scheduling;
using Tern.Client.Scripting;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Lua;
using Timer = Tern.Client.Scheduling.Timer;

namespace Tern.Client.Boot;

public sealed partial class GameManager : ComponentSingleton<GameManager>, IClientHub
{
    public const string ENTRY_CHUNK = "Framework.Launch";
    /// <summary>Lua global holding the text given on the command line with --args ("" when none).</summary>
    public const string LAUNCH_ARGS_GLOBAL = "LAUNCH_ARGS";

    public LuaEnv? luaEnvironment;
    public LuaTable? scriptEnv;
    public int luaTickTimeSpace = 5;
    public float preTickTime;
    public bool bRestart;
    public Vector2 resolution;
    public int width;
    public int height;
    public ScreenOrientation curOrientation;

    public readonly CallbackList updateDelegate = new();
    public readonly CallbackList fixedUpdateDelegate = new();
    public readonly CallbackList lateUpdateDelegate = new();
    public readonly CallbackList onDestroyDelegate = new();
    public readonly CallbackList applicationQuitDelegate = new();
    public readonly CallbackList onLowMemoryDelegate = new();
    public readonly CallbackList onResoultionChangedDelegate = new();
    public readonly CallbackList escapeDelegate = new();
    public readonly CallbackList homeDelegate = new();
    public readonly CallbackList<bool> applicationPauseDelegate = new();
    public readonly CallbackList<bool> noClickDelegate = new();

    public static bool bDisposed;
    public static float NoClickInternal;
    public static float NextInvokeTime;
    public static bool CastedNoClick;

    // Content seams: tests give the hub their own chunk loader and content start; null = ResourceManager.
    internal static CustomLoader? ChunkLoaderOverride;
    internal static Action<Action>? ContentInitOverride;
    internal static Func<int, string>? ModuleIdOverride;

    // Idle detection's clock; tests drive it.
    internal static Func<float> GameClock = () => GameTime.Time;

    CustomLoader? registeredLoader;

    /// <summary>The hub's Lua environment; null before Init and once the hub has been destroyed.</summary>
    public static LuaEnv? LuaEnvironment
    {
        get
        {
            if (bDisposed) return null;
            var hub = mInstance;
            return hub is null || hub.IsDestroyed ? null : hub.luaEnvironment;
        }
    }

    /// <summary>The entry chunk ran (content was ready and "Framework.Launch" executed without error).</summary>
    public bool isLaunched { get; private set; }

    // ---- creation and first-time initialisation ----

    protected override void Wake()
    {
        base.Wake();
        if (mInstance != this) return;
        bDisposed = false;
        Application.LowMemory -= OnLowMemory;
        Application.Quitting -= OnApplicationQuit;
        Application.Quitting += OnApplicationQuit;
        Application.PauseChanged -= OnApplicationPause;
        Application.PauseChanged += OnApplicationPause;
    }

    /// <summary>Creates the Lua environment and the engine settings the client runs with. Once per hub.</summary>
    public override void Init()
    {
        if (isInitilized) return;
        base.Init();
        // A new boot: whatever failed before is gone with the old hub.
        ErrorScreen.Hide();
        bDisposed = false;
        width = Screen.Width;
        height = Screen.Height;
        // The second component stays 0 so the first frame always reports a size change.
        resolution = new Vector2(height, 0f);
        HttpRequest.Init();
        SceneCameraManager.Instance.Init();
        SetFrame(60);
        Application.SleepTimeout = Application.SleepTimeoutNeverSleep;
        StartupTrace.Mark("hub");
        ClientBindings.Register();
        luaEnvironment = CreateEnvironment();
        StartupTrace.Mark("lua-env");
        Util.LuaTick = TickLua;
        Util.RoutineHost = this;
        // Development builds: the on-screen console, so testers see script errors on the device.
        LogDisplay.Create();
        ProfilerOverlay.Create();
    }

    static LuaEnv CreateEnvironment()
    {
        var env = new LuaEnv
        {
            PrintSink = text => EngineLog.Log(text),
            // A printed line's trace is the script line that printed it, not the host's frames.
            PrintAtSink = (text, where) => EngineLog.LogAt(LogType.Log, text, where),
            ErrorSink = text => EngineLog.LogAt(LogType.Error, text, ""),
            ModuleIdToPath = ModuleIdOverride ?? DefaultModuleIdToPath,
            SourceFileOf = ScriptErrors.SourceFile,
        };
        env.SetGlobal(LAUNCH_ARGS_GLOBAL, ClientBuild.LaunchArgs ?? "");
        return env;
    }

    protected override void Start()
    {
        var env = luaEnvironment;
        if (env is null)
        {
            EngineLog.LogError("GameManager started without a Lua environment; call Init first");
            return;
        }
        scriptEnv = env.NewTable();
        using (var meta = env.NewTable())
        {
            meta["__index"] = env.Global;
            scriptEnv.SetMetatable(meta);
        }
        registeredLoader = ChunkLoaderOverride ?? DefaultChunkLoader;
        env.AddLoader(registeredLoader);
        SceneLoadManager.Instance.Init();
        UIManager.Instance.Init();
        Application.LowMemory -= OnLowMemory;
        Application.LowMemory += OnLowMemory;
        StartupTrace.Mark("content-start");
        var init = ContentInitOverride ?? DefaultContentInit;
        init(OnContentReady);
    }

    void OnContentReady()
    {
        var env = luaEnvironment;
        if (env is null || env.IsDisposed || IsDestroyed || IsDestroyPending || scriptEnv is null) return;
        StartupTrace.Mark("content-ready");
        string name = ENTRY_CHUNK;
        byte[]? chunk;
        try
        {
            chunk = registeredLoader!(ref name);
        }
        catch (Exception e)
        {
            BootFailed($"the entry chunk \"{ENTRY_CHUNK}\" could not be loaded: {e.Message}", e.StackTrace ?? "");
            return;
        }
        if (chunk is null)
        {
            BootFailed($"the entry chunk \"{ENTRY_CHUNK}\" could not be loaded", "");
            return;
        }
        try
        {
            env.DoBytes(chunk, ENTRY_CHUNK, scriptEnv);
            isLaunched = true;
            StartupTrace.Mark("launched");
        }
        catch (LuaException e)
        {
            var (message, trace) = ScriptErrors.Split(e.Message);
            BootFailed($"{ENTRY_CHUNK} failed: {message}", trace);
        }
    }

    /// <summary>Why this boot failed (message and trace); null while it has not.</summary>
    internal (string Message, string Trace)? bootError { get; private set; }

    // A boot that failed half-way must not go on as if it had worked: its script callbacks stop, a
    // headless run ends with a failure, and a development build shows why in place of the game.
    void BootFailed(string message, string trace)
    {
        bootError = (message, trace);
        EngineLog.LogAt(LogType.Error, message, trace);
        var env = luaEnvironment;
        if (env is not null)
            foreach (var list in ScriptLists()) list(env);
        if (Application.IsHeadless)
        {
            Application.Quit(1);
            return;
        }
        if (ClientBuild.DevelopmentTools) ErrorScreen.Show("The game could not start", message, trace);
    }

    IEnumerable<Action<LuaEnv>> ScriptLists() =>
    [
        updateDelegate.RemoveScriptCallbacksOf, fixedUpdateDelegate.RemoveScriptCallbacksOf,
        lateUpdateDelegate.RemoveScriptCallbacksOf, escapeDelegate.RemoveScriptCallbacksOf,
        homeDelegate.RemoveScriptCallbacksOf, applicationPauseDelegate.RemoveScriptCallbacksOf,
        noClickDelegate.RemoveScriptCallbacksOf, onResoultionChangedDelegate.RemoveScriptCallbacksOf,
        onLowMemoryDelegate.RemoveScriptCallbacksOf, applicationQuitDelegate.RemoveScriptCallbacksOf,
    ];

    void TickLua()
    {
        var env = luaEnvironment;
        if (env is { IsDisposed: false }) env.Tick();
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (bRestart) return;
        var orientation = Screen.Orientation;
        if (orientation != curOrientation) curOrientation = orientation;

        width = Screen.Width;
        height = Screen.Height;
        if (width != resolution.X || height != resolution.Y)
        {
            resolution = new Vector2(width, height);
            onResoultionChangedDelegate.Invoke();
        }

        if (luaEnvironment is { IsDisposed: false })
        {
            float now = GameTime.RealtimeSinceStartup;
            if (now - preTickTime >= luaTickTimeSpace)
            {
                luaEnvironment.Tick();
                preTickTime = now;
            }
            updateDelegate.Invoke();
        }

        if (Input.GetKeyDown(KeyCode.Escape)) escapeDelegate.Invoke();
        else if (Input.GetKeyDown(KeyCode.Home)) homeDelegate.Invoke();
    }

    protected override void LateUpdate() => lateUpdateDelegate.Invoke();

    void OnApplicationPause(bool paused) => applicationPauseDelegate.Invoke(paused);

    void OnApplicationQuit()
    {
        applicationQuitDelegate.Invoke();
        applicationQuitDelegate.Clear();
    }

    void OnLowMemory()
    {
        if (onLowMemoryDelegate.Count > 0)
        {
            onLowMemoryDelegate.Invoke();
            return;
        }
        Logger.Error("on low memory, start gc");
        Util.GC();
    }

    // ---- registry ----

    public static void SetFrame(int frame) => Application.TargetFrameRate = frame;

    /// <summary>The target frame rate; the argument is ignored.</summary>
    public static int GetFrame(int frame = 0) => Application.TargetFrameRate;

    public void AddUpdateDelegate(Action? cb) => updateDelegate.Add(cb);
    public void DelUpdateDelegate(Action? cb) => updateDelegate.Remove(cb);
    public void AddFixedUpdateDelegate(Action? cb) => fixedUpdateDelegate.Add(cb);
    public void DelFixedUpdateDelegate(Action? cb) => fixedUpdateDelegate.Remove(cb);
    public void AddLateUpdateDelegate(Action? cb) => lateUpdateDelegate.Add(cb);
    public void DelLateUpdateDelegate(Action? cb) => lateUpdateDelegate.Remove(cb);
    public void AddOnDestroyDelegate(Action? cb) => onDestroyDelegate.Add(cb);
    public void DelOnDestroyDelegate(Action? cb) => onDestroyDelegate.Remove(cb);
    public void AddApplicationQuitDelegate(Action? cb) => applicationQuitDelegate.Add(cb);
    public void DelApplicationQuitDelegate(Action? cb) => applicationQuitDelegate.Remove(cb);
    public void AddEscapeDelegate(Action? cb) => escapeDelegate.Add(cb);
    public void DelEscapeDelegate(Action? cb) => escapeDelegate.Remove(cb);
    public void AddHomeDelegate(Action? cb) => homeDelegate.Add(cb);
    public void DelHomeDelegate(Action? cb) => homeDelegate.Remove(cb);
    public void AddLowMemoryDelegate(Action? cb) => onLowMemoryDelegate.Add(cb);
    public void DelLowMemoryDelegate(Action? cb) => onLowMemoryDelegate.Remove(cb);
    public void AddResolutionChangedDelegate(Action? cb) => onResoultionChangedDelegate.Add(cb);
    public void DelResoulutionChangedDelegate(Action? cb) => onResoultionChangedDelegate.Remove(cb);
    public void AddApplicationPauseDelegate(Action<bool>? cb) => applicationPauseDelegate.Add(cb);
    public void DelApplicationPauseDelegate(Action<bool>? cb) => applicationPauseDelegate.Remove(cb);
    public void AddNoClickDelegate(Action<bool>? cb) => noClickDelegate.Add(cb);
    public void DelNoClickDelgate(Action<bool>? cb) => noClickDelegate.Remove(cb);

    // ---- idle detection ----

    /// <summary>0 turns idle reports off; any other value sets the interval, at least 5 seconds.</summary>
    public static void SetNoClickInternal(float time)
    {
        if (time == 0f)
        {
            NoClickInternal = 0f;
            return;
        }
        NoClickInternal = Math.Max(5f, time);
        if (NextInvokeTime == 0f) NextInvokeTime = GameClock() + NoClickInternal;
    }

    /// <summary>Once per frame: true when the primary pointer was released this frame.</summary>
    public static void UpdateClick(bool bClick)
    {
        if (NoClickInternal <= 0f) return;
        float now = GameClock();
        if (bClick)
        {
            NextInvokeTime = now + NoClickInternal;
            if (!CastedNoClick) return;
            CastedNoClick = false;
            InvokeNoClick(false);
        }
        else if (now >= NextInvokeTime)
        {
            CastedNoClick = true;
            NextInvokeTime = now + NoClickInternal;
            InvokeNoClick(true);
        }
    }

    static void InvokeNoClick(bool idle)
    {
        var hub = mInstance;
        if (hub is not null && !hub.IsDestroyed) hub.noClickDelegate.Invoke(idle);
    }

    // ---- restart and tear-down ----

    /// <summary>Stops per-frame work and makes destruction dispose the Lua environment instead of running the destroy list.</summary>
    public void PrepareRestart()
    {
        onDestroyDelegate.Clear();
        bRestart = true;
    }

    /// <summary>Tears the client down: content, timers, unused assets, then the hub and the "Managers" container.</summary>
    public override void Dispose()
    {
        ShaderManager.Dispose();
        DisposeContent();
        Timer.ClearALL();
        if (SceneCameraManager.HasInstance) SceneCameraManager.Instance.Dispose();
        if (UIManager.HasInstance) UIManager.Instance.Dispose();
        // A fade under way holds a script callback that the environment's disposal would find still held.
        if (ScreenFade.HasInstance) ScreenFade.Instance.Dispose();
        SceneLoadManager.Instance.Dispose();
        // The scripts of the next run set their SDK callbacks again.
        LoginSdkManager.DisposeCurrent();
        HttpRequest.Destroy();
        AssetCleanup.ReleaseUnusedAssets();
        var parent = Node.Parent?.SceneObject;
        EngineObject.Destroy(SceneObject);
        if (parent is not null) EngineObject.Destroy(parent);
    }

    protected override void OnDestroy()
    {
        bool current = mInstance == this || mInstance is null;
        Application.Quitting -= OnApplicationQuit;
        Application.PauseChanged -= OnApplicationPause;
        if (current) Application.LowMemory -= OnLowMemory;

        if (!bRestart) onDestroyDelegate.Invoke();
        onDestroyDelegate.Clear();
        updateDelegate.Clear();
        fixedUpdateDelegate.Clear();
        lateUpdateDelegate.Clear();
        applicationQuitDelegate.Clear();
        applicationPauseDelegate.Clear();
        onLowMemoryDelegate.Clear();
        escapeDelegate.Clear();
        homeDelegate.Clear();
        noClickDelegate.Clear();

        scriptEnv?.Dispose();
        scriptEnv = null;
        var env = luaEnvironment;
        luaEnvironment = null;
        if (env is { IsDisposed: false })
        {
            // The resolution list outlives the hub for C# users; script entries of this environment die with it.
            onResoultionChangedDelegate.RemoveScriptCallbacksOf(env);
            HostCallLuaUtil.Forget(env);
            WorldHostCallUtil.Forget(env);
            UI.UIObjTable.Forget(env);
            if (bRestart)
            {
                env.Tick();
                env.FullGc();
            }
            // Also without a restart: in-process runs boot again and must not keep a dead VM alive.
            // Held callbacks are leaks only when the client goes on with a new environment; at quit the
            // objects holding them are simply being torn down after the hub.
            if (!bRestart) env.TrackCallbacks = false;
            try
            {
                env.Dispose();
            }
            catch (InvalidOperationException e)
            {
                EngineLog.LogError("the Lua environment could not be closed: " + e.Message);
            }
        }
        if (current)
        {
            if (Util.RoutineHost == this) Util.RoutineHost = null;
            Util.LuaTick = null;
            bDisposed = true;
        }
        base.OnDestroy();
    }

    internal static void ResetForTests()
    {
        mInstance = null;
        bDisposed = false;
        NoClickInternal = 0f;
        NextInvokeTime = 0f;
        CastedNoClick = false;
        ChunkLoaderOverride = null;
        ContentInitOverride = null;
        ModuleIdOverride = null;
        GameClock = () => GameTime.Time;
    }
}
