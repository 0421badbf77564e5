/*
 * Checks a published release package from the outside, by looking at its files and by running its
 * executable as a child process. The shared fixture publishes once and prepares two updates to
 * content 131, one signed with the package's key and one with another. Each test runs the game on
 * a data folder of its own and judges it by exit code, printed output and the files left there.
 * The update tests also start a local update server and a game server, whose ports go to the game
 * through ServerArgs.
 */
using System.Text.Json;
using Tern.DevServer;

namespace Tern.Release.Tests;

/// <summary>The release package as players get it: made by scripts/publish.sh and run from its own folder.</summary>
[Collection(ReleasePackageCollection.Name)]
public sealed class ReleasePackageTests(ReleasePackageFixture fx) : IDisposable
{
    /// <summary>
    /// Holds for one process run; past it WaitForExit kills the game and throws with its output.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    /// <summary>
    /// The same name is used in the built-in content, in the 131 build and in the player's assets
    /// folder, so comparing its bytes shows which content is installed. The signature lies beside
    /// it with .sig added.
    /// </summary>
    const string VersionFile = "2af72f100c356273d46284f6fd1dfc08.json";
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees content that another one
    /// installed.
    /// </summary>
    readonly string home = Directory.CreateTempSubdirectory("tern-release-home-").FullName;

    /// <summary>
    /// A test's process is disposed when its method ends, before this runs, so the game is gone
    /// when its folder is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(home, true);

    /// <summary>
    /// The result is passed as a single --args value. The ports are known only once the servers
    /// have started, as both ask for port 0 and the system picks a free one.
    /// </summary>
    static string ServerArgs(int httpPort, int gamePort) =>
        $"quit-when-ready update_url=http://127.0.0.1:{httpPort}/ game=127.0.0.1:{gamePort} index_timeout=5 connect_timeout=2";

