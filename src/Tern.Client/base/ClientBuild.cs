// ClientBuild: the build's constants and switches, in one place, below every folder that reads them
// (the entry component GameMain sets the switches; the logger, the version control, the UI and the
// players read them). Switches: UseBundle (off = development mode, content read from the source folder
// given to UseContentFolder); LaunchArgs (text handed to the scripts as the global LAUNCH_ARGS).
using Tern.Engine;

namespace Tern.Client;

public static class ClientBuild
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
    // Written out: hashing it at start-up would load the crypto library before the first frame needs it.
    public const string VERSION_FILE = "2af72f100c356273d46284f6fd1dfc08.json";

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

    internal static void ResetForTests()
    {
        UseBundle = true;
        ContentFolder = null;
        LaunchArgs = "";
        MAX_DEVICE_WIDTH = 720.0f;
    }
}
