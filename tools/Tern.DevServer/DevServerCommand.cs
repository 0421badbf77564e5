// DevServerCommand: the command line of Tern.DevServer, parsed into the two servers' options.
using System.Globalization;

namespace Tern.DevServer;

/// <summary>
/// Turns the argument list into the settings of both servers in one pass: Parse walks the options,
/// gathers values in locals that start at their defaults, then builds the two option records from
/// them. Numbers go through Port, Integer and Number, which read invariant text and check its
/// range. Bad input and a request for help both leave Parse as exceptions, so a command that is
/// returned has passed every check made here. When an option is repeated, its last value wins.
/// </summary>
internal sealed class DevServerUsageException(string message) : Exception(message);

/// <summary>
/// Thrown from inside the option loop, so help works without --updates. The caller must catch it
/// apart from the usage error, because it means success.
/// </summary>
internal sealed class DevServerHelpRequested() : Exception("help");

/// <summary>
/// Seconds stays null when --seconds is not given, and the caller then waits without a time limit.
/// </summary>
internal sealed record DevServerCommand(UpdateServerOptions Http, GameServerOptions Game, double? Seconds)
{
    public const string Usage =
        "usage: Tern.DevServer --updates DIR [--http-port 8080] [--game-port 9000] [--seconds N]\n" +
        "                      [--push-seconds 5] [--drop-seconds 0] [--bandwidth BYTES_PER_SEC (0: unlimited)] [--fail-rate P] [--cut-after BYTES]\n" +
        "                      [--ignore-ranges] [--delay MS] [--seed N] [--translate-key KEY]\n" +
        "  ports: 0 picks a free one; everything binds to 127.0.0.1 only";

    public const string Help = Usage + """

        The update server (HTTP with ranges) and the sample game server (TCP) in one process, until Ctrl+C.
          --updates DIR        folder written by Tern.ContentBuilder --update (required)
          --http-port N        update server port (default 8080; 0 picks a free one)
          --game-port N        game server port (default 9000; 0 picks a free one)
          --seconds N          stop after N seconds instead of at Ctrl+C
          --push-seconds S     the game server pushes a message to each client every S seconds (default 5; 0: never)
          --drop-seconds S     the game server cuts each client's link S seconds after its login, as a lost
                               connection would (default 0: never; soak runs use it to make the client reconnect)
          --bandwidth B        update server speed limit in bytes per second (0: unlimited)
          --fail-rate P        answer this fraction (0..1) of file requests with a server error
          --cut-after BYTES    end every file transfer after this many bytes (tests resuming)
          --ignore-ranges      answer range requests with the whole file
          --delay MS           wait this long before every answer
          --seed N             seed of --fail-rate's choices (repeatable runs)
          --translate-key KEY  the API key the translation route (POST /language/translate/v2) accepts
                               (default: a random one, printed at start)
          --help               show this text
        Exit codes: 0 ran, 1 could not start, 2 bad command line.
        """;

