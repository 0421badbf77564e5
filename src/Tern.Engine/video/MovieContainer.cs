// MovieContainer: the ".usm" movie file (docs/formats/movie.md): a fixed header, the key-frame index and
// an embedded Matroska stream (H.264 pictures, AAC sound) that the decoder reads in place. Every
// number read from a file is bounded before use; a damaged file is a MovieFormatException.
using System.Buffers.Binary;
using System.Text;

namespace Tern.Engine.Video;

/// <summary>
/// Describes a movie file and converts it to and from bytes: a 60-byte little-endian header, a
/// key-frame index of four bytes per entry, then the embedded stream. Read checks each header field
/// and index entry before building the description, and reports bad values with this exception. The
/// stream itself is not loaded, only located by offset and length. Write lays out the same header
/// and index and appends the payload, while the timing and key-frame lookups work from the stored
/// fields.
/// </summary>
public sealed class MovieFormatException(string message) : Exception(message);

public sealed class MovieContainer
{
    public static ReadOnlySpan<byte> Magic => "TERNUSM1"u8;
    public const int FixedHeaderSize = 60;
    public const int MaxFrames = 10_000_000;
    public const int MaxSide = 8192;

    public int Width { get; init; }
    public int Height { get; init; }
    public int FrameRateNumerator { get; init; }
    public int FrameRateDenominator { get; init; } = 1;
    public int FrameCount { get; init; }
    /// <summary>Numbers of the frames a decoder can start at, ascending, the first one 0.</summary>
    public int[] KeyFrames { get; init; } = [0];
    public int AudioRate { get; init; }
    public int AudioChannels { get; init; }
    /// <summary>
    /// Counted from the start of the file, not from the end of the header.
    /// </summary>
    public long PayloadOffset { get; init; }
    public long PayloadLength { get; init; }

    public double FrameRate => (double)FrameRateNumerator / FrameRateDenominator;
    /// <summary>
    /// The rate is kept as a fraction, so rates that are not whole numbers stay exact: 300 frames
    /// at 30000/1001 last 300 * 1001 / 30000 = 10.01 seconds.
    /// </summary>
    public double Duration => FrameCount * (double)FrameRateDenominator / FrameRateNumerator;

    /// <summary>Seconds from the movie's start of frame n.</summary>
    public double TimeOf(long frame) => frame * (double)FrameRateDenominator / FrameRateNumerator;

    /// <summary>The last key frame at or before n.</summary>
    public int KeyFrameBefore(int frame)
    {
        // A miss returns the complement of the index of the next larger entry, so one less is the
        // key frame before. With key frames 0, 30, 60 and frame 45 the search gives ~2, hence
        // index 1 and frame 30. A negative frame gives index -1 and falls back to 0. This relies
        // on KeyFrames being ascending.
        int i = Array.BinarySearch(KeyFrames, frame);
        if (i < 0) i = ~i - 1;
        return i < 0 ? 0 : KeyFrames[i];
    }

    public static bool HasMagic(string path)
    {
        Span<byte> head = stackalloc byte[8];
        using var f = File.OpenRead(path);
        // A file shorter than eight bytes gives false instead of throwing; a file that cannot be
        // opened still throws.
        return f.ReadAtLeast(head, 8, throwOnEndOfStream: false) == 8 && head.SequenceEqual(Magic);
    }

    public static MovieContainer Read(string path)
    {
        using var f = File.OpenRead(path);
        // The path serves only as a label in error messages. The file is closed on return, so a
        // reader of the payload has to open it again.
        return Read(f, path);
    }

