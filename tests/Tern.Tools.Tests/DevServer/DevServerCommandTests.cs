/*
 * Exercises the development server's command line at two depths. The Parse tests check how
 * arguments turn into options for the HTTP update server and the game server, without opening a
 * socket. The RunAsync tests run the program in process, with string writers in place of the
 * console, and judge it by exit code and text: 0 for help or a finished run, 1 when a server
 * cannot start, 2 for a bad command line. Port 0 lets the system pick a free port, so runs do not
 * collide.
 */
using System.Net;
using System.Net.Sockets;
using Tern.DevServer;

namespace Tern.Tools.Tests.DevServer;

/// <summary>
/// xUnit makes one UpdateFolder for the class and a new test instance per case, so the tests share
/// these files and must leave them unchanged.
/// </summary>
public sealed class DevServerCommandTests(UpdateFolder folder) : IClassFixture<UpdateFolder>
{
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task HelpExplainsEveryOptionAndExitsZero(string flag)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, await Program.RunAsync([flag], output, error, CancellationToken.None));
        Assert.Equal("", error.ToString());
        // The pattern wants the option on its own indented line followed by some text, so an
        // option listed without an explanation fails.
        foreach (var option in new[] { "--updates", "--http-port", "--game-port", "--seconds", "--push-seconds", "--bandwidth", "--fail-rate", "--cut-after", "--ignore-ranges", "--delay", "--seed" })
            Assert.Matches($@"\n  {option} +\S", output.ToString());
    }

    [Fact]
    public void OnlyTheFolderIsNeededAndEverythingElseHasItsDefault()
    {
        var c = DevServerCommand.Parse(["--updates", "dir"]);
        // The options compare by value, so a parser default that differs from the type's own
        // default shows up here for any property.
        Assert.Equal(new UpdateServerOptions { Root = "dir" }, c.Http);
        Assert.Equal(9000, c.Game.Port);
        Assert.Equal(TimeSpan.FromSeconds(5), c.Game.PushInterval);
        Assert.Equal(TimeSpan.Zero, c.Game.DropInterval);
        Assert.Null(c.Seconds);
    }

    [Fact]
    public void EverySwitchReachesItsServer()
    {
        var c = DevServerCommand.Parse([
            "--updates", "dir", "--http-port", "0", "--game-port", "9100", "--seconds", "2.5", "--push-seconds", "0.5", "--drop-seconds", "90",
            "--bandwidth", "1000", "--fail-rate", "0.25", "--cut-after", "10", "--ignore-ranges", "--delay", "30", "--seed", "7",
        ]);
        Assert.Equal(new UpdateServerOptions
        {
            Root = "dir", Port = 0, BandwidthBytesPerSecond = 1000, FailRate = 0.25, CutAfterBytes = 10,
            IgnoreRanges = true, DelayMs = 30, Seed = 7,
        }, c.Http);
        Assert.Equal(9100, c.Game.Port);
        Assert.Equal(TimeSpan.FromSeconds(0.5), c.Game.PushInterval);
        Assert.Equal(TimeSpan.FromSeconds(90), c.Game.DropInterval);
        Assert.Equal(2.5, c.Seconds);
    }

    /// <summary>
    /// Messages are compared by their start only, so a row may leave out the tail with the rejected
    /// value. A value is taken even when it begins with a dash: "-1" is judged as a port, not as an
    /// unknown option. NaN has its own row because it parses as a double, yet compares false with
    /// both 0 and 1, so a plain "below or above" check would let it pass.
    /// </summary>
    [Theory]
    [InlineData("--updates DIR is required")]
    [InlineData("--updates needs a value", "--updates")]
    [InlineData("unknown option '--verbose'", "--updates", "d", "--verbose")]
    [InlineData("--http-port wants a whole number from 0 to 65535, not '70000'", "--updates", "d", "--http-port", "70000")]
    [InlineData("--game-port wants a whole number", "--updates", "d", "--game-port", "-1")]
    [InlineData("--seconds wants a number above 0", "--updates", "d", "--seconds", "0")]
    [InlineData("--drop-seconds wants a number from 0", "--updates", "d", "--drop-seconds", "-1")]
    [InlineData("--fail-rate wants a number from 0 to 1", "--updates", "d", "--fail-rate", "1.5")]
    [InlineData("--fail-rate wants a number", "--updates", "d", "--fail-rate", "NaN")]
    [InlineData("--bandwidth wants a whole number from 0", "--updates", "d", "--bandwidth", "-5")]
    [InlineData("--cut-after wants a whole number", "--updates", "d", "--cut-after", "ten")]
    public void BadCommandLinesSayWhatIsWrong(string message, params string[] args)
    {
        var e = Assert.Throws<DevServerUsageException>(() => DevServerCommand.Parse(args));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public async Task ARunPrintsTheRealPortsAndStopsAfterItsSeconds()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await Program.RunAsync(
            ["--updates", folder.Root, "--http-port", "0", "--game-port", "0", "--seconds", "0.1"], output, error, CancellationToken.None);
        Assert.True(code == 0, error.ToString());
        var text = output.ToString();
        // Port 0 was asked for, and [1-9] refuses a printed 0, so the text has to carry the port
        // the system assigned.
        Assert.Matches(@"Updates: http://127\.0\.0\.1:[1-9][0-9]*/ serves ", text);
        Assert.Matches(@"Game: 127\.0\.0\.1:[1-9][0-9]* ", text);
        Assert.Contains("/sub/b.txt  5 bytes", text);
        Assert.EndsWith("Stopping." + Environment.NewLine, text);
    }

    [Fact]
    public async Task ARunWithoutSecondsStopsWhenAsked()
    {
        using var stop = new CancellationTokenSource();
        var run = Program.RunAsync(["--updates", folder.Root, "--http-port", "0", "--game-port", "0"], TextWriter.Null, TextWriter.Null, stop.Token);
        // The cancel may land while the servers are still starting; the run must end with 0 in
        // that case too. WaitAsync turns a hang into a failure.
        stop.Cancel();
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task StartFailuresAndBadArgumentsGiveTheirExitCodes()
    {
        // This listener holds its port for the whole test, so whichever server is told to use it
        // cannot bind.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port.ToString();
        var cases = new (string[] Args, int Code, string Message)[]
        {
            (["--updates", folder.Root, "--http-port", port, "--game-port", "0", "--seconds", "0.1"], 1, "cannot serve updates on 127.0.0.1:" + port),
            (["--updates", folder.Root, "--http-port", "0", "--game-port", port, "--seconds", "0.1"], 1, "cannot run the game server on 127.0.0.1:" + port),
            (["--updates", Path.Combine(folder.Base, "missing"), "--http-port", "0", "--game-port", "0"], 1, "does not exist"),
            (["--http-port", "0"], 2, "--updates DIR is required"),
        };
        foreach (var (args, expected, message) in cases)
        {
            var error = new StringWriter();
            var code = await Program.RunAsync(args, TextWriter.Null, error, CancellationToken.None);
            Assert.Equal(expected, code);
            Assert.Contains(message, error.ToString());
        }
    }
}
