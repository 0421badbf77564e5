// DevRoutes: the update server's two answers that are not files.
//   POST /language/translate/v2?key=K  a stand-in for the translation web service: multipart fields
//     "Content-Type", "source", "target", "format", "q" in that order; translates word by word from a
//     fixed list and answers {"data":{"translations":[{"translatedText":...}]}}. 401 for a wrong key,
//     400 for a malformed form, 413 for a body over 64 KB.
//   GET /web/index.html  a small page for the game's web view (links back into the game).
// The key is never logged: ForLog drops the query.
using System.Text;
using System.Text.Json;

namespace Tern.DevServer;

/// <summary>
/// Answers web page and translation requests with a status, content type and body, and leaves
/// sending them to the caller. Handles tells whether a target belongs here, and AnswerAsync then
/// builds the answer. For a translation it collects the body from the bytes already received plus
/// the stream, checks the key, splits the form with ParseMultipart and passes two of the fields to
/// Translate. The only shared state is fixed tables that the code only reads, so calls do not
/// affect each other.
/// </summary>
public static class DevRoutes
{
    public const string TranslatePath = "/language/translate/v2";
    public const string WebPath = "/web/index.html";
    /// <summary>
    /// The limit is inclusive: a declared length of 65536 is read, 65537 gets 413.
    /// </summary>
    const int MaxBody = 64 * 1024;
    /// <summary>
    /// AnswerAsync picks fields by position in this list (1 source, 2 target, 3 format, 4 q), so a
    /// change here must be matched there.
    /// </summary>
    static readonly string[] FieldOrder = ["Content-Type", "source", "target", "format", "q"];

    /// <summary>
    /// Inner keys must be lower case, because Translate lower-cases a word before looking it up,
    /// and values must not be empty, because it may index their first character.
    /// </summary>
    static readonly Dictionary<string, Dictionary<string, string>> Words = new()
    {
        ["fr"] = new() { ["hello"] = "bonjour", ["world"] = "monde", ["friend"] = "ami", ["good"] = "bon", ["morning"] = "matin", ["welcome"] = "bienvenue", ["game"] = "jeu", ["and"] = "et", ["the"] = "le" },
        ["de"] = new() { ["hello"] = "hallo", ["world"] = "Welt", ["friend"] = "Freund", ["good"] = "gut", ["morning"] = "Morgen", ["welcome"] = "willkommen", ["game"] = "Spiel", ["and"] = "und", ["the"] = "die" },
        ["es"] = new() { ["hello"] = "hola", ["world"] = "mundo", ["friend"] = "amigo", ["good"] = "bueno", ["morning"] = "mañana", ["welcome"] = "bienvenido", ["game"] = "juego", ["and"] = "y", ["the"] = "el" },
    };

    /// <summary>
    /// The query is cut off first, so "/web/index.html?x=1" matches; the comparison is
    /// case-sensitive.
    /// </summary>
    public static bool Handles(string target)
    {
        var path = PathOf(target);
        return path == TranslatePath || path == WebPath;
    }

    public static string ForLog(string target) => PathOf(target);

    static string PathOf(string target)
    {
        var q = target.IndexOf('?');
        return q < 0 ? target : target[..q];
    }

    /// <summary>
    /// Every path other than WebPath is treated as a translation request, so ask Handles first. The
    /// early argument holds body bytes that were received before this call.
    /// </summary>
    public static async Task<(int Status, string Type, byte[] Body)> AnswerAsync(string method, string target, string? contentType,
        long contentLength, byte[] early, Stream stream, string key, CancellationToken ct)
    {
        if (PathOf(target) == WebPath)
            return method is "GET" or "HEAD" ? (200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(Page)) : Text(405);
        if (method != "POST") return Text(405);
        // A negative length is refused and an oversized one rejected here, before the length is
        // used to allocate the buffer.
        if (contentLength < 0) return Text(400);
        if (contentLength > MaxBody) return Text(413);
        var body = new byte[contentLength];
        // With a length of 100 and 30 early bytes, the loop below reads the remaining 70. Early
        // bytes beyond the declared length are dropped.
        var have = Math.Min(early.Length, body.Length);
        early.AsSpan(0, have).CopyTo(body);
        while (have < body.Length)
        {
            var n = await stream.ReadAsync(body.AsMemory(have), ct).ConfigureAwait(false);
            // A read of zero means the stream ended before the declared length arrived.
            if (n == 0) return Text(400);
            have += n;
        }
        // An empty configured key refuses every translation. A missing query key yields null,
        // which also fails the comparison.
        if (key.Length == 0 || QueryValue(target, "key") != key) return Text(401);
        var fields = ParseMultipart(contentType, body);
        // The exact sequence match rejects missing, extra, repeated or reordered fields, and it
        // guarantees the five entries indexed here and below.
        if (fields is null || !fields.Select(f => f.Name).SequenceEqual(FieldOrder) || fields[3].Value != "text")
            return Text(400);
        var translated = Translate(fields[2].Value, fields[4].Value);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("data");
            w.WriteStartArray("translations");
            w.WriteStartObject();
            w.WriteString("translatedText", translated);
            // The source field is only echoed back; it has no influence on the translation.
            w.WriteString("detectedSourceLanguage", fields[1].Value);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return (200, "application/json; charset=utf-8", buffer.ToArray());
    }