    /// <exception cref="DevServerUsageException">the command line is wrong; the message says how.</exception>
    public static DevServerCommand Parse(IReadOnlyList<string> args)
    {
        string? updates = null;
        int httpPort = 8080, gamePort = 9000, delay = 0;
        // Null records that the option was not given, which differs from a given 0: --cut-after 0
        // is passed on as a limit of 0 bytes.
        int? seed = null;
        double? seconds = null, failRate = null;
        double pushSeconds = 5, dropSeconds = 0;
        long bandwidth = 0;
        long? cutAfter = null;
        var ignoreRanges = false;
        string? translateKey = null;

        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Moves i onto the value, so the loop's own i++ then lands on the next option: with
            // "--seed 7 --delay 5", i goes from 0 to 1 here and to 2 in the loop. Whatever follows
            // is taken as the value, even text that looks like an option, so "--updates --help"
            // names a folder.
            string Value() => i + 1 < args.Count ? args[++i] : throw new DevServerUsageException($"{name} needs a value");
            switch (name)
            {
                case "--updates": updates = Value(); break;
                case "--http-port": httpPort = Port(name, Value()); break;
                case "--game-port": gamePort = Port(name, Value()); break;
                case "--seconds": seconds = Number(name, Value(), min: 0, exclusiveMin: true); break;
                case "--push-seconds": pushSeconds = Number(name, Value(), min: 0, exclusiveMin: false); break;
                case "--drop-seconds": dropSeconds = Number(name, Value(), min: 0, exclusiveMin: false); break;
                case "--bandwidth": bandwidth = Integer(name, Value(), 0, long.MaxValue); break; // 0: unlimited
                case "--fail-rate": failRate = Number(name, Value(), min: 0, exclusiveMin: false, max: 1); break;
                case "--cut-after": cutAfter = Integer(name, Value(), 0, long.MaxValue); break;
                case "--ignore-ranges": ignoreRanges = true; break;
                // Arguments are judged from left to right, so a mistake before --help is reported
                // instead of the help text.
                case "--help" or "-h": throw new DevServerHelpRequested();
                // The int bounds passed to Integer make the cast lossless; the same holds for
                // --seed and for Port.
                case "--delay": delay = (int)Integer(name, Value(), 0, int.MaxValue); break;
                case "--translate-key": translateKey = Value(); break;
                case "--seed": seed = (int)Integer(name, Value(), int.MinValue, int.MaxValue); break;
                default: throw new DevServerUsageException($"unknown option '{name}'");
            }
        }
        if (updates is null)
            throw new DevServerUsageException("--updates DIR is required");

        var http = new UpdateServerOptions
        {
            Root = updates,
            Port = httpPort,
            BandwidthBytesPerSecond = bandwidth,
            FailRate = failRate,
            CutAfterBytes = cutAfter,
            IgnoreRanges = ignoreRanges,
            DelayMs = delay,
            Seed = seed,
        };
        // Copied over only when given, so that without the option the default of
        // UpdateServerOptions stands.
        if (translateKey is not null)
        {
            // Accepts the characters from '!' to '~'. The length test is needed because Any is
            // false for an empty string.
            if (translateKey.Length == 0 || translateKey.Any(c => c <= ' ' || c > '~'))
                throw new DevServerUsageException("--translate-key wants printable ASCII without spaces");
            http = http with { TranslateKey = translateKey };
        }
        var game = new GameServerOptions { Port = gamePort, PushInterval = TimeSpan.FromSeconds(pushSeconds), DropInterval = TimeSpan.FromSeconds(dropSeconds) };
        return new DevServerCommand(http, game, seconds);
    }

    static int Port(string name, string text) => (int)Integer(name, text, 0, 65535);

    /// <summary>
    /// Only digits with an optional leading sign are read, so "1,000" and " 5" are refused. Text
    /// too large for a long fails in TryParse and gives the same message as a value outside min to
    /// max.
    /// </summary>
    static long Integer(string name, string text, long min, long max)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new DevServerUsageException($"{name} wants a whole number from {min} to {max}, not '{text}'");
        return value;
    }

    /// <summary>
    /// A sign or an exponent is not allowed, so "-1" and "1e3" fail to parse. The lower bound is
    /// open or closed by exclusiveMin: 0 is refused for --seconds but accepted for --push-seconds.
    /// </summary>
    static double Number(string name, string text, double min, bool exclusiveMin, double max = double.MaxValue)
    {
        // "NaN" can parse whatever the number styles, and each comparison with it is false, so
        // only the IsFinite test turns it away.
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
            || (exclusiveMin ? value <= min : value < min) || value > max || !double.IsFinite(value))
            throw new DevServerUsageException($"{name} wants a number {(exclusiveMin ? "above" : "from")} {min.ToString(CultureInfo.InvariantCulture)}" +
                                              $"{(max < double.MaxValue ? " to " + max.ToString(CultureInfo.InvariantCulture) : "")}, not '{text}'");
        return value;
    }
}
