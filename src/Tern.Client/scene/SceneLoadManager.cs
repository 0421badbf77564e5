// SceneLoadManager: scene changes for the scripts, always through the small "Loading" scene: switch to it,
// let the engine free what no longer has a user, then load the target. Progress goes to the script in
// three weights (0.1 loading scene, 0.3 asset release, 0.4 target), completion with the scene's name.
// The routines run on the lifecycle hub so they survive the scene changes they cause.
// NOTE: only targets named "launch" (any case) load asynchronously; other async targets stay in the
// loading scene without a completion. A target whose load fails is logged, ends the change and
// reports no completion.
using System.Collections;
using Tern.Client.Resources;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.Serialization;

namespace Tern.Client.Scene;

public delegate void OnSceneLoaded(string scene);
public delegate void OnAsyncLoadingScene(float progress);

public sealed class SceneLoadManager : Singleton<SceneLoadManager>
{
    public const string LOADING_SCENE_NAME = "Loading";
    public const float PER_LOADING_SCENE = 0.1f;
    public const float PER_GARBABE_COLLECTION = 0.3f;
    public const float PER_GAME_SCENE = 0.4f;
    const string ASYNC_TARGET = "launch";

    public static bool IsLoadingScene;
    public static OnSceneLoaded? onSceneLoadedCallback;
    public static OnAsyncLoadingScene? onSceneLoadingProgressCallback;
    public static FScene? m_LoadScene;

    /// <summary>The component the routines run on; null = the lifecycle hub.</summary>
    internal static Component? RoutineHostOverride;

    /// <summary>Scenes resolve their asset references through the resource manager; callbacks go with the hub.</summary>
    public override void Init()
    {
        if (isInitialized) return;
        base.Init();
        SceneManager.AssetResolver ??= ResourceManager.AssetResolver;
        UIManager.RegisterComponentTypes();
        ClientHub.Current?.AddOnDestroyDelegate(ClearCallbacks);
    }

    // The scripts' callbacks must not outlive their Lua environment.
    static void ClearCallbacks()
    {
        onSceneLoadedCallback = null;
        onSceneLoadingProgressCallback = null;
    }

    public static void LoadScene(string scene_name, bool bSingleMode, OnSceneLoaded? osl)
    {
        onSceneLoadedCallback = osl;
        m_LoadScene = new FScene { name = scene_name ?? "", bAsync = false, mode = bSingleMode ? 0 : 1 };
        StartOnHost(LoadingSceneSequence());
    }

    public static void LoadSceneAsync(string scene_name, bool bSingleMode, OnSceneLoaded? osl, OnAsyncLoadingScene? oals)
    {
        onSceneLoadedCallback = osl;
        onSceneLoadingProgressCallback = oals;
        var target = new FScene { name = scene_name ?? "", bAsync = true, mode = bSingleMode ? 0 : 1 };
        m_LoadScene = target;
        if (bSingleMode) StartOnHost(LoadingSceneSequence());
        else StartOnHost(AsyncTargetSequence(target.name, target.mode));
    }

    public static void onSceneLoaded(string scene, int mode)
    {
        EngineLog.LogWarning("native onSceneLoaded " + scene);
        IsLoadingScene = false;
        onSceneLoadedCallback?.Invoke(scene);
        m_LoadScene = null;
    }

    public override void Dispose()
    {
        onSceneLoadedCallback = null;
        onSceneLoadingProgressCallback = null;
        m_LoadScene = null;
        base.Dispose();
    }

    static void StartOnHost(IEnumerator routine)
    {
        if (RoutineHostOverride is { IsDestroyed: false } h) h.StartRoutine(routine);
        else ClientHub.Instance.StartRoutine(routine);
    }

    static void Report(float progress) => onSceneLoadingProgressCallback?.Invoke(progress);

    static IEnumerator LoadingSceneSequence()
    {
        Report(0f);
        IsLoadingScene = true;
        if (SceneManager.ActiveScene?.Name == LOADING_SCENE_NAME)
        {
            Report(PER_LOADING_SCENE);
            yield return EndOfFrameWait.Instance;
            yield return new GameTimeWait(0.1f);
        }
        else
        {
            var op = SceneManager.LoadSceneAsync(LOADING_SCENE_NAME, SceneLoadMode.Single);
            while (!op.IsDone)
            {
                Report(op.Progress * PER_LOADING_SCENE);
                yield return EndOfFrameWait.Instance;
            }
            if (op.Error is not null)
            {
                Fail($"the loading scene \"{LOADING_SCENE_NAME}\" could not be loaded: {op.Error}");
                yield break;
            }
            yield return new GameTimeWait(0.1f);
        }

        EngineLog.LogWarning("start collect garbage");
        var release = AssetCleanup.ReleaseUnusedAssets();
        while (!release.IsDone) yield return EndOfFrameWait.Instance;
        EngineLog.LogWarning("collect garbage down");
        Report(PER_LOADING_SCENE + PER_GARBABE_COLLECTION);
        yield return EndOfFrameWait.Instance;

        var target = m_LoadScene;
        if (target is null)
        {
            EngineLog.LogError("fetal::  m_LoadScene scene is null");
            yield break;
        }
        yield return target.bAsync ? AsyncTargetSequence(target.name, target.mode) : SyncTargetSequence(target.name, target.mode);
    }

    static IEnumerator SyncTargetSequence(string name, int mode)
    {
        Report(PER_LOADING_SCENE + PER_GARBABE_COLLECTION + PER_GAME_SCENE);
        yield return EndOfFrameWait.Instance;
        try
        {
            SceneManager.LoadScene(name, ToMode(mode));
        }
        catch (Exception e) when (e is SceneLoadException or SceneFormatException)
        {
            Fail($"scene \"{name}\" could not be loaded: {e.Message}");
            yield break;
        }
        onSceneLoaded(name, mode);
    }

    static IEnumerator AsyncTargetSequence(string name, int mode)
    {
        yield return EndOfFrameWait.Instance;
        if (name.ToLowerInvariant() != ASYNC_TARGET) yield break;
        yield return AsyncLoad(name, mode);
    }

    static IEnumerator AsyncLoad(string name, int mode)
    {
        var op = SceneManager.LoadSceneAsync(name, ToMode(mode));
        while (!op.IsDone)
        {
            Report(PER_LOADING_SCENE + PER_GARBABE_COLLECTION + op.Progress * PER_GAME_SCENE);
            yield return EndOfFrameWait.Instance;
        }
        if (op.Error is not null)
        {
            Fail($"scene \"{name}\" could not be loaded: {op.Error}");
            yield break;
        }
        yield return EndOfFrameWait.Instance;
        onSceneLoaded(name, mode);
    }

    // A failed load is not a completion: the change ends so the scripts may ask again.
    static void Fail(string why)
    {
        EngineLog.LogError(why);
        IsLoadingScene = false;
        m_LoadScene = null;
    }

    static SceneLoadMode ToMode(int mode) => mode == 1 ? SceneLoadMode.Additive : SceneLoadMode.Single;

    internal static void ResetForTests()
    {
        IsLoadingScene = false;
        onSceneLoadedCallback = null;
        onSceneLoadingProgressCallback = null;
        m_LoadScene = null;
        RoutineHostOverride = null;
        m_instance = null;
    }
}
