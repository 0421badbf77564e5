using System.Buffers.Binary;

namespace Tern.Engine.Assets;

/// <summary>Reads channels, rate and length from an Ogg Vorbis file's pages without decoding audio.</summary>
public static class OggInfo
{
    /// <summary>Throws <see cref="FormatException"/> when the bytes are not Ogg Vorbis.</summary>
    public static (int Channels, int Frequency, long Samples) Read(ReadOnlySpan<byte> ogg)
    {
        if (ogg.Length < 28 || !ogg[..4].SequenceEqual("OggS"u8))
            throw new FormatException("not an Ogg file");
        var segments = ogg[26];
        var packet = 27 + segments;
        // Identification packet: 0x01 "vorbis", version u32, channels u8, rate u32.
        if (ogg.Length < packet + 16 || ogg[packet] != 1 || !ogg.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new FormatException("Ogg file without a Vorbis stream");
        int channels = ogg[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(ogg[(packet + 12)..]);
        if (channels == 0 || rate <= 0)
            throw new FormatException("Vorbis stream with no channels or no sample rate");
        // The granule position of the last page is the stream's length in samples.
        long samples = 0;
        var last = ogg.LastIndexOf("OggS"u8);
        if (last >= 0 && last + 14 <= ogg.Length)
            samples = Math.Max(0, BinaryPrimitives.ReadInt64LittleEndian(ogg[(last + 6)..]));
        return (channels, rate, samples);
    }
}
