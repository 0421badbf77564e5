// MaterialDefinition: the source form of a material (".mat"), UTF-8 JSON:
//   { "shader": "Custom/UIBlur",
//     "floats":   { "_Radius": 2 },
//     "colors":   { "_Color": [1, 1, 1, 1] },
//     "vectors":  { "_Offset": [0, 0, 0, 0] },
//     "textures": { "_MainTex": "Assets/_Game/AssetBundle/UI/Common/panel.png" },
//     "blend":    "premultiplied" }
// Texture values are full asset paths; the content build turns them into dependencies. "blend" is
// "straight" (the default) or "premultiplied", for colours already multiplied by their alpha.
using System.Numerics;
using System.Text.Json;
using Tern.Engine.Serialization;

namespace Tern.Engine.Assets;

/// <summary>
/// Turns material JSON into a record of typed property tables. Parse checks the root and the shader
/// name, then fills each table through Section, which hands out one named object's properties, and
/// Vector, which reads number arrays for both colours and vectors. Values are copied out before the
/// JsonDocument is disposed, so the record outlives it. A wrong type throws, while an absent
/// section just leaves its table empty.
/// </summary>
public sealed record MaterialDefinition(
    string ShaderName,
    IReadOnlyDictionary<string, float> Floats,
    IReadOnlyDictionary<string, Color> Colors,
    IReadOnlyDictionary<string, Vector4> Vectors,
    IReadOnlyDictionary<string, string> Textures)
{
    /// <summary>
    /// Sits outside the primary constructor, so a record built directly holds the enum's zero value
    /// unless this is set; Parse sets it every time.
    /// </summary>
    public ColorBlend Blend { get; init; }

    /// <summary>Throws <see cref="FormatException"/> or <see cref="JsonException"/> saying what is wrong.</summary>
    public static MaterialDefinition Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        JsonText.RequireText(root);
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("a material is a JSON object");
        if (!root.TryGetProperty("shader", out var s) || s.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(s.GetString()))
            throw new FormatException("a material needs a \"shader\" name");
        // Ordinal sorting makes enumeration independent of the order in the JSON and of the
        // culture. A key repeated within a section overwrites the earlier value.
        var floats = new SortedDictionary<string, float>(StringComparer.Ordinal);
        var colors = new SortedDictionary<string, Color>(StringComparer.Ordinal);
        var vectors = new SortedDictionary<string, Vector4>(StringComparer.Ordinal);
        var textures = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in Section(root, "floats"))
            floats[key] = value.ValueKind == JsonValueKind.Number ? value.GetSingle() : throw new FormatException($"float property '{key}' is not a number");
        foreach (var (key, value) in Section(root, "colors"))
        {
            // Passing true makes a missing alpha opaque: [1, 0, 0] becomes (1, 0, 0, 1).
            var c = Vector(key, value, true);
            colors[key] = new Color(c.X, c.Y, c.Z, c.W);
        }
        foreach (var (key, value) in Section(root, "vectors"))
            vectors[key] = Vector(key, value, false);
        foreach (var (key, value) in Section(root, "textures"))
            textures[key] = value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new FormatException($"texture property '{key}' is not an asset path");
        var blend = ColorBlend.Straight;
        if (root.TryGetProperty("blend", out var bl))
            blend = bl.ValueKind != JsonValueKind.String ? throw new FormatException("\"blend\" must be \"straight\" or \"premultiplied\"")
                : bl.GetString() switch
                {
                    "straight" => ColorBlend.Straight,
                    "premultiplied" => ColorBlend.Premultiplied,
                    var other => throw new FormatException($"unknown blend '{other}': \"straight\" or \"premultiplied\""),
                };
        return new MaterialDefinition(s.GetString()!, floats, colors, vectors, textures) { Blend = blend };
    }

    /// <summary>
    /// Being an iterator, it runs its checks only when enumerated, so the "must be an object" error
    /// surfaces in Parse's foreach and not at the call.
    /// </summary>
    static IEnumerable<(string, JsonElement)> Section(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var o))
            yield break;
        if (o.ValueKind != JsonValueKind.Object)
            throw new FormatException($"\"{key}\" must be an object");
        foreach (var p in o.EnumerateObject())
            yield return (p.Name, p.Value);
    }

    static Vector4 Vector(string key, JsonElement v, bool colour)
    {
        // The kind test must come first, because GetArrayLength throws InvalidOperationException
        // on a non-array, which callers of Parse are not told to expect.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 2 or > 4 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new FormatException($"property '{key}' must be an array of 2 to 4 numbers");
        var n = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        // Missing components become 0, except a colour's fourth, which becomes 1: [3, 4] gives (3,
        // 4, 0, 0) as a vector and (3, 4, 0, 1) as a colour.
        return new Vector4(n[0], n[1], n.Length > 2 ? n[2] : 0f, n.Length > 3 ? n[3] : (colour ? 1f : 0f));
    }
}
