// GString: allocation-light formatting through one reusable buffer per thread.
// Framework use only (the logger and the decompressor call it from worker threads).
using System.Globalization;
using System.Text;

namespace Tern.Client;

public static class GString
{
    [ThreadStatic] static StringBuilder? sharedBuilder;

    /// <summary>This thread's reusable text buffer. NOTE: every call below empties it first.</summary>
    public static StringBuilder SharedBuilder => sharedBuilder ??= new StringBuilder(256);

    /// <summary>Composite formatting ("{0}", "{1}" …) with the invariant culture.</summary>
    public static string Format(string str, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(str);
        var sb = SharedBuilder.Clear();
        sb.AppendFormat(CultureInfo.InvariantCulture, str, args);
        return sb.ToString();
    }

    public static string Concat(string? a, string? b) =>
        SharedBuilder.Clear().Append(a).Append(b).ToString();

    public static string Concat(string? a, string? b, string? c) =>
        SharedBuilder.Clear().Append(a).Append(b).Append(c).ToString();

    public static string Concat(string? a, string? b, string? c, string? d) =>
        SharedBuilder.Clear().Append(a).Append(b).Append(c).Append(d).ToString();
}
