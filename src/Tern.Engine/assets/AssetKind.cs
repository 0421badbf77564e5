namespace Tern.Engine.Assets;

/// <summary>What an entry of a content bundle holds; stored as one byte in the bundle index.</summary>
public enum AssetKind : byte
{
    /// <summary>Bytes that are also read as UTF-8 text (".bytes", ".txt", ".json", Lua chunks).</summary>
    Text = 1,
    /// <summary>An encoded PNG image, with its sprites as sub-assets.</summary>
    Texture = 2,
    /// <summary>An encoded Ogg Vorbis clip.</summary>
    Audio = 3,
    /// <summary>A JSON shader source: name plus vertex and fragment GLSL.</summary>
    Shader = 4,
    /// <summary>A JSON material: shader name plus named properties.</summary>
    Material = 5,
    /// <summary>A scene-object template's JSON text (".prefab").</summary>
    Template = 6,
    /// <summary>Any other data asset (animation clips, ".asset" records), kept as bytes.</summary>
    Data = 7,
}
