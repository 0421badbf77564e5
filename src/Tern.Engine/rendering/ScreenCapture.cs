// ScreenCapture: screenshots of the last presented frame through a backend that can read it back.
// Headless runs draw nothing, so they have nothing to capture and answer with nothing.
using Tern.Engine.Assets;
using Tern.Engine.Runtime;

namespace Tern.Engine.Rendering;

public static class ScreenCapture
{
    /// <summary>The last presented frame as a texture; null (with a warning) when the backend cannot read it back.</summary>
    public static Texture? CaptureScreenshotAsTexture()
    {
        var png = CaptureScreenshotAsPng();
        return png is null ? null : new Texture(png) { Name = "Screenshot" };
    }

    /// <summary>The last presented frame as PNG bytes; null (with a warning) when the backend cannot read it back.</summary>
    public static byte[]? CaptureScreenshotAsPng()
    {
        if (EngineRuntime.Backend is not IScreenReadback r || !r.TryReadScreen(out var rgba, out var w, out var h))
        {
            EngineLog.LogWarning("screen capture is not available: the backend has no presented frame to read back");
            return null;
        }
        return PngEncoder.Encode(rgba, w, h);
    }
}
