// Util: the part of the scripts' toolbox that the boot, the logger and the update pipeline need
// first: MD5 digests as text, time stamps and the light collection routine.
// Every member here is script-visible. Hashing and time stamps may be called from any thread;
// GC runs on the main thread.
using System.Collections;

// util/ is the root namespace Tern.Client rather than Tern.Client.Util: a namespace of that name would
// hide this class (CS.Util to the scripts) from every other client namespace.
namespace Tern.Client;

public static partial class Util
{
    /// <summary>Epoch of <see cref="GetTimeStamp"/>, read as UTC.</summary>
    public static readonly DateTime START_TIME = UnixTime.Epoch;

    // Epoch of GetTimestampFrom1970: midnight UTC expressed as a UTC+8 clock time.
    static readonly DateTime Utc8Epoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    // One implementation for the scripts and the folders below this one (base/Md5).
    /// <summary>MD5 of the text's UTF-8 bytes, 32 lowercase hex digits. Null hashes like the empty text.</summary>
    public static string ComputeHash(string? text) => Md5.Of(text);

    /// <summary>MD5 of the bytes, 32 lowercase hex digits. Null hashes like no bytes.</summary>
    public static string ComputeHash(byte[]? bytes) => Md5.Of(bytes);

    /// <summary>MD5 of the stream from its current position to its end.</summary>
    public static string ComputeHash(Stream stream) => Md5.Of(stream);

    /// <summary>MD5 of a file's whole content; the empty text when the file does not exist.</summary>
    public static string ComputeFileHash(string? filename) => Md5.OfFile(filename);

    /// <summary>Time since <see cref="START_TIME"/> in whole seconds, or whole milliseconds when false.</summary>
    public static long GetTimeStamp(bool bSeconds = true) => UnixTime.Now(bSeconds);

    /// <summary>
    /// Seconds from 1970-01-01 08:00:00 to the given date-time, both read as UTC+8 clock times
    /// (the game's server zone). An impossible date raises <see cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public static long GetTimestampFrom1970(int year, int month, int day, int hour = 12, int min = 0, int sec = 0)
    {
        var at = new DateTime(year, month, day, hour, min, sec, DateTimeKind.Unspecified);
        return (long)(at - Utc8Epoch).TotalSeconds;
    }
}
