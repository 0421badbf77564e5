// ByteRange: the one "Range: bytes=..." form the update server honours (a single range, RFC 9110 14.1.2).
// A header it cannot use (other unit, bad syntax, several ranges) is ignored and the whole file goes out,
// which the RFC allows; only a well-formed range that misses the file is "unsatisfiable" (416).
namespace Tern.DevServer;

internal enum ByteRangeKind
{
    /// <summary>No usable range: answer 200 with the whole file.</summary>
    Whole,
    /// <summary>Answer 206 with <see cref="ByteRange.Start"/> and <see cref="ByteRange.Length"/>.</summary>
    Partial,
    /// <summary>Answer 416 with "Content-Range: bytes */length".</summary>
    Unsatisfiable,
}

internal readonly record struct ByteRange(ByteRangeKind Kind, long Start, long Length)
{
    public long End => Start + Length - 1;

    public static ByteRange Parse(string? header, long fileLength)
    {
        var whole = new ByteRange(ByteRangeKind.Whole, 0, fileLength);
        if (header is null)
            return whole;
        var eq = header.IndexOf('=');
        if (eq < 0 || !header.AsSpan(0, eq).Trim().Equals("bytes", StringComparison.OrdinalIgnoreCase))
            return whole;
        var ranges = header.AsSpan(eq + 1).Trim();
        // Several ranges would need multipart/byteranges; no downloader of ours asks for that.
        if (ranges.Contains(','))
            return whole;
        var dash = ranges.IndexOf('-');
        if (dash < 0)
            return whole;
        var first = ranges[..dash].Trim();
        var last = ranges[(dash + 1)..].Trim();

        if (first.IsEmpty)
        {
            // "-n": the last n bytes.
            if (!TryDigits(last, out var suffix))
                return whole;
            if (suffix == 0 || fileLength == 0)
                return new ByteRange(ByteRangeKind.Unsatisfiable, 0, 0);
            var start = Math.Max(0, fileLength - suffix);
            return new ByteRange(ByteRangeKind.Partial, start, fileLength - start);
        }

        if (!TryDigits(first, out var from))
            return whole;
        long to = long.MaxValue;
        if (!last.IsEmpty && !TryDigits(last, out to))
            return whole;
        if (to < from)
            return whole;
        if (from >= fileLength)
            return new ByteRange(ByteRangeKind.Unsatisfiable, 0, 0);
        to = Math.Min(to, fileLength - 1);
        return new ByteRange(ByteRangeKind.Partial, from, to - from + 1);
    }

    // Digits only (no sign, no spaces inside); a number too large for 64 bits saturates, so
    // "bytes=99999999999999999999-" is a range past the end rather than a syntax error.
    static bool TryDigits(ReadOnlySpan<char> text, out long value)
    {
        value = 0;
        if (text.IsEmpty)
            return false;
        foreach (var c in text)
        {
            if (c is < '0' or > '9')
                return false;
            var digit = c - '0';
            value = value > (long.MaxValue - digit) / 10 ? long.MaxValue : value * 10 + digit;
        }
        return true;
    }
}
