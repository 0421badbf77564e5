// HeadlessBackend: runs the engine without a window or native graphics. The screen has a fixed size;
// tests inject input and application events, which are delivered at the next event poll.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Tern.Engine.Rendering;

namespace Tern.Engine.Platform;

public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly ConcurrentQueue<Action<IPlatformEvents>> _pending = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _sizeReported;
    private string _clipboard = "";

    public HeadlessBackend(int width = 450, int height = 800, float dpi = 96f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "screen size must be positive");
        Width = width;
        Height = height;
        Dpi = dpi;
    }

    public string Name => "headless";
    public bool IsHeadless => true;
    public bool PacesFrames => false;
    public double RealTime => _clock.Elapsed.TotalSeconds;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; }

    public long PresentCount { get; private set; }
    public FrameData? LastFrame { get; private set; }

    public void PollEvents(IPlatformEvents events)
    {
        if (!_sizeReported)
        {
            _sizeReported = true;
            events.ScreenChanged(Width, Height, Dpi);
        }
        while (_pending.TryDequeue(out var e)) e(events);
    }

    /// <summary>Mesh draws and their triangles in the last frame presented (nothing is drawn; they are counted).</summary>
    public int LastMeshes { get; private set; }
    public int LastTriangles { get; private set; }

    public void Present(FrameData frame)
    {
        PresentCount++;
        LastFrame = frame;
        int meshes = 0, triangles = 0;
        for (int i = 0; i < frame.Passes.Count; i++) Count(frame.Passes[i].List, ref meshes, ref triangles);
        Count(frame.OverlayList, ref meshes, ref triangles);
        LastMeshes = meshes;
        LastTriangles = triangles;
    }

    private static void Count(DrawList list, ref int meshes, ref int triangles)
    {
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Kind != DrawCommandKind.Mesh || c.IndexCount == 0) continue;
            meshes++;
            triangles += c.IndexCount / 3;
        }
    }

    public void SaveScreenshot(string pngPath) =>
        throw new NotSupportedException("screenshots are not supported by the headless backend (it draws nothing)");

    public string GetClipboard() => _clipboard;
    public void SetClipboard(string text) => _clipboard = text ?? "";

    /// <summary>Pointer position in window pixels, top-left origin.</summary>
    public void InjectPointerMove(Vector2 windowPosition) => _pending.Enqueue(e => e.PointerMoved(windowPosition));

    public void InjectPointerDown(Vector2 windowPosition, int button = 0) => _pending.Enqueue(e =>
    {
        e.PointerMoved(windowPosition);
        e.PointerButton(button, true);
    });

    public void InjectPointerUp(Vector2 windowPosition, int button = 0) => _pending.Enqueue(e =>
    {
        e.PointerMoved(windowPosition);
        e.PointerButton(button, false);
    });

    /// <summary>Scrolling in notches (y up, x right) with the pointer at a window position, top-left origin.</summary>
    public void InjectScroll(Vector2 windowPosition, Vector2 delta) => _pending.Enqueue(e =>
    {
        e.PointerMoved(windowPosition);
        e.PointerScrolled(delta);
    });

    public void InjectKeyDown(KeyCode key) => _pending.Enqueue(e => e.Key(key, true));
    public void InjectKeyUp(KeyCode key) => _pending.Enqueue(e => e.Key(key, false));
    public void InjectText(string text) => _pending.Enqueue(e => e.TextTyped(text));
    public void InjectFocus(bool focused) => _pending.Enqueue(e => e.FocusChanged(focused));
    public void InjectPause(bool paused) => _pending.Enqueue(e => e.PauseChanged(paused));
    public void InjectLowMemory() => _pending.Enqueue(e => e.LowMemory());
    public void InjectClose() => _pending.Enqueue(e => e.CloseRequested());

    public void InjectResize(int width, int height) => _pending.Enqueue(e =>
    {
        Width = width;
        Height = height;
        e.ScreenChanged(width, height, Dpi);
    });

    public void Dispose() { }
}
