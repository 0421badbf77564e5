namespace Tern.Engine.Assets;

/// <summary>
/// A 2D texture as its encoded PNG bytes; the size comes from the PNG header.
/// NOTE: pixels are decoded by the window backend, never here.
/// </summary>
public sealed class Texture : Asset
{
    public Texture(byte[] png)
    {
        Bytes = png ?? throw new ArgumentNullException(nameof(png));
        (Width, Height) = PngInfo.ReadSize(png);
    }

    /// <summary>The encoded PNG file.</summary>
    public byte[] Bytes { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Backend-owned data (an uploaded GPU texture); the backend sets and frees it.</summary>
    public object? BackendHandle { get; set; }
}
