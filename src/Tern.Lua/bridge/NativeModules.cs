// NativeModules: the native modules every environment offers through package.preload. They live in
// modules/, above the bridge they are written against, so they add themselves here when the assembly
// loads (modules/ModuleSet.cs) and each new environment registers them in the order they came.
namespace Tern.Lua.Bridge;

internal static class NativeModules
{
    static readonly Lock gate = new();
    static Action<LuaEnv>[] registers = [];

    internal static void Add(Action<LuaEnv> register)
    {
        lock (gate) registers = [.. registers, register];
    }

    internal static void RegisterAll(LuaEnv env)
    {
        Action<LuaEnv>[] now;
        lock (gate) now = registers;
        foreach (var register in now) register(env);
    }
}
