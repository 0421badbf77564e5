// Input: pointer (the mouse acts as a single touch) and keyboard state of the current frame.
// Down/Up are true only in the frame the change was polled in. Positions are screen pixels with the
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
    }

    internal static void EndPoll() => s_inputString = s_typed.ToString();

    internal static void SetPointer(Vector2 bottomLeftPosition)
    {
        MousePosition = bottomLeftPosition;
        MousePresent = true;
    }

    internal static void SetButton(int button, bool down)
    {
        if ((uint)button >= ButtonCount) return;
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
        MouseScrollDelta += delta;
    }

    internal static void SetKey(KeyCode key, bool down)
    {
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

    internal static void AddText(string text) => s_typed.Append(text);

    /// <summary>Lost focus: release everything so no key stays stuck.</summary>
    internal static void ReleaseAll()
    {
        for (int i = 0; i < ButtonCount; i++) SetButton(i, false);
        foreach (var k in s_keysHeld.ToArray()) SetKey(k, false);
    }

    internal static void Reset()
    {
        BeginFrame();
        Array.Clear(s_held);
        s_keysHeld.Clear();
        s_inputString = "";
        MousePosition = default;
        MousePresent = false;
    }
}
