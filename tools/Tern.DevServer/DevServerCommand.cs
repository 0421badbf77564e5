// DevServerCommand: the command line of Tern.DevServer, parsed into the two servers' options.
using System.Globalization;

namespace Tern.DevServer;

internal sealed class DevServerUsageException(string message) : Exception(message);

internal sealed record DevServerCommand(UpdateServerOptions Http, GameServerOptions Game, double? Seconds)
{
    public const string Usage =
        "usage: Tern.DevServer --updates DIR [--http-port 8080] [--game-port 9000] [--seconds N]\n" +
        "                      [--push-seconds 5] [--bandwidth BYTES_PER_SEC (0: unlimited)] [--fail-rate P] [--cut-after BYTES]\n" +
        "                      [--ignore-ranges] [--delay MS] [--seed N]\n" +
        "  ports: 0 picks a free one; everything binds to 127.0.0.1 only";

    /// <exception cref="DevServerUsageException">the command line is wrong; the message says how.</exception>
    public static DevServerCommand Parse(IReadOnlyList<string> args)
    {
        string? updates = null;
        int httpPort = 8080, gamePort = 9000, delay = 0;
        int? seed = null;
        double? seconds = null, failRate = null;
        double pushSeconds = 5;
        long bandwidth = 0;
        long? cutAfter = null;
        var ignoreRanges = false;

        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new DevServerUsageException($"{name} needs a value");
            switch (name)
            {
                case "--updates": updates = Value(); break;
                case "--http-port": httpPort = Port(name, Value()); break;
                case "--game-port": gamePort = Port(name, Value()); break;
                case "--seconds": seconds = Number(name, Value(), min: 0, exclusiveMin: true); break;
                case "--push-seconds": pushSeconds = Number(name, Value(), min: 0, exclusiveMin: false); break;
                case "--bandwidth": bandwidth = Integer(name, Value(), 0, long.MaxValue); break; // 0: unlimited
                case "--fail-rate": failRate = Number(name, Value(), min: 0, exclusiveMin: false, max: 1); break;
                case "--cut-after": cutAfter = Integer(name, Value(), 0, long.MaxValue); break;
                case "--ignore-ranges": ignoreRanges = true; break;
                case "--delay": delay = (int)Integer(name, Value(), 0, int.MaxValue); break;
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
        var game = new GameServerOptions { Port = gamePort, PushInterval = TimeSpan.FromSeconds(pushSeconds) };
        return new DevServerCommand(http, game, seconds);
    }

    static int Port(string name, string text) => (int)Integer(name, text, 0, 65535);

    static long Integer(string name, string text, long min, long max)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new DevServerUsageException($"{name} wants a whole number from {min} to {max}, not '{text}'");
        return value;
    }

    static double Number(string name, string text, double min, bool exclusiveMin, double max = double.MaxValue)
    {
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
            || (exclusiveMin ? value <= min : value < min) || value > max || !double.IsFinite(value))
            throw new DevServerUsageException($"{name} wants a number {(exclusiveMin ? "above" : "from")} {min.ToString(CultureInfo.InvariantCulture)}" +
                                              $"{(max < double.MaxValue ? " to " + max.ToString(CultureInfo.InvariantCulture) : "")}, not '{text}'");
        return value;
    }
}
