using Tern.Engine.Assets;

namespace Tern.Engine.Rendering;

/// <summary>A backend that can read back what it last presented.</summary>
public interface IScreenReadback
{
    /// <summary>The last presented frame as RGBA8, top row first; false when nothing has been presented.</summary>
    bool TryReadScreen(out byte[] rgba, out int width, out int height);

    /// <summary>What a render target holds as RGBA8, top row first; false when it was never drawn.</summary>
    bool TryReadTarget(RenderTexture target, out byte[] rgba, out int width, out int height)
    {
        rgba = [];
        width = height = 0;
        return false;
    }
}