    public static MovieContainer Read(Stream f, string name)
    {
        // The length is needed for the bounds below, so the stream must support Length.
        long fileLength = f.Length;
        Span<byte> h = stackalloc byte[FixedHeaderSize];
        if (f.ReadAtLeast(h, FixedHeaderSize, throwOnEndOfStream: false) < FixedHeaderSize || !h[..8].SequenceEqual(Magic))
            throw new MovieFormatException($"{name}: not a movie file (no TERNUSM1 header)");
        uint headerSize = U32(h, 8);
        uint width = U32(h, 12), height = U32(h, 16), num = U32(h, 20), den = U32(h, 24), frames = U32(h, 28), keys = U32(h, 32);
        uint rate = U32(h, 36);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(h[40..]);
        long offset = BinaryPrimitives.ReadInt64LittleEndian(h[44..]), length = BinaryPrimitives.ReadInt64LittleEndian(h[52..]);
        if (width is 0 or > MaxSide || height is 0 or > MaxSide)
            throw new MovieFormatException($"{name}: picture size {width}x{height} out of range");
        // The zero test on the denominator comes first and guards the division. The division is
        // whole-number, so 1000999/1000 counts as 1000 and passes, while 1001/1 fails.
        if (num == 0 || den == 0 || num / den > 1000)
            throw new MovieFormatException($"{name}: frame rate {num}/{den} out of range");
        if (frames == 0 || frames > MaxFrames)
            throw new MovieFormatException($"{name}: frame count {frames} out of range");
        if (keys == 0 || keys > frames)
            throw new MovieFormatException($"{name}: key frame count {keys} out of range");
        // Together with the file length this bounds the index allocation below: 60 + 4 * keys
        // cannot exceed the size of the file.
        if (headerSize < FixedHeaderSize + 4L * keys || headerSize > fileLength)
            throw new MovieFormatException($"{name}: header size {headerSize} does not fit the file");
        // Rate and channels must be both zero, meaning no sound, or both set.
        if (rate > 384000 || channels > 8 || (rate == 0) != (channels == 0))
            throw new MovieFormatException($"{name}: sound format {rate} Hz x {channels} out of range");
        // Compares against the remaining bytes instead of adding offset and length, since that sum
        // could overflow. The earlier test on offset keeps the difference from going negative.
        if (offset < headerSize || length <= 0 || offset > fileLength || length > fileLength - offset)
            throw new MovieFormatException($"{name}: embedded stream {offset}+{length} outside the file ({fileLength} bytes)");
        var index = new byte[4 * keys];
        // The stream stands just past the fixed header here, so the index is read without seeking.
        // Any header bytes after the index are left unread.
        f.ReadExactly(index);
        var keyFrames = new int[keys];
        for (int i = 0; i < keys; i++)
        {
            uint k = BinaryPrimitives.ReadUInt32LittleEndian(index.AsSpan(4 * i));
            // Enforces the order KeyFrameBefore needs: first entry 0, then strictly rising, so
            // duplicates are rejected too. Being below the frame count, each value also fits an
            // int.
            if (k >= frames || (i == 0 ? k != 0 : k <= (uint)keyFrames[i - 1]))
                throw new MovieFormatException($"{name}: key frame index broken at entry {i}");
            keyFrames[i] = (int)k;
        }
        return new MovieContainer
        {
            Width = (int)width, Height = (int)height, FrameRateNumerator = (int)num, FrameRateDenominator = (int)den,
            FrameCount = (int)frames, KeyFrames = keyFrames, AudioRate = (int)rate, AudioChannels = channels,
            PayloadOffset = offset, PayloadLength = length,
        };
    }

    static uint U32(ReadOnlySpan<byte> h, int at) => BinaryPrimitives.ReadUInt32LittleEndian(h[at..]);

    /// <summary>Writes a movie file: this description's header and index, then the embedded stream's bytes.</summary>
    public void Write(Stream output, ReadOnlySpan<byte> payload)
    {
        if (KeyFrames.Length == 0 || KeyFrames[0] != 0) throw new ArgumentException("the key frame index must start at frame 0");
        // The payload follows the index directly, so this size is also written as its offset:
        // three key frames give 60 + 12 = 72. The object's own PayloadOffset and PayloadLength are
        // not used.
        int headerSize = FixedHeaderSize + 4 * KeyFrames.Length;
        var h = new byte[headerSize];
        Magic.CopyTo(h);
        void Put(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(at), v);
        Put(8, (uint)headerSize);
        Put(12, (uint)Width); Put(16, (uint)Height);
        Put(20, (uint)FrameRateNumerator); Put(24, (uint)FrameRateDenominator);
        Put(28, (uint)FrameCount); Put(32, (uint)KeyFrames.Length);
        Put(36, (uint)AudioRate);
        // Two bytes wide, unlike the fields before it; bytes 42 and 43 stay zero, and the 64-bit
        // offset starts at 44.
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(40), (ushort)AudioChannels);
        BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(44), headerSize);
        BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(52), payload.Length);
        for (int i = 0; i < KeyFrames.Length; i++) Put(FixedHeaderSize + 4 * i, (uint)KeyFrames[i]);
        output.Write(h);
        output.Write(payload);
    }

    public override string ToString() =>
        new StringBuilder().Append(Width).Append('x').Append(Height).Append(' ').Append(FrameRateNumerator).Append('/').Append(FrameRateDenominator)
            .Append(" fps, ").Append(FrameCount).Append(" frames").ToString();
}
