/*
 * Boots the client headless through Launcher.Run, on a fixed step of 0.02, and judges it by its
 * exit code, its log messages with their traces, and the runtime log on disk. A test writes a
 * small content folder of Lua chunks or takes the repository's sample, calls Run, and asserts once
 * that has returned. While the run goes on, a handler on EngineLog fills the lists the asserts
 * read. Tests that must act in the middle of a run add a component in the setup callback, and its
 * Update does the work frame by frame. The engine's state is static, so it is reset before and
 * after each test, and the shared collection keeps these tests from running in parallel with
 * others in it.
 */
using Tern.Client.Boot;
using Tern.Engine;
using Tern.Engine.Runtime;

namespace Tern.Game.Tests;

/// <summary>The executable's headless run booting the client from a content folder (development mode).</summary>
[Collection(RunCollection.Name)]
public sealed class BootRunTests : IDisposable
{
    /// <summary>
    /// Chunks live here below a content root, so module Game.Flow is the file Game/Flow.lua in this
    /// folder.
    /// </summary>
    const string LuaGen = "Assets/_Game/Scripts/LuaGen/";

    /// <summary>
    /// xunit makes a new instance for each test case, so the Guid gives each theory row a folder of
    /// its own. Content built by the helpers and the data folder both lie below it and go with it
    /// in Dispose.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tern-boot-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter _out = new();
    readonly StringWriter _err = new();
    /// <summary>
    /// Holds the message texts alone; _records takes the same messages in the same order, paired
    /// with their traces.
    /// </summary>
    readonly List<string> _log = [];
    readonly List<(string Text, string Trace)> _records = [];

    /// <summary>
    /// Runs before each test case, so no runtime state left by an earlier run reaches the next
    /// boot.
    /// </summary>
    public BootRunTests()
    {
        EngineRuntime.ResetForTests();
        Directory.CreateDirectory(_dir);
    }

    string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// Returns the launcher's exit code. The command line is cut at spaces, so neither a path nor a
    /// value in extra may contain one; the empty entries left by an empty extra are dropped.
    /// </summary>
    int Run(string content, string extra = "", Action? setup = null) =>
        Launcher.Run($"--headless --fixed-dt 0.02 --content {content} --data {Data} {extra}".Split(' ', StringSplitOptions.RemoveEmptyEntries), _out, _err, () =>
        {
            EngineLog.EchoToConsole = false;
            EngineLog.MessageReceived += (c, t, _) =>
            {
                _log.Add(c);
                _records.Add((c, t));
            };
            // Comes after the handler is attached, so messages logged by the setup are collected
            // too.
            setup?.Invoke();
        });

    /// <summary>What the device facade does for an in-process restart once the old hub is gone.</summary>
    sealed class Restarter : Component
    {
        protected override void Update()
        {
            // Polls each frame and does nothing while a hub exists, so a running game is not
            // initialised a second time. Once a script has disposed the hub, the next Update
            // starts the new boot.
            if (GameManager.HasInstance) return;
            Tern.Client.Scheduling.LoadingPriority.SetLoadingPriority(Tern.Engine.ThreadPriority.High);
            GameManager.Instance.Init();
        }
    }

    /// <summary>A content folder of its own: the given chunks plus an empty asset-id table.</summary>
    string Content(params (string Module, string Text)[] chunks) => ContentWithIds("0,", chunks);

