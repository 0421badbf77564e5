// CallShim: loads libternlua (native/ternlua.c), the C closure that calls bridged C# functions and
// raises their errors from C, so that no Lua wrapper function sits between a script and C#.
// Needs: libternlua.so beside the assemblies (built by Tern.Lua.csproj with gcc) and the lua54
// library the bridge already uses. Switch: TERN_LUA_NO_SHIM=1 keeps the Lua wrapper path.
// NOTE: when the library is missing or refuses to start, one line says so on stderr and every
// environment uses the wrapper path; nothing else changes for scripts.
using System.Runtime.InteropServices;

namespace Tern.Lua.Native;

internal static unsafe class CallShim
{
    private const string LibName = "ternlua";

    /// <summary>Environment variable that, set to 1, keeps every environment on the wrapper path.</summary>
    public const string DisableVariable = "TERN_LUA_NO_SHIM";

    private static readonly object s_lock = new();
    private static bool s_tried;
    private static IntPtr s_dispatch;
    private static IntPtr s_index, s_newindex, s_lookup, s_lookupGet, s_lookupSet, s_gc, s_pushObject, s_slot, s_dispatchCall;

    /// <summary>
    /// The shim's lua_CFunction, or zero when the wrapper path is in use. The first call loads the library
    /// and hands it <paramref name="entry"/>, the host's function the closure calls, and the magic number of
    /// the host's userdata payload (the host passes both in: this folder sits below the host and does not name it).
    /// </summary>
    public static IntPtr Start(IntPtr entry, int payloadMagic)
    {
        if (!Volatile.Read(ref s_tried)) Load(entry, payloadMagic);
        return s_dispatch;
    }

    /// <summary>The shim's __index for bridged instances, or zero (then the Lua form serves); set by <see cref="Start"/>.</summary>
    public static IntPtr Index => Volatile.Read(ref s_tried) ? s_index : IntPtr.Zero;

    /// <summary>The shim's __newindex for bridged instances, or zero; set by <see cref="Start"/>.</summary>
    public static IntPtr NewIndex => Volatile.Read(ref s_tried) ? s_newindex : IntPtr.Zero;

    /// <summary>The shim's bare __index (one look-up in its upvalue table), or zero; the benchmarks' floor of <see cref="Index"/>.</summary>
    public static IntPtr Lookup => Volatile.Read(ref s_tried) ? s_lookup : IntPtr.Zero;

    /// <summary>The plain C __index / __newindex of a property (look up, then a Lua call of the getter or setter
    /// function found), or zero: the benchmarks' floor of the property path.</summary>
    public static IntPtr LookupGet => Volatile.Read(ref s_tried) ? s_lookupGet : IntPtr.Zero;

    /// <inheritdoc cref="LookupGet"/>
    public static IntPtr LookupSet => Volatile.Read(ref s_tried) ? s_lookupSet : IntPtr.Zero;

    /// <summary>The shim's __gc for bridged userdata (slots onto a list the host drains), or zero; set with <see cref="Index"/>.</summary>
    public static IntPtr Gc => Volatile.Read(ref s_tried) ? s_gc : IntPtr.Zero;

    /// <summary>A type table's __call on the shim path: drops the table and enters the function id of its
    /// one upvalue; zero when off.</summary>
    public static IntPtr DispatchCall => Volatile.Read(ref s_tried) ? s_dispatchCall : IntPtr.Zero;

    /// <summary>tern_slot(L, idx): the slot a bridged userdata names, or 0; zero when off. Safe to call
    /// without a GC transition (it neither allocates nor raises).</summary>
    public static IntPtr Slot => Volatile.Read(ref s_tried) ? s_slot : IntPtr.Zero;

    /// <summary>tern_push_object(L, index, mtref, cacheref): a bridged object's userdata in one call; zero when off.</summary>
    public static IntPtr PushObject => Volatile.Read(ref s_tried) ? s_pushObject : IntPtr.Zero;

    /// <summary>Largest arity with a fixed-parameter wrapper on the wrapper path (padded by the thunk on the shim path).</summary>
    public const int MaxFixedArity = 8;

