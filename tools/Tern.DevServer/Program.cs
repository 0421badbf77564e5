// Tern.DevServer: the local update server (HTTP with ranges) and the sample game server (TCP) in one process.
//   dotnet run --project tools/Tern.DevServer -- --updates DIR [--http-port 8080] [--game-port 9000] [--seconds N] ...
// Runs until Ctrl+C / SIGTERM (clean shutdown) or for --seconds. Exit codes: 0 ran, 1 could not start,
// 2 bad command line. Options: DevServerCommand.Usage; protocol: README.md beside this file.
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tern.DevServer;

/// <summary>
/// Runs the update server and the game server side by side until a signal or the time limit ends
/// the wait, and turns the outcome into an exit code. Main ties SIGINT and SIGTERM to a
/// cancellation token and passes it to RunAsync with the console writers. RunAsync parses the
/// arguments, starts the HTTP server and then the game server, prints a summary through Describe
/// and waits. Leaving the nested scopes stops the servers in reverse order, the game server first.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        void OnSignal(PosixSignalContext context)
        {
            // Suppresses the default termination, which would end the process before the servers
            // are disposed.
            context.Cancel = true; // we stop ourselves, cleanly
            stop.Cancel();
        }
        // Both registrations are declared after the source and so are disposed before it; a signal
        // handler must not cancel a source that is already gone.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        return await RunAsync(args, Console.Out, Console.Error, stop.Token);
    }

    /// <summary>Parses the command line, runs both servers until <paramref name="stop"/> or --seconds, and stops them.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        DevServerCommand command;
        try
        {
            command = DevServerCommand.Parse(args);
        }
        catch (DevServerHelpRequested)
        {
            // Requested help goes to the normal output with code 0, while a usage error goes to
            // the error writer with code 2.
            output.WriteLine(DevServerCommand.Help);
            return 0;
        }
        catch (DevServerUsageException e)
        {
            error.WriteLine($"Tern.DevServer: {e.Message}");
            error.WriteLine(DevServerCommand.Usage);
            return 2;
        }

        UpdateServer http;
        try
        {
            // Only the failures expected at start, such as a missing folder or a taken port,
            // become exit code 1; other exceptions pass through.
            http = UpdateServer.Start(command.Http, output);
        }
        catch (Exception e) when (e is ArgumentException or DirectoryNotFoundException or SocketException)
        {
            error.WriteLine($"Tern.DevServer: cannot serve updates on 127.0.0.1:{command.Http.Port}: {e.Message}");
            return 1;
        }
        // Entered before the game server starts, so the early return below still shuts the HTTP
        // server down.
        await using (http.ConfigureAwait(false))
        {
            GameServer game;
            try
            {
                game = GameServer.Start(command.Game, output);
            }
            catch (Exception e) when (e is ArgumentException or SocketException)
            {
                error.WriteLine($"Tern.DevServer: cannot run the game server on 127.0.0.1:{command.Game.Port}: {e.Message}");
                return 1;
            }
            await using (game.ConfigureAwait(false))
            {
                // Both servers are already running and share this writer. GameServer locks it for
                // each line, so holding it here keeps its log lines out of the summary.
                lock (output)
                    Describe(output, command, http, game);
                try
                {
                    // Without --seconds the delay is endless and only the token ends it. The
                    // cancellation is caught because being stopped is a normal end, with exit code
                    // 0.
                    var wait = command.Seconds is double s ? TimeSpan.FromSeconds(s) : Timeout.InfiniteTimeSpan;
                    await Task.Delay(wait, stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                }
                lock (output)
                    output.WriteLine("Stopping.");
            }
        }
        return 0;
    }

    static void Describe(TextWriter output, DevServerCommand command, UpdateServer http, GameServer game)
    {
        // Lists the folder as it is at this moment. Setting AttributesToSkip replaces its default,
        // so hidden and system files are counted while links are left out. Ordinal order and
        // forward slashes make the listing alike on different systems.
        var files = new DirectoryInfo(http.Root)
            .EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint })
            .Select(f => (Path: Path.GetRelativePath(http.Root, f.FullName).Replace('\\', '/'), f.Length))
            .OrderBy(f => f.Path, StringComparer.Ordinal)
            .ToList();
        output.WriteLine($"Updates: http://127.0.0.1:{http.Port}/ serves {http.Root} ({files.Count} files, {files.Sum(f => f.Length)} bytes)");
        // With 12 files, ten are listed and the next line says "... and 2 more"; the totals above
        // cover all of them.
        foreach (var (path, length) in files.Take(10))
            output.WriteLine($"  /{path}  {length} bytes");
        if (files.Count > 10)
            output.WriteLine($"  ... and {files.Count - 10} more");

        var o = command.Http;
        var switches = new List<string>();
        if (o.BandwidthBytesPerSecond > 0)
            switches.Add($"bandwidth {o.BandwidthBytesPerSecond} B/s per connection");
        // Either option brings up both parts, with the missing one filled in: --cut-after 500
        // alone prints "fail rate 1, cut after 500 bytes", and --fail-rate 0.25 alone prints "fail
        // rate 0.25, cut at a random point".
        if (o.FailRate is not null || o.CutAfterBytes is not null)
            switches.Add($"fail rate {(o.FailRate ?? 1).ToString(CultureInfo.InvariantCulture)}, cut {(o.CutAfterBytes is long c ? $"after {c} bytes" : "at a random point")}");
        if (o.IgnoreRanges)
            switches.Add("ranges ignored");
        if (o.DelayMs > 0)
            switches.Add($"delay {o.DelayMs} ms");
        if (switches.Count > 0)
            output.WriteLine("  test switches: " + string.Join("; ", switches));

        var push = command.Game.PushInterval > TimeSpan.Zero
            ? $"push every {command.Game.PushInterval.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s"
            : "no push";
        output.WriteLine($"Translation: POST http://127.0.0.1:{http.Port}{DevRoutes.TranslatePath} (key {http.TranslateKey}); page: http://127.0.0.1:{http.Port}{DevRoutes.WebPath}");
        // Extends the push text that the next line prints inside its brackets, such as "push every
        // 5 s; each link cut 30 s after its login".
        if (command.Game.DropInterval > TimeSpan.Zero)
            push += $"; each link cut {command.Game.DropInterval.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s after its login";
        // Takes the port from the running server, since the one in the command may be 0.
        output.WriteLine($"Game: 127.0.0.1:{game.Port} (2-byte big-endian length + JSON; {push})");
        output.WriteLine(command.Seconds is double s
            ? $"Running for {s.ToString(CultureInfo.InvariantCulture)} s."
            : "Running until Ctrl+C.");
    }
}
