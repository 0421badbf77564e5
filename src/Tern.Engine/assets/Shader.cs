// Shader: a named GLSL program. Source form (".shader"), UTF-8 JSON:
//   { "name": "Custom/UIBlur", "vertex": "<GLSL>", "fragment": "<GLSL>" }
// An absent "vertex" means the backend's default vertex stage.
using System.Text.Json;
using Tern.Engine.Serialization;

namespace Tern.Engine.Assets;

public sealed class Shader : AssetObject
{
    public Shader(string shaderName, string vertexSource, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        Name = shaderName;
        VertexSource = vertexSource ?? "";
        FragmentSource = fragmentSource ?? "";
    }

    public string VertexSource { get; }
    public string FragmentSource { get; }

    /// <summary>Backend-owned compiled program; the backend sets and frees it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Reads the source form. Throws <see cref="FormatException"/> or <see cref="JsonException"/> saying what is wrong.</summary>
    public static Shader Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        JsonText.RequireText(root);
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("a shader is a JSON object");
        var name = Text(root, "name");
        if (string.IsNullOrEmpty(name))
            throw new FormatException("a shader needs a \"name\"");
        var fragment = Text(root, "fragment");
        if (string.IsNullOrEmpty(fragment))
            throw new FormatException($"shader '{name}' needs \"fragment\" source");
        return new Shader(name, Text(root, "vertex") ?? "", fragment);
    }

    static string? Text(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v))
            return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"\"{key}\" must be text");
    }
}
