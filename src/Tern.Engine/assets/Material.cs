using System.Numerics;

namespace Tern.Engine.Assets;

/// <summary>A shader plus named float, colour, vector and texture properties.</summary>
/// <summary>How a material's colours meet what is already drawn.</summary>
public enum ColorBlend : byte
{
    /// <summary>Straight alpha: colour × alpha over the rest × (1 − alpha).</summary>
    Straight = 0,
    /// <summary>
    /// Colours already multiplied by their alpha: colour over the rest × (1 − alpha). Without a shader of its
    /// own such a material also multiplies its texture's colour by the texture's alpha.
    /// </summary>
    Premultiplied = 1,
}

public sealed class Material : AssetObject
{
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    /// <summary>A material whose shader is known only by name (resolved later, e.g. by the shader manager).</summary>
    public Material(string shaderName)
    {
        ShaderName = shaderName ?? "";
    }

    public Material(Shader shader) : this(shader?.Name ?? throw new ArgumentNullException(nameof(shader)))
    {
        Shader = shader;
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source) : this(source?.ShaderName ?? throw new ArgumentNullException(nameof(source)))
    {
        Name = source.Name;
        Shader = source.Shader;
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.vectors) vectors[k] = v;
        foreach (var (k, v) in source.textures) textures[k] = v;
        keywords.UnionWith(source.keywords);
        Blend = source.Blend;
    }

    public ColorBlend Blend { get; set; }

    /// <summary>
    /// Shader switches by name. GLSL has no variants here: the backend sets a float uniform of the same name
    /// to 1 or 0, so a shader reads a keyword as a uniform it declares.
    /// </summary>
    public IReadOnlyCollection<string> EnabledKeywords => keywords;

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword)) keywords.Remove(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => !string.IsNullOrEmpty(keyword) && keywords.Contains(keyword);

    /// <summary>Replaces every property value and keyword with <paramref name="source"/>'s (the shader stays).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        floats.Clear(); colors.Clear(); vectors.Clear(); textures.Clear(); keywords.Clear();
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.vectors) vectors[k] = v;
        foreach (var (k, v) in source.textures) textures[k] = v;
        keywords.UnionWith(source.keywords);
    }

    /// <summary>The shader's name as authored; stays when <see cref="Shader"/> is not resolved.</summary>
    public string ShaderName { get; private set; }

    public Shader? Shader
    {
        get;
        set
        {
            field = value;
            if (value is not null)
                ShaderName = value.Name;
        }
    }

    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || colors.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => floats[name] = value;
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color value) => colors[name] = value;
    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);
    public void SetVector(string name, Vector4 value) => vectors[name] = value;
    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);
    public void SetTexture(string name, Texture? value) => textures[name] = value;

    /// <summary>A texture's tiling, kept as the vector "name_ST" (x, y scale; z, w offset); (1, 1) when unset.</summary>
    public Vector2 GetTextureScale(string name)
    {
        if (!vectors.TryGetValue(name + "_ST", out var st)) return Vector2.One;
        return new Vector2(st.X, st.Y);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var o = GetTextureOffset(name);
        vectors[name + "_ST"] = new Vector4(scale, o.X, o.Y);
    }

    public Vector2 GetTextureOffset(string name) =>
        vectors.TryGetValue(name + "_ST", out var st) ? new Vector2(st.Z, st.W) : Vector2.Zero;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var s = GetTextureScale(name);
        vectors[name + "_ST"] = new Vector4(s, offset.X, offset.Y);
    }

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => textures;

    /// <summary>
    /// Builds a material from its source form. <paramref name="resolveTexture"/> turns a texture's asset
    /// path into the texture (null leaves the slot empty, as a missing texture draws).
    /// </summary>
    public static Material Create(MaterialDefinition definition, Func<string, Texture?> resolveTexture)
    {
        var m = new Material(definition.ShaderName) { Blend = definition.Blend };
        foreach (var (k, v) in definition.Floats) m.floats[k] = v;
        foreach (var (k, v) in definition.Colors) m.colors[k] = v;
        foreach (var (k, v) in definition.Vectors) m.vectors[k] = v;
        foreach (var (k, v) in definition.Textures) m.textures[k] = resolveTexture(v);
        return m;
    }
}