    static (int, string, byte[]) Text(int status) => (status, "text/plain; charset=utf-8", Encoding.ASCII.GetBytes(status + "\n"));

    /// <summary>Each word found in the target language's list is replaced; the rest stays as it is.</summary>
    public static string Translate(string targetLanguage, string text)
    {
        if (!Words.TryGetValue(targetLanguage, out var words)) return text;
        var output = new StringBuilder(text.Length);
        var word = new StringBuilder();
        // Looks up the collected word and empties the buffer. Only the first letter's case carries
        // over: in French both "Hello" and "HELLO" become "Bonjour".
        void Flush()
        {
            if (word.Length == 0) return;
            var w = word.ToString();
            output.Append(words.TryGetValue(w.ToLowerInvariant(), out var t)
                ? char.IsUpper(w[0]) ? char.ToUpperInvariant(t[0]) + t[1..] : t
                : w);
            word.Clear();
        }
        foreach (var c in text)
        {
            // Flushing before the separator is appended keeps the order, so "Hello, world!"
            // becomes "Bonjour, monde!" in French.
            if (char.IsLetter(c)) word.Append(c);
            else { Flush(); output.Append(c); }
        }
        // Text that ends in a letter still has its last word waiting.
        Flush();
        return output.ToString();
    }

    static string? QueryValue(string target, string name)
    {
        var q = target.IndexOf('?');
        if (q < 0) return null;
        foreach (var pair in target[(q + 1)..].Split('&'))
        {
            var eq = pair.IndexOf('=');
            // The first pair with the name wins. Percent escapes are decoded in the value only,
            // and a "+" stays a plus.
            if (eq > 0 && pair[..eq] == name) return Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return null;
    }

    /// <summary>The form's fields in order; null when the body is not a multipart form.</summary>
    public static List<(string Name, string Value)>? ParseMultipart(string? contentType, byte[] body)
    {
        if (contentType is null || !contentType.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase)) return null;
        var at = contentType.IndexOf("boundary=", StringComparison.OrdinalIgnoreCase);
        if (at < 0) return null;
        var boundary = contentType[(at + 9)..].Split(';')[0].Trim().Trim('"');
        if (boundary.Length == 0) return null;
        var text = Encoding.UTF8.GetString(body);
        var parts = text.Split("--" + boundary);
        // A complete body splits into the text before the first boundary, one piece per field, and
        // a tail starting with "--" from the closing boundary. Without that tail the form counts
        // as cut off.
        if (parts.Length < 2 || !parts[^1].StartsWith("--", StringComparison.Ordinal)) return null;
        var fields = new List<(string, string)>();
        foreach (var part in parts[1..^1])
        {
            if (!part.StartsWith("\r\n", StringComparison.Ordinal) || !part.EndsWith("\r\n", StringComparison.Ordinal)) return null;
            var split = part.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (split < 0) return null;
            string? name = null;
            foreach (var line in part[2..split].Split("\r\n"))
            {
                if (!line.StartsWith("Content-Disposition:", StringComparison.OrdinalIgnoreCase)) continue;
                var n = line.IndexOf("name=", StringComparison.OrdinalIgnoreCase);
                // A header ending in name="q" gives q: the 5 skips "name=", then any later
                // parameter and the quotes are removed.
                if (n >= 0) name = line[(n + 5)..].Split(';')[0].Trim().Trim('"');
            }
            if (name is null) return null;
            // The value starts after the blank line and loses the final line break, which belongs
            // to the next boundary; breaks inside the value stay.
            fields.Add((name, part[(split + 4)..^2]));
        }
        return fields;
    }

    const string Page = """
        <!doctype html>
        <html><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
        <title>Tern dev server</title>
        <style>body{font-family:sans-serif;background:#1d2b3a;color:#eef;margin:16px}a{color:#9cf}
        button{font-size:20px;padding:10px 18px;margin-top:12px}</style></head>
        <body><h1>Dev server page</h1>
        <p>Served by Tern.DevServer over HTTP. The link and the button send messages to the game.</p>
        <p><a href="tern://devpage?from=link&amp;note=it%20works">Say hello by link</a></p>
        <button onclick="tern.send('devpage', {from: 'button', quote: 'he said \u0022hi\u0022'})">Say hello by script</button>
        </body></html>
        """;
}
