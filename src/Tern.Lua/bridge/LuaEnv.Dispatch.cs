// How every bridged C# function is entered from Lua and how its failures get back as Lua errors.
// Two paths: with the native call shim the C closure calls ShimEntry and raises on a negative count;
// without it Dispatch returns the error marker and the message, which the boot chunk's wrappers raise.
// NOTE: nothing here may raise a Lua error itself (see LuaEnv.cs): a longjmp must never cross managed code.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tern.Lua.Bridge;
using Tern.Lua.Native;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua;

public sealed unsafe partial class LuaEnv
{
    internal static readonly IntPtr ErrorMarker = (IntPtr)NativeMemory.Alloc(1);

    private static string ErrorText(Exception e) => e switch
    {
        LuaRaiseException r => r.Message,
        LuaException l => l.Message,
        _ => $"{e.GetType().FullName}: {e.Message}\n{e.StackTrace}",
    };

    // Wrapper path: the marker and the message, for the Lua wrapper to raise.
    internal static int PushError(IntPtr L, Exception e)
    {
        string text = ErrorText(e);
        lua_checkstack(L, 2);
        lua_pushlightuserdata(L, ErrorMarker);
        PushString(L, text);
        return 2;
    }

    // Shim path: the message on top and a negative count, for the shim to raise.
    private static int PushShimError(IntPtr L, Exception e)
    {
        string text = ErrorText(e);
        lua_checkstack(L, 1);
        PushString(L, text);
        return -1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr L) => Run(L, (int)lua_tointegerx(L, UpvalueIndex(1), null), shim: false);

    // Called by the shim's C closure, which has already read the id.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ShimEntry(IntPtr L, int id) => Run(L, id, shim: true);

    // The body of every bridged call. Errors never raise here: the wrapper path returns them behind the
    // error marker for its Lua wrapper, the shim path as a negative count for the C closure to raise.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Run(IntPtr L, int id, bool shim)
    {
        LuaEnv env;
        try { env = FromState(L); }
        catch { return 0; }
        IntPtr prev = env.CurrentL;
        env.CurrentL = L;
        env._callDepth++;
        if (CountCalls) env.callsToHost++;
        int top0 = CheckStackBalance ? lua_gettop(L) : 0;
        try
        {
            int n = FunctionRegistry.Get(id)(env, L);
            // A negative count is the shim's error signal: never let a function send it by mistake.
            if (n < 0) return Fail(L, NegativeCount(id, n), shim);
            // Values left below the results are harmless (Lua takes the top n); fewer than n would hand
            // the caller whatever lay beneath.
            if (CheckStackBalance && lua_gettop(L) < top0 + n)
                return Fail(L, Unbalanced(id, top0, lua_gettop(L), n), shim);
            return n;
        }
        catch (Exception e)
        {
            return Fail(L, e, shim);
        }
        finally
        {
            env.CurrentL = prev;
            env._callDepth--;
        }
    }

    private static int Fail(IntPtr L, Exception e, bool shim) => shim ? PushShimError(L, e) : PushError(L, e);

    private static InvalidOperationException NegativeCount(int id, int n) =>
        new($"bridge function {FunctionRegistry.NameOf(id)} returned a negative result count ({n})");

    // On in Debug builds and wherever TERN_LUA_CHECK_STACK=1 (the test projects set it), so a bridge
    // function that claims more results than it pushed fails where it is written.
    // Read once: the JIT folds the test away when it is off.
    internal static readonly bool CheckStackBalance =
#if DEBUG
        true;
#else
        Environment.GetEnvironmentVariable("TERN_LUA_CHECK_STACK") == "1";
#endif

    private static InvalidOperationException Unbalanced(int id, int top0, int top, int n) =>
        new($"bridge function {FunctionRegistry.NameOf(id)} claimed {n} results but left the Lua stack at {top} from {top0}");

    internal static readonly IntPtr DispatchPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;
    internal static readonly IntPtr ShimEntryPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int>)&ShimEntry;

    /// <summary>
    /// Pushes a C closure for the function, as a metamethod or for a Lua helper that checks the marker.
    /// On the shim path it raises its errors itself; on the wrapper path it returns the marker.
    /// </summary>
    internal void PushRawFunction(IntPtr L, int id)
    {
        if (_shim != IntPtr.Zero)
        {
            lua_pushinteger(L, id);
            lua_pushcclosure(L, _shim, 1);
            return;
        }
        lua_pushinteger(L, id);
        lua_pushcclosure(L, DispatchPtr, 1);
    }

    /// <summary>Pushes a function that calls the registered C# function and raises its errors as Lua errors.</summary>
    /// <param name="arity">Exact Lua argument count when the function takes no optional or params
    /// arguments (extra arguments are then refused, missing ones read as nil); -1 otherwise.</param>
    internal void PushWrappedFunction(IntPtr L, int id, int resultCount, int arity = -1)
    {
        if (_shim != IntPtr.Zero)
        {
            lua_pushinteger(L, id);
            lua_pushcclosure(L, _shim, 1);
            return;
        }
        lua_checkstack(L, 5);
        GetHelper(L, "wrap");
        lua_pushinteger(L, id);
        lua_pushcclosure(L, DispatchPtr, 1);
        lua_pushinteger(L, resultCount);
        lua_pushinteger(L, arity);
        if (lua_pcall(L, 3, 1, 0) != LUA_OK) throw new LuaException(PopString(L));
    }
}
