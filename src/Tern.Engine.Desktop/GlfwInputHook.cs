// GlfwInputHook: hears every mouse button, key and cursor event of the window as GLFW delivers it, before
// raylib folds them into once-a-frame states (where a press and release inside one poll cancel out).
// The bundled raylib links GLFW in without exporting it, so the GLFW functions are found through the
// library file's own symbol table and raylib's callbacks are chained, not replaced.
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tern.Engine.Desktop;

internal static unsafe class GlfwInputHook
{
    public enum Kind : byte { Move, Button, Key }

    /// <summary>One input event, in arrival order. Action: 0 release, 1 press.</summary>
    public readonly record struct Event(Kind Kind, int Code, int Action, Vector2 Position);

    private const int Repeat = 2;
    private static readonly List<Event> s_events = new();
    private static delegate* unmanaged<nint, int, int, int, void> s_prevButton;
    private static delegate* unmanaged<nint, int, int, int, int, void> s_prevKey;
    private static delegate* unmanaged<nint, double, double, void> s_prevCursor;

    public static bool Installed { get; private set; }

    /// <summary>Chains the callbacks onto the current GLFW window; the reason when that cannot be done.</summary>
    public static string? TryInstall()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux()) return "the GLFW functions are only looked up in Linux libraries";
        try
        {
            nint lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            nint anchor = NativeLibrary.GetExport(lib, "InitWindow");
            nint check = NativeLibrary.GetExport(lib, "PollInputEvents");
            string? path = MappedFile(anchor);
            if (path is null) return "the raylib library was not found among the process's mappings";

            string[] names = ["InitWindow", "PollInputEvents", "glfwGetCurrentContext", "glfwSetMouseButtonCallback",
                "glfwSetKeyCallback", "glfwSetCursorPosCallback"];
            var symbols = ElfSymbols.Functions(path, names);
            var missing = names.Where(n => !symbols.ContainsKey(n)).ToArray();
            if (missing.Length > 0) return $"{path} has no symbol table entry for {string.Join(", ", missing)} (a stripped build)";
            // The symbol table must describe the file that is loaded: two exports land where it says.
            long bias = anchor - (long)symbols["InitWindow"];
            if (bias + (long)symbols["PollInputEvents"] != check)
                return $"the symbol table of {path} does not match the loaded library";

            var getContext = (delegate* unmanaged<nint>)(nint)(bias + (long)symbols["glfwGetCurrentContext"]);
            nint window = getContext();
            if (window == 0) return "no GLFW window is current";
            var setButton = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)
                (nint)(bias + (long)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, int, void>, delegate* unmanaged<nint, int, int, int, int, void>>)
                (nint)(bias + (long)symbols["glfwSetKeyCallback"]);
            var setCursor = (delegate* unmanaged<nint, delegate* unmanaged<nint, double, double, void>, delegate* unmanaged<nint, double, double, void>>)
                (nint)(bias + (long)symbols["glfwSetCursorPosCallback"]);

            s_prevButton = setButton(window, &OnButton);
            s_prevKey = setKey(window, &OnKey);
            s_prevCursor = setCursor(window, &OnCursor);
            s_events.Clear();
            Installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException
                                      or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Hands over the events since the last call, in order.</summary>
    public static void Drain(List<Event> into)
    {
        into.AddRange(s_events);
        s_events.Clear();
    }

    /// <summary>The window is closing: its callbacks go with it.</summary>
    public static void Uninstall()
    {
        Installed = false;
        s_events.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (s_prevButton != null) s_prevButton(window, button, action, mods);
        if (action != Repeat) s_events.Add(new Event(Kind.Button, button, action, default));
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (s_prevKey != null) s_prevKey(window, key, scancode, action, mods);
        if (action != Repeat) s_events.Add(new Event(Kind.Key, key, action, default));
    }

    [UnmanagedCallersOnly]
    private static void OnCursor(nint window, double x, double y)
    {
        if (s_prevCursor != null) s_prevCursor(window, x, y);
        // Raylib's own reading of the position it just stored, with its offset and scale.
        s_events.Add(new Event(Kind.Move, 0, 0, Raylib.GetMousePosition()));
    }

    private static string? MappedFile(nint address)
    {
        ulong at = (ulong)address;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (at < start || at >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..].Trim();
        }
        return null;
    }
}
