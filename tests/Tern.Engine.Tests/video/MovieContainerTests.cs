/*
 * Checks the binary header of the movie container: what Write puts down, Read must return, and a
 * header that is damaged or cut short must raise MovieFormatException. The tests start from one
 * valid file held in memory, with a 100-byte payload of zeros, and patch or shorten its bytes. The
 * damage table relies on fixed byte offsets, so a change to the header layout has to be carried
 * over to it.
 */
using System.Buffers.Binary;
using Tern.Engine.Video;

namespace Tern.Engine.Tests.Video;

public class MovieContainerTests
{
    /// <summary>
    /// Describes 45 frames at 30 fps with key frames at 0, 15 and 30. The damage cases are chosen
    /// against these numbers.
    /// </summary>
    static byte[] Valid(out MovieContainer c)
    {
        c = new MovieContainer { Width = 64, Height = 48, FrameRateNumerator = 30, FrameRateDenominator = 1, FrameCount = 45, KeyFrames = [0, 15, 30], AudioRate = 44100, AudioChannels = 2 };
        using var ms = new MemoryStream();
        c.Write(ms, new byte[100]);
        return ms.ToArray();
    }

    [Fact]
    public void Written_header_reads_back_with_its_index_and_payload_window()
    {
        var bytes = Valid(out var c);
        var back = MovieContainer.Read(new MemoryStream(bytes), "m.usm");
        Assert.Equal((64, 48, 30, 1, 45), (back.Width, back.Height, back.FrameRateNumerator, back.FrameRateDenominator, back.FrameCount));
        Assert.Equal(c.KeyFrames, back.KeyFrames);
        // The payload is the last 100 bytes, so it starts where the header and key frame index
        // end.
        Assert.Equal(bytes.Length - 100, back.PayloadOffset);
        Assert.Equal(100, back.PayloadLength);
        Assert.Equal(1.5, back.Duration, 9);
        // The search includes the frame itself: 14 goes back to 0, but 15 is its own key frame.
        Assert.Equal((0, 15, 15, 30), (back.KeyFrameBefore(14), back.KeyFrameBefore(15), back.KeyFrameBefore(29), back.KeyFrameBefore(44)));
    }

    /// <summary>
    /// Each row holds the text expected in the error, a byte offset and the value written there.
    /// Several sit just past a limit: 46 key frames for 45 frames, or key frame 45 when the last
    /// frame is 44. The index starts at offset 60 with 4 bytes an entry; it must begin with 0 and
    /// rise, so 3 in the first entry and 0 in the second are refused.
    /// </summary>
    public static TheoryData<string, int, long> Damage => new()
    {
        { "magic", 0, 0x58 },
        { "size", 12, 0 },
        { "size", 16, 9000 },
        { "frame rate", 20, 0 },
        { "frame rate", 24, 0 },
        { "frame count", 28, 0 },
        { "frame count", 28, uint.MaxValue },
        { "key frame count", 32, 46 },
        { "header size", 8, 10 },
        { "header size", 8, uint.MaxValue },
        { "sound format", 40, 0 },
        { "embedded stream", 44, 1L << 40 },
        { "embedded stream", 52, 101 },
        { "embedded stream", 52, -1 },
        { "key frame index", 60, 3 },
        { "key frame index", 64, 0 },
        { "key frame index", 68, 45 },
    };

    [Theory, MemberData(nameof(Damage))]
    public void A_damaged_header_is_a_format_error_naming_what_is_wrong(string what, int at, long value)
    {
        var bytes = Valid(out _);
        // The width written must match the field: 8 bytes at 44 and 52, 2 at 40, 1 for the magic
        // and 4 elsewhere. A wrong width would also damage a neighbour and could raise a different
        // error.
        if (at is 44 or 52) BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(at), value);
        else if (at == 40) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), (ushort)value);
        else if (at == 0) bytes[0] = (byte)value;
        else BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), (uint)value);
        var e = Assert.Throws<MovieFormatException>(() => MovieContainer.Read(new MemoryStream(bytes), "m.usm"));
        Assert.Contains(what == "magic" ? "not a movie file" : what, e.Message);
    }

    [Fact]
    public void A_truncated_file_is_a_format_error()
    {
        var bytes = Valid(out _);
        // The cuts leave nothing, part of the fixed fields, one byte less than those fields, a
        // broken last index entry, and a complete header whose payload is one byte short.
        foreach (var n in new[] { 0, 7, 59, 70, bytes.Length - 1 })
            Assert.Throws<MovieFormatException>(() => MovieContainer.Read(new MemoryStream(bytes[..n]), "m.usm"));
    }
}
