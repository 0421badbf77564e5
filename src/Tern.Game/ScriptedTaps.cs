// ScriptedTaps: `--tap FRAME:X,Y` for runs without a hand on the mouse (window tests, demos). It wraps the
// backend and, after the backend's own input, puts the pointer at window pixel (X, Y) (top-left origin)
// and presses the primary button on frame FRAME, then releases it there on the next frame. `--drag
// FRAME:X,Y:X2,Y2:STEPS` presses at (X, Y) on frame FRAME, moves in STEPS equal steps, one a frame, to
// (X2, Y2) and releases there on the frame after the last step.
using System.Globalization;
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Platform;
using Tern.Engine.Rendering;

namespace Tern.Game;

public readonly record struct ScriptedTap(long Frame, Vector2 At)
{
    /// <summary>"FRAME:X,Y" with a frame from 1 and pixels from 0; null for anything else.</summary>
    public static ScriptedTap? Parse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 2) return null;
        var xy = parts[1].Split(',');
        if (xy.Length != 2) return null;
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame <= 0) return null;
        if (!float.TryParse(xy[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)) return null;
        if (!float.TryParse(xy[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y)) return null;
        return new ScriptedTap(frame, new Vector2(x, y));
    }
}

public readonly record struct ScriptedDrag(long Frame, Vector2 From, Vector2 To, int Steps)
{
    /// <summary>"FRAME:X,Y:X2,Y2:STEPS" with a frame from 1, pixels from 0 and 1 to 10000 steps; null for anything else.</summary>
    public static ScriptedDrag? Parse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 4) return null;
        if (ScriptedTap.Parse(parts[0] + ":" + parts[1]) is not { } start) return null;
        if (ScriptedTap.Parse("1:" + parts[2]) is not { } end) return null;
        if (!int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var steps) || steps is < 1 or > 10000) return null;
        return new ScriptedDrag(start.Frame, start.At, end.At, steps);
    }
}

public sealed class ScriptedTaps : IPlatformBackend, IScreenReadback
{
    private readonly IPlatformBackend _inner;
    private readonly Dictionary<long, List<(Vector2 At, bool? Down)>> _byFrame = new();
    private readonly FocusKept _keepFocus = new();

    // The window's events as they come, except focus changes.
    private sealed class FocusKept : IPlatformEvents
    {
        public IPlatformEvents Target = null!;
        public void ScreenChanged(int width, int height, float dpi) => Target.ScreenChanged(width, height, dpi);
        public void PointerMoved(Vector2 windowPosition) => Target.PointerMoved(windowPosition);
        public void PointerButton(int button, bool down) => Target.PointerButton(button, down);
        public void PointerScrolled(Vector2 delta) => Target.PointerScrolled(delta);
        public void Key(KeyCode key, bool down) => Target.Key(key, down);
        public void TextTyped(string text) => Target.TextTyped(text);
        public void FocusChanged(bool focused) { }
        public void PauseChanged(bool paused) => Target.PauseChanged(paused);
        public void LowMemory() => Target.LowMemory();
        public void CloseRequested() => Target.CloseRequested();
    }

    public ScriptedTaps(IPlatformBackend inner, IEnumerable<ScriptedTap> taps, IEnumerable<ScriptedDrag>? drags = null)
    {
        _inner = inner;
        foreach (var t in taps)
        {
            Add(t.Frame, t.At, true);
            Add(t.Frame + 1, t.At, false);
        }
        foreach (var d in drags ?? [])
        {
            Add(d.Frame, d.From, true);
            for (int i = 1; i <= d.Steps; i++) Add(d.Frame + i, Vector2.Lerp(d.From, d.To, i / (float)d.Steps), null);
            Add(d.Frame + d.Steps + 1, d.To, false);
        }
    }

    // Down null: a move with the button as it is.
    private void Add(long frame, Vector2 at, bool? down)
    {
        if (!_byFrame.TryGetValue(frame, out var list)) _byFrame[frame] = list = new();
        list.Add((at, down));
    }

    public string Name => _inner.Name;
    public bool IsHeadless => _inner.IsHeadless;
    public bool PacesFrames => _inner.PacesFrames;
    public double RealTime => _inner.RealTime;

    public void PollEvents(IPlatformEvents events)
    {
        // A scripted hand is on the window the whole run. Without a window manager the virtual screen's focus
        // comes and goes at its own time, and a focus loss releases every button: it would end a drag half-way.
        _keepFocus.Target = events;
        _inner.PollEvents(_keepFocus);
        // Polled before the frame's clock advances: the frame about to run is the next one.
        if (!_byFrame.TryGetValue(GameTime.FrameCount + 1, out var list)) return;
        foreach (var (at, down) in list)
        {
            events.PointerMoved(at);
            if (down is { } d) events.PointerButton(0, d);
        }
    }

    public void Present(FrameData frame) => _inner.Present(frame);
    public void SaveScreenshot(string pngPath) => _inner.SaveScreenshot(pngPath);
    public string GetClipboard() => _inner.GetClipboard();
    public void SetClipboard(string text) => _inner.SetClipboard(text);

    public bool TryReadScreen(out byte[] rgba, out int width, out int height)
    {
        if (_inner is IScreenReadback r) return r.TryReadScreen(out rgba, out width, out height);
        rgba = [];
        width = height = 0;
        return false;
    }

    public void Dispose() => _inner.Dispose();
}
