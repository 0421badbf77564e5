using Tern.Client;
using Tern.Engine;
using Tern.Engine.Runtime;

namespace Tern.Game.Tests;

/// <summary>The executable's headless run booting the client from a content folder (development mode).</summary>
[Collection(RunCollection.Name)]
public sealed class BootRunTests : IDisposable
{
    const string LuaGen = "Assets/_Game/Scripts/LuaGen/";

    readonly string _dir = Path.Combine(Path.GetTempPath(), "tern-boot-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter _out = new();
    readonly StringWriter _err = new();
    readonly List<string> _log = [];

    public BootRunTests()
    {
        EngineRuntime.ResetForTests();
        Directory.CreateDirectory(_dir);
    }

    string Data => Path.Combine(_dir, "data");

    int Run(string content, string extra = "", Action? setup = null) =>
        Launcher.Run($"--headless --fixed-dt 0.02 --content {content} --data {Data} {extra}".Split(' ', StringSplitOptions.RemoveEmptyEntries), _out, _err, () =>
        {
            EngineLog.EchoToConsole = false;
            EngineLog.MessageReceived += (c, _, _) => _log.Add(c);
            setup?.Invoke();
        });

    /// <summary>What the device facade does for an in-process restart once the old hub is gone.</summary>
    sealed class Restarter : Component
    {
        protected override void Update()
        {
            if (GameManager.HasInstance) return;
            Tern.Client.LoadingPriority.SetLoadingPriority(Tern.Engine.ThreadPriority.High);
            GameManager.Instance.Init();
        }
    }

    // Found from this file's place in the repository: build output may live anywhere (--artifacts-path).
    static string RepoContent([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(here)!); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tern.slnx"))) return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("the repository's content folder was not found");
    }

    /// <summary>A content folder of its own: the given chunks plus an empty asset-id table.</summary>
    string Content(params (string Module, string Text)[] chunks) => ContentWithIds("0,", chunks);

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

    string RuntimeLog => File.ReadAllText(Path.Combine(Data, "logs", "runtimelog.txt"));

    [Fact]
    public void The_sample_content_boots_runs_Launch_and_writes_the_runtime_log()
    {
        Assert.Equal(0, Run(RepoContent(), "--frames 60"));
        Assert.Contains(_log, l => l.StartsWith("Framework.Launch: ready"));
        Assert.Contains("Framework.Launch: ready", RuntimeLog);
    }

    [Fact]
    public void The_sample_content_passes_its_own_selftest()
    {
        Assert.Equal(0, Run(RepoContent(), "--frames 200 --args selftest"));
        Assert.Contains(_log, l => l.StartsWith("selftest: ") && l.EndsWith(" 0 failed"));
        Assert.DoesNotContain(_log, l => l.StartsWith("selftest FAILED"));
    }

    [Fact]
    public void A_missing_entry_chunk_prints_the_red_line_and_the_run_still_ends_cleanly()
    {
        Assert.Equal(0, Run(Content(), "--frames 10"));
        Assert.Contains(_log, l => l.Contains("Can't require the file:") && l.Contains("Framework/Launch"));
    }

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
        Assert.Contains(_log, l => l.Contains("boom in update") && l.Contains("stack traceback"));
        Assert.Contains("still running at 10", _log);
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
