// DesktopBackend: the window backend over Raylib-cs. Opens a resizable window, maps mouse, wheel and keys
// to the engine's pointer, scroll and key events, and presents each frame. Frames are drawn into an
// off-screen target and then blitted to the window, so a screenshot reads exactly what was presented,
// whatever the window system does with its back buffer after a swap.
// NOTE: raylib polls input inside EndDrawing; PollEvents reports what that poll saw: every button, key and
// cursor event in order when the GLFW callbacks could be chained, else raylib's once-a-frame states.
using System.Numerics;
using Raylib_cs;
using Tern.Engine.Assets;
using Tern.Engine.Platform;
using Tern.Engine.Rendering;
using EngineColor = Tern.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Tern.Engine.Desktop;

public sealed unsafe class DesktopBackend : IPlatformBackend, IScreenReadback
{
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, KeyCode> KeyLookup = KeyMap.ToDictionary(k => k.Raylib, k => k.Engine);
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly DesktopRenderer _renderer = new();
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _presented;
    private bool _firstPoll = true;
    private bool _focused = true;
    private bool _minimized;
    private bool _closeReported;
    private bool _disposed;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private readonly List<GlfwInputHook.Event> _hooked = new();
    private readonly bool[] _buttonDown = new bool[3];
    private readonly HashSet<KeyboardKey> _keysDown = new();
    private readonly Dictionary<KeyboardKey, int> _pressCounts = new();

    /// <summary>Opens the window. Throws when no display can be had.</summary>
    public DesktopBackend(int width, int height, string title = "Tern")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (is there a display? try xvfb-run -a)");
        // Escape is the device's back button, not a way out of the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(90, 160);
        string? noHook = GlfwInputHook.TryInstall();
        if (noHook is not null)
            EngineLog.LogWarning($"a mouse click quicker than a frame can be missed: the input callbacks could not be chained ({noHook})");
        EnsureTarget(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // TERN_NO_SOUND=1 keeps the null device (tests, servers with a sound card nobody hears).
        if (Environment.GetEnvironmentVariable("TERN_NO_SOUND") != "1")
        {
            // Opening the sound device takes ~20 ms: it runs beside the boot, and the first use waits for it.
            _audioOpening = Task.Run(RaylibAudioDevice.TryOpen);
            Tern.Engine.Audio.AudioSystem.DeviceOpening(_audioOpening.ContinueWith(
                t => (Tern.Engine.Audio.IAudioDevice?)t.Result, TaskContinuationOptions.ExecuteSynchronously));
        }
    }

    private RaylibAudioDevice? _audio;
    private Task<RaylibAudioDevice?>? _audioOpening;

    // The opened device, waited for at the latest by the first frame shown.
    private void TakeAudio()
    {
        var opening = _audioOpening!;
        _audioOpening = null;
        try { _audio = opening.GetAwaiter().GetResult(); }
        catch (Exception e) { EngineLog.LogWarning($"the sound device could not be opened ({e.Message}); sound is off"); }
        if (_audio is null) EngineLog.Log("no sound device; sound is off");
    }

    /// <summary>Whether input comes from the chained GLFW callbacks (every edge, in order).</summary>
    public bool HearsEveryInputEvent => GlfwInputHook.Installed;

    public string Name => "desktop";
    public bool IsHeadless => false;
    public bool PacesFrames => false;
    public double RealTime => Raylib.GetTime();

    public void PollEvents(IPlatformEvents events)
    {
        if (_firstPoll || Raylib.IsWindowResized())
        {
            _firstPoll = false;
            events.ScreenChanged(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 96f * Raylib.GetWindowScaleDPI().X);
        }

        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            events.FocusChanged(focused);
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            events.PauseChanged(minimized);
        }

