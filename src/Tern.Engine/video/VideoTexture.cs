// VideoTexture: a texture whose RGBA pixels live in a CPU buffer that a movie decoder writes; the window
// backend uploads the buffer again whenever Version changes. The buffer is swapped, never copied.
using Tern.Engine.Assets;

namespace Tern.Engine.Video;

public sealed class VideoTexture : Texture
{
    public VideoTexture(int width, int height) : base(width, height) { }

    /// <summary>Rows top-down, 4 bytes a pixel; null until the first picture.</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>Goes up by one for every new picture.</summary>
    public int Version { get; private set; }

    /// <summary>Shows this buffer from now on (the caller keeps it unchanged until the next call).</summary>
    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length < Width * Height * 4) throw new ArgumentException($"picture of {rgba.Length} bytes is smaller than {Width}x{Height} RGBA");
        Pixels = rgba;
        Version++;
    }
}
