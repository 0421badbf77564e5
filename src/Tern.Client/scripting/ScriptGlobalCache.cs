// ScriptGlobalCache: a script global table looked up on first use and kept as a C# interface, tied to
// the Lua environment it came from: a new environment (restart) means a fresh lookup. Not cached
// while the global is absent, so a later definition is found.
using Tern.Lua;

namespace Tern.Client.Scripting;

internal sealed class ScriptGlobalCache<T> where T : class
{
    readonly string globalName;
    LuaEnv? owner;
    LuaTable? table;
    T? view;

    public ScriptGlobalCache(string globalName) => this.globalName = globalName;

    public T? Get()
    {
        var env = ClientHub.Lua;
        if (view is not null && owner == env && env is { IsDisposed: false } && table is { IsAlive: true }) return view;
        Drop();
        if (env is null || env.IsDisposed) return null;
        if (env.GetGlobal<object>(globalName) is not LuaTable t) return null;
        owner = env;
        table = t;
        view = t.Cast<T>();
        return view;
    }

    /// <summary>Drops what was read from <paramref name="env"/> (it is about to be disposed).</summary>
    public void Forget(LuaEnv env)
    {
        if (owner == env) Drop();
    }

    void Drop()
    {
        if (table is { IsAlive: true }) table.Dispose();
        table = null;
        view = null;
        owner = null;
    }
}
