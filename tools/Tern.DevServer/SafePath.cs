// SafePath: maps a request target onto a file under the served folder, or says why not.
// The target is percent-decoded strictly, then refused outright when it holds "." or ".." segments,
// backslashes, drive or stream colons, a leading "//" or control characters; nothing is normalised
// away silently. The remaining path is resolved through every symbolic link, and must still lie
// under the (itself resolved) served folder.
using System.Text;

namespace Tern.DevServer;

internal enum PathVerdict
{
    Found,
    NotFound,
    Forbidden,
    BadRequest,
}

internal static class SafePath
{
    const int MaxLinks = 40;
    static readonly char[] Separators = OperatingSystem.IsWindows() ? ['/', '\\'] : ['/'];
    static readonly StringComparison PathComparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Resolves <paramref name="target"/> (the request line's path) under <paramref name="realRoot"/>,
    /// which must already be the result of <see cref="RealPath"/>.</summary>
    public static (PathVerdict Verdict, string? FullPath) Resolve(string realRoot, string target)
    {
        var end = target.AsSpan().IndexOfAny('?', '#');
        var raw = end < 0 ? target : target[..end];
        if (!raw.StartsWith('/'))
            return (PathVerdict.BadRequest, null);
        var decoded = PercentDecode(raw);
        if (decoded is null || decoded.Any(char.IsControl))
            return (PathVerdict.BadRequest, null);
        if (decoded.StartsWith("//", StringComparison.Ordinal) || decoded.Contains('\\') || decoded.Contains(':'))
            return (PathVerdict.Forbidden, null);

        var segments = decoded.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
            return (PathVerdict.NotFound, null);
        foreach (var s in segments)
            if (s is "." or ".." || Path.IsPathRooted(s))
                return (PathVerdict.Forbidden, null);

        var real = RealPath(Path.Join([realRoot, .. segments]));
        if (real is null)
            return (PathVerdict.NotFound, null);
        if (!IsUnder(real, realRoot))
            return (PathVerdict.Forbidden, null);
        return File.Exists(real) ? (PathVerdict.Found, real) : (PathVerdict.NotFound, null);
    }

    /// <summary>Strict percent-decoding to UTF-8 text; null on a broken escape or invalid UTF-8.</summary>
    public static string? PercentDecode(string text)
    {
        if (!text.Contains('%'))
            return text;
        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '%')
            {
                if (i + 2 >= text.Length || !Uri.IsHexDigit(text[i + 1]) || !Uri.IsHexDigit(text[i + 2]))
                    return null;
                bytes.Add((byte)Convert.ToInt32(text.Substring(i + 1, 2), 16));
                i += 2;
            }
            else if (c > 0x7f)
                return null;
            else
                bytes.Add((byte)c);
        }
        try
        {
            return StrictUtf8.GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>The path with every symbolic link resolved and "."/".." applied after resolution
    /// (like POSIX realpath); null when some part does not exist or the links loop.</summary>
    public static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        var pending = new Stack<string>();
        Push(pending, full[current.Length..]);
        var links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".")
                continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, part);
            var link = new FileInfo(next).LinkTarget;
            if (link is not null)
            {
                if (++links > MaxLinks)
                    return null;
                if (Path.IsPathRooted(link))
                {
                    current = Path.GetPathRoot(link)!;
                    link = link[current.Length..];
                }
                Push(pending, link);
                continue;
            }
            if (!File.Exists(next) && !Directory.Exists(next))
                return null;
            current = next;
        }
        return current;
    }

    public static bool IsUnder(string path, string root)
    {
        if (path.Equals(root, PathComparison))
            return true;
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, PathComparison);
    }

    static void Push(Stack<string> pending, string relative)
    {
        var parts = relative.Split(Separators, StringSplitOptions.RemoveEmptyEntries);
        for (var i = parts.Length - 1; i >= 0; i--)
            pending.Push(parts[i]);
    }
}
