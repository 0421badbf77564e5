/*
 * Starts the game headless for two frames with the start-up trace switched on, then reads the
 * trace from its standard error. The test passes when the step names match the expected list
 * exactly and their times never fall. The data folder is temporary and goes in the finally,
 * whether the run passes or not.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tern.Game.Tests;

public sealed class StartupTraceTests
{
    // scripts/bench-start.sh reads these lines to say where a cold start spends its time.
    [Fact]
    public async Task A_traced_run_reports_every_start_up_step_once_in_boot_order_with_rising_times()
    {
        string data = Directory.CreateTempSubdirectory("tern-trace-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["TERN_STARTUP_TRACE"] = "1";
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tern.Game.dll"), "--headless", "--frames", "2",
                         "--data", data, "--streaming", BuiltGame.Content(), "--args", "no-update" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both reads start before the wait: a child that fills an unread pipe blocks and would
            // never exit.
            var stdoutRead = p.StandardOutput.ReadToEndAsync();
            var stderrRead = p.StandardError.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90)))
            {
                try
                {
                    await p.WaitForExitAsync(limit.Token);
                }
                catch (OperationCanceledException)
                {
                    // Cancelling ends the wait, not the game, so the process tree is killed before
                    // the data folder is deleted.
                    p.Kill(entireProcessTree: true);
                    throw new TimeoutException("the game did not exit within 90 s");
                }
            }
            string stdout = await stdoutRead, stderr = await stderrRead;
            Assert.True(p.ExitCode == 0, stdout + stderr);
            // Keeps lines of three fields, as in "startup hub 41.5", and drops other error output.
            var steps = stderr.Split('\n')
                .Select(l => l.Trim().Split(' '))
                .Where(f => f.Length == 3 && f[0] == "startup")
                .Select(f => (Step: f[1], Ms: double.Parse(f[2], CultureInfo.InvariantCulture)))
                .ToList();
            // Comparing whole sequences catches a missing, repeated or swapped step.
            Assert.Equal(
                ["main", "options", "backend", "game-main", "hub", "lua-env", "content-start", "content-ready", "launched", "first-frame", "shut-down"],
                steps.Select(s => s.Step));
            // Equal times pass, as two steps may fall on the same reading.
            for (int i = 1; i < steps.Count; i++)
                Assert.True(steps[i].Ms >= steps[i - 1].Ms, $"{steps[i].Step} at {steps[i].Ms} ms comes before {steps[i - 1].Step} at {steps[i - 1].Ms} ms");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
