// Launcher: parses the command line, picks the backend and runs the engine. Exit codes: 0 normal quit,
// the code given to Application.Quit(code), 1 when the run could not start or a screenshot failed,
// 2 for a bad command line.
// A release package (published with TernRelease=true) has no development mode: --content is refused.
using Tern.Client.Boot;
using Tern.Client;
using Tern.Engine;
using Tern.Engine.Runtime;

namespace Tern.Game;

public static class Launcher
{
#if TERN_RELEASE
    public static bool IsReleasePackage => true;
#else
    public static bool IsReleasePackage => false;
#endif

    /// <summary>One line naming what this executable is; the publish script checks it against the built-in content.</summary>
    public static string BuildDescription =>
        $"Tern.Game {Application.Version} build {ClientBuild.BuildVersion} content {ClientBuild.AssetVersion} " +
        $"({(Application.IsDevelopmentBuild ? "development" : "release")} build{(IsReleasePackage ? ", release package" : "")})";

    /// <param name="extraSetup">Runs after the first scene is built (tests add their components here).</param>
    /// <param name="requireBuiltInContent">
    /// Refuse to start, before any window opens, when the built-in content folder lacks its version file
    /// (a release package's executable sets it; elsewhere the in-engine failure is logged instead).
    /// </param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Action? extraSetup = null,
        bool requireBuiltInContent = false)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options is null)
        {
            stderr.WriteLine("error: " + error);
            stderr.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            stdout.WriteLine(BuildDescription);
            return 0;
        }
        if (IsReleasePackage && options.Content is not null)
        {
            stderr.WriteLine("error: --content (development mode) is not available in a release package; it plays its built-in content");
            return 2;
        }
        if (options.WriteApi is not null) return ScriptApiFile.Write(options.WriteApi, stdout, stderr);
        foreach (var (flag, dir) in new[] { ("--content", options.Content), ("--streaming", options.Streaming) })
        {
            if (dir is not null && !Directory.Exists(dir))
            {
                stderr.WriteLine($"error: {flag}: folder '{dir}' does not exist");
                stderr.WriteLine(LaunchOptions.Usage);
                return 2;
            }
        }

        if (requireBuiltInContent && options.Content is null && MissingBuiltInContent(options) is { } missing)
        {
            stderr.WriteLine("error: " + missing);
            return 1;
        }

        StartupTrace.Mark("options");
        var backend = BackendFactory.Create(options, out error);
        if (backend is null)
        {
            stderr.WriteLine("error: " + error);
            return 1;
        }
        if (options.Taps.Count > 0 || options.Drags.Count > 0) backend = new ScriptedTaps(backend, options.Taps, options.Drags);

        var engineOptions = new EngineOptions
        {
            FixedFrameTime = options.FixedDt,
            MaxFrames = options.Frames,
            NotchPixels = options.Notch,
            SimulatedKeyboardHeight = options.KeyboardHeight,
            ScreenshotPath = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),
            // Scenes ship as files: in the source folder in development mode, else in the built-in content.
            SceneFolder = options.Content ?? options.Streaming ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
            PersistentDataPath = options.Data,
            StreamingAssetsPath = options.Streaming,
        };
        if (options.Data is not null)
        {
            try
            {
                Directory.CreateDirectory(options.Data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"error: --data: cannot create folder '{options.Data}': {e.Message}");
                backend.Dispose();
                return 1;
            }
        }

        FigureLog? figures = null;
        if (options.Sample is not null)
        {
            try
            {
                var full = Path.GetFullPath(options.Sample);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                figures = new FigureLog(new StreamWriter(full, append: false), options.SampleSeconds);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"error: --sample: cannot write '{options.Sample}': {e.Message}");
                backend.Dispose();
                return 1;
            }
        }

        // One process may run the client more than once (tests); each run boots from scratch.
        StartupTrace.Mark("backend");
        ClientBoot.ResetProcessState();
        // --content is development mode: scripts and assets come from the source folder, not bundles.
        ClientBuild.UseContentFolder(options.Content);
        ClientBuild.LaunchArgs = options.Args;
        ProfilerOverlay.ShowAtStart = options.Profiler;
        ClientBoot.RegisterStartupHooks();
        try
        {
            return EngineRuntime.Run(backend, engineOptions, () =>
            {
                FirstScene.Build(options.ShakeAtFrame, figures);
                extraSetup?.Invoke();
            });
        }
        finally
        {
            figures?.Dispose();
        }
    }

    // Without its version file the client could never run its scripts: say so instead of opening an empty window.
    static string? MissingBuiltInContent(LaunchOptions options)
    {
        var folder = options.Streaming ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        if (File.Exists(Path.Combine(folder, ClientBuild.VERSION_FILE)))
            return null;
        return $"the built-in content is missing: \"{Path.GetFullPath(folder)}\" holds no version file \"{ClientBuild.VERSION_FILE}\"; " +
               "the installation is incomplete (unpack the whole package again)";
    }
}
