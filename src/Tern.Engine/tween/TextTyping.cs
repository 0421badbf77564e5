// Text typing: the text shown at a point of a typing tween. The end text appears character by character
// over the start text (or over stand-in characters when scrambling). With rich text, markup tags count as
// no characters and are never cut: a tag comes in whole together with the character that follows it, and
// closing tags come in with the character they close.
namespace Tern.Engine.Tween;

public static class TextTyping
{
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";
    private const string Letters = Upper + Lower + Digits;

    /// <summary>The characters a scramble set draws from; for Custom the given ones (Letters-and-digits when empty).</summary>
    public static ReadOnlySpan<char> CharsOf(ScrambleSet set, string? custom) => set switch
    {
        ScrambleSet.All => Letters,
        ScrambleSet.Uppercase => Upper,
        ScrambleSet.Lowercase => Lower,
        ScrambleSet.Digits => Digits,
        ScrambleSet.Custom => string.IsNullOrEmpty(custom) ? Letters : custom,
        _ => ReadOnlySpan<char>.Empty,
    };

    /// <summary>Length of a markup tag starting at <paramref name="i"/>, or 0 when no tag starts there.</summary>
    public static int TagLength(ReadOnlySpan<char> text, int i)
    {
        if (text[i] != '<' || i + 2 >= text.Length) return 0;
        char first = text[i + 1];
        if (!(char.IsAsciiLetter(first) || first == '/' || first == '#')) return 0;
        for (int j = i + 1; j < text.Length; j++)
        {
            char c = text[j];
            if (c == '>') return j - i + 1;
            if (c == '<' || c == '\n') return 0;
        }
        return 0;
    }

    /// <summary>How many characters show (tags excluded when <paramref name="rich"/>).</summary>
    public static int VisibleLength(ReadOnlySpan<char> text, bool rich)
    {
        if (!rich) return text.Length;
        int n = 0;
        for (int i = 0; i < text.Length;)
        {
            int tag = TagLength(text, i);
            if (tag > 0) { i += tag; continue; }
            n++;
            i++;
        }
        return n;
    }

    /// <summary>Length of the part of <paramref name="text"/> that shows its first <paramref name="count"/> characters.</summary>
    public static int PrefixLength(ReadOnlySpan<char> text, int count, bool rich)
    {
        if (!rich) return Math.Min(count, text.Length);
        int seen = 0, i = 0;
        while (i < text.Length)
        {
            int tag = TagLength(text, i);
            if (tag > 0)
            {
                // Opening tags wait for the character they format; closing tags follow what they close.
                if (seen == count && text[i + 1] != '/') break;
                i += tag;
                continue;
            }
            if (seen == count) break;
            seen++;
            i++;
        }
        return i;
    }

    /// <summary>Index where the character numbered <paramref name="count"/> (0-based) starts, tags before it skipped with it.</summary>
    private static int OffsetOfVisible(ReadOnlySpan<char> text, int count, bool rich)
    {
        if (!rich) return Math.Min(count, text.Length);
        int seen = 0, i = 0;
        while (i < text.Length)
        {
            int tag = TagLength(text, i);
            if (tag > 0) { if (seen == count) break; i += tag; continue; }
            if (seen == count) break;
            seen++;
            i++;
        }
        return i;
    }

    /// <summary>Upper bound of <see cref="Compose"/>'s output length.</summary>
    public static int MaxLength(string start, string end) => end.Length + Math.Max(start.Length, end.Length);

    /// <summary>
    /// Writes the text shown at eased progress <paramref name="e"/> into <paramref name="output"/> (at least
    /// <see cref="MaxLength"/> long) and returns its length. <paramref name="rng"/> is the caller's random
    /// state for the stand-in characters (never 0).
    /// </summary>
    public static int Compose(string start, string end, float e, bool rich, ScrambleSet set, string? custom, ref uint rng, Span<char> output)
    {
        int total = VisibleLength(end, rich);
        int shown = e >= 1f ? total : e <= 0f ? 0 : Math.Min(total, (int)(total * e));
        int len;
        if (shown >= total)
        {
            end.AsSpan().CopyTo(output);
            return end.Length;
        }
        len = PrefixLength(end, shown, rich);
        end.AsSpan(0, len).CopyTo(output);
        var chars = CharsOf(set, custom);
        if (chars.Length > 0)
        {
            for (int k = shown; k < total; k++) output[len++] = chars[(int)(NextRandom(ref rng) % (uint)chars.Length)];
            return len;
        }
        int from = OffsetOfVisible(start, shown, rich);
        start.AsSpan(from).CopyTo(output[len..]);
        return len + start.Length - from;
    }

    /// <summary>xorshift32: cheap, allocation-free, good enough for stand-in characters.</summary>
    internal static uint NextRandom(ref uint state)
    {
        uint x = state == 0 ? 0x9E3779B9u : state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }
}
