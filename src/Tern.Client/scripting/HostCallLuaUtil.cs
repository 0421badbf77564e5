using Tern.Lua;

namespace Tern.Client.Scripting;

/// <summary>The scripts' "HostCallLua" table, read from the hub's Lua environment on first use.</summary>
public static class HostCallLuaUtil
{
    public const string GLOBAL_NAME = "HostCallLua";

    static readonly ScriptGlobalCache<HostCallLua> cache = new(GLOBAL_NAME);

    /// <summary>The table, or null while there is no environment or no such global (looked up again next time).</summary>
    public static HostCallLua? Call => cache.Get();

    internal static void Forget(LuaEnv env) => cache.Forget(env);
}
