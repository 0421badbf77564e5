// PayloadMask: the log form of an SDK payload. JSON keeps its shape with the values of secret
// keys (tokens, sessions, passwords, receipts, signatures...) replaced by "***", also inside
// nested objects, arrays and JSON texts held in string values. Anything else is logged as its
// length only, since a bare text may itself be a token.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tern.Client.Platform;

internal static class PayloadMask
{
    public const string MASK = "***";

    static readonly string[] SecretWords = ["token", "session", "password", "passwd", "pwd", "secret", "receipt", "ticket", "credential"];

    static readonly JsonSerializerOptions Compact = new()
    {
        WriteIndented = false,
        // Keep non-ASCII (player names) readable in the log.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ForLog(string? payload)
    {
        if (string.IsNullOrEmpty(payload)) return "";
        var node = TryParse(payload);
        if (node is JsonObject or JsonArray)
        {
            Mask(node);
            return node.ToJsonString(Compact);
        }
        // Numbers, booleans and null say nothing secret; a bare string might be the secret itself.
        if (node is JsonValue value && value.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)
            return payload.Trim();
        return "<" + payload.Length + " chars, not JSON>";
    }

    internal static bool IsSecretKey(string key)
    {
        var k = key.Replace("_", "").Replace("-", "").ToLowerInvariant();
        if (k is "sign" or "sig" or "key" or "auth" or "authorization") return true;
        // "signature", "orderSign", "pay_sign"; not "design" or "assign".
        if (k.StartsWith("sign", StringComparison.Ordinal) || key.EndsWith("Sign", StringComparison.Ordinal)
            || key.EndsWith("_sign", StringComparison.OrdinalIgnoreCase) || key.EndsWith("-sign", StringComparison.OrdinalIgnoreCase))
            return true;
        foreach (var word in SecretWords)
            if (k.Contains(word, StringComparison.Ordinal)) return true;
        return false;
    }

    static void Mask(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in obj.Select(p => p.Key).ToArray())
                {
                    if (IsSecretKey(key)) obj[key] = MASK;
                    else obj[key] = MaskChild(obj[key]);
                }
                break;
            case JsonArray array:
                for (int i = 0; i < array.Count; i++) array[i] = MaskChild(array[i]);
                break;
        }
    }

    static JsonNode? MaskChild(JsonNode? child)
    {
        if (child is JsonObject or JsonArray)
        {
            // Detach so the node can be set back under its parent.
            var copy = child.DeepClone();
            Mask(copy);
            return copy;
        }
        // A JSON text inside a string value ("data": "{\"token\":...}") is masked as well.
        if (child is JsonValue value && value.TryGetValue<string>(out var text) && LooksLikeJson(text)
            && TryParse(text) is JsonObject or JsonArray)
        {
            var inner = TryParse(text)!;
            Mask(inner);
            return JsonValue.Create(inner.ToJsonString(Compact));
        }
        return child?.DeepClone();
    }

    static bool LooksLikeJson(string text)
    {
        var t = text.TrimStart();
        return t.StartsWith('{') || t.StartsWith('[');
    }

    static JsonNode? TryParse(string text)
    {
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
