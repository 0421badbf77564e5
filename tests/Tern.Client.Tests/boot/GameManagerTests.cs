/*
 * Exercises the hub, the GameManager component that holds the Lua environment, runs the entry
 * chunk and passes engine events on to lists of callbacks. Each test boots a BootFixture,
 * registers C# or Lua callbacks, injects platform events and steps a counted number of frames, so
 * call counts can be compared exactly. The entry chunk is fetched through the chunk loader when
 * the hub launches, so a test that needs its own text supplies it before content is released or
 * before a restart. Restarts here go in one order: PrepareRestart, Dispose, a frame for the
 * destruction, then Instance.Init.
 */
using Tern.Client.Boot;
using Tern.Client.Scripting;
using Tern.Engine;
using Tern.Lua;

namespace Tern.Client.Tests.Boot;

[Collection(ClientStatics.Name)]
public sealed class GameManagerTests
{
    const string Launch = GameManager.ENTRY_CHUNK;

    [Fact]
    public void The_boot_runs_the_entry_chunk_in_its_own_environment_once_content_is_ready()
    {
        // Holding the content back separates the two stages: after two frames the content start
        // was requested once, but the chunk runs only when ReleaseContent calls back.
        using var boot = new BootFixture(contentReadyAtOnce: false);
        boot.Chunks[Launch] = """
            launched = (launched or 0) + 1
            print("launch sees CS: " .. tostring(CS.GameManager ~= nil))
            """;
        boot.Frames(2);
        Assert.Equal(1, boot.ContentInits);
        Assert.False(boot.Hub.isLaunched);

        boot.ReleaseContent();

        Assert.True(boot.Hub.isLaunched);
        Assert.Contains("launch sees CS: true", boot.Lines(LogType.Log));
        // The chunk's undeclared names land in scriptEnv and not in the Lua globals. The value 1
        // there also shows a single run, since the chunk adds one to what it finds.
        Assert.Null(boot.Lua.GetGlobal<object>("launched"));
        Assert.Equal(1L, boot.Hub.scriptEnv!["launched"]);
    }

    [Fact]
    public void Init_on_an_initialised_hub_changes_nothing()
    {
        using var boot = new BootFixture();
        var env = boot.Lua;
        boot.Hub.Init();
        GameManager.Instance.Init();
        // The same environment object must survive both calls; a second one would lose the
        // scripts' state and registered callbacks.
        Assert.Same(env, GameManager.LuaEnvironment);
        Assert.Single(SceneObject.EnumerateAll(), o => o.GetComponent<GameManager>() is not null);
    }

    [Fact]
    public void The_hub_lives_under_Managers_and_a_second_hub_component_does_not_replace_it()
    {
        using var boot = new BootFixture();
        var hub = boot.Hub;
        Assert.Equal(GameManager.MANAGERS_OBJECT_NAME, hub.Node.Parent!.SceneObject.Name);
        Assert.NotSame(SceneManager.ActiveScene, hub.SceneObject.Scene); // moved to the scene that survives changes

        new SceneObject("another").AddComponent<GameManager>();
        Assert.Same(hub, GameManager.Instance);
    }

    [Fact]
    public void The_first_frame_reports_a_resolution_change_and_later_only_real_changes_do()
    {
        int changes = 0;
        using var boot = new BootFixture(beforeBoot: () => { });
        // Added before the first frame, so the initial report is counted: 1 after the first frame,
        // still 1 after two unchanged ones, and 2 after the resize.
        boot.Hub.AddResolutionChangedDelegate(() => changes++);

        boot.Frames(1);
        Assert.Equal(1, changes);
        boot.Frames(2);
        Assert.Equal(1, changes);

        boot.Backend.InjectResize(800, 450);
        boot.Frames(1);
        Assert.Equal(2, changes);
        Assert.Equal(new System.Numerics.Vector2(800, 450), boot.Hub.resolution);
        // 800 by 450 is wider than it is high, so the orientation follows the resize as well.
        Assert.Equal(ScreenOrientation.LandscapeLeft, boot.Hub.curOrientation);
    }

