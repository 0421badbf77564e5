// HeadlessBackend: runs the engine without a window or native graphics. The screen has a fixed size;
// tests inject input and application events, which are delivered at the next event poll.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Tern.Engine.Rendering;

namespace Tern.Engine.Platform;

/// <summary>
/// Stands in for a window system by queueing injected events and handing them to the engine when it
/// polls. The Inject methods append to one queue, and PollEvents drains it in order into the
/// IPlatformEvents it is given, so nothing injected is seen before a poll. Present keeps the frame
/// and tallies its mesh commands through Count, which lets a caller check what would have been
/// drawn. The clipboard is a string held in memory, and time comes from a stopwatch started with
/// the instance.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    // Pointer events are kept as values so that driving the pointer every frame makes no garbage.
    private enum PendingKind : byte { Call, Move, Button, Scroll }

    /// <summary>
    /// Kind decides which fields count: Call holds a delegate for that kind and is null for the
    /// pointer kinds, which carry Position plus either Button and Down or Delta.
    /// </summary>
    private readonly record struct Pending(PendingKind Kind, Action<IPlatformEvents>? Call, Vector2 Position, int Button, bool Down, Vector2 Delta);

    /// <summary>
    /// A concurrent queue, so another thread can inject while the main thread is draining it.
    /// </summary>
    private readonly ConcurrentQueue<Pending> _pending = new();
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
    /// <summary>
    /// Present returns without waiting for a display, so the engine has to do its own pacing.
    /// </summary>
    public bool PacesFrames => false;
    public double RealTime => _clock.Elapsed.TotalSeconds;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; }

    public long PresentCount { get; private set; }
    public FrameData? LastFrame { get; private set; }

    public void PollEvents(IPlatformEvents events)
    {
        // The size goes out before any queued event, so handlers know the screen before the first
        // pointer position arrives. A resize injected before the first poll therefore yields two
        // reports: the constructor's size, then the new one.
        if (!_sizeReported)
        {
            _sizeReported = true;
            events.ScreenChanged(Width, Height, Dpi);
        }
        // Runs until the queue is empty, so an event injected by a handler during this poll is
        // still delivered in it.
        while (_pending.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case PendingKind.Call:
                    e.Call!(events);
                    break;
                case PendingKind.Move:
                    events.PointerMoved(e.Position);
                    break;
                case PendingKind.Button:
                    // The move goes first so that the press or release is handled at its own
                    // position, not at the previous one.
                    events.PointerMoved(e.Position);
                    events.PointerButton(e.Button, e.Down);
                    break;
                case PendingKind.Scroll:
                    events.PointerMoved(e.Position);
                    events.PointerScrolled(e.Delta);
                    break;
            }
        }
    }

    /// <summary>Mesh draws and their triangles in the last frame presented (nothing is drawn; they are counted).</summary>
    public int LastMeshes { get; private set; }
    public int LastTriangles { get; private set; }

    public void Present(FrameData frame)
    {
        PresentCount++;
        // Holds the reference, not a copy, so later changes to the same FrameData show through
        // here.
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
            // Reading Commands closes a mesh still being filled, and one with an out-of-range
            // index then has IndexCount 0 and is skipped here. A mesh of 6 indices adds one mesh
            // and two triangles.
            if (c.Kind != DrawCommandKind.Mesh || c.IndexCount == 0) continue;
            meshes++;
            triangles += c.IndexCount / 3;
        }
    }

    public void SaveScreenshot(string pngPath) =>
        throw new NotSupportedException("screenshots are not supported by the headless backend (it draws nothing)");

    public string GetClipboard() => _clipboard;
    /// <summary>
    /// Null is stored as an empty string, so GetClipboard does not return null.
    /// </summary>
    public void SetClipboard(string text) => _clipboard = text ?? "";

    /// <summary>Pointer position in window pixels, top-left origin.</summary>
    public void InjectPointerMove(Vector2 windowPosition) => _pending.Enqueue(new(PendingKind.Move, null, windowPosition, 0, false, default));

    public void InjectPointerDown(Vector2 windowPosition, int button = 0) =>
        _pending.Enqueue(new(PendingKind.Button, null, windowPosition, button, true, default));

    public void InjectPointerUp(Vector2 windowPosition, int button = 0) =>
        _pending.Enqueue(new(PendingKind.Button, null, windowPosition, button, false, default));

    /// <summary>Scrolling in notches (y up, x right) with the pointer at a window position, top-left origin.</summary>
    public void InjectScroll(Vector2 windowPosition, Vector2 delta) =>
        _pending.Enqueue(new(PendingKind.Scroll, null, windowPosition, 0, false, delta));

    /// <summary>
    /// Wraps rarer events in a delegate, which costs an allocation that the pointer events avoid.
    /// </summary>
    private void Enqueue(Action<IPlatformEvents> call) => _pending.Enqueue(new(PendingKind.Call, call, default, 0, false, default));

    public void InjectKeyDown(KeyCode key) => Enqueue(e => e.Key(key, true));
    public void InjectKeyUp(KeyCode key) => Enqueue(e => e.Key(key, false));
    public void InjectText(string text) => Enqueue(e => e.TextTyped(text));
    public void InjectFocus(bool focused) => Enqueue(e => e.FocusChanged(focused));
    public void InjectPause(bool paused) => Enqueue(e => e.PauseChanged(paused));
    public void InjectLowMemory() => Enqueue(e => e.LowMemory());
    public void InjectClose() => Enqueue(e => e.CloseRequested());

    public void InjectResize(int width, int height) => Enqueue(e =>
    {
        // Runs at the poll, not at the injection, so Width and Height keep their old values until
        // then. They are set before ScreenChanged so a handler reading them sees the new size.
        Width = width;
        Height = height;
        e.ScreenChanged(width, height, Dpi);
    });

    public void Dispose() { }
}
