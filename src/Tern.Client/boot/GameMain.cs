// GameMain: the entry component of the first scene. When created it prepares what must exist before
// anything else (loading priority, folders, logger), drops downloaded content left by another build,
// and starts the hub. The build's constants and switches are ClientBuild's (base/).
using Tern.Client.Logging;
using Tern.Client.Scheduling;
using Tern.Client.Storage;
using Tern.Engine;
using ThreadPriority = Tern.Engine.ThreadPriority;

namespace Tern.Client.Boot;

public sealed class GameMain : Component
{
    public ThreadPriority DefaultLoadingPriority = ThreadPriority.BelowNormal;

    protected override void Wake()
    {
        StartupTrace.Mark("game-main");
        // Records carry the script's file:line or the script traceback; C# frames only for C# errors. Set
        // first: a plain record's C# frames with file and line would load symbol files during the boot.
        EngineLog.StackTraceForPlainRecords = false;
        LoadingPriority.Init(DefaultLoadingPriority);
        Paths.Init();
        Logger.Instance.Init();
        ScriptErrors.Install();
        CheckBuildVersionChange();
        LoadingPriority.SetLoadingPriority(ThreadPriority.High);
        Application.Quitting -= FlushLog;
        Application.Quitting += FlushLog;
        GameManager.Instance.Init();
        // Development builds: F5 boots the game again; in development mode so does a saved content file.
        if (ClientBuild.DevelopmentTools) ContentWatcher.Create(ClientBuild.ContentFolder);
    }

    // The logger writes every 2 seconds; what the last seconds of a run logged must reach the file too.
    protected override void OnDestroy()
    {
        Application.Quitting -= FlushLog;
        FlushLog();
    }

    static void FlushLog()
    {
        if (string.IsNullOrEmpty(Logger.logPath)) return;
        try
        {
            Logger.Instance.FlushLog();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("the run-time log could not be written: " + e.Message);
        }
    }

    /// <summary>A different build than the stored one: empty the downloaded-content folder and reset the install records.</summary>
    public static void CheckBuildVersionChange()
    {
        if (StoredSettings.GetInt(ClientBuild.BUILD_VERSION_KEY, 0) == ClientBuild.BuildVersion) return;
        FileSystem.ClearPath(Paths.assetsPath, false);
        StoredSettings.SetInt(ClientBuild.BUILD_VERSION_KEY, ClientBuild.BuildVersion);
        OnBuildChanged();
    }

    static void OnBuildChanged()
    {
        VersionControl.SetInstalledSplit(false);
        VersionControl.SetAssetVersion(ClientBuild.AssetVersion);
    }
}
