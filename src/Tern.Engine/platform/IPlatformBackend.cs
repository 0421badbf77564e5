// IPlatformBackend: everything a window system does for the engine. One instance drives one run;
// all calls come from the main thread.
using Tern.Engine.Rendering;

namespace Tern.Engine.Platform;

public interface IPlatformBackend : IDisposable
{
    /// <summary>Short name for logs ("headless", "desktop").</summary>
    string Name { get; }

    bool IsHeadless { get; }

    /// <summary>True when Present already waits for the display (vsync), so the engine does not sleep.</summary>
    bool PacesFrames { get; }

    /// <summary>Seconds since the backend started; monotonic.</summary>
    double RealTime { get; }

    /// <summary>Reports pending input and window events; the first call reports the screen size.</summary>
    void PollEvents(IPlatformEvents events);

    void Present(FrameData frame);

    /// <summary>Writes the last presented frame as a PNG. Throws NotSupportedException when the backend cannot.</summary>
    void SaveScreenshot(string pngPath);

    string GetClipboard();

    void SetClipboard(string text);
}