    [Fact]
    public void The_package_is_one_self_contained_folder_and_archive_with_signed_compiled_content_and_its_requirements()
    {
        Assert.True(File.Exists(fx.Archive), "no .tar.gz:\n" + fx.PublishOutput);
        Assert.Matches(@"tern-game-1\.0\.130-b1073-linux-x64\.tar\.gz$", fx.Archive);
        // Self-contained: the runtime ships inside, nothing names a shared framework to look for.
        using (var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(fx.Package, "Tern.Game.runtimeconfig.json"))))
        {
            // A runtime config that depends on an installed runtime names it under one of these
            // two properties.
            var options = config.RootElement.GetProperty("runtimeOptions");
            Assert.False(options.TryGetProperty("framework", out _));
            Assert.False(options.TryGetProperty("frameworks", out _));
        }
        foreach (var f in new[] { "libcoreclr.so", "libternlua.so", "libternvideo.so", "liblua54.so", "libraylib.so", "REQUIREMENTS.txt", "VERSION.txt" })
            Assert.True(File.Exists(Path.Combine(fx.Package, f)), $"{f} is not in the package");

        var requirements = File.ReadAllText(Path.Combine(fx.Package, "REQUIREMENTS.txt"));
        foreach (var p in new[] { "lua-lpeg", "liblzma5", "libssl3", "libgl1", "libavformat59", "libswscale6", "fonts-dejavu-core" })
            Assert.Contains(p, requirements);

        // Built-in content: signed, with the update key, scripts shipped as compiled chunks.
        foreach (var f in new[] { VersionFile, VersionFile + ".sig", "update_key.pem", "Loading.scene.json", "launch.scene.json" })
            Assert.True(File.Exists(Path.Combine(fx.Streaming, f)), $"{f} is not in the built-in content");
        using var version = JsonDocument.Parse(File.ReadAllText(Path.Combine(fx.Streaming, VersionFile)));
        // The version file names the manifest, and that file needs a signature of its own.
        var manifest = version.RootElement.GetProperty("manifest").GetString()!;
        Assert.True(File.Exists(Path.Combine(fx.Streaming, manifest + ".sig")));
        // These numbers follow the repository's content version, as do the archive name above and
        // the boots expected below, so raising that version means changing them together.
        Assert.Contains("Tern.Game 1.0.130 build 1073 content 130 (release build, release package)", File.ReadAllText(Path.Combine(fx.Package, "VERSION.txt")));
        // The private key goes nowhere near the package.
        Assert.Empty(Directory.GetFiles(fx.Package, "*private*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_package_runs_headless_on_a_fresh_data_folder_runs_its_entry_chunk_and_logs_where_the_readme_says()
    {
        using var run = fx.RunPackage(home, "--frames", "300", "--args", "no-update");
        Assert.Equal(0, run.WaitForExit(Limit));
        var output = run.Output;
        Assert.Contains("(release build)", output);
        Assert.Contains("Framework.Launch: build 1073", output);
        Assert.Contains("Framework.Launch: ready", output);
        Assert.Contains("Tern stopped after 300 frames", output);
        // The whole list is compared, so a second boot in the same run would fail as well.
        Assert.Equal([(130, ReleasePackageFixture.OldNotes)], ReleasePackageFixture.Boots(output));
        var log = Path.Combine(home, "Tern", "logs", "runtimelog.txt");
        Assert.True(File.Exists(log), "no run-time log at " + log);
        Assert.Contains("Framework.Launch: ready", File.ReadAllText(log));
        Assert.DoesNotContain("Exception", output);
    }

    [Fact]
    public void Without_its_built_in_content_the_package_refuses_to_start_and_says_why()
    {
        // Lies inside home, so it is removed along with it.
        var empty = Directory.CreateDirectory(Path.Combine(home, "no-content")).FullName;
        using var run = fx.RunPackage(home, "--frames", "30", "--streaming", empty);
        // Missing content ends with code 1, a refused option with code 2 in the next test.
        Assert.Equal(1, run.WaitForExit(Limit));
        Assert.Contains("the built-in content is missing", run.Output);
        Assert.DoesNotContain("Tern running", run.Output);
    }

    [Fact]
    public void The_package_has_no_development_mode()
    {
        // The folder given is real content, so the refusal must come from the option and not from
        // a bad path.
        using var run = fx.RunPackage(home, "--frames", "30", "--content", RepoRoot.Content);
        Assert.Equal(2, run.WaitForExit(Limit));
        Assert.Contains("not available in a release package", run.Output);
    }

    [Fact]
    public async Task The_package_applies_a_signed_update_restarts_into_it_and_starts_on_it_next_time()
    {
        await using var updates = UpdateServer.Start(new UpdateServerOptions { Root = fx.UpdatesSigned, Port = 0 }, TextWriter.Null);
        await using var game = GameServer.Start(new GameServerOptions { Port = 0 }, TextWriter.Null);
        // The frame count is only a distant ceiling: 5000000 frames of 0.02 s are 100000 s of game
        // time. The run is meant to end by itself through quit-when-ready. The block disposes the
        // first process before its files are read and a second one starts on the same home.
        using (var first = fx.RunPackage(home, "--fixed-dt", "0.02", "--frames", "5000000", "--args", ServerArgs(updates.Port, game.Port)))
        {
            Assert.Equal(0, first.WaitForExit(Limit));
            var output = first.Output;
            Assert.Contains("Update.Flow: content 130 -> 131 (1.0.131)", output);
            Assert.Contains("Update.Flow: content 131 installed; restarting", output);
            // Both boots appear in order in one run's output: the built-in content first, then the
            // update after the restart.
            Assert.Equal([(130, ReleasePackageFixture.OldNotes), (131, ReleasePackageFixture.NewNotes)], ReleasePackageFixture.Boots(output));
            Assert.DoesNotContain("failed its signature check", output);
            Assert.Contains("Update.Flow: ready (current, game server online)", output);
        }
        var assets = Path.Combine(home, "Tern", "assets");
        Assert.Equal(File.ReadAllBytes(Path.Combine(fx.BuiltN1, VersionFile)), File.ReadAllBytes(Path.Combine(assets, VersionFile)));
        Assert.True(File.Exists(Path.Combine(assets, VersionFile + ".sig")));

        // With no-update and no server address, content 131 can only come from what the first run
        // stored in home.
        using var second = fx.RunPackage(home, "--frames", "300", "--args", "no-update");
        Assert.Equal(0, second.WaitForExit(Limit));
        Assert.Equal([(131, ReleasePackageFixture.NewNotes)], ReleasePackageFixture.Boots(second.Output));
    }

    /// <summary>
    /// Both update folders are built from the same content and differ in the signing key, so the
    /// refusal comes down to the signature. The game still exits with 0, because it carries on with
    /// its built-in content.
    /// </summary>
    [Fact]
    public async Task The_package_refuses_an_update_signed_with_another_key()
    {
        await using var updates = UpdateServer.Start(new UpdateServerOptions { Root = fx.UpdatesForged, Port = 0 }, TextWriter.Null);
        await using var game = GameServer.Start(new GameServerOptions { Port = 0 }, TextWriter.Null);
        using var run = fx.RunPackage(home, "--fixed-dt", "0.02", "--frames", "5000000", "--args", ServerArgs(updates.Port, game.Port));
        Assert.Equal(0, run.WaitForExit(Limit));
        var output = run.Output;
        Assert.Contains("failed its signature check", output);
        Assert.Equal([(130, ReleasePackageFixture.OldNotes)], ReleasePackageFixture.Boots(output));
        // GetFiles throws when the folder is missing, so the assets folder must exist and hold no
        // files at its top level.
        Assert.Empty(Directory.GetFiles(Path.Combine(home, "Tern", "assets")));
    }
}
