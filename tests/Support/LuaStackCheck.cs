using System.Runtime.CompilerServices;

namespace Tern.Tests.Support;

// Test runs use Release builds, which leave the bridge's stack-balance check off; turn it on before the
// first Lua environment reads it, so a bridge function that leaves values behind fails its tests.
static class LuaStackCheck
{
    [ModuleInitializer]
    internal static void TurnOn() => Environment.SetEnvironmentVariable("TERN_LUA_CHECK_STACK", "1");
}
