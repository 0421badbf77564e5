using Tern.Lua;

namespace Tern.Client.Scripting;

/// <summary>The scripts' "WorldHostCallLua" table, the same way as <see cref="HostCallLuaUtil"/>.</summary>
public static class WorldHostCallUtil
{
    public const string GLOBAL_NAME = "WorldHostCallLua";

    static readonly ScriptGlobalCache<WorldHostCall> cache = new(GLOBAL_NAME);

    public static WorldHostCall? Call => cache.Get();

    internal static void Forget(LuaEnv env) => cache.Forget(env);
}
