/*
 * Walks the chunks of an in-memory WAV file for its channels, rate and length without decoding
 * sound; Read checks the signature through IsWav, then validates what it gathered after the walk,
 * so chunk order doesn't matter.
 */
using System.Buffers.Binary;

namespace Tern.Engine.Assets;

/// <summary>Reads a PCM WAV file's format chunk and data size; every chunk length is bounded by the file.</summary>
public static class WavInfo
{
    /// <summary>
    /// The RIFF size in bytes 4 to 7 is not compared with the real length.
    /// </summary>
    public static bool IsWav(ReadOnlySpan<byte> b) => b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Throws <see cref="FormatException"/> for anything but 8/16/24/32-bit PCM or float WAV.</summary>
    public static (int Channels, int Frequency, long Samples) Read(ReadOnlySpan<byte> wav)
    {
        if (!IsWav(wav)) throw new FormatException("not a WAV file");
        int channels = 0, rate = 0, bits = 0, at = 12;
        // -1 means no data chunk seen, which keeps an empty one (0) valid.
        long data = -1;
        while (at + 8 <= wav.Length)
        {
            var id = wav.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(at + 4)..]);
            long body = at + 8;
            if (size > wav.Length - body) size = wav.Length - body; // a short last chunk: what is there
            if (id.SequenceEqual("fmt "u8))
            {
                // Tested after the clamp, so the reads below stay inside the file.
                if (size < 16) throw new FormatException("WAV format chunk too short");
                int format = BinaryPrimitives.ReadUInt16LittleEndian(wav[(int)body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(wav[(int)(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav[(int)(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(wav[(int)(body + 14)..]);
                if (format is not (1 or 3 or 0xFFFE)) throw new FormatException($"WAV sample format {format} is not PCM");
            }
            else if (id.SequenceEqual("data"u8)) data = size;
            // Chunks are padded to even length: a 5-byte body advances 6.
            at = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        // Zeros left by a missing format chunk fail here too, keeping the divisor below non-zero.
        if (channels is < 1 or > 8 || rate is < 1 or > 384000 || bits is not (8 or 16 or 24 or 32))
            throw new FormatException($"WAV format {channels} channels, {rate} Hz, {bits} bits is not supported");
        if (data < 0) throw new FormatException("WAV file without a data chunk");
        // Samples per channel: 400 bytes of 16-bit stereo give 400 / (2 * 2) = 100; a trailing
        // partial frame is dropped.
        return (channels, rate, data / (channels * (bits / 8)));
    }
}
