// lpeg: the system's LPeg C library (Debian package lua-lpeg) offered to the scripts as "lpeg"
// through package.preload. The library is opened lazily, on the first require.
// NOTE: that .so has undefined lua_* symbols and no dependency on any liblua: it binds to the
// host's Lua, which must therefore be global. The liblua that KeraLua already loaded is re-opened
// with RTLD_NOLOAD | RTLD_GLOBAL, which promotes it in place; RTLD_NOLOAD guarantees that a second
// copy of Lua is never mapped (two Lua runtimes in one state corrupt its heap).
using System.Runtime.InteropServices;
using System.Text;
using Tern.Lua.Bridge;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua.Modules;

internal static unsafe class LPeg
{
    /// <summary>Where Debian's lua-lpeg puts the build for Lua 5.4.</summary>
    public const string DefaultLibraryPath = "/usr/lib/x86_64-linux-gnu/liblua5.4-lpeg.so.2";
    public const string PackageName = "lua-lpeg";

    private const int RTLD_NOW = 2;
    private const int RTLD_NOLOAD = 4;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly int ResolveId = FunctionRegistry.Register(Resolve, "lpeg.resolve");
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, IntPtr> s_openers = new(StringComparer.Ordinal);
    private static bool s_luaGlobal;

    // The preload entry resolves the opener on each require miss and then runs it as a plain
    // C function, so lpeg's own errors are raised by Lua and never cross a managed frame.
    private const string Shim = """
        local resolve, path = ...
        return function(...)
          local open = resolve(path)
          return open(...)
        end
        """;

    /// <summary>Offers "lpeg" to the scripts. <paramref name="libraryPath"/> overrides where the library is looked for.</summary>
    public static void Register(LuaEnv env, string libraryPath = DefaultLibraryPath)
    {
        var L = env.State;
        lua_checkstack(L, 6);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        LuaEnv.PushString(L, "package");
        lua_rawget(L, -2);
        LuaEnv.PushString(L, "preload");
        lua_rawget(L, -2);
        LuaEnv.PushString(L, "lpeg");
        byte[] shim = Encoding.UTF8.GetBytes(Shim);
        int rc;
        fixed (byte* p = shim)
        fixed (byte* name = "=[lpeg loader]\0"u8)
            rc = luaL_loadbufferx(L, p, (nuint)shim.Length, name, null);
        if (rc != LUA_OK)
        {
            string msg = LuaEnv.ToStringLoose(L, -1);
            lua_settop(L, top);
            throw new LuaException(msg);
        }
        env.PushWrappedFunction(L, ResolveId, 1, 1);
        LuaEnv.PushString(L, libraryPath);
        if (lua_pcall(L, 2, 1, 0) != LUA_OK)
        {
            string msg = LuaEnv.ToStringLoose(L, -1);
            lua_settop(L, top);
            throw new LuaException(msg);
        }
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    private static int Resolve(LuaEnv env, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw new LuaRaiseException("lpeg: library path expected");
        nuint len;
        byte* s = lua_tolstring(L, 1, &len);
        string path = Encoding.UTF8.GetString(s, (int)len);
        IntPtr open = GetOpener(path);
        lua_pushcclosure(L, open, 0);
        return 1;
    }

    /// <summary>Finds luaopen_lpeg in the library at <paramref name="path"/>, loading it once per process.</summary>
    private static IntPtr GetOpener(string path)
    {
        lock (s_lock)
        {
            if (s_openers.TryGetValue(path, out IntPtr known)) return known;
            if (!OperatingSystem.IsLinux())
                throw new LuaRaiseException("module 'lpeg' is not available: the system LPeg library is only used on Linux");
            MakeLuaGlobal();
            if (!File.Exists(path))
                throw new LuaRaiseException($"module 'lpeg' is not available: {path} not found (install the package {PackageName})");
            IntPtr lib = dlopen(path, RTLD_NOW);
            if (lib == IntPtr.Zero)
                throw new LuaRaiseException($"module 'lpeg' is not available: cannot load {path} (install the package {PackageName}): {LastDlError()}");
            IntPtr open = dlsym(lib, "luaopen_lpeg");
            if (open == IntPtr.Zero)
                throw new LuaRaiseException($"module 'lpeg' is not available: {path} has no luaopen_lpeg (install the package {PackageName})");
            s_openers[path] = open;
            return open;
        }
    }

    private static void MakeLuaGlobal()
    {
        if (s_luaGlobal) return;
        string luaPath = LoadedLuaPath();
        IntPtr h = dlopen(luaPath, RTLD_NOW | RTLD_GLOBAL | RTLD_NOLOAD);
        if (h == IntPtr.Zero)
            throw new LuaRaiseException($"module 'lpeg' is not available: the Lua library {luaPath} could not be made global: {LastDlError()}");
        // The handle stays open for the life of the process: lpeg's symbols point into it.
        s_luaGlobal = true;
    }

    /// <summary>The file the running Lua was loaded from (the same one DllImport bound).</summary>
    internal static string LoadedLuaPath()
    {
        if (!NativeLibrary.TryLoad("lua54", typeof(LuaEnv).Assembly, null, out IntPtr handle) ||
            !NativeLibrary.TryGetExport(handle, "lua_gettop", out IntPtr fn))
            throw new LuaRaiseException("module 'lpeg' is not available: the Lua library of this process was not found");
        DlInfo info;
        if (dladdr(fn, &info) == 0 || info.dli_fname == IntPtr.Zero)
            throw new LuaRaiseException("module 'lpeg' is not available: the path of the Lua library is unknown");
        return Marshal.PtrToStringUTF8(info.dli_fname)!;
    }

    private static string LastDlError()
    {
        IntPtr e = dlerror();
        return e == IntPtr.Zero ? "unknown error" : Marshal.PtrToStringUTF8(e) ?? "unknown error";
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr dli_fname;
        public IntPtr dli_fbase;
        public IntPtr dli_sname;
        public IntPtr dli_saddr;
    }

    private const string LibC = "libc.so.6";

    [DllImport(LibC, EntryPoint = "dlopen")]
    private static extern IntPtr dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    [DllImport(LibC, EntryPoint = "dlsym")]
    private static extern IntPtr dlsym(IntPtr handle, [MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport(LibC, EntryPoint = "dlerror")]
    private static extern IntPtr dlerror();

    [DllImport(LibC, EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr addr, DlInfo* info);
}
