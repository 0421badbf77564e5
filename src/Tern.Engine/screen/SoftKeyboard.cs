// SoftKeyboard: the on-screen keyboard of touch devices as the UI sees it: shown while a text field has
// focus, with a height in screen pixels. The desktop has none, so its height is 0 unless a run simulates
// one (EngineOptions.SimulatedKeyboardHeight, "--keyboard-height"): then a keyboard of that height
// "opens" whenever a text field takes focus, and screens that move out of its way can be tried.
namespace Tern.Engine;

public static class SoftKeyboard
{
    static SoftKeyboard() => EngineState.RegisterReset(Reset);

    private static object? s_owner;
    private static Func<bool>? s_ownerFocused;

    /// <summary>Height in screen pixels of the keyboard a run simulates; 0 = no keyboard.</summary>
    public static int SimulatedHeight { get; set; }

    /// <summary>Whether a text field has the keyboard open.</summary>
    public static bool IsVisible => s_owner is not null && (s_ownerFocused?.Invoke() ?? false);

    /// <summary>The open keyboard's height in screen pixels (at most the screen's); 0 when closed or there is none.</summary>
    public static int Height => IsVisible ? Math.Clamp(SimulatedHeight, 0, Math.Max(0, Screen.Height)) : 0;

    /// <summary>A text field took focus; <paramref name="focused"/> tells whether it still has it.</summary>
    public static void Open(object owner, Func<bool> focused)
    {
        s_owner = owner ?? throw new ArgumentNullException(nameof(owner));
        s_ownerFocused = focused ?? throw new ArgumentNullException(nameof(focused));
    }

    /// <summary>A text field let focus go; only the field that opened the keyboard closes it.</summary>
    public static void Close(object owner)
    {
        if (!ReferenceEquals(owner, s_owner)) return;
        s_owner = null;
        s_ownerFocused = null;
    }

    private static void Reset()
    {
        s_owner = null;
        s_ownerFocused = null;
        SimulatedHeight = 0;
    }
}