    /// <summary>
    /// Writes the id table and one .lua file per chunk, turning the dots of a module name into
    /// folders. With no chunks the folder holds just the table, which is how the missing entry
    /// chunk is tested.
    /// </summary>
    string ContentWithIds(string assetIds, params (string Module, string Text)[] chunks)
    {
        var root = Path.Combine(_dir, "content");
        var config = Path.Combine(root, LuaGen, "Config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "Asset2ID.txt"), assetIds);
        foreach (var (module, text) in chunks)
        {
            var file = Path.Combine(root, LuaGen, module.Replace('.', '/') + ".lua");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        return root;
    }

    /// <summary>
    /// Read from disk on each access, so use it after Run has returned.
    /// </summary>
    string RuntimeLog => File.ReadAllText(Path.Combine(Data, "logs", "runtimelog.txt"));

    [Fact]
    public void The_sample_content_boots_runs_Launch_and_writes_the_runtime_log()
    {
        Assert.Equal(0, Run(RepoRoot.Content, "--frames 60"));
        Assert.Contains(_log, l => l.StartsWith("Framework.Launch: ready"));
        Assert.Contains("Framework.Launch: ready", RuntimeLog);
    }

    [Fact]
    public void The_sample_content_passes_its_own_selftest()
    {
        Assert.Equal(0, Run(RepoRoot.Content, "--frames 200 --args selftest"));
        // The space before the 0 matters: a summary ending in "10 failed" does not match.
        Assert.Contains(_log, l => l.StartsWith("selftest: ") && l.EndsWith(" 0 failed"));
        Assert.DoesNotContain(_log, l => l.StartsWith("selftest FAILED"));
    }

    /// <summary>
    /// An absent entry chunk leaves the exit code at 0, unlike one that is found and then fails,
    /// which gives 1 in the FailedBoots cases below.
    /// </summary>
    [Fact]
    public void A_missing_entry_chunk_prints_the_red_line_and_the_run_still_ends_cleanly()
    {
        Assert.Equal(0, Run(Content(), "--frames 10"));
        Assert.Contains(_log, l => l.Contains("Can't require the file:") && l.Contains("Framework/Launch"));
    }

    /// <summary>
    /// The first row quits while the entry chunk is still being run, the second from an update
    /// callback at frame 5. Both come well before the limit of 100 frames, and a run that merely
    /// reaches its limit returns 0, so the codes 7 and 4 must come from the scripts.
    /// </summary>
    [Theory]
    [InlineData("CS.Application.Quit(7)", 7)]
    [InlineData("CS.GameManager.Instance:AddUpdateDelegate(function() if CS.GameTime.FrameCount == 5 then CS.Application.Quit(4) end end)", 4)]
    public void A_script_ends_the_run_with_its_exit_code(string launch, int code)
    {
        Assert.Equal(code, Run(Content(("Framework.Launch", launch)), "--frames 100"));
    }

    [Fact]
    public void The_asset_id_table_is_published_before_Launch_and_integer_module_names_resolve_through_it()
    {
        // With this table ui/main has no id, icon/gold is 2 and ui/bag is 3, so require(2) loads
        // icon/gold.lua. The extra parentheses around require cut its results to one, which keeps
        // the printed line at a single value after the tab.
        var content = ContentWithIds("2,ui/,icon/,0*main,+1*gold,0*bag,",
            ("Framework.Launch", """
                print("ids", tostring(Asset2ID["ui/main"]), tostring(Asset2ID["icon/gold"]), tostring(Asset2ID["ui/bag"]))
                print("module 2 is", (require(2)))
                """),
            ("icon.gold", "return 'the gold module'"));
        Assert.Equal(0, Run(content, "--frames 5"));
        Assert.Contains("ids\tnil\t2\t3", _log);
        Assert.Contains("module 2 is\tthe gold module", _log);
    }

    /// <summary>
    /// The boot counter is in StoredSettings because Lua locals are lost with the old environment.
    /// Boot 1 disposes the hub on its third update, Restarter initialises a new one, and boot 2
    /// counts to three again and quits with 40 + 2 = 42. That code therefore proves that the second
    /// environment received frames.
    /// </summary>
    [Fact]
    public void An_in_process_restart_boots_the_content_again_and_the_new_environment_gets_the_frames()
    {
        var content = Content(("Framework.Launch", """
            local boots = CS.StoredSettings.GetInt("test_boots", 0) + 1
            CS.StoredSettings.SetInt("test_boots", boots)
            print("boot " .. boots .. " args " .. LAUNCH_ARGS)
            local hub = CS.GameManager.Instance
            local n = 0
            hub:AddUpdateDelegate(function()
              n = n + 1
              if n ~= 3 then return end
              if boots == 1 then
                hub:PrepareRestart()
                hub:Dispose()
              else
                CS.Application.Quit(40 + boots)
              end
            end)
            """));
        Assert.Equal(42, Run(content, "--frames 100 --args again", () => new SceneObject("restarter").AddComponent<Restarter>()));
        Assert.Contains("boot 1 args again", _log);
        Assert.Contains("boot 2 args again", _log);
    }

    [Fact]
    public void A_script_error_in_an_update_callback_is_logged_and_the_run_goes_on()
    {
        var content = Content(("Framework.Launch", """
            local n = 0
            CS.GameManager.Instance:AddUpdateDelegate(function()
              n = n + 1
              if n == 3 then error("boom in update") end
              if n == 10 then print("still running at " .. n) end
            end)
            """));
        Assert.Equal(0, Run(content, "--frames 20"));
        Assert.Contains(_records, r => r.Text == "Framework/Launch.lua:4: boom in update" && r.Trace.StartsWith("stack traceback"));
        Assert.Contains("still running at 10", _log);
    }

    // ---- script errors: the file and line on screen and in the log, a failed boot fails the run ----

    public static TheoryData<string, string, string, string> FailedBoots => new()
    {
        // entry chunk, module Game.Flow, the record's text starts with, its trace contains
        { "require('Game.Flow')", "local x = = 1", "Framework.Launch failed: error loading module Game.Flow from CustomLoader, Game/Flow.lua:1: unexpected symbol near '='", "Framework/Launch.lua:1: in main chunk" },
        { "require('Game.Flow').Start()", "local M = {}\nfunction M.Start()\n  local t = nil\n  return t.field\nend\nreturn M", "Framework.Launch failed: Game/Flow.lua:4: attempt to index a nil value", "Game/Flow.lua:4: in " },
        { "local a = 1\nerror('no way')", "return {}", "Framework.Launch failed: Framework/Launch.lua:2: no way", "Framework/Launch.lua:2: in main chunk" },
    };

    [Theory]
    [MemberData(nameof(FailedBoots))]
    public void A_boot_whose_entry_chunk_fails_names_the_file_and_line_and_a_headless_run_exits_1(string launch, string module, string text, string trace)
    {
        var content = Content(("Framework.Launch", launch), ("Game.Flow", module));
        Assert.Equal(1, Run(content, "--frames 50"));
        Assert.Contains(_records, r => r.Text.StartsWith(text) && r.Trace.StartsWith("stack traceback:") && r.Trace.Contains(trace));
        Assert.Contains(text, RuntimeLog);
    }

    [Fact]
    public void The_selftest_fails_when_a_module_of_the_sample_does_not_compile()
    {
        var content = CopyOfRepoContent();
        var flow = Path.Combine(content, LuaGen, "Game", "Flow.lua");
        var lines = File.ReadAllLines(flow);
        lines[57] = "local x = = 1";
        File.WriteAllLines(flow, lines);
        Assert.Equal(1, Run(content, "--frames 200 --args selftest"));
        Assert.Contains(_log, l => l.Contains("Game/Flow.lua:58: unexpected symbol near '='"));
        // The summary line must be missing, so the exit code of 1 comes from the failed boot and
        // not from a count of failed checks.
        Assert.DoesNotContain(_log, l => l.StartsWith("selftest: "));
    }

    [Fact]
    public void A_printed_line_carries_the_script_line_that_printed_it_and_no_host_frames()
    {
        var content = Content(("Framework.Launch", "local Words = require('Game.Words')\nprint('from launch')\nWords.Say()"),
            ("Game.Words", "local M = {}\nfunction M.Say()\n  print('from words')\nend\nreturn M"));
        Assert.Equal(0, Run(content, "--frames 5"));
        Assert.Contains(("from launch", "Framework/Launch.lua:2\n"), _records);
        Assert.Contains(("from words", "Game/Words.lua:3\n"), _records);
        // C# logs that are not errors carry no C# frames either.
        Assert.Contains(_records, r => r.Text.StartsWith("Tern running on headless") && r.Trace == "");
    }

    // ---- hot reload: a saved file restarts the game in place; one that does not compile is reported ----

    /// <summary>Runs a step each frame until it says it is done; survives the client's restarts.</summary>
    sealed class Driver : Component
    {
        /// <summary>
        /// Called once a frame while set; returning true clears it. The component does not outlive
        /// a scene change by itself: the tests pass its object to SurviveSceneChanges.
        /// </summary>
        public Func<bool>? step;
        protected override void Update()
        {
            if (step is not null && step()) step = null;
        }
    }

    /// <summary>
    /// Uses the same folder as ContentWithIds, and File.Copy does not overwrite, so call it once
    /// per test and not after Content.
    /// </summary>
    string CopyOfRepoContent()
    {
        var to = Path.Combine(_dir, "content");
        foreach (var file in Directory.EnumerateFiles(RepoRoot.Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(RepoRoot.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    [Fact]
    public void Saving_a_Lua_file_restarts_in_place_and_a_file_that_does_not_compile_keeps_the_running_game()
    {
        var content = Content(("Framework.Launch", "print('boot says ' .. require('Game.Words'))"), ("Game.Words", "return 'one'"));
        var words = Path.Combine(content, LuaGen, "Game", "Words.lua");
        var stages = new List<string>();
        GameManager? firstHub = null;
        int Count(string line) => _log.Count(l => l == line);
        void Write(string text, string stage)
        {
            File.WriteAllText(words, text);
            stages.Add(stage);
        }

        // The frame limit is a last stop, for the run should end through Quit in phase 2. Reaching
        // the limit would also give 0, so the stages and log lines checked afterwards are needed
        // to show that the reload took place.
        int exit = Run(content, "--frames 2000000", () =>
        {
            var driver = new SceneObject("driver");
            SceneObject.SurviveSceneChanges(driver);
            var d = driver.AddComponent<Driver>();
            // Kept in the test's closure and not in a script, so the progress outlasts the
            // restart. In each frame a phase whose condition does not hold yet falls through to
            // "return false" and is tried again.
            int phase = 0;
            d.step = () =>
            {
                switch (phase)
                {
                    case 0 when Count("boot says one") == 1:
                        firstHub = GameManager.Instance;
                        Write("return = 'broken'", "broken");
                        phase = 1;
                        break;
                    case 1 when _log.Any(l => l.StartsWith("Game/Words.lua:1: unexpected symbol near '='")):
                        // Reported, and the game that was running is still the one running.
                        Assert.Same(firstHub, GameManager.Instance);
                        Assert.True(GameManager.Instance.isLaunched);
                        Write("return 'two'", "fixed");
                        phase = 2;
                        break;
                    // Waits for both the script's print and the watcher's own message before it
                    // compares hubs, so the new boot is up by then.
                    case 2 when Count("boot says two") == 1 && _log.Any(l => l.StartsWith("hot reload: new boot running")):
                        Assert.NotSame(firstHub, GameManager.Instance);
                        Application.Quit(0);
                        return true;
                }
                return false;
            };
        });
        Assert.Equal(0, exit);
        Assert.Equal(["broken", "fixed"], stages);
        // One reload is expected for two saves, since the broken file must not count. If no
        // watcher is left after the run, the restart lines in the log are counted instead.
        Assert.Equal(1, ContentWatcher.Current?.reloads ?? _log.Count(l => l.StartsWith("hot reload: ") && l.EndsWith("; restarting")));
        Assert.Contains(_log, l => l.Contains("not reloaded: the running game is kept"));
    }

    [Fact]
    public void F5_boots_the_game_again_in_the_same_window_with_the_same_data_folder()
    {
        var content = Content(("Framework.Launch", "print('boot ' .. CS.Paths.rootPath .. ' ' .. CS.Screen.Width .. 'x' .. CS.Screen.Height)"));
        int boots = 0;
        int exit = Run(content, "--frames 100000", () =>
        {
            var driver = new SceneObject("driver");
            SceneObject.SurviveSceneChanges(driver);
            var d = driver.AddComponent<Driver>();
            d.step = () =>
            {
                int now = _log.Count(l => l.StartsWith("boot "));
                // Acts once per new boot line: the first sends F5, the second quits. Updating
                // boots before the key is sent keeps the same line from sending it again.
                if (now == boots) return false;
                boots = now;
                var backend = (Tern.Engine.Platform.HeadlessBackend)EngineRuntime.Backend!;
                if (boots == 1)
                {
                    backend.InjectKeyDown(KeyCode.F5);
                    backend.InjectKeyUp(KeyCode.F5);
                    return false;
                }
                Application.Quit(0);
                return true;
            };
        });
        Assert.Equal(0, exit);
        var lines = _log.Where(l => l.StartsWith("boot ")).ToArray();
        Assert.Equal(2, lines.Length);
        // Each line holds the root path, width and height as the script saw them, so equal lines
        // mean the restart kept all three.
        Assert.Equal(lines[0], lines[1]);
        Assert.Contains(_log, l => l == "hot reload: F5; restarting");
    }

    /// <summary>
    /// In the second row selftest is a known word, so the error names flow-pop alone. The words are
    /// joined by a comma because Run splits its command line at spaces.
    /// </summary>
    [Theory]
    [InlineData("no-updates", "LAUNCH_ARGS: unknown word 'no-updates' (Tern.Game --help lists the words)")]
    [InlineData("selftest,flow-pop", "LAUNCH_ARGS: unknown word 'flow-pop' (Tern.Game --help lists the words)")]
    public void The_sample_refuses_launch_words_it_does_not_know(string words, string error)
    {
        // Passed on to the scripts here (Tern.Game only checks the values of the words it documents).
        Assert.Equal(1, Run(CopyOfRepoContent(), "--frames 50 --args " + words));
        Assert.Contains(_log, l => l.Contains(error));
    }

    // ---- development mode runs the folder: no update is fetched or installed ----

    [Fact]
    public void Development_mode_skips_updates_and_says_why()
    {
        var content = CopyOfRepoContent();
        // An update address is given on purpose: development mode must leave it unused, which the
        // missing "Start download" line shows, and still end with 0.
        Assert.Equal(0, Run(content, "--frames 150 --args update_url=http://127.0.0.1:9/"));
        Assert.Contains(_log, l => l.StartsWith("Update.Flow: content 130") && l.EndsWith("updates off: development mode runs the content folder as it is"));
        Assert.DoesNotContain(_log, l => l.StartsWith("Start download"));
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
