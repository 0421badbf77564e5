/*
 * Drives restart and repair of the client on a headless engine, then judges them by the hub, the
 * Lua environments and the log. The constructor boots once with the fixture's empty entry chunk. A
 * test then calls LaunchWith, which swaps the chunk loader so that later launches are recorded,
 * asks for a restart or repair, and steps frames with FramesUntil until the new launch is done.
 * LaunchWith has to come after the boot, because the fixture's constructor installs its own
 * loader.
 */
using System.Text;
using Tern.Client.Boot;
using Tern.Client.Platform;
using Tern.Client.Storage;
using Tern.Client.Tests.Boot;
using Tern.Engine;
using Tern.Lua;

namespace Tern.Client.Tests.Platform;

[Collection(ClientStatics.Name)]
public sealed class MobileInterfaceRestartTests : IDisposable
{
    const string Launch = GameManager.ENTRY_CHUNK;

    readonly BootFixture boot;
    /// <summary>
    /// One entry per load of the entry chunk since LaunchWith, oldest first. The environment of the
    /// fixture's own boot is not in it, so a single restart gives a count of 1.
    /// </summary>
    readonly List<LuaEnv> environments = [];

    public MobileInterfaceRestartTests()
    {
        MobileInterface.ResetForTests();
        LoginSdkManager.ResetForTests();
        boot = new BootFixture();
        boot.Frames(1);
    }

    public void Dispose()
    {
        boot.Dispose();
        MobileInterface.ResetForTests();
        LoginSdkManager.ResetForTests();
    }

    /// <summary>Every launch records its environment; <paramref name="script"/> gets the generation as "gen".</summary>
    void LaunchWith(Func<int, string> script)
    {
        // This replaces the fixture's loader, so boot.Chunks is no longer consulted and every name
        // but the entry chunk answers null.
        GameManager.ChunkLoaderOverride = (ref string name) =>
        {
            if (name != Launch) return null;
            environments.Add(GameManager.LuaEnvironment!);
            // The count is read after the Add, so the first launch gets "local gen = 1" ahead of
            // its script, the second "local gen = 2".
            return Encoding.UTF8.GetBytes("local gen = " + environments.Count + "\n" + script(environments.Count));
        };
    }

    void FramesUntil(Func<bool> done, int max = 20)
    {
        // The condition is tested before each frame, so no frame runs once it holds. The assertion
        // tests it again after the last one, which makes a restart that never ends fail here
        // instead of hanging.
        for (int i = 0; i < max && !done(); i++) boot.Frames(1);
        Assert.True(done(), "the restart did not finish");
    }

    [Fact]
    public void A_restart_asked_by_the_running_script_boots_a_new_environment_and_drops_the_old_callbacks()
    {
        // Only generation 1 asks for the restart; without that test each launch would ask for
        // another and the run would never settle.
        LaunchWith(gen => """
            local hub = CS.GameManager.Instance
            hub:AddUpdateDelegate(function() print("update of generation " .. gen) end)
            CS.LoginSdkManager.GetInstance().OnLogin = function(r) print("login seen by generation " .. gen) end
            if gen == 1 then CS.MobileInterface.Restart() end
            """);
        // The first run of this launch script.
        GameManager.Instance.PrepareRestart();
        // The boot has already launched the empty chunk, so the hub is torn down and started by
        // hand to load the new script.
        GameManager.Instance.Dispose();
        boot.Frames(1);
        GameManager.Instance.Init();

        // The count reaches 2 as soon as the second chunk is loaded, before its launch is over, so
        // isLaunched is awaited too.
        FramesUntil(() => environments.Count == 2 && GameManager.Instance.isLaunched);
        boot.Frames(2);

        var (first, second) = (environments[0], environments[1]);
        Assert.NotSame(first, second);
        Assert.True(first.IsDisposed);
        Assert.False(second.IsDisposed);
        Assert.Same(second, GameManager.LuaEnvironment);
        Assert.False(MobileInterface.bIsRestart);
        // Each generation adds one update delegate, so a count of 1 means the first one's is gone.
        Assert.Equal(1, GameManager.Instance.updateDelegate.Count);

        // Only the new run's callbacks answer.
        LoginSdkManager.Deliver(SdkAnswers.onLogin, "{}");
        var lines = boot.Lines(LogType.Log);
        Assert.Contains("login seen by generation 2", lines);
        Assert.DoesNotContain("login seen by generation 1", lines);
        // Generation 1 may have printed before its teardown, so the test compares its count across
        // two more frames instead of expecting none.
        int firstUpdates = lines.Count(l => l == "update of generation 1");
        boot.Frames(2);
        Assert.Equal(firstUpdates, boot.Lines(LogType.Log).Count(l => l == "update of generation 1"));
        Assert.DoesNotContain(boot.Lines(LogType.Error), l => l.Contains("Lua environment could not be closed"));
    }

