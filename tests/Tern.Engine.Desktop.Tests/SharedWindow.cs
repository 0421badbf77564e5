using Tern.Engine.Platform;
using Tern.Engine.Rendering;

namespace Tern.Engine.Desktop.Tests;

/// <summary>The tests that use the one window, run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

/// <summary>
/// One window for the whole test process, handed to each test as its backend. Opening and closing a GL
/// context for every test crashed the test host now and then under the virtual display; the engine's
/// reset between tests disposes its backend, so disposing this one leaves the window open.
/// </summary>
internal sealed class SharedWindow : IPlatformBackend, IScreenReadback
{
    private static readonly object s_lock = new();
    private static SharedWindow? s_window;
    private readonly DesktopBackend _inner;
    // Also for the first engine: a test that polls the window itself may have taken its first size report.
    private bool _fresh = true;

    private SharedWindow(DesktopBackend inner) => _inner = inner;

    /// <summary>The process's window, opened on first use at <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static SharedWindow Open(int width, int height)
    {
        lock (s_lock) return s_window ??= new SharedWindow(new DesktopBackend(width, height, "drawing test"));
    }

    /// <summary>The window's backend itself, for tests that poll it directly.</summary>
    public static DesktopBackend Inner => s_window?._inner ?? throw new InvalidOperationException("no window is open");

    public string Name => _inner.Name;
    public bool IsHeadless => _inner.IsHeadless;
    public bool PacesFrames => _inner.PacesFrames;
    public double RealTime => _inner.RealTime;
    public void PollEvents(IPlatformEvents events)
    {
        // A new engine starts from its default screen size: tell it the window's, as a new window would.
        if (_fresh)
        {
            _fresh = false;
            events.ScreenChanged(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), 96f * Raylib_cs.Raylib.GetWindowScaleDPI().X);
        }
        _inner.PollEvents(events);
    }
    public void Present(FrameData frame) => _inner.Present(frame);
    public void SaveScreenshot(string pngPath) => _inner.SaveScreenshot(pngPath);
    public string GetClipboard() => _inner.GetClipboard();
    public void SetClipboard(string text) => _inner.SetClipboard(text);
    public bool TryReadScreen(out byte[] rgba, out int width, out int height) => _inner.TryReadScreen(out rgba, out width, out height);
    public bool TryReadTarget(Tern.Engine.Assets.RenderTexture target, out byte[] rgba, out int width, out int height) => _inner.TryReadTarget(target, out rgba, out width, out height);

    // The window lives until the process ends; the next engine gets it as if new.
    public void Dispose() => _fresh = true;
}
