// PropertyBlock: values one renderer draws with on top of its shared material, so elements sharing a
// material can each show their own colour or texture offset without writing to the shared one.
using System.Numerics;
using Tern.Engine.Assets;

namespace Tern.Engine.Rendering;

/// <summary>
/// Holds each kind of value in its own dictionary keyed by property name, so one name can carry a
/// float and a colour at once without either replacing the other. Setting a name again overwrites
/// its value, and entries leave only through Clear, which empties all six dictionaries together.
/// </summary>
public sealed class PropertyBlock
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Tint" and "tint" are two entries.
    /// </summary>
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector2> scales = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector2> offsets = new(StringComparer.Ordinal);

    /// <summary>
    /// A texture set to null still counts as an entry, so such a block is not empty.
    /// </summary>
    public bool IsEmpty => floats.Count + colors.Count + vectors.Count + textures.Count + scales.Count + offsets.Count == 0;

    public void SetFloat(string name, float value) => floats[name] = value;
    public void SetColor(string name, Color value) => colors[name] = value;
    public void SetVector(string name, Vector4 value) => vectors[name] = value;
    /// <summary>
    /// Null is stored rather than removing the entry, and ApplyTo passes it on to the material.
    /// </summary>
    public void SetTexture(string name, Texture? value) => textures[name] = value;
    public void SetTextureScale(string name, Vector2 value) => scales[name] = value;
    public void SetTextureOffset(string name, Vector2 value) => offsets[name] = value;

    /// <summary>
    /// When the name is absent, value is 0, so only the result tells a missing entry from a stored
    /// 0.
    /// </summary>
    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);
    public bool TryGetColor(string name, out Color value) => colors.TryGetValue(name, out value);
    public bool TryGetTextureScale(string name, out Vector2 value) => scales.TryGetValue(name, out value);
    public bool TryGetTextureOffset(string name, out Vector2 value) => offsets.TryGetValue(name, out value);

    public void Clear()
    {
        floats.Clear(); colors.Clear(); vectors.Clear(); textures.Clear(); scales.Clear(); offsets.Clear();
    }

    /// <summary>Copies every value into <paramref name="into"/>'s own entries.</summary>
    public void CopyTo(PropertyBlock into)
    {
        // Copying onto itself must stop here, because the Clear below would wipe the source.
        if (ReferenceEquals(into, this)) return;
        // Clearing first makes the result a replica, not a merge: names held only by the target
        // disappear.
        into.Clear();
        foreach (var (k, v) in floats) into.floats[k] = v;
        foreach (var (k, v) in colors) into.colors[k] = v;
        foreach (var (k, v) in vectors) into.vectors[k] = v;
        foreach (var (k, v) in textures) into.textures[k] = v;
        foreach (var (k, v) in scales) into.scales[k] = v;
        foreach (var (k, v) in offsets) into.offsets[k] = v;
    }

    /// <summary>
    /// Writes straight into the given material and touches only names held here. Entries cleared
    /// from the block later are not undone on a material already written to.
    /// </summary>
    internal void ApplyTo(Material m)
    {
        foreach (var (k, v) in floats) m.SetFloat(k, v);
        foreach (var (k, v) in colors) m.SetColor(k, v);
        foreach (var (k, v) in vectors) m.SetVector(k, v);
        foreach (var (k, v) in textures) m.SetTexture(k, v);
        foreach (var (k, v) in scales) m.SetTextureScale(k, v);
        foreach (var (k, v) in offsets) m.SetTextureOffset(k, v);
    }
}
