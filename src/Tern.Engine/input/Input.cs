// Input: pointer (the mouse acts as a single touch) and keyboard state of the current frame.
// Down/Up are true only in the frame the change was polled in; a second change of the same button or key
// within one poll (a click quicker than a frame) waits, with everything polled after it, for the next
// frame, so scripts and the pointer router see every press and release in order. Positions are screen pixels with the
// origin at the bottom-left (y up), like Screen.SafeArea. The scroll delta is in wheel notches (a
// touchpad's two-finger scroll gives fractions): y > 0 scrolls up (wheel turned away from the user),
// x > 0 scrolls right; it is summed over the frame's events and is zero in frames without scrolling.
using System.Numerics;
using System.Text;

namespace Tern.Engine;

public static class Input
{
    static Input() => EngineState.RegisterReset(Reset);

    private const int ButtonCount = 3;
    private static readonly bool[] s_held = new bool[ButtonCount];
    private static readonly bool[] s_down = new bool[ButtonCount];
    private static readonly bool[] s_up = new bool[ButtonCount];
    private static readonly HashSet<KeyCode> s_keysHeld = new();
    private static readonly HashSet<KeyCode> s_keysDown = new();
    private static readonly HashSet<KeyCode> s_keysUp = new();
    private static readonly StringBuilder s_typed = new();
    private static string s_inputString = "";

    private enum HeldKind : byte { Pointer, Button, Key, Scroll, Text }
    private readonly record struct HeldEvent(HeldKind Kind, int Code, bool Down, Vector2 Value, string? Text);

    // Polled events held for the next frame, in the order they came.
    private static readonly List<HeldEvent> s_next = new();
    private static readonly List<HeldEvent> s_replay = new();
    private static bool s_holding;

    public static Vector2 MousePosition { get; private set; }

    /// <summary>Wheel or touchpad scrolling this frame, in notches: y up, x right.</summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Whether a pointing device has reported a position yet.</summary>
    public static bool MousePresent { get; private set; }

    /// <summary>1 while the primary button is held or changed this frame, else 0.</summary>
    public static int TouchCount => s_held[0] || s_down[0] || s_up[0] ? 1 : 0;

    /// <summary>Text typed this frame ('\b' for backspace, '\n' for return).</summary>
    public static string InputString => s_inputString;

    public static bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && s_down[button];
    public static bool GetMouseButton(int button) => (uint)button < ButtonCount && s_held[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && s_up[button];

    public static bool GetKeyDown(KeyCode key) => s_keysDown.Contains(key);
    public static bool GetKey(KeyCode key) => s_keysHeld.Contains(key);
    public static bool GetKeyUp(KeyCode key) => s_keysUp.Contains(key);

    public static bool AnyKey => s_keysHeld.Count > 0 || s_held[0] || s_held[1] || s_held[2];

    internal static void BeginFrame()
    {
        Array.Clear(s_down);
        Array.Clear(s_up);
        s_keysDown.Clear();
        s_keysUp.Clear();
        s_typed.Clear();
        MouseScrollDelta = Vector2.Zero;
        s_holding = false;
        if (s_next.Count == 0) return;
        s_replay.Clear();
        s_replay.AddRange(s_next);
        s_next.Clear();
        foreach (var e in s_replay)
        {
            switch (e.Kind)
            {
                case HeldKind.Pointer: SetPointer(e.Value); break;
                case HeldKind.Button: SetButton(e.Code, e.Down); break;
                case HeldKind.Key: SetKey((KeyCode)e.Code, e.Down); break;
                case HeldKind.Scroll: AddScroll(e.Value); break;
                case HeldKind.Text: AddText(e.Text!); break;
            }
        }
        s_replay.Clear();
    }

    private static bool AnyButtonEdge()
    {
        for (int i = 0; i < ButtonCount; i++)
            if (s_down[i] || s_up[i]) return true;
        return false;
    }

    private static bool Hold(HeldEvent e)
    {
        if (!s_holding) return false;
        s_next.Add(e);
        return true;
    }

    internal static void EndPoll() => s_inputString = s_typed.ToString();

    internal static void SetPointer(Vector2 bottomLeftPosition)
    {
        // A press is handled where it happened: a move after it in the same poll is the next frame's.
        if (bottomLeftPosition != MousePosition && AnyButtonEdge()) s_holding = true;
        if (Hold(new HeldEvent(HeldKind.Pointer, 0, false, bottomLeftPosition, null))) return;
        MousePosition = bottomLeftPosition;
        MousePresent = true;
    }

    internal static void SetButton(int button, bool down)
    {
        if ((uint)button >= ButtonCount) return;
        // This frame already has an edge of this button: the new one is the next frame's.
        if (down != s_held[button] && (s_down[button] || s_up[button])) s_holding = true;
        if (Hold(new HeldEvent(HeldKind.Button, button, down, default, null))) return;
        if (down)
        {
            if (!s_held[button]) s_down[button] = true;
            s_held[button] = true;
        }
        else
        {
            if (s_held[button]) s_up[button] = true;
            s_held[button] = false;
        }
    }

    internal static void AddScroll(Vector2 delta)
    {
        // A broken driver value would otherwise fling every list to infinity.
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        if (Hold(new HeldEvent(HeldKind.Scroll, 0, false, delta, null))) return;
        MouseScrollDelta += delta;
    }

    internal static void SetKey(KeyCode key, bool down)
    {
        if (down != s_keysHeld.Contains(key) && (s_keysDown.Contains(key) || s_keysUp.Contains(key))) s_holding = true;
        if (Hold(new HeldEvent(HeldKind.Key, (int)key, down, default, null))) return;
        if (down)
        {
            // Key repeat from the OS is not a new press.
            if (s_keysHeld.Add(key)) s_keysDown.Add(key);
        }
        else if (s_keysHeld.Remove(key))
        {
            s_keysUp.Add(key);
        }
    }

    internal static void AddText(string text)
    {
        if (Hold(new HeldEvent(HeldKind.Text, 0, false, default, text))) return;
        s_typed.Append(text);
    }

    /// <summary>Lost focus: release everything so no key stays stuck.</summary>
    internal static void ReleaseAll()
    {
        // What was held back happened before the focus went; replaying it later could leave a key down.
        s_next.Clear();
        s_holding = false;
        for (int i = 0; i < ButtonCount; i++) SetButton(i, false);
        foreach (var k in s_keysHeld.ToArray()) SetKey(k, false);
    }

    internal static void Reset()
    {
        s_next.Clear();
        BeginFrame();
        Array.Clear(s_held);
        s_keysHeld.Clear();
        s_inputString = "";
        MousePosition = default;
        MousePresent = false;
    }
}
