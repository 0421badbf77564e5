// ClientBoot: what the executable does around a run: the before-first-scene hooks of the dispatcher
// and the timer service (they must exist before the entry component runs), the after-first-scene
// hooks of the download and decompression schedulers, and, for hosts that run
// the client more than once in one process (tests, tools), forgetting the previous run's services.
using Tern.Client.Logging;
using Tern.Client.Platform;
using Tern.Client.Resources;
using Tern.Client.Scene;
using Tern.Client.Scheduling;
using Tern.Client.Storage;
using Tern.Client.UI;
using Tern.Client.World;
using Timer = Tern.Client.Scheduling.Timer;
namespace Tern.Client.Boot;

public static class ClientBoot
{
    public static void RegisterStartupHooks()
    {
        MainThread.RegisterStartupHook();
        Timer.RegisterStartupHook();
        Downloader.RegisterStartupHook();
        Decompressor.RegisterStartupHook();
    }

    /// <summary>
    /// Forgets every process-wide client service (folders, logger, timers, hub, dispatcher, switches) so
    /// the next run boots from scratch. WARNING: only between runs, never while the engine is running.
    /// </summary>
    public static void ResetProcessState()
    {
        ContentWatcher.ResetForTests();
        Video.GameVideoIntializer.ResetForTests();
        Timeline.TimeLineUtils.ResetForTests();
        UIManager.ResetForTests();
        ScreenShotUtil.Forget();
        GoogleTranslatorWithAuth.ResetForTests();
        SceneLoadManager.ResetForTests();
        SceneCameraManager.ResetForTests();
        LoginSdkManager.ResetForTests();
        LoginInterface.ResetForTests();
        MobileInterface.ResetForTests();
        ResourceManager.ResetForTests();
        VersionControl.ResetForTests();
        Download.ResetForTests();
        Decompress.ResetForTests();
        GameManager.ResetForTests();
        MainThread.ResetForTests();
        LoadingPriority.ResetForTests();
        ClientBuild.ResetForTests();
        Timer.ResetForTests();
        Logger.ResetForTests();
        Paths.ResetForTests();
        Util.ResetForTests();
        HudManager.ResetForTests();
        World.CameraFollow.ResetForTests();
        Widgets.ImageEffect.ResetForTests();
    }
}
