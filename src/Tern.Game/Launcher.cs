// Launcher: parses the command line, picks the backend and runs the engine. Exit codes: 0 normal quit,
// the code given to Application.Quit(code), 1 when the run could not start or a screenshot failed,
// 2 for a bad command line.
using Tern.Client;
using Tern.Engine;
using Tern.Engine.Runtime;

namespace Tern.Game;

public static class Launcher
{
    /// <param name="extraSetup">Runs after the first scene is built (tests add their components here).</param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Action? extraSetup = null)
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
        foreach (var (flag, dir) in new[] { ("--content", options.Content), ("--streaming", options.Streaming) })
        {
            if (dir is not null && !Directory.Exists(dir))
            {
                stderr.WriteLine($"error: {flag}: folder '{dir}' does not exist");
                stderr.WriteLine(LaunchOptions.Usage);
                return 2;
            }
        }

        var backend = BackendFactory.Create(options, out error);
        if (backend is null)
        {
            stderr.WriteLine("error: " + error);
            return 1;
        }

        var engineOptions = new EngineOptions
        {
            FixedFrameTime = options.FixedDt,
            MaxFrames = options.Frames,
            NotchPixels = options.Notch,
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

        // One process may run the client more than once (tests); each run boots from scratch.
        ClientBoot.ResetProcessState();
        // --content is development mode: scripts and assets come from the source folder, not bundles.
        GameMain.UseContentFolder(options.Content);
        GameMain.LaunchArgs = options.Args;
        ClientBoot.RegisterStartupHooks();
        return EngineRuntime.Run(backend, engineOptions, () =>
        {
            FirstScene.Build();
            extraSetup?.Invoke();
        });
    }
}
