/*
 * Hands out consecutive ids from 0 for bridged functions and looks them up again; ids are never
 * reused, so one held by a Lua closure stays valid for the process.
 */
namespace Tern.Lua.Bridge;

/// <summary>Process-wide table of bridged functions; the C closure's upvalue is the index.</summary>
internal static class FunctionRegistry
{
    private static readonly object s_lock = new();
    private static LuaCFunc[] s_funcs = new LuaCFunc[1024];
    private static string[] s_names = new string[1024];
    private static int s_count;

    public static int Register(LuaCFunc f, string name)
    {
        lock (s_lock)
        {
            if (s_count == s_funcs.Length)
            {
                var nf = new LuaCFunc[s_count * 2];
                var nn = new string[s_count * 2];
                Array.Copy(s_funcs, nf, s_count);
                Array.Copy(s_names, nn, s_count);
                s_names = nn;
                // Published only after the copy, because Get reads without the lock and must find
                // every earlier id in whichever array it sees.
                Volatile.Write(ref s_funcs, nf);
            }
            s_funcs[s_count] = f;
            s_names[s_count] = name;
            return s_count++;
        }
    }

    public static LuaCFunc Get(int id) => Volatile.Read(ref s_funcs)[id];

    /// <summary>Swaps a lazily compiled body in place of its stub.</summary>
    public static void Replace(int id, LuaCFunc f)
    {
        // The lock keeps a swap from being lost to a concurrent growth copy.
        lock (s_lock) s_funcs[id] = f;
    }

    public static string NameOf(int id) => s_names[id];
}