    private static void Load(IntPtr entry, int payloadMagic)
    {
        lock (s_lock)
        {
            if (s_tried) return;
            string? problem = TryStart(entry, payloadMagic, out s_dispatch);
            if (problem != null) Console.Error.WriteLine("Tern.Lua: native call shim off (" + problem + "); bridged calls go through Lua wrapper functions.");
            Volatile.Write(ref s_tried, true);
        }
    }

    private static string? TryStart(IntPtr entry, int payloadMagic, out IntPtr dispatch)
    {
        dispatch = IntPtr.Zero;
        if (Environment.GetEnvironmentVariable(DisableVariable) == "1") return DisableVariable + "=1";
        var asm = typeof(CallShim).Assembly;
        if (!NativeLibrary.TryLoad(LibName, asm, DllImportSearchPath.AssemblyDirectory, out IntPtr shim))
            return "lib" + LibName + " not found beside " + Path.GetFileName(asm.Location);
        // The same resolution as the DllImports, so both sides talk to one Lua library.
        if (!NativeLibrary.TryLoad("lua54", asm, null, out IntPtr lua)) return "lua54 not loadable";
        if (!NativeLibrary.TryGetExport(shim, "tern_shim_init", out IntPtr init)
            || !NativeLibrary.TryGetExport(shim, "tern_dispatch", out IntPtr fn))
            return "lib" + LibName + " lacks its entry points";
        if (!NativeLibrary.TryGetExport(lua, "lua_tointegerx", out IntPtr tointegerx)
            || !NativeLibrary.TryGetExport(lua, "lua_error", out IntPtr error))
            return "lua54 lacks lua_tointegerx or lua_error";
        int version = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int>)init)(entry, tointegerx, error);
        if (version != 3) return "lib" + LibName + " version " + version + ", expected 3";
        dispatch = fn;
        StartMembers(shim, lua, payloadMagic);
        return null;
    }

    // The version of the member functions' contract (what their upvalues hold) this host speaks.
    private const int MembersVersion = 2;

    // The member look-ups are an extra: without them the Lua forms of __index and __newindex serve.
    private static void StartMembers(IntPtr shim, IntPtr lua, int payloadMagic)
    {
        string[] names = ["lua_pushvalue", "lua_rawget", "lua_settop", "lua_callk", "lua_type", "lua_pushnil",
            "luaL_where", "lua_pushstring", "luaL_tolstring", "lua_concat", "lua_copy", "lua_touserdata", "lua_rawlen",
            "lua_newuserdatauv", "lua_rawgeti", "lua_setmetatable", "lua_rawseti", "lua_checkstack", "lua_rotate"];
        var fns = new IntPtr[names.Length];
        for (int i = 0; i < names.Length; i++)
            if (!NativeLibrary.TryGetExport(lua, names[i], out fns[i])) return;
        if (!NativeLibrary.TryGetExport(shim, "tern_members_init", out IntPtr init)
            || !NativeLibrary.TryGetExport(shim, "tern_index", out IntPtr index)
            || !NativeLibrary.TryGetExport(shim, "tern_newindex", out IntPtr newindex)
            || !NativeLibrary.TryGetExport(shim, "tern_gc", out IntPtr gc)
            || !NativeLibrary.TryGetExport(shim, "tern_push_object", out IntPtr pushObject)
            || !NativeLibrary.TryGetExport(shim, "tern_slot", out IntPtr slot)
            || !NativeLibrary.TryGetExport(shim, "tern_dispatch_call", out IntPtr dispatchCall))
            return;
        fixed (IntPtr* p = fns)
            if (((delegate* unmanaged[Cdecl]<IntPtr*, int, int, int>)init)(p, fns.Length, payloadMagic) != MembersVersion) return;
        s_index = index;
        s_newindex = newindex;
        s_gc = gc;
        s_pushObject = pushObject;
        s_slot = slot;
        s_dispatchCall = dispatchCall;
        if (NativeLibrary.TryGetExport(shim, "tern_lookup", out IntPtr lookup)) s_lookup = lookup;
        if (NativeLibrary.TryGetExport(shim, "tern_lookup_get", out IntPtr lget)
            && NativeLibrary.TryGetExport(shim, "tern_lookup_set", out IntPtr lset))
            (s_lookupGet, s_lookupSet) = (lget, lset);
    }
}
