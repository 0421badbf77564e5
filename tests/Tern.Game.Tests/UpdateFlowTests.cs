/*
 * Plays a content update end to end: UpdateContentFixture builds versions 130 and 131 and the
 * update folders between them once, and the tests share these outputs, copying a folder before
 * they change it. A typical test starts the dev servers in process, runs the game on a built
 * folder through GameRun, waits for its exit and then examines the log and its own data folder.
 * Boots turns the log into pairs of version and notes, AssertNoMix checks that the two belong
 * together, and AssertInstalled compares the installed files with the build of 131.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tern.ContentBuilder;
using Tern.DevServer;

namespace Tern.Game.Tests;

/// <summary>
/// Content N (the sample content, with the update flow started from Launch) and N+1 (next version
/// number, other notes, another filler blob), built once, and the update folders from N to N+1.
/// The filler makes the update big enough (a few hundred KiB) to be cut off under a bandwidth limit.
/// </summary>
public sealed class UpdateContentFixture : IDisposable
{
    /// <summary>
    /// Must equal what the sample's own Notes.lua returns, because the constructor writes notes for
    /// 131 only. The notes are how a boot shows which scripts it really ran.
    /// </summary>
    public const string OldNotes = "the sample content as built in";
    public const string NewNotes = "content 131";
    const string LuaGen = "Assets/_Game/Scripts/LuaGen/";

    /// <summary>
    /// All that the fixture builds lies under this folder, so Dispose clears it with one delete.
    /// The initializer runs before the constructor body, which already needs it.
    /// </summary>
    public string Root { get; } = Directory.CreateTempSubdirectory("tern-update-").FullName;
    public string BuiltN => Path.Combine(Root, "built-130");
    public string BuiltN1 => Path.Combine(Root, "built-131");
    public string UpdatesLzma => Path.Combine(Root, "updates-lzma");
    public string UpdatesPlain => Path.Combine(Root, "updates-plain");

    /// <summary>N with the publisher's public key built in and signed; updates signed by that key and by another.</summary>
    public string BuiltNSigned => Path.Combine(Root, "built-130-signed");
    public string UpdatesSigned => Path.Combine(Root, "updates-signed");
    public string UpdatesForged => Path.Combine(Root, "updates-forged");

    /// <summary>
    /// The order matters: N is finished before it is copied to N+1, so the two differ just in
    /// filler, version and notes; a folder is built before it is signed; and an update is built
    /// when both its base and its new folder exist.
    /// </summary>
    public UpdateContentFixture()
    {
        var n = Path.Combine(Root, "content-130");
        var n1 = Path.Combine(Root, "content-131");
        CopyTree(RepoRoot.Content, n);
        var launch = Path.Combine(n, LuaGen, "Framework", "Launch.lua");
        // The text check keeps the flow from being started twice when the sample's launch script
        // already names it.
        if (!File.ReadAllText(launch).Contains("Update.Flow", StringComparison.Ordinal))
            File.AppendAllText(launch, "\nrequire(\"Update.Flow\").Start()\n");
        // Fixed seeds give the same bytes on every run, and the different seed for N+1 makes the
        // filler differ, so the update has a large changed bundle to carry.
        Filler(n, seed: 1);
        SetVersion(n, 130);
        CopyTree(n, n1);
        Filler(n1, seed: 2);
        SetVersion(n1, 131);
        File.WriteAllText(Path.Combine(n1, LuaGen, "Update", "Notes.lua"), $"return \"{NewNotes}\"\n");

        // The game under test is a release build: it takes only signed updates, so N ships the key.
        var (pub, priv) = Signing.GenerateKey(Path.Combine(Root, "keys"));
        // Kept for RebuildN, which runs later and needs the source of N and the same key pair.
        contentN = n;
        keys = (pub, priv);
        // The public half is dropped: no built content carries it, so whatever the private half
        // signs must fail the game's check.
        var (_, otherPriv) = Signing.GenerateKey(Path.Combine(Root, "other-keys"));
        new ContentBuild(new ContentBuildOptions { ContentFolder = n, OutputFolder = BuiltN }).Run();
        Signing.CopyPublicKey(pub, BuiltN);
        Signing.SignOutput(BuiltN, priv);
        // N+1 itself gets neither key nor signature. It serves as the source of the update
        // folders, which are signed on their own, and as the reference for AssertInstalled.
        new ContentBuild(new ContentBuildOptions { ContentFolder = n1, OutputFolder = BuiltN1 }).Run();
        // The two folders hold the same update and differ in the Lzma option, which shows in the
        // pack's name: from_130.lzma here, from_130.pack in the plain one.
        new UpdateBuild(new UpdateBuildOptions { NewFolder = BuiltN1, Bases = [BuiltN], OutputFolder = UpdatesLzma, Lzma = true }).Run();
        Signing.SignOutput(UpdatesLzma, priv);
        new UpdateBuild(new UpdateBuildOptions { NewFolder = BuiltN1, Bases = [BuiltN], OutputFolder = UpdatesPlain }).Run();
        Signing.SignOutput(UpdatesPlain, priv);

        new ContentBuild(new ContentBuildOptions { ContentFolder = n, OutputFolder = BuiltNSigned }).Run();
        Signing.CopyPublicKey(pub, BuiltNSigned);
        Signing.SignOutput(BuiltNSigned, priv);
        // Both folders get the same update from the same base; just the signing key differs, so a
        // refusal of the forged one can be put down to its signature.
        foreach (var (folder, key) in new[] { (UpdatesSigned, priv), (UpdatesForged, otherPriv) })
        {
            new UpdateBuild(new UpdateBuildOptions { NewFolder = BuiltN1, Bases = [BuiltNSigned], OutputFolder = folder, Lzma = true }).Run();
            Signing.SignOutput(folder, key);
        }
    }

    readonly string contentN;
    readonly (string Public, string Private) keys;

    /// <summary>N built again after an edit (as a script author rebuilds): the same version, other notes, signed like N.</summary>
    public string RebuildN(string notes)
    {
        var edited = Path.Combine(Root, "content-130-edited");
        var built = Path.Combine(Root, "built-130-edited");
        // The edited folder marks the work as done: a later call returns the first build, with the
        // notes of the first call.
        if (!Directory.Exists(edited))
        {
            CopyTree(contentN, edited);
            File.WriteAllText(Path.Combine(edited, LuaGen, "Update", "Notes.lua"), $"return \"{notes}\"\n");
            new ContentBuild(new ContentBuildOptions { ContentFolder = edited, OutputFolder = built }).Run();
            Signing.CopyPublicKey(keys.Public, built);
            Signing.SignOutput(built, keys.Private);
        }
        return built;
    }

    public void Dispose() => Directory.Delete(Root, true);

    // Random hex digits: the bundle's compression halves them and no more.
    static void Filler(string content, int seed)
    {
        // 300 x 1024 is 307,200 random bytes, written as 614,400 hex digits. A digit carries 4
        // bits in an 8-bit character, so compression can get back to about 300 KiB but not below.
        var bytes = new byte[300 * 1024];
        new Random(seed).NextBytes(bytes);
        var file = Path.Combine(content, "Assets", "_Game", "AssetBundle", "Filler", "blob.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, Convert.ToHexString(bytes));
    }

    static void SetVersion(string content, int version)
    {
        // Replaces the whole "version" object and keeps the other rules; without a rules file it
        // starts from an empty object. Version 131 gives the bundle version 1.0.131, which the
        // update test looks for in the log.
        var path = Path.Combine(content, BuildRules.FileName);
        var rules = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path))!.AsObject() : new JsonObject();
        rules["version"] = new JsonObject { ["asset_version"] = version, ["bundle_version"] = $"1.0.{version}", ["build_version"] = 1073 };
        File.WriteAllText(path, rules.ToJsonString());
    }

    static void CopyTree(string from, string to)
    {
        // Folders are made as their files come up, so empty ones are not copied. Files of the same
        // name are overwritten, and others already in the target stay.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>The real executable, headless, out of process; output gathered as it comes.</summary>
    public sealed class GameRun : IDisposable
    {
        readonly Process process;
        /// <summary>
        /// Also the lock for itself: the two stream callbacks append on other threads while a test
        /// may be reading Output.
        /// </summary>
        readonly StringBuilder output = new();

        public GameRun(string streaming, string data, string launchArgs)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tern.Game.dll"));
            // 5,000,000 frames of 0.02 s are 100,000 s of game time, so the frame count is a far
            // limit; the launch arguments are what should end a run.
            foreach (var a in new[] { "--headless", "--fixed-dt", "0.02", "--frames", "5000000", "--streaming", streaming, "--data", data, "--args", launchArgs })
                psi.ArgumentList.Add(a);
            process = new Process { StartInfo = psi };
            // The handlers are attached before the reading begins, so no line is missed. Reading
            // both streams as they come also keeps the game from blocking on a full pipe.
            process.OutputDataReceived += (_, e) => Add(e.Data);
            process.ErrorDataReceived += (_, e) => Add(e.Data);
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        void Add(string? line)
        {
            // The process reports the end of a stream as a null line.
            if (line is null) return;
            lock (output) output.AppendLine(line);
        }

        public string Output
        {
            get { lock (output) return output.ToString(); }
        }

        /// <summary>Waits for the exit; the exit code, or throws when it takes longer than the limit.</summary>
        public int WaitForExit(TimeSpan limit)
        {
            // The timed wait can return true while output events are still pending, hence the
            // second wait without a limit below; without it a test could search a log that lacks
            // its last lines. On a time-out the game is killed first, so it does not outlive the
            // test, and the log so far goes into the message.
            if (!process.WaitForExit(limit))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the game did not exit within {limit.TotalSeconds} s:\n{Output}");
            }
            process.WaitForExit(); // drains the output
            return process.ExitCode;
        }

        /// <summary>Ends the process the hard way (no quit handlers, no flushing), as a phone does.</summary>
        public void Kill()
        {
            // The check lets this be called after a normal exit too. The wait matters because a
            // kill only asks for the end: the data folder should not be deleted or reused while
            // the process still lives.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        public void Dispose()
        {
            // Covers a test that fails halfway: the game is ended before the handle is released,
            // and before the test class deletes the data folder.
            Kill();
            process.Dispose();
        }
    }

    /// <summary>
    /// quit-when-ready is what lets WaitForExit succeed. The ports come from the running servers,
    /// or from a closed port when a test wants no server.
    /// </summary>
    public static string Args(int httpPort, int gamePort) =>
        $"quit-when-ready update_url=http://127.0.0.1:{httpPort}/ game=127.0.0.1:{gamePort} index_timeout=2 connect_timeout=1";

    /// <summary>
    /// Every boot in the output: the content version it reported and the notes its scripts carry.
    /// A boot of version 131 must run the scripts of 131, and 130 those of 130.
    /// </summary>
    public static List<(int Version, string Notes)> Boots(string output)
    {
        var boots = new List<(int, string)>();
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        for (var i = 0; i < lines.Count; i++)
        {
            // The bracket right after the number singles out the boot report: "content 130 -> 131
            // (1.0.131)" and "content 131 installed; restarting" do not match.
            var m = Regex.Match(lines[i], @"^Update\.Flow: content (\d+) \(");
            if (!m.Success) continue;
            // Pairs the content line with the first notes line after it and keeps the log's order,
            // so an update run gives (130, old notes) and then (131, new notes).
            var notes = lines.Skip(i + 1).FirstOrDefault(l => l.StartsWith("Update.Flow: notes: ", StringComparison.Ordinal));
            if (notes is null) continue; // killed between the two lines
            boots.Add((int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), notes["Update.Flow: notes: ".Length..]));
        }
        return boots;
    }

    public static void AssertNoMix(string output)
    {
        // A log without boots passes this loop, so it says nothing about how many there were;
        // callers settle that with Boots or with the log's install line.
        foreach (var (version, notes) in Boots(output))
            Assert.True((version, notes) is (130, OldNotes) or (131, NewNotes), $"content {version} booted with the notes \"{notes}\":\n{output}");
        Assert.DoesNotContain("Update.Flow: stopped by an error", output);
        Assert.DoesNotContain("Update.Flow: update check failed", output);
    }

    /// <summary>The data folder holds N+1 whole: its version file, its manifest and every bundle it lacks built in, intact.</summary>
    public void AssertInstalled(string data)
    {
        // Fits runs started on BuiltN, since that is where bundles the update did not bring are
        // looked up.
        var assets = Path.Combine(data, "assets");
        Assert.Equal(File.ReadAllBytes(Path.Combine(BuiltN1, ContentBuild.VersionFileName)), File.ReadAllBytes(Path.Combine(assets, ContentBuild.VersionFileName)));
        // The manifest's name comes from the reference build but its content from the data folder,
        // so the installed manifest is the one whose bundles are checked.
        var manifestName = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(BuiltN1, ContentBuild.VersionFileName))).RootElement.GetProperty("manifest").GetString()!;
        var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(assets, manifestName))).RootElement;
        foreach (var b in manifest.GetProperty("bundles").EnumerateArray())
        {
            var hash = b.GetProperty("hash").GetString()!;
            var file = hash + Path.GetExtension(b.GetProperty("name").GetString()!);
            // A bundle that is the same in both versions is not part of the update, so the
            // built-in copy counts when the data folder has none.
            var path = File.Exists(Path.Combine(assets, file)) ? Path.Combine(assets, file) : Path.Combine(BuiltN, file);
            Assert.True(File.Exists(path), $"bundle {file} is neither downloaded nor built in");
            // A bundle is named by the MD5 of its bytes in lower-case hex, so hashing the file
            // again shows a cut or altered one even when its name and size are right.
            Assert.Equal(hash, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))));
        }
    }
}

/// <summary>The sample game's update flow end to end: the dev server in process, the game out of process.</summary>
public sealed class UpdateFlowTests(UpdateContentFixture fx) : IClassFixture<UpdateContentFixture>, IDisposable
{
    /// <summary>
    /// Applies to a single run of the game, which in an update covers two boots and the download
    /// between them.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so a case starts with an empty
    /// data folder while the built content in fx is shared.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("tern-update-data-").FullName;

    public void Dispose() => Directory.Delete(data, true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_game_downloads_the_update_restarts_in_place_boots_the_new_content_and_talks_to_the_game_server(bool lzma)
    {
        // Port 0 lets the system pick a free port, which is read back from the server for the
        // launch arguments. Disposal runs in reverse order, so the game ends before the servers it
        // talks to.
        await using var updates = UpdateServer.Start(new UpdateServerOptions { Root = lzma ? fx.UpdatesLzma : fx.UpdatesPlain, Port = 0 }, TextWriter.Null);
        await using var game = GameServer.Start(new GameServerOptions { Port = 0 }, TextWriter.Null);
        using var run = new UpdateContentFixture.GameRun(fx.BuiltN, data, UpdateContentFixture.Args(updates.Port, game.Port));
        Assert.Equal(0, run.WaitForExit(Limit));
        var output = run.Output;

        Assert.Contains("Update.Flow: content 130 -> 131 (1.0.131)", output);
        Assert.Contains($"(pack from_130.{(lzma ? "lzma" : "pack")})", output);
        Assert.Contains("Update.Flow: content 131 installed; restarting", output);
        // Both boots come from the output of one process, which shows that the restart happened in
        // place; the exact list also rules out a third boot.
        Assert.Equal([(130, UpdateContentFixture.OldNotes), (131, UpdateContentFixture.NewNotes)], UpdateContentFixture.Boots(output));
        Assert.Contains("Update.Flow: content 131 is current (server offers 131)", output);
        Assert.Contains("Net.Game: logged in as tern", output);
        Assert.Contains("Net.Game: chat <tern> hello from Tern", output);
        Assert.Contains("Update.Flow: ready (current, game server online)", output);
        UpdateContentFixture.AssertNoMix(output);
        fx.AssertInstalled(data);
        // Nothing of the update is left staged.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "caches", "update"), "*.u", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Built_in_content_rebuilt_after_an_update_was_installed_is_not_hidden_by_the_download()
    {
        // The block ends the first game and both servers before the second run, which can then use
        // just what lies on disk.
        await using (var updates = UpdateServer.Start(new UpdateServerOptions { Root = fx.UpdatesLzma, Port = 0 }, TextWriter.Null))
        await using (var game = GameServer.Start(new GameServerOptions { Port = 0 }, TextWriter.Null))
        {
            using var first = new UpdateContentFixture.GameRun(fx.BuiltN, data, UpdateContentFixture.Args(updates.Port, game.Port));
            Assert.Equal(0, first.WaitForExit(Limit));
            fx.AssertInstalled(data);
        }
        // The servers are gone; the author edits the content and builds it again.
        var rebuilt = fx.RebuildN("edited after the update");
        // Binding port 0 and stopping again yields a port number that was free a moment ago, so
        // connecting to it should be refused.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var closedPort = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        // Same data folder, other built-in content. The rebuilt content is still version 130 and
        // the download is 131, so comparing version numbers would keep the download; the game has
        // to notice that the built-in manifest it was installed over has changed.
        using var second = new UpdateContentFixture.GameRun(rebuilt, data, UpdateContentFixture.Args(closedPort, closedPort));
        Assert.Equal(0, second.WaitForExit(Limit));
        var output = second.Output;
        Assert.Contains("downloaded content 131 dropped: it was installed over built-in \"manifest_", output);
        Assert.Equal([(130, "edited after the update")], UpdateContentFixture.Boots(output));
        Assert.False(File.Exists(Path.Combine(data, "assets", ContentBuild.VersionFileName)), "the download is gone");
    }

    [Fact]
    public async Task A_signed_update_is_installed_with_its_signatures_and_boots_without_falling_back()
    {
        await using var updates = UpdateServer.Start(new UpdateServerOptions { Root = fx.UpdatesSigned, Port = 0 }, TextWriter.Null);
        await using var game = GameServer.Start(new GameServerOptions { Port = 0 }, TextWriter.Null);
        using var run = new UpdateContentFixture.GameRun(fx.BuiltNSigned, data, UpdateContentFixture.Args(updates.Port, game.Port));
        Assert.Equal(0, run.WaitForExit(Limit));
        var output = run.Output;
        Assert.Equal([(130, UpdateContentFixture.OldNotes), (131, UpdateContentFixture.NewNotes)], UpdateContentFixture.Boots(output));
        // A refused update also exits with 0, as the forged case below shows, so acceptance is
        // proved by the second boot above and by the absence of this message.
        Assert.DoesNotContain("failed its signature check", output);
        Assert.True(File.Exists(Path.Combine(data, "assets", ContentBuild.VersionFileName + ".sig")));
        UpdateContentFixture.AssertNoMix(output);
    }

    [Fact]
    public async Task An_update_signed_by_another_key_is_refused_before_anything_is_installed()
    {
        await using var updates = UpdateServer.Start(new UpdateServerOptions { Root = fx.UpdatesForged, Port = 0 }, TextWriter.Null);
        await using var game = GameServer.Start(new GameServerOptions { Port = 0 }, TextWriter.Null);
        using var run = new UpdateContentFixture.GameRun(fx.BuiltNSigned, data, UpdateContentFixture.Args(updates.Port, game.Port));
        // A refusal is no failure of the run: the game goes on with its built-in content and still
        // exits with 0.
        Assert.Equal(0, run.WaitForExit(Limit));
        var output = run.Output;
        // The index is signed by the same wrong key, so the refusal comes before anything is staged.
        Assert.Contains("Update.Flow: the update server's index failed its signature check: ", output);
        Assert.Equal([(130, UpdateContentFixture.OldNotes)], UpdateContentFixture.Boots(output));
        // GetFiles throws when the folder is missing, so this also expects the game to create
        // "assets" even though it installs nothing.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "assets")));
    }

    /// <summary>
    /// The names pick the branch in the test below: "unsigned" deletes the signature file, and
    /// another value alters the index.
    /// </summary>
    public static TheoryData<string> IndexDamage => new() { "altered", "unsigned" };

    // The index names the packs, their sizes and hashes: an index the publisher did not sign is not used.
    [Theory]
    [MemberData(nameof(IndexDamage))]
    public async Task An_index_that_fails_its_signature_check_is_refused_before_anything_is_fetched(string damage)
    {
        var root = Directory.CreateTempSubdirectory("tern-update-index-").FullName;
        try
        {
            // Works on a copy, because the fixture's folder is shared with the other tests.
            foreach (var file in Directory.EnumerateFiles(fx.UpdatesLzma, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(root, Path.GetRelativePath(fx.UpdatesLzma, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            var index = Path.Combine(root, ContentBuild.VersionFileName);
            // The extra space leaves the JSON's meaning as it was and changes its bytes, so a
            // parser would accept the index and just the signature check can refuse it. The
            // replacement relies on the index being written with one space after the colon; with
            // another layout nothing would be altered.
            if (damage == "unsigned") File.Delete(index + ".sig");
            else File.WriteAllText(index, File.ReadAllText(index).Replace("\"size\": ", "\"size\":  "));
            await using var updates = UpdateServer.Start(new UpdateServerOptions { Root = root, Port = 0 }, TextWriter.Null);
            await using var game = GameServer.Start(new GameServerOptions { Port = 0 }, TextWriter.Null);
            using var run = new UpdateContentFixture.GameRun(fx.BuiltN, data, UpdateContentFixture.Args(updates.Port, game.Port));
            Assert.Equal(0, run.WaitForExit(Limit));
            var output = run.Output;
            Assert.Contains("Update.Flow: the update server's index failed its signature check: ", output);
            // This line announces an update, so its absence shows that the index was refused
            // before its offer was considered.
            Assert.DoesNotContain("Update.Flow: content 130 -> 131", output);
            Assert.Equal([(130, UpdateContentFixture.OldNotes)], UpdateContentFixture.Boots(output));
            Assert.False(File.Exists(Path.Combine(data, "assets", ContentBuild.VersionFileName)));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // Unpacking into the stage is not transactional (a damaged pack may leave entries half written), which
    // is safe only because the commit checks every staged file: a damaged pack never reaches installed content.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_damaged_pack_taken_as_downloaded_never_reaches_installed_content(bool lzma)
    {
        var folder = lzma ? fx.UpdatesLzma : fx.UpdatesPlain;
        var packFile = lzma ? "from_130.lzma" : "from_130.pack";
        var good = File.ReadAllBytes(Path.Combine(folder, "131", packFile));
        var damaged = (byte[])good.Clone();
        // The first half stays good and the rest becomes zeros. Subtracting the half covers odd
        // sizes: of 1001 bytes, 500 are kept and 501 cleared. The length has to stay, as a shorter
        // file would look like an unfinished download.
        Array.Clear(damaged, damaged.Length / 2, damaged.Length - damaged.Length / 2);   // cut, padded to its size
        var packs = Path.Combine(data, "caches", "update", "packs");
        Directory.CreateDirectory(packs);
        // The version in front of the pack's name, as in 131_from_130.lzma, is how the game finds
        // a pack it already holds.
        File.WriteAllBytes(Path.Combine(packs, "131_" + packFile), damaged);

        await using var updates = UpdateServer.Start(new UpdateServerOptions { Root = folder, Port = 0 }, TextWriter.Null);
        await using var game = GameServer.Start(new GameServerOptions { Port = 0 }, TextWriter.Null);
        using var run = new UpdateContentFixture.GameRun(fx.BuiltN, data, UpdateContentFixture.Args(updates.Port, game.Port));
        Assert.Equal(0, run.WaitForExit(Limit));
        var output = run.Output;
        // Either the unpack fails, or it writes an entry with the wrong bytes, which the commit removes.
        Assert.True(output.Contains("Update.Flow: unpacking ") || output.Contains("did not match the manifest and w"), output);
        // The damage must not stop the update either: the server has good files, and the same run
        // has to end with 131 installed.
        Assert.Contains("Update.Flow: content 131 installed; restarting", output);
        UpdateContentFixture.AssertNoMix(output);
        fx.AssertInstalled(data);
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "caches"), "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_second_start_finds_its_content_current_and_downloads_nothing_but_the_index_and_its_signature()
    {
        await using var updates = UpdateServer.Start(new UpdateServerOptions { Root = fx.UpdatesLzma, Port = 0 }, TextWriter.Null);
        await using var game = GameServer.Start(new GameServerOptions { Port = 0 }, TextWriter.Null);
        // The first game is disposed here, so the two processes never use the data folder at the
        // same time.
        using (var first = new UpdateContentFixture.GameRun(fx.BuiltN, data, UpdateContentFixture.Args(updates.Port, game.Port)))
            Assert.Equal(0, first.WaitForExit(Limit));
        using var second = new UpdateContentFixture.GameRun(fx.BuiltN, data, UpdateContentFixture.Args(updates.Port, game.Port));
        Assert.Equal(0, second.WaitForExit(Limit));
        // The second run boots 131 straight away from the data folder; a pair for 130 would mean
        // it had started from the built-in content again.
        Assert.Equal([(131, UpdateContentFixture.NewNotes)], UpdateContentFixture.Boots(second.Output));
        // The two are the index and its signature; a pack, manifest or bundle download would add
        // to the count. Multiline lets ^ match at the start of any line.
        Assert.Equal(2, Regex.Matches(second.Output, "^Start download ", RegexOptions.Multiline).Count);
    }

    [Fact]
    public async Task A_staged_bundle_that_does_not_match_the_manifest_is_never_installed_but_fetched_again()
    {
        // A stage as an earlier start left it, with the new bundles of the right size but wrong bytes
        // (the download manager takes a file of the expected size as done without reading it).
        var stage = Path.Combine(data, "caches", "update", "stage");
        Directory.CreateDirectory(stage);
        // The staged version file and manifest are genuine, so the manifest's hashes are there to
        // expose the wrong bundles.
        var version = File.ReadAllBytes(Path.Combine(fx.BuiltN1, ContentBuild.VersionFileName));
        var manifestName = JsonDocument.Parse(version).RootElement.GetProperty("manifest").GetString()!;
        File.WriteAllBytes(Path.Combine(stage, ContentBuild.VersionFileName), version);
        File.Copy(Path.Combine(fx.BuiltN1, manifestName), Path.Combine(stage, manifestName));
        // Bundle names contain their hash, so a changed bundle has a new name and comparing names
        // is enough to find what N lacks.
        var fresh = Directory.GetFiles(fx.BuiltN1, "*.u").Select(Path.GetFileName).Except(Directory.GetFiles(fx.BuiltN, "*.u").Select(Path.GetFileName)).ToList();
        // With no new bundles the loop below would damage nothing and the test would prove
        // nothing.
        Assert.NotEmpty(fresh);
        // An array of zeros as long as the real bundle has the right size and the wrong hash.
        foreach (var f in fresh)
            File.WriteAllBytes(Path.Combine(stage, f!), new byte[new FileInfo(Path.Combine(fx.BuiltN1, f!)).Length]);

        await using var updates = UpdateServer.Start(new UpdateServerOptions { Root = fx.UpdatesLzma, Port = 0 }, TextWriter.Null);
        await using var game = GameServer.Start(new GameServerOptions { Port = 0 }, TextWriter.Null);
        using var run = new UpdateContentFixture.GameRun(fx.BuiltN, data, UpdateContentFixture.Args(updates.Port, game.Port));
        Assert.Equal(0, run.WaitForExit(Limit));
        var output = run.Output;
        Assert.Contains("did not match the manifest and were removed", output);
        Assert.Contains("Update.Flow: content 131 installed; restarting", output);
        Assert.Equal([(130, UpdateContentFixture.OldNotes), (131, UpdateContentFixture.NewNotes)], UpdateContentFixture.Boots(output));
        UpdateContentFixture.AssertNoMix(output);
        fx.AssertInstalled(data);
    }

    /// <summary>
    /// The first value chooses how the update server is missing, the second is the text the log
    /// must then hold: a refused connection and a late answer are reported differently.
    /// </summary>
    public static TheoryData<string, string> NoServer => new()
    {
        { "refused", "unreachable" },
        { "silent", "no answer from" },
    };

    [Theory]
    [MemberData(nameof(NoServer))]
    public async Task Without_servers_the_game_starts_on_its_built_in_content_after_a_logged_time_out(string kind, string logged)
    {
        // A port nobody listens on; or an update server that never answers in time.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var closedPort = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        // In the "refused" case this is null, which await using accepts. In the other case the
        // answer is held back for 20 s, long enough for the game to give up on it first.
        await using var silent = kind == "silent" ? UpdateServer.Start(new UpdateServerOptions { Root = fx.UpdatesLzma, Port = 0, DelayMs = 20_000 }, TextWriter.Null) : null;

        // The game server's port is the closed one in both cases, so the log must report that
        // server offline whichever way the update server fails.
        using var run = new UpdateContentFixture.GameRun(fx.BuiltN, data, UpdateContentFixture.Args(silent?.Port ?? closedPort, closedPort));
        Assert.Equal(0, run.WaitForExit(Limit));
        var output = run.Output;
        Assert.Contains(logged, output);
        Assert.Contains("starting on content 130", output);
        Assert.Contains($"Net.Game: no game server at 127.0.0.1:{closedPort}", output);
        Assert.Contains("Update.Flow: ready (offline, game server offline)", output);
        Assert.Equal([(130, UpdateContentFixture.OldNotes)], UpdateContentFixture.Boots(output));
        Assert.False(File.Exists(Path.Combine(data, "assets", ContentBuild.VersionFileName)));
    }

    [Fact]
    public async Task A_restart_in_place_closes_the_game_link_first_and_leaves_no_script_callback_held()
    {
        var serverLog = new StringWriter();
        await using var game = GameServer.Start(new GameServerOptions { Port = 0, PushInterval = TimeSpan.FromMilliseconds(200) }, serverLog);
        // The built content with the sample's scenes beside it, as the executable's own folder has them.
        var streaming = Path.Combine(data, "streaming");
        // Copied into the test's own folder, because scenes are added next and the fixture's build
        // must stay as it is for other tests.
        foreach (var file in Directory.EnumerateFiles(fx.BuiltN, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(streaming, Path.GetRelativePath(fx.BuiltN, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Takes the scenes from the top folder alone. The copy does not overwrite, so it throws if
        // the built content already has a scene of that name.
        foreach (var scene in Directory.EnumerateFiles(RepoRoot.Content, "*.scene.json"))
            File.Copy(scene, Path.Combine(streaming, Path.GetFileName(scene)));
        // The soak mode restarts after 3 s of its rounds and quits after 15 s.
        using var run = new UpdateContentFixture.GameRun(streaming, Path.Combine(data, "data"),
            $"no-update soak soak-restart=3 soak-minutes=0.2 game=127.0.0.1:{game.Port} connect_timeout=1");
        // Has its own limit because the soak plays for longer than a plain boot: 0.2 minutes are
        // 12 s, which follow the 3 s before the restart.
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(90)));
        var output = run.Output;
        Assert.Contains("Soak: restarting in place", output);
        Assert.Contains("Soak: done after", output);
        // Nothing holds a script callback when the environment goes: the link and the windows went first.
        Assert.DoesNotContain("still holds", output);
        Assert.DoesNotContain("Soak: FAILED", output);
        Assert.DoesNotContain("still holds", output);
        string log;
        // The server is still running at this point, so the log is copied once, under a lock, and
        // both searches look at the same text.
        lock (serverLog) log = serverLog.ToString();
        // The first boot's link is closed by the client before the next boot logs in again.
        var closed = log.IndexOf("game #1 closed", StringComparison.Ordinal);
        var again = log.IndexOf("game #2 logged in", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing text. The check on closed >= 0 is therefore needed:
        // without it, a link that was never closed would count as closed before the second login.
        Assert.True(again > 0, "the second boot logged in:\n" + log);
        Assert.True(closed >= 0 && closed < again, "the first link was closed before the second login:\n" + log);
    }
}