    [Fact]
    public void The_teardown_waits_for_the_frame_loop_instead_of_running_inside_the_calling_script()
    {
        LaunchWith(_ => "");
        // The request comes from inside a running Lua call. When that call returns, only
        // bIsRestart is set and the hub's own bRestart is still false; the frames below do the
        // rest.
        boot.Lua.DoString("CS.MobileInterface.Restart()");
        Assert.True(MobileInterface.bIsRestart);
        Assert.False(boot.Hub.bRestart);

        FramesUntil(() => environments.Count == 1 && !MobileInterface.bIsRestart);
        Assert.True(GameManager.Instance.isLaunched);
    }

    [Fact]
    public void Repair_empties_the_downloaded_folder_resets_the_install_record_and_runs_once_when_asked_twice()
    {
        LaunchWith(_ => "");
        var assets = Paths.assetsPath;
        Directory.CreateDirectory(Path.Combine(assets, "lua"));
        File.WriteAllText(Path.Combine(assets, "lua", "lua.u"), "bundle");
        File.WriteAllText(Path.Combine(assets, "manifest.json"), "{}");
        VersionControl.SetInstalledSplit(true);
        StoredSettings.Save();
        var untouched = Path.Combine(boot.DataPath, "keep.txt");
        File.WriteAllText(untouched, "outside the downloaded folder");

        // All three requests arrive before any frame runs. The first one wins; the second Repair
        // and the Restart each leave one warning, hence the 2 counted at the end.
        MobileInterface.Repair();
        MobileInterface.Repair();
        MobileInterface.Restart();
        Assert.True(MobileInterface.bIsRepairing);

        FramesUntil(() => environments.Count >= 1 && !MobileInterface.bIsRepairing);
        // Extra frames give a second launch, had one been queued, time to show up in environments.
        boot.Frames(3);

        Assert.Single(environments);
        Assert.True(Directory.Exists(assets));
        Assert.Empty(Directory.EnumerateFileSystemEntries(assets));
        Assert.True(File.Exists(untouched));
        Assert.False(VersionControl.IsInstalledSplit());
        StoredSettings.Reload();
        // The default of -1 tells a stored 0 from a key that is missing.
        Assert.Equal(0, StoredSettings.GetInt(ClientBuild.INSTALL_SPLIT_KEY, -1));
        Assert.Equal(2, boot.Lines(LogType.Warning).Count(l => l.EndsWith("ignored: a repair is already running")));
    }

    [Fact]
    public void Repair_makes_the_downloaded_folder_when_there_is_none()
    {
        LaunchWith(_ => "");
        // Delete throws when the folder is absent, so this step also relies on the boot having
        // made it.
        Directory.Delete(Paths.assetsPath, recursive: true);
        MobileInterface.Repair();
        FramesUntil(() => environments.Count == 1 && !MobileInterface.bIsRepairing);
        Assert.True(Directory.Exists(Paths.assetsPath));
        Assert.True(GameManager.Instance.isLaunched);
    }
}
