// GameMain: the entry component of the first scene, and the build's constants (the client's switches
// live here, in one place). When created it prepares what must exist before anything else (loading
// priority, folders, logger), drops downloaded content left by another build, and starts the hub.
// Switches: UseBundle (off = development mode, content read from the source folder given to
// UseContentFolder); LaunchArgs (text handed to the scripts as the global LAUNCH_ARGS).
using Tern.Client.Logging;
using Tern.Client.Scheduling;
using Tern.Client.Storage;
using Tern.Engine;
using ThreadPriority = Tern.Engine.ThreadPriority;

namespace Tern.Client.Boot;

public sealed class GameMain : Component
{
    public const int BuildVersion = 1073;
    public const int AssetVersion = 130;
    public const bool SkipUpdate = false;
    public const ELogLevel LogLevel = ELogLevel.Log;
    public const float MAX_DEVICE_HEIGHT = 1600.0f;
    public const float STANDARD_WIDTH = 720.0f;
    public const float STANDARD_HEIGHT = 1280.0f;
    public const float PIXEL_PER_UNIT = 100.0f;

    public const string BUILD_VERSION_KEY = "cache_build_version";
    public const string INSTALL_SPLIT_KEY = "is_install_split";

    public static float MAX_DEVICE_WIDTH = 720.0f;
    public static readonly float STANDARD_ASPECT = STANDARD_WIDTH / STANDARD_HEIGHT;
    /// <summary>Name of the version file: MD5 of "version" in lowercase hex + ".json".</summary>
    public static readonly string VERSION_FILE = Util.ComputeHash("version") + ".json";

    public static float DEVICE_ASPECT => (float)Screen.Width / Screen.Height;

    /// <summary>Assets come from content bundles; off in development mode (<see cref="UseContentFolder"/>).</summary>
    public static bool UseBundle { get; private set; } = true;

    /// <summary>The source content folder of development mode (full path, "/" separators); null with bundles.</summary>
    public static string? ContentFolder { get; private set; }

    /// <summary>Text the command line hands to the scripts (global LAUNCH_ARGS); "" when none.</summary>
    public static string LaunchArgs { get; set; } = "";

    /// <summary>
    /// The script author's tools: the on-screen console, the error screen and toast, F5 and hot reload.
    /// Development builds have them, and so does development mode in any build (whoever runs the content
    /// folder is writing it). Only these tools: what a build accepts (unsigned updates) stays the build's.
    /// </summary>
    public static bool DevelopmentTools => Application.IsDevelopmentBuild || ContentFolder is not null;

    public ThreadPriority DefaultLoadingPriority = ThreadPriority.BelowNormal;

    /// <summary>Development mode: read scripts and assets from the source content folder instead of bundles.</summary>
    public static void UseContentFolder(string? folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            UseBundle = true;
            ContentFolder = null;
            return;
        }
        UseBundle = false;
        ContentFolder = System.IO.Path.GetFullPath(folder).Replace('\\', '/').TrimEnd('/');
    }

    protected override void Wake()
    {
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
        if (DevelopmentTools) ContentWatcher.Create(ContentFolder);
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
        if (StoredSettings.GetInt(BUILD_VERSION_KEY, 0) == BuildVersion) return;
        FileSystem.ClearPath(Paths.assetsPath, false);
        StoredSettings.SetInt(BUILD_VERSION_KEY, BuildVersion);
        OnBuildChanged();
    }

    static void OnBuildChanged()
    {
        VersionControl.SetInstalledSplit(false);
        VersionControl.SetAssetVersion(AssetVersion);
    }

    internal static void ResetForTests()
    {
        UseBundle = true;
        ContentFolder = null;
        LaunchArgs = "";
        MAX_DEVICE_WIDTH = 720.0f;
    }
}