    /// <summary>
    /// Keys pressed in one frame, separated by spaces, and the callbacks expected in order. The
    /// empty case presses nothing and must report nothing.
    /// </summary>
    public static TheoryData<string, string> KeyCases => new()
    {
        { "Escape", "escape" },
        { "Home", "home" },
        { "Escape Home", "escape" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Back_wins_over_home_when_both_go_down_in_one_frame(string keys, string expected)
    {
        using var boot = new BootFixture();
        var seen = new List<string>();
        boot.Hub.AddEscapeDelegate(() => seen.Add("escape"));
        boot.Hub.AddHomeDelegate(() => seen.Add("home"));
        // This frame starts the hub, so the keys injected next all fall into the single frame
        // after it.
        boot.Frames(1);

        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            boot.Backend.InjectKeyDown(Enum.Parse<KeyCode>(k));
        boot.Frames(1);

        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void Pause_and_quit_reach_their_lists_and_the_quit_list_is_emptied()
    {
        // Disposed by hand in the finally block instead of with using, because the quit and
        // destroy entries appear only during shutdown and are checked after it.
        var boot = new BootFixture();
        var seen = new List<string>();
        try
        {
            boot.Hub.AddApplicationPauseDelegate(p => seen.Add("pause " + p));
            boot.Hub.AddApplicationQuitDelegate(() => seen.Add("quit"));
            boot.Hub.AddOnDestroyDelegate(() => seen.Add("destroy"));
            boot.Backend.InjectPause(true);
            boot.Frames(1);
            Assert.Equal(["pause True"], seen);
        }
        finally
        {
            boot.Dispose();
        }
        Assert.Equal(["pause True", "quit", "destroy"], seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Low_memory_runs_the_scripts_list_or_else_the_built_in_collection(bool withCallback)
    {
        using var boot = new BootFixture();
        int calls = 0, collections = 0;
        if (withCallback) boot.Hub.AddLowMemoryDelegate(() => calls++);
        boot.Frames(1);
        // Counting begins after the first frame. A registered callback replaces the built-in
        // collection, so exactly one of the two counters ends at 1.
        Util.LuaTick = () => collections++; // every collection starts with the Lua tick

        boot.Backend.InjectLowMemory();
        boot.Frames(1);

        Assert.Equal(withCallback ? 1 : 0, calls);
        Assert.Equal(withCallback ? 0 : 1, collections);
    }

    [Fact]
    public void After_PrepareRestart_the_update_list_stops_and_destruction_skips_the_destroy_list()
    {
        using var boot = new BootFixture();
        int updates = 0, lates = 0, destroys = 0;
        var hub = boot.Hub;
        hub.AddUpdateDelegate(() => updates++);
        hub.AddLateUpdateDelegate(() => lates++);
        hub.AddOnDestroyDelegate(() => destroys++);
        boot.Frames(1);
        Assert.Equal(1, updates);

        hub.PrepareRestart();
        boot.Frames(1);
        Assert.Equal(1, updates);
        // Both lists ran once before PrepareRestart. One more frame leaves updates at 1 and takes
        // lates to 2.
        Assert.Equal(2, lates); // the late list is not suppressed

        // Kept in a local because destruction clears GameManager.LuaEnvironment, after which
        // boot.Lua would throw.
        var env = boot.Lua;
        hub.Dispose();
        boot.Frames(1);

        // Zero because of PrepareRestart; the same disposal without it runs the list once, as the
        // next test shows.
        Assert.Equal(0, destroys);
        Assert.True(hub.IsDestroyed);
        Assert.True(GameManager.bDisposed);
        Assert.Null(GameManager.LuaEnvironment);
        Assert.True(env.IsDisposed);
        Assert.Null(SceneObject.Find(GameManager.MANAGERS_OBJECT_NAME));
    }

    [Fact]
    public void Destroying_the_hub_without_a_restart_runs_the_destroy_list_once()
    {
        using var boot = new BootFixture();
        int destroys = 0;
        boot.Hub.AddOnDestroyDelegate(() => destroys++);
        boot.Hub.Dispose();
        // The second frame would expose a destroy list that runs again.
        boot.Frames(2);
        Assert.Equal(1, destroys);
        Assert.Null(GameManager.LuaEnvironment);
    }

    [Fact]
    public void A_restart_in_process_boots_a_new_environment_that_receives_the_events()
    {
        using var boot = new BootFixture();
        boot.Frames(1); // the first hub starts with the fixture's (empty) content
        // Raised inside the loader, so it counts how often the entry chunk was fetched, and its
        // value is written into the chunk text as gen.
        int generation = 0;
        GameManager.ChunkLoaderOverride = (ref string name) =>
            name == Launch
                ? System.Text.Encoding.UTF8.GetBytes($$"""
                    local gen = {{++generation}}
                    _G.HostCallLua = { CallLuaEvent = function(self, id) print("event " .. id .. " in generation " .. gen) end }
                    CS.GameManager.Instance:AddUpdateDelegate(function() updates = (updates or 0) + 1 end)
                    """)
                : null;
        boot.Hub.PrepareRestart();
        boot.Hub.Dispose();
        boot.Frames(1);

        GameManager.Instance.Init();
        // This object belongs to neither hub and lives through the second restart. Its events must
        // therefore reach the HostCallLua of the current environment, not one remembered from the
        // first call.
        var eventSource = new SceneObject("button").AddComponent<CallLuaEvent>();
        eventSource.id3 = 7;
        boot.Frames(3);

        Assert.Equal(1, generation);
        eventSource.SendToLuaEvent3();
        Assert.Contains("event 7 in generation 1", boot.Lines(LogType.Log));
        // The callback added by the entry chunk already runs in the frame that launches it, so
        // three frames give 3.
        Assert.Equal(3L, GameManager.Instance.scriptEnv!["updates"]);

        GameManager.Instance.PrepareRestart();
        GameManager.Instance.Dispose();
        boot.Frames(1);
        GameManager.Instance.Init();
        boot.Frames(2);

        eventSource.SendToLuaEvent3();
        // Generation 2 means one fetch for each Init, with none repeated in the frames between.
        Assert.Equal(2, generation);
        Assert.Contains("event 7 in generation 2", boot.Lines(LogType.Log));
    }

    [Fact]
    public void A_script_error_in_an_update_callback_is_logged_with_its_traceback_and_the_client_keeps_running()
    {
        using var boot = new BootFixture();
        boot.Chunks[Launch] = """
            local hub = CS.GameManager.Instance
            local function explode() error("update went wrong") end
            hub:AddUpdateDelegate(function() ticks = (ticks or 0) + 1 end)
            hub:AddUpdateDelegate(function() explode() end)
            hub:AddLateUpdateDelegate(function() lates = (lates or 0) + 1 end)
            """;
        // Restarting gives the new chunk text a fresh hub to run in, with empty callback lists.
        GameManager.Instance.PrepareRestart();
        GameManager.Instance.Dispose();
        boot.Frames(1);
        GameManager.Instance.Init();
        boot.Frames(4);

        // The hub starts (and runs the entry chunk) in the first of these frames, before its update.
        var env = GameManager.Instance.scriptEnv!;
        Assert.Equal(4L, env["ticks"]);
        Assert.Equal(4L, env["lates"]);
        // Logged as a script error: the message as its text, the Lua traceback as its trace, no C# frames.
        var errors = boot.Records(LogType.Error).Where(l => l.Text.Contains("update went wrong")).ToArray();
        // One error for each of the four frames: the failing callback stays registered, and
        // neither the other update callback nor the late list misses a frame.
        Assert.Equal(4, errors.Length);
        Assert.StartsWith("stack traceback", errors[0].Trace);
        Assert.Contains("explode", errors[0].Trace);
        Assert.DoesNotContain("Tern.Client", errors[0].Trace);
    }

    [Fact]
    public void A_script_removes_the_function_it_added()
    {
        using var boot = new BootFixture();
        // The function is added twice and removed once, so one entry is left and two frames count
        // to 2; with both entries it would be 4. Removal has to recognise the same Lua function
        // across separate calls. Run through boot.Lua, this chunk writes count to the globals,
        // unlike the entry chunk.
        boot.Lua.DoString("""
            local hub = CS.GameManager.Instance
            local function f() count = (count or 0) + 1 end
            hub:AddUpdateDelegate(f)
            hub:AddUpdateDelegate(f)
            hub:DelUpdateDelegate(f)
            """);
        boot.Frames(2);
        Assert.Equal(2L, boot.Lua.GetGlobal<object>("count"));
        Assert.Equal(1, boot.Hub.updateDelegate.Count);
    }

    [Fact]
    public void SetFrame_and_GetFrame_use_the_engine_target_rate()
    {
        using var boot = new BootFixture();
        Assert.Equal(60, GameManager.GetFrame(0));
        GameManager.SetFrame(30);
        Assert.Equal(30, Application.TargetFrameRate);
        // The argument has no influence here: 99 still gives the 30 set above, just as 0 gave the
        // initial 60.
        Assert.Equal(30, GameManager.GetFrame(99));
        Assert.Equal(Application.SleepTimeoutNeverSleep, Application.SleepTimeout);
    }
}
