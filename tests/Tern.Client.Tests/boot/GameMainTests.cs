/*
 * Covers the client's start-up: the build constants, the reaction to a changed build number, what
 * GameMain prepares, and where Lua's print ends up. The build check runs on a bare engine, so that
 * settings and a downloaded file can be planted before it is called directly. The other tests read
 * their results from a booted BootFixture.
 */
using Tern.Client.Boot;
using Tern.Client.Logging;
using Tern.Client.Scheduling;
using Tern.Client.Storage;
using Tern.Engine;
using Tern.Engine.Runtime;

namespace Tern.Client.Tests.Boot;

[Collection(ClientStatics.Name)]
public sealed class GameMainTests
{
    [Fact]
    public void The_constants_of_the_build()
    {
        // The name is written out in the code; it must stay the hash it stands for.
        Assert.Equal(ClientBuild.VERSION_FILE, Md5.Of("version") + ".json");
        Assert.Equal("2af72f100c356273d46284f6fd1dfc08.json", Md5.Of("version") + ".json");
        Assert.Equal(0.5625f, ClientBuild.STANDARD_ASPECT);
        // The screen exists only after a boot; it is 450 by 800, which gives the same 0.5625 as
        // the standard aspect.
        using var boot = new BootFixture();
        Assert.Equal(450f / 800f, ClientBuild.DEVICE_ASPECT);
    }

    /// <summary>
    /// The comparison is for inequality, not age: 1074 is newer than the expected 1073 and still
    /// drops the content.
    /// </summary>
    [Theory]
    // stored build number (null = never stored), whether the downloaded content is dropped
    [InlineData(null, true)]
    [InlineData(1072, true)]
    [InlineData(1074, true)]
    [InlineData(1073, false)]
    public void A_different_stored_build_empties_the_downloaded_content_and_resets_the_install_records(int? stored, bool dropped)
    {
        using var temp = new TempDir();
        var downloaded = temp.File("assets/lua.u", "old content");
        BootFixture.ResetAll();
        // No BootFixture cleans up here, so the finally block resets the statics, and it does so
        // before the temp folder is deleted.
        try
        {
            EngineRuntime.Initialize(new Tern.Engine.Platform.HeadlessBackend(), new EngineOptions { PersistentDataPath = temp.Path });
            StoredSettings.UseFolder(temp.Path);
            if (stored is int s) StoredSettings.SetInt(ClientBuild.BUILD_VERSION_KEY, s);
            // Planted as 1 so that a reset shows as 0 and an untouched record stays 1.
            StoredSettings.SetInt(ClientBuild.INSTALL_SPLIT_KEY, 1);
            Paths.Init();
            GameMain.CheckBuildVersionChange();

            Assert.Equal(!dropped, File.Exists(downloaded));
            // The folder must be there in every case: its content is dropped, not the folder
            // itself.
            Assert.True(Directory.Exists(temp.Path + "/assets"));
            Assert.Equal(1073, StoredSettings.GetInt(ClientBuild.BUILD_VERSION_KEY));
            Assert.Equal(dropped ? 0 : 1, StoredSettings.GetInt(ClientBuild.INSTALL_SPLIT_KEY));
        }
        finally
        {
            BootFixture.ResetAll();
        }
    }

    [Fact]
    public void The_entry_component_prepares_folders_logger_priority_and_the_hub()
    {
        using var boot = new BootFixture();
        boot.Frames(1);
        Assert.Equal(Tern.Engine.ThreadPriority.High, Application.BackgroundLoadingPriority);
        Assert.Equal(Tern.Engine.ThreadPriority.BelowNormal, LoadingPriority.InitialPriority);
        Assert.True(Directory.Exists(boot.DataPath + "/logs"));
        Assert.True(File.Exists(Logger.logPath));
        Assert.True(boot.Hub.isInitilized);
        Assert.NotNull(GameManager.LuaEnvironment);
        Assert.Equal(1073, StoredSettings.GetInt(ClientBuild.BUILD_VERSION_KEY));
    }

    [Fact]
    public void Lua_print_reaches_the_engine_log_and_the_runtime_log_file()
    {
        using var boot = new BootFixture();
        boot.Lua.DoString("print('hello', 42, nil)");
        // Flushing first makes sure the printed line is in the file before it is read.
        Logger.Instance.FlushLog();
        Assert.Contains("hello\t42\tnil", boot.Lines(LogType.Log));
        Assert.Contains("hello\t42\tnil", File.ReadAllText(Logger.logPath));
    }
}
