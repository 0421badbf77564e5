// ScreenCapture: screenshots of the last presented frame through a backend that can read it back.
// Headless runs draw nothing, so they have nothing to capture and answer with nothing.
using Tern.Engine.Assets;

namespace Tern.Engine.Rendering;

public static class ScreenCapture
{
    /// <summary>The backend's read-back, when it has one; set by the frame loop when it starts and stops.</summary>
    internal static IScreenReadback? Readback { get; set; }

    static ScreenCapture() => EngineState.RegisterReset(() => s_afterPresent.Clear());

    private static readonly List<Action> s_afterPresent = new();
    private static readonly List<Action> s_running = new();

    /// <summary>
    /// Runs <paramref name="action"/> once, right after this frame has been presented, so that a read-back
    /// sees what the frame drew (the end-of-frame routines run before the frame is drawn).
    /// </summary>
    public static void AfterPresent(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_afterPresent.Add(action);
    }

    /// <summary>Actions waiting for the next present.</summary>
    public static int PendingAfterPresent => s_afterPresent.Count;

    internal static void RunAfterPresent()
    {
        if (s_afterPresent.Count == 0) return;
        s_running.AddRange(s_afterPresent);
        s_afterPresent.Clear();
        foreach (var a in s_running)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        s_running.Clear();
    }

    /// <summary>The last presented frame as RGBA8 pixels, top row first; false when the backend cannot read it back.</summary>
    public static bool TryReadScreen(out byte[] rgba, out int width, out int height)
    {
        if (Readback is { } r && r.TryReadScreen(out rgba, out width, out height)) return true;
        rgba = [];
        width = height = 0;
        return false;
    }

    /// <summary>What a render target holds as RGBA8 pixels, top row first; false when the backend cannot read it.</summary>
    public static bool TryReadTarget(RenderTexture? target, out byte[] rgba, out int width, out int height)
    {
        if (target is { IsDestroyed: false } && Readback is { } r && r.TryReadTarget(target, out rgba, out width, out height)) return true;
        rgba = [];
        width = height = 0;
        return false;
    }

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
