// The bridge's own Lua-callable functions: print sink, module searchers and userdata metamethods.
using System.Globalization;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua.Bridge;

/// <summary>
/// Supplies the C# side of print, module searching and the userdata metamethods. Each function is
/// registered once, when the class initialises, and its id serves every environment, since the
/// environment arrives as an argument. The two searchers only work out a path and share one loading
/// routine; the metamethods go through the environment's object table to reach the C# object behind
/// a userdata.
/// </summary>
internal static unsafe class CoreFunctions
{
    public static readonly int PrintId = FunctionRegistry.Register(Print, "print");
    public static readonly int SearchIntegerId = FunctionRegistry.Register(SearchInteger, "searcher(integer)");
    public static readonly int SearchStringId = FunctionRegistry.Register(SearchString, "searcher(CustomLoader)");
    public static readonly int GcId = FunctionRegistry.Register(Gc, "__gc");
    public static readonly int EqId = FunctionRegistry.Register(Eq, "__eq");
    public static readonly int ToStringId = FunctionRegistry.Register(ToText, "__tostring");

    private static int Print(LuaEnv env, IntPtr L)
    {
        string text = LuaMarshal.ReadString(env, L, 1) ?? "";
        // The located sink takes precedence, and the script position is looked up only when there
        // is one.
        var located = env.PrintAtSink;
        if (located is null) env.PrintSink(text);
        else located(text, env.ScriptLocation(L));
        return 0;
    }

    // Module names that are positive integers map through the id table to a short path.
    private static int SearchInteger(LuaEnv env, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) return 0;
        string name = LuaMarshal.ReadString(env, L, 1)!;
        // NumberStyles.None admits digits alone: "12" becomes id 12, while "-3", " 5" and
        // "ui.main" yield no results. With no mapped path the number itself is used, so "007"
        // gives "7".
        if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id <= 0) return 0;
        string path = env.ModuleIdToPath?.Invoke(id) ?? id.ToString(CultureInfo.InvariantCulture);
        return LoadFromCustomLoaders(env, L, name, path);
    }

    private static int SearchString(LuaEnv env, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) return 0;
        string name = LuaMarshal.ReadString(env, L, 1)!;
        return LoadFromCustomLoaders(env, L, name, name);
    }

    private static int LoadFromCustomLoaders(LuaEnv env, IntPtr L, string name, string path)
    {
        // Iterates over a copy, so a loader may change the list while it runs. The first loader to
        // return bytes decides the outcome, even if they fail to compile; null passes on to the
        // next.
        foreach (var loader in env.Loaders.ToArray())
        {
            byte[]? bytes;
            try
            {
                // Each loader gets a fresh copy, so what it writes there reaches neither the next
                // loader nor the chunk name.
                string p = path;
                bytes = loader(ref p);
            }
            catch (Exception e)
            {
                throw new LuaRaiseException("c# exception in LoadFromCustomLoaders:" + e);
            }
            if (bytes == null) continue;
            string chunkName = "@" + path;
            env.NoteChunk(chunkName);
            int rc;
            var nameBytes = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
            fixed (byte* b = bytes)
            fixed (byte* n = nameBytes)
                rc = luaL_loadbufferx(L, b, (nuint)bytes.Length, n, null);
            if (rc != LUA_OK)
            {
                string msg = env.Readable(LuaEnv.PopString(L));
                throw new LuaRaiseException(string.Format(CultureInfo.InvariantCulture, "error loading module {0} from CustomLoader, {1}", name, msg));
            }
            // The compiled chunk is already on the stack from the load; the path on top of it
            // makes the second result.
            LuaEnv.PushString(L, path);
            return 2;
        }
        LuaEnv.PushString(L, string.Format(CultureInfo.InvariantCulture, "\n\tno such file '{0}' in CustomLoaders!", path));
        return 1;
    }

    // The managed __gc, and the shim's when its list is full: either way the list is drained first.
    private static int Gc(LuaEnv env, IntPtr L)
    {
        env.Objects.DrainReleased();
        env.Objects.Free(ObjectTable.IndexAt(L, 1));
        ObjectTable.Unmark(L, 1);
        return 0;
    }

    // Metamethods below never report an error: nothing wraps a metamethod, so on the wrapper path
    // the marker would come back as a true value.
    private static int Eq(LuaEnv env, IntPtr L)
    {
        bool eq;
        try
        {
            var a = env.Objects.Get(L, 1);
            var b = env.Objects.Get(L, 2);
            // A userdata with no object behind it equals nothing, not even another such one, and
            // an Equals that throws counts as unequal.
            eq = a != null && (ReferenceEquals(a, b) || a.Equals(b));
        }
        catch { eq = false; }
        lua_pushboolean(L, eq ? 1 : 0);
        return 1;
    }

    private static int ToText(LuaEnv env, IntPtr L)
    {
        string s;
        var o = env.Objects.Get(L, 1);
        try { s = o?.ToString() ?? "null"; }
        catch (Exception e) { s = o!.GetType().Name + " (ToString failed: " + e.Message + ")"; }
        LuaEnv.PushString(L, s);
        return 1;
    }
}
