using Tern.ContentBuilder;
using Tern.DevServer;
using Xunit.Abstractions;

namespace Tern.Game.Tests;

/// <summary>
/// The update cut off by killing the client at growing delays, with the server slowed down so the
/// update takes a couple of seconds: every boot runs old or new content whole, and a last start
/// finishes the update.
/// </summary>
public sealed class UpdateKillTests(UpdateContentFixture fx, ITestOutputHelper log) : IClassFixture<UpdateContentFixture>, IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("tern-update-kill-").FullName;

    public void Dispose() => Directory.Delete(data, true);

    [Fact]
    public async Task A_client_killed_at_any_point_of_the_update_boots_old_or_new_content_and_a_later_start_finishes_it()
    {
        // About 360 KB to fetch at 160 KiB/s: two seconds of downloading, spread over the runs.
        await using var updates = UpdateServer.Start(new UpdateServerOptions { Root = fx.UpdatesLzma, Port = 0, BandwidthBytesPerSecond = 160 * 1024 }, TextWriter.Null);
        await using var game = GameServer.Start(new GameServerOptions { Port = 0 }, TextWriter.Null);
        var args = UpdateContentFixture.Args(updates.Port, game.Port);

        var cutMidUpdate = 0;
        var outputs = new List<string>();
        // Each run is killed a little later after its update began (or its boot found it current), so
        // the cuts fall at growing points of the transfer, then around the install and the restart.
        foreach (var ms in new[] { 0, 300, 600, 900, 1200, 1500, 1800 })
        {
            using var run = new UpdateContentFixture.GameRun(fx.BuiltN, data, args);
            var began = System.Diagnostics.Stopwatch.StartNew();
            while (began.Elapsed < TimeSpan.FromSeconds(20) && !run.Output.Contains("Update.Flow: content 130 -> 131", StringComparison.Ordinal)
                && !run.Output.Contains("is current", StringComparison.Ordinal))
                Thread.Sleep(10);
            Thread.Sleep(ms);
            run.Kill();
            var output = run.Output;
            outputs.Add(output);
            var progress = output.Split('\n').LastOrDefault(l => l.Contains(" bytes, ", StringComparison.Ordinal))?.Trim() ?? "no progress line";
            log.WriteLine($"killed {ms} ms into the update: boots [{string.Join(", ", UpdateContentFixture.Boots(output).Select(b => b.Version))}], {progress}");
            UpdateContentFixture.AssertNoMix(output);
            if (output.Contains("Update.Flow: content 130 -> 131", StringComparison.Ordinal) && !output.Contains("installed; restarting", StringComparison.Ordinal))
                cutMidUpdate++;
        }
        Assert.True(cutMidUpdate > 0, "no run was cut off while it updated:\n" + string.Join("\n----\n", outputs));

        using var last = new UpdateContentFixture.GameRun(fx.BuiltN, data, args);
        Assert.Equal(0, last.WaitForExit(TimeSpan.FromSeconds(30)));
        var final = last.Output;
        UpdateContentFixture.AssertNoMix(final);
        Assert.Equal((131, UpdateContentFixture.NewNotes), UpdateContentFixture.Boots(final)[^1]);
        Assert.Contains("Update.Flow: ready (current, game server online)", final);
        fx.AssertInstalled(data);
    }
}
