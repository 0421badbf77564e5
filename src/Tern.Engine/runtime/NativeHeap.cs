// NativeHeap: hands the C heap's free pages back to the system (glibc's malloc_trim). glibc keeps what
// native code frees inside its arenas, one per thread group, and trims only each arena's top: after a
// restart in place (a Lua state closed, bundles and their decoders released) the freed pages stayed
// resident, and every restart added to them. No-op off glibc.
using System.Runtime.InteropServices;

namespace Tern.Engine.Runtime;

public static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);

    static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Returns free C-heap pages of every arena to the system; true when some were returned.</summary>
    public static bool Trim()
    {
        if (unavailable) return false;
        try
        {
            return malloc_trim(0) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // musl and other C libraries: nothing to call.
            unavailable = true;
            return false;
        }
    }
}
