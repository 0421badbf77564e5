// TableProxy: a Lua table seen through a C# interface (DispatchProxy). Used for tables the client
// calls like objects; each call runs the table's function of the method's name with the table as self.
using System.Reflection;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua.Bridge;

/// <summary>
/// Create ties one generated proxy to a table and an interface; from then on each interface call
/// lands in Invoke, which looks up the function and runs it in protected mode. A failed argument
/// push, a Lua error and a normal return each put the stack back to its height on entry.
/// </summary>
public class TableProxy : DispatchProxy
{
    private LuaTable _table = null!;
    private Type _iface = null!;

    /// <summary>The table behind the proxy.</summary>
    public LuaTable Table => _table;

    internal static T Create<T>(LuaTable table) where T : class
    {
        var proxy = DispatchProxy.Create(typeof(T), typeof(TableProxy));
        // DispatchProxy constructs the instance itself, without arguments, so the fields can only
        // be filled in afterwards.
        var p = (TableProxy)proxy;
        p._table = table;
        p._iface = typeof(T);
        return (T)proxy;
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        if (method == null) return null;
        args ??= Array.Empty<object?>();
        var env = _table.Env;
        if (env.IsDisposed) throw new ObjectDisposedException(nameof(LuaEnv), $"{_iface.Name}.{method.Name}: the Lua environment of this table was disposed");
        var fn = _table.Get<object>(method.Name) as LuaFunction
                 ?? throw new LuaException($"{_iface.Name}.{method.Name} is not implemented by the Lua table");
        using (fn)
        {
            var L = env.CurrentL;
            int top = lua_gettop(L);
            lua_checkstack(L, args.Length + 4);
            env.PushTraceback(L);
            fn.Push(L);
            _table.Push(L);
            try { foreach (var a in args) LuaMarshal.PushAny(env, L, a); }
            catch
            {
                lua_settop(L, top);
                throw;
            }
            // The traceback handler sits at top + 1, below the function. Self counts as an
            // argument: a method with two parameters passes 3 here.
            if (lua_pcall(L, args.Length + 1, 1, top + 1) != LUA_OK)
            {
                string msg = LuaEnv.ToStringLoose(L, -1);
                lua_settop(L, top);
                throw new LuaException(msg);
            }
            // The result must be read before the finally block pops it together with the handler.
            try
            {
                return method.ReturnType == typeof(void) ? null : LuaMarshal.ReadAs(env, L, -1, method.ReturnType);
            }
            finally { lua_settop(L, top); }
        }
    }
}
