namespace Tern.Engine.Assets;

/// <summary>
/// A 2D texture as its encoded PNG bytes; the size comes from the PNG header.
/// NOTE: pixels are decoded by the window backend, never here.
/// </summary>
public class Texture : AssetObject
{
    public Texture(byte[] png)
    {
        Bytes = png ?? throw new ArgumentNullException(nameof(png));
        (Width, Height) = PngInfo.ReadSize(png);
    }

    /// <summary>A texture whose pixels live only in the backend (render targets); <see cref="Bytes"/> is empty.</summary>
    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        Bytes = [];
        Width = width;
        Height = height;
    }

    /// <summary>The encoded PNG file; empty for render targets.</summary>
    public byte[] Bytes { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Backend-owned data (an uploaded GPU texture); the backend sets and frees it.</summary>
    public object? BackendHandle { get; set; }
}
