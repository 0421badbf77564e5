// UnixTime: time stamps since 1970-01-01 UTC, for the folders below the scripts' toolbox (the desktop
// sandbox's login and statistics records); the scripts reach the same through Util.GetTimeStamp.
namespace Tern.Client;

public static class UnixTime
{
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Time since <see cref="Epoch"/> in whole seconds, or whole milliseconds when false.</summary>
    public static long Now(bool seconds = true)
    {
        var elapsed = DateTime.UtcNow - Epoch;
        return seconds ? (long)elapsed.TotalSeconds : (long)elapsed.TotalMilliseconds;
    }
}
