// ScreenCapture: screenshots of the last presented frame through a backend that can read it back.
// Headless runs draw nothing, so they have nothing to capture and answer with nothing.
using Tern.Engine.Assets;

namespace Tern.Engine.Rendering;

public static class ScreenCapture
{
    /// <summary>The backend's read-back, when it has one; set by the frame loop when it starts and stops.</summary>
    internal static IScreenReadback? Readback { get; set; }

    /// <summary>The last presented frame as a texture; null (with a warning) when the backend cannot read it back.</summary>
    public static Texture? CaptureScreenshotAsTexture()
    {
        var png = CaptureScreenshotAsPng();
        return png is null ? null : new Texture(png) { Name = "Screenshot" };
    }

    /// <summary>The last presented frame as PNG bytes; null (with a warning) when the backend cannot read it back.</summary>
    public static byte[]? CaptureScreenshotAsPng()
    {
        if (Readback is not { } r || !r.TryReadScreen(out var rgba, out var w, out var h))
        {
            EngineLog.LogWarning("screen capture is not available: the backend has no presented frame to read back");
            return null;
        }
        return PngEncoder.Encode(rgba, w, h);
    }
}
