/*
 * Checks which window events get through ScriptedTaps when it wraps a platform backend. A fake
 * window raises a fixed burst of events on each poll, the wrapper sits between it and a recorder,
 * and the test compares the recorder's list with the events that should remain.
 */
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Platform;
using Tern.Engine.Rendering;

namespace Tern.Game.Tests;

public sealed class ScriptedTapsTests
{
    // A window that loses and regains focus in one poll, with the pointer moving and a key going down.
    sealed class FlickeringWindow : IPlatformBackend
    {
        public string Name => "flicker";
        public bool IsHeadless => false;
        public bool PacesFrames => false;
        public double RealTime => 0;
        /// <summary>
        /// The move and the key come between the focus loss and its return, so the test also shows
        /// that input is passed on after a loss was held back.
        /// </summary>
        public void PollEvents(IPlatformEvents events)
        {
            events.FocusChanged(false);
            events.PointerMoved(new Vector2(3, 4));
            events.Key(KeyCode.Space, true);
            events.FocusChanged(true);
        }
        public void Present(FrameData frame) { }
        public void SaveScreenshot(string pngPath) { }
        public string GetClipboard() => "";
        public void SetClipboard(string text) { }
        public void Dispose() { }
    }

    sealed class Recorder : IPlatformEvents
    {
        /// <summary>
        /// One text entry per call, in order of arrival, so a single comparison covers content,
        /// order and count.
        /// </summary>
        public readonly List<string> Seen = [];
        public void ScreenChanged(int width, int height, float dpi) => Seen.Add("screen");
        public void PointerMoved(Vector2 p) => Seen.Add($"move {p.X},{p.Y}");
        public void PointerButton(int button, bool down) => Seen.Add($"button {down}");
        public void PointerScrolled(Vector2 delta) => Seen.Add("scroll");
        public void Key(KeyCode key, bool down) => Seen.Add($"key {key} {down}");
        public void TextTyped(string text) => Seen.Add("text");
        public void FocusChanged(bool focused) => Seen.Add($"focus {focused}");
        public void PauseChanged(bool paused) => Seen.Add("pause");
        public void LowMemory() => Seen.Add("low");
        public void CloseRequested() => Seen.Add("close");
    }

    [Fact]
    public void A_scripted_hand_keeps_the_window_focused_and_passes_its_other_events_on()
    {
        // A focus loss releases every button: on a virtual screen it would end a scripted drag half-way.
        using var scripted = new ScriptedTaps(new FlickeringWindow(), [new ScriptedTap(long.MaxValue - 1, Vector2.Zero)]);
        var seen = new Recorder();
        // One poll is enough, since the fake window raises its whole burst each time.
        scripted.PollEvents(seen);
        // Compares the full list: a "focus False" or "focus True" entry, a release or a scripted
        // press would make it fail.
        Assert.Equal(["move 3,4", "key Space True"], seen.Seen);
    }
}
