// LuaNative: the raw Lua 5.4 C API as used by the bridge (the native library ships with KeraLua).
// NOTE: calls marked SuppressGCTransition never allocate inside Lua, so they can never run a __gc
// finalizer that re-enters managed code; keep it that way when adding entries.
// WARNING: lua_error has no entry here on purpose: raising from a managed frame would longjmp
// across it. Errors are raised from C by the call shim (CallShim) or by Lua wrapper functions.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tern.Lua.Native;

/// <summary>
/// Binds C# straight to the Lua C API, one static extern for each C function, with the constants
/// those calls take or return. Values pass through the stack of the lua_State given as L: pushes
/// add to its top, reads take an index, and calls such as lua_pcallk consume what was pushed before
/// them. Positive indices count from the bottom and negative ones from the top, so a caller must
/// keep pushes and pops balanced. The few methods with bodies stand in for macros of the C headers,
/// which export nothing to bind.
/// </summary>
internal static unsafe class LuaNative
{
    /// <summary>
    /// CallShim loads its Lua by this same name; if the two differed, the shim and these imports
    /// could end up in separate copies of the library.
    /// </summary>
    private const string Lib = "lua54";

    public const int LUA_OK = 0;
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// A pseudo-index, placed below the range real stack indices can reach, so it names the
    /// registry without occupying a slot.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;

    /// <summary>
    /// Reported for an index that holds no value, such as an argument not passed, unlike LUA_TNIL
    /// for an explicit nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Whole kilobytes in use; LUA_GCCOUNTB gives the remaining bytes, so 3 and 512 mean 3 * 1024 +
    /// 512 = 3584 bytes.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCGEN = 10;
    public const int LUA_GCINC = 11;

    /// <summary>
    /// luaL_ref does not return this value, so it can mark "no reference held"; luaL_unref ignores
    /// negative references.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Upvalues count from 1 below the registry index: UpvalueIndex(1) is -1001001. It refers to
    /// the C closure now running.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    /// <summary>
    /// Positive n turns the slots from idx to the top upwards: a b c rotated at 1 by 1 becomes c a
    /// b.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 when the value does not convert, so only isnum tells failure from a real zero.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    // WARNING: only call on values that are already strings; on numbers Lua converts in place and allocates.
    [DllImport(Lib), SuppressGCTransition] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    /// <summary>
    /// Replaces the key on top with the value found, bypassing metamethods, so no script code runs.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pushes nothing when it returns 0; pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next pair, or pushes nothing and returns 0 at the end; start with
    /// nil.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);

    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib)] public static extern byte* lua_setupvalue(IntPtr L, int funcindex, int n);
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_where(IntPtr L, int level);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int reference);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int a, int b);

    /// <summary>
    /// Keeping -n - 1 as the new top drops n values: n = 1 gives -2, the slot beneath the top.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// The zero continuation means the called code cannot yield across this call. On failure one
    /// error value replaces the function and its arguments.
    /// </summary>
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc) =>
        lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    /// <summary>The pointer-sized slot Lua reserves in front of every lua_State (copied to new threads).</summary>
    public static IntPtr* ExtraSpace(IntPtr L) => (IntPtr*)((byte*)L - sizeof(IntPtr));
}
