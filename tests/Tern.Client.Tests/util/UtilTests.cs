/*
 * Pins Util's hash and time helpers to fixed values, without an engine. The hash tests require
 * text, bytes, streams and files to give the same lower-case hex MD5 for the same content. The
 * time tests fix the UTC+8 reading of a calendar date and bracket the current time between two
 * system clock readings.
 */
using System.Text;

namespace Tern.Client.Tests;

public class UtilHashTests
{
    /// <summary>
    /// The accented case fixes the encoding: é takes two bytes in UTF-8, so a one-byte encoding
    /// would give another digest.
    /// </summary>
    [Theory]
    [InlineData("version", "2af72f100c356273d46284f6fd1dfc08")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("héllo", "be50e8478cf24ff3595bc7307fb91b50")]
    public void ComputeHash_of_text_is_md5_of_its_utf8_bytes(string text, string expected)
    {
        Assert.Equal(expected, Util.ComputeHash(text));
        Assert.Equal(expected, Util.ComputeHash(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void ComputeHash_of_stream_reads_from_current_position_across_chunks()
    {
        var bytes = new byte[100_000];
        new Random(7).NextBytes(bytes);
        using var stream = new MemoryStream(bytes);
        // Hashing must cover the 99,990 bytes from here on; rewinding the stream would add the
        // first ten and change the result.
        stream.Position = 10;
        Assert.Equal(Util.ComputeHash(bytes[10..]), Util.ComputeHash(stream));
    }

    [Fact]
    public void ComputeFileHash_missing_is_empty_and_empty_file_is_md5_of_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("tern-hash-");
        try
        {
            // A missing file and an empty path both give an empty string, while an existing file
            // of no bytes gives a real digest, so callers can tell the cases apart.
            Assert.Equal("", Util.ComputeFileHash(Path.Combine(dir.FullName, "missing.bin")));
            Assert.Equal("", Util.ComputeFileHash(""));
            var empty = Path.Combine(dir.FullName, "empty.bin");
            File.WriteAllBytes(empty, []);
            Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.ComputeFileHash(empty));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}

public class UtilTimeTests
{
    /// <summary>
    /// Eight in the morning at UTC+8 is midnight UTC, hence 0, and midnight there is 8 × 3600
    /// seconds earlier. Noon on the second day is 86400 + 4 × 3600 = 100800.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 8, 0, 0, 0L)]
    [InlineData(1970, 1, 2, 12, 0, 0, 100800L)]
    [InlineData(1970, 1, 1, 0, 0, 0, -28800L)]
    [InlineData(2024, 2, 29, 8, 0, 0, 1709164800L)]
    public void GetTimestampFrom1970_reads_the_date_as_utc8(int y, int mo, int d, int h, int mi, int s, long expected) =>
        Assert.Equal(expected, Util.GetTimestampFrom1970(y, mo, d, h, mi, s));

    [Fact]
    public void GetTimestampFrom1970_defaults_to_noon() =>
        Assert.Equal(100800L, Util.GetTimestampFrom1970(1970, 1, 2));

    [Fact]
    public void GetTimestampFrom1970_rejects_impossible_dates() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.GetTimestampFrom1970(2023, 2, 29));

    [Fact]
    public void GetTimeStamp_agrees_with_the_system_clock_in_seconds_and_milliseconds()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var ms = Util.GetTimeStamp(false);
        var s = Util.GetTimeStamp();
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(ms, before, after);
        // The bounds are divided as integers, so they are cut to whole seconds and a reading
        // within the same second still fits.
        Assert.InRange(s, before / 1000, after / 1000);
    }
}
