// SprotoPack: sproto's zero packing. The message is cut into 8-byte words (the last one padded
// with zeros); each word becomes a bit mask of its non-zero bytes followed by those bytes. A mask
// of 0xff is followed by a count N and (N+1) raw words: a word with no zero starts such a run,
// and words with at least six non-zero bytes extend it (copying them raw is no longer than
// masking them), up to 256 words.
namespace Tern.Lua.Modules;

internal static class SprotoPack
{
    private const int MaxRun = 256;

    public static byte[] Pack(ReadOnlySpan<byte> src)
    {
        int words = (src.Length + 7) / 8;
        var dst = new byte[words * 10 + 2];
        int o = 0;
        Span<byte> word = stackalloc byte[8];
        int runStart = -1;   // output index of the run's 0xff tag
        int runWords = 0;
        for (int w = 0; w < words; w++)
        {
            word.Clear();
            int n = Math.Min(8, src.Length - w * 8);
            src.Slice(w * 8, n).CopyTo(word);
            int nonZero = 0;
            foreach (byte b in word) if (b != 0) nonZero++;

            if (runWords > 0 && nonZero >= 6 && runWords < MaxRun)
            {
                word.CopyTo(dst.AsSpan(o));
                o += 8;
                runWords++;
                continue;
            }
            if (runWords > 0)
            {
                dst[runStart + 1] = (byte)(runWords - 1);
                runWords = 0;
            }
            if (nonZero == 8)
            {
                runStart = o;
                dst[o++] = 0xff;
                o++;   // count, written when the run ends
                word.CopyTo(dst.AsSpan(o));
                o += 8;
                runWords = 1;
                continue;
            }
            int tagAt = o++;
            byte mask = 0;
            for (int i = 0; i < 8; i++)
            {
                if (word[i] == 0) continue;
                mask |= (byte)(1 << i);
                dst[o++] = word[i];
            }
            dst[tagAt] = mask;
        }
        if (runWords > 0) dst[runStart + 1] = (byte)(runWords - 1);
        return dst.AsSpan(0, o).ToArray();
    }

    /// <summary>Reverses <see cref="Pack"/>; the result is a whole number of words.</summary>
    public static byte[] Unpack(ReadOnlySpan<byte> src)
    {
        var dst = new byte[Math.Max(64, src.Length * 2)];
        int o = 0;
        int i = 0;
        while (i < src.Length)
        {
            byte tag = src[i++];
            if (tag == 0xff)
            {
                if (i >= src.Length) throw new FormatException("Invalid unpack stream: a raw run has no length");
                int bytes = (src[i++] + 1) * 8;
                if (src.Length - i < bytes) throw new FormatException("Invalid unpack stream: a raw run is truncated");
                Grow(ref dst, o + bytes);
                src.Slice(i, bytes).CopyTo(dst.AsSpan(o));
                o += bytes;
                i += bytes;
                continue;
            }
            Grow(ref dst, o + 8);
            for (int bit = 0; bit < 8; bit++)
            {
                if ((tag & (1 << bit)) == 0)
                {
                    dst[o++] = 0;
                    continue;
                }
                if (i >= src.Length) throw new FormatException("Invalid unpack stream: a word is truncated");
                dst[o++] = src[i++];
            }
        }
        return dst.AsSpan(0, o).ToArray();
    }

    private static void Grow(ref byte[] buf, int need)
    {
        if (need <= buf.Length) return;
        Array.Resize(ref buf, Math.Max(need, buf.Length * 2));
    }
}
