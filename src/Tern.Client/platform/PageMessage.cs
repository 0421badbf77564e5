// PageMessage: a page's message to the game as the scripts receive it, {"action": path, "args": {...}},
// written by a JSON writer so nothing in the page's text can break out of its string. Messages come from
// links with the view's own scheme (tern://path?name=value) or the page's tern.send(path, args); they are
// data only, never run.
using System.Text;
using System.Text.Json;

namespace Tern.Client.Platform;

public static class PageMessage
{
    public const string SCHEME = "tern";

    public static string ToJson(string path, IReadOnlyList<KeyValuePair<string, string>> args)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("action", path);
            w.WriteStartObject("args");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (name, value) in args)
                if (seen.Add(name)) w.WriteString(name, value); // a repeated name keeps its first value
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>"tern://a/b?x=1&amp;y=two%20words" -> path "a/b" and its arguments; false for another scheme.</summary>
    public static bool TryParseLink(string link, out string path, out IReadOnlyList<KeyValuePair<string, string>> args)
    {
        path = "";
        args = [];
        if (!link.StartsWith(SCHEME + ":", StringComparison.OrdinalIgnoreCase)) return false;
        var rest = link[(SCHEME.Length + 1)..].TrimStart('/');
        var hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        var q = rest.IndexOf('?');
        path = Unescape(q < 0 ? rest : rest[..q]).TrimEnd('/');
        var list = new List<KeyValuePair<string, string>>();
        if (q >= 0)
            foreach (var pair in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=');
                list.Add(eq < 0 ? new(Unescape(pair), "") : new(Unescape(pair[..eq]), Unescape(pair[(eq + 1)..])));
            }
        args = list;
        return true;
    }

    static string Unescape(string s)
    {
        try
        {
            return Uri.UnescapeDataString(s.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            return s;
        }
    }

    /// <summary>The bridge script's payload {"kind","path","args":{name: text}}; false for anything else.</summary>
    public static bool TryParseBinding(string payload, out string kind, out string path, out IReadOnlyList<KeyValuePair<string, string>> args)
    {
        kind = path = "";
        args = [];
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object
                || !r.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String
                || !r.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String)
                return false;
            var list = new List<KeyValuePair<string, string>>();
            if (r.TryGetProperty("args", out var a))
            {
                if (a.ValueKind != JsonValueKind.Object) return false;
                foreach (var m in a.EnumerateObject())
                {
                    if (m.Value.ValueKind != JsonValueKind.String) return false;
                    list.Add(new(m.Name, m.Value.GetString()!));
                }
            }
            kind = k.GetString()!;
            path = p.GetString()!;
            args = list;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