        // Raylib reports a touchpad's two-finger scroll as wheel movement too. Its x grows towards the
        // left (as GLFW gives it); the engine's grows to the right like its pointer positions.
        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) events.PointerScrolled(new Vector2(-wheel.X, wheel.Y));

        if (GlfwInputHook.Installed) DeliverHooked(events);
        else DeliverPolled(events);
        ReportPointer(events, Raylib.GetMousePosition());

        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            events.TextTyped(char.ConvertFromUtf32(ch));

        if (!_closeReported && Raylib.WindowShouldClose())
        {
            _closeReported = true;
            events.CloseRequested();
        }
    }

    private void DeliverHooked(IPlatformEvents events)
    {
        _hooked.Clear();
        GlfwInputHook.Drain(_hooked);
        foreach (var e in _hooked)
        {
            switch (e.Kind)
            {
                case GlfwInputHook.Kind.Move:
                    ReportPointer(events, e.Position);
                    break;
                case GlfwInputHook.Kind.Button when (uint)e.Code < (uint)Buttons.Length:
                    SetButton(events, e.Code, e.Action != 0);
                    break;
                case GlfwInputHook.Kind.Key when KeyLookup.TryGetValue((KeyboardKey)e.Code, out var key):
                    SetKey(events, (KeyboardKey)e.Code, key, e.Action != 0);
                    break;
            }
        }
    }

    // Without the callbacks: raylib's states of this poll. Its key queue still holds a press whose release
    // came in the same poll, so keys keep every edge (in order per key); such a mouse click is not seen.
    private void DeliverPolled(IPlatformEvents events)
    {
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool down = Raylib.IsMouseButtonDown(Buttons[i]);
            if (down != _buttonDown[i]) SetButton(events, i, down);
        }

        _pressCounts.Clear();
        int queued;
        while ((queued = Raylib.GetKeyPressed()) != 0)
            _pressCounts[(KeyboardKey)queued] = _pressCounts.GetValueOrDefault((KeyboardKey)queued) + 1;
        foreach (var (rl, key) in KeyMap)
        {
            int presses = _pressCounts.GetValueOrDefault(rl);
            bool down = Raylib.IsKeyDown(rl);
            for (int i = 0; i < presses; i++)
            {
                if (_keysDown.Contains(rl)) SetKey(events, rl, key, false);
                SetKey(events, rl, key, true);
            }
            if (down != _keysDown.Contains(rl)) SetKey(events, rl, key, down);
        }
    }

    private void ReportPointer(IPlatformEvents events, Vector2 pointer)
    {
        if (pointer == _lastPointer) return;
        _lastPointer = pointer;
        events.PointerMoved(pointer);
    }

    private void SetButton(IPlatformEvents events, int button, bool down)
    {
        if (_buttonDown[button] == down) return;
        _buttonDown[button] = down;
        events.PointerButton(button, down);
    }

    private void SetKey(IPlatformEvents events, KeyboardKey rl, KeyCode key, bool down)
    {
        if (down ? !_keysDown.Add(rl) : !_keysDown.Remove(rl)) return;
        events.Key(key, down);
    }

    public void Present(FrameData frame)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        EnsureTarget(w, h);

        if (_audioOpening is not null) TakeAudio();
        _audio?.Update(0f);
        _renderer.Render(frame, _target);
        _presented = true;

        Raylib.BeginDrawing();
        // Copied, not blended: the window shows the frame opaque, as a read-back or screenshot does, and
        // the copy covers every pixel, so the window needs no clear of its own.
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up: a negative source height flips them upright.
        var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        Raylib.DrawTextureRec(_target.Texture, source, Vector2.Zero, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
    }

    public void SaveScreenshot(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        string full = Path.GetFullPath(pngPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Image image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            if (!Raylib.ExportImage(image, full))
                throw new IOException($"could not write the screenshot {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The last presented frame, top row first.</summary>
    public bool TryReadScreen(out byte[] rgba, out int width, out int height)
    {
        rgba = [];
        width = height = 0;
        if (!_hasTarget || !_presented) return false;
        Image image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            rgba = new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
            // The window shows the frame opaque; the target's alpha is only what blending left in it.
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A render target's pixels, top row first; false for a target the renderer never drew.</summary>
    public bool TryReadTarget(RenderTexture target, out byte[] rgba, out int width, out int height)
    {
        rgba = [];
        width = height = 0;
        if (target is null || target.IsDestroyed || target.BackendHandle is null) return false;
        Image image = Raylib.LoadImageFromTexture(_renderer.Resources.GetTarget(target).Texture);
        try
        {
            // Targets are stored bottom-up.
            Raylib.ImageFlipVertical(ref image);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            rgba = new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public string GetClipboard() => Raylib.GetClipboardText_() ?? "";

    public void SetClipboard(string text) => Raylib.SetClipboardText(text ?? "");

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        GlfwInputHook.Uninstall();
        if (_audioOpening is not null) TakeAudio();
        if (_audio is not null && ReferenceEquals(Tern.Engine.Audio.AudioSystem.Device, _audio)) Tern.Engine.Audio.AudioSystem.Device = null!;
        _audio?.Dispose();
        _audio = null;
        _renderer.Dispose();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        Raylib.CloseWindow();
    }

    private void EnsureTarget(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        _hasTarget = true;
    }


    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.KeyboardMenu, KeyCode.Menu),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            map.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }
}
