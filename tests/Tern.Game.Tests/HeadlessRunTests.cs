/*
 * Runs the whole launcher in-process, mostly without a window, and checks exit codes, messages and
 * the state a run leaves behind. Run fills in a data folder and minimal content unless the command
 * line names its own, then calls Launcher.Run with a callback in which a test can add components,
 * change settings or listen to the log. Engine state is static, so it is reset before and after
 * each test and can be read once the run has returned.
 */
using Tern.Engine;
using Tern.Engine.Runtime;

namespace Tern.Game.Tests;

/// <summary>
/// Parallel running is off because these tests share static state such as GameTime, Screen and
/// EngineLog; another engine test running meanwhile would disturb it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunCollection
{
    public const string Name = "engine runs";
}

[Collection(RunCollection.Name)]
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own folder and its own captured
    /// output.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tern-run-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public HeadlessRunTests()
    {
        EngineRuntime.ResetForTests();
        EngineLog.EchoToConsole = false;
        Directory.CreateDirectory(_dir);
    }

    // Every run boots the client; its folders go under this test's own folder, not the user's, and it
    // gets the smallest content that starts (an id table and an empty entry chunk).
    private int Run(string line, Action? setup = null)
    {
        // The line is later split at spaces, so no path in it may contain one. Naming --streaming
        // also keeps the minimal content out, which is how the test without content gets its
        // failure.
        if (!line.Contains("--data")) line += $" --data {Path.Combine(_dir, "data")}";
        if (!line.Contains("--content") && !line.Contains("--streaming")) line += $" --content {MinimalContent()}";
        return Launcher.Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), _out, _err, () =>
        {
            EngineLog.EchoToConsole = false;
            setup?.Invoke();
        });
    }

    private string MinimalContent()
    {
        string scripts = Path.Combine(_dir, "content", "Assets", "_Game", "Scripts", "LuaGen");
        Directory.CreateDirectory(Path.Combine(scripts, "Config"));
        Directory.CreateDirectory(Path.Combine(scripts, "Framework"));
        File.WriteAllText(Path.Combine(scripts, "Config", "Asset2ID.txt"), "0,");
        File.WriteAllText(Path.Combine(scripts, "Framework", "Launch.lua"), "-- nothing to do");
        return Path.Combine(_dir, "content");
    }

    [Fact]
    public void A_headless_run_without_any_content_says_so_and_exits_1()
    {
        string empty = Path.Combine(_dir, "no-content");
        Directory.CreateDirectory(empty);
        var seen = new List<string>();
        void Capture(string message, string trace, LogType type) => seen.Add(message);
        // This failure is looked for in the engine log, not in the error writer. The event is
        // static, so the handler has to come off again even when the assertion fails.
        EngineLog.MessageReceivedThreaded += Capture;
        try
        {
            Assert.Equal(1, Run($"--headless --frames 30 --fixed-dt 0.1 --streaming {empty}"));
        }
        finally
        {
            EngineLog.MessageReceivedThreaded -= Capture;
        }
        Assert.Contains(seen, m => m.StartsWith("The game cannot start: ", StringComparison.Ordinal));
    }

    private sealed class QuitsWith3 : Component
    {
        protected override void Update()
        {
            if (GameTime.FrameCount == 5) Application.Quit(3);
        }
    }

    /// <summary>
    /// Copies engine values into static fields on every update, so after the run they hold what the
    /// last frame saw. The component itself is created inside the run and the test keeps no
    /// reference to it.
    /// </summary>
    private sealed class Records : Component
    {
        public static long LastFrame;
        public static Rect SafeArea;
        public static int Width;

        protected override void Update()
        {
            LastFrame = GameTime.FrameCount;
            SafeArea = Screen.SafeArea;
            Width = Screen.Width;
        }
    }

    private static void Add<T>() where T : Component, new() => new SceneObject(typeof(T).Name).AddComponent<T>();

    [Fact]
    public void Headless_run_of_30_frames_exits_0()
    {
        Assert.Equal(0, Run("--headless --frames 30", Add<Records>));
        // Frames count from 1 and the last one is still updated: --frames 30 ends with an update
        // on frame 30.
        Assert.Equal(30, Records.LastFrame);
    }

    [Fact]
    public void Quit_from_a_component_ends_the_run_with_its_code()
    {
        // The cap of 1000 frames is far beyond frame 5, so code 3 and a count of 5 show that Quit
        // ended the run, within that same frame.
        Assert.Equal(3, Run("--headless --fixed-dt 0.01 --frames 1000", Add<QuitsWith3>));
        Assert.Equal(5, GameTime.FrameCount);
    }

    [Fact]
    public void Size_and_notch_reach_the_screen()
    {
        Assert.Equal(0, Run("--headless --frames 2 --fixed-dt 0.1 --size 1080x2400 --notch 85", Add<Records>));
        Assert.Equal(1080, Records.Width);
        // The notch comes off the height, 2400 − 85 = 2315, while the origin stays at 0, 0.
        Assert.Equal(new Rect(0, 0, 1080, 2315), Records.SafeArea);
    }

    [Fact]
    public void Settings_changed_during_a_run_land_in_the_data_folder()
    {
        var data = Path.Combine(_dir, "data");
        // The setting is made inside the run, and the file is read only after Run has returned.
        Assert.Equal(0, Run($"--headless --frames 1 --fixed-dt 0.1 --data {data}", () => StoredSettings.SetInt("cache_build_version", 1073)));
        Assert.Contains("\"cache_build_version\": 1073", File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    /// <summary>
    /// Code 2 means the command line was refused, and the usage text follows the reason. Code 1
    /// means the options were good but the run could not start: "--frames 1" without --headless
    /// asks for a window.
    /// </summary>
    [Theory]
    [InlineData("--frames x", 2, "positive whole number")]
    [InlineData("--bogus", 2, "unknown option")]
    [InlineData("--headless --content /no/such/folder/tern", 2, "does not exist")]
    [InlineData("--frames 1", 1, "window backend not available")]
    public void Runs_that_cannot_start_say_why(string line, int code, string message)
    {
        Assert.Equal(code, Run(line));
        Assert.Contains(message, _err.ToString());
        if (code == 2) Assert.Contains("usage:", _err.ToString());
    }

    [Fact]
    public void A_screenshot_the_backend_cannot_take_fails_the_run()
    {
        var log = new List<string>();
        Assert.Equal(1, Run($"--headless --frames 2 --fixed-dt 0.1 --screenshot {Path.Combine(_dir, "s.png")}",
            () => EngineLog.MessageReceived += (c, _, t) => log.Add(c)));
        // Exit code 1 alone could have another cause, so one message must name both the screenshot
        // and the headless backend.
        Assert.Contains(log, l => l.Contains("screenshot") && l.Contains("headless"));
    }

    [Fact]
    public void The_first_scene_has_a_main_camera()
    {
        Engine.Rendering.Camera? main = null;
        // The camera is read in the setup callback, so it has to exist by the time setup runs.
        Assert.Equal(0, Run("--headless --frames 1 --fixed-dt 0.1", () => main = Engine.Rendering.Camera.Main));
        Assert.NotNull(main);
    }

    public void Dispose()
    {
        EngineRuntime.ResetForTests();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
