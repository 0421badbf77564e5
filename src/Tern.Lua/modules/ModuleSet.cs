// ModuleSet: offers this folder's modules to every environment, before any environment exists (a module
// initializer runs when the assembly loads, ahead of any of its code).
using System.Runtime.CompilerServices;
using Tern.Lua.Bridge;

namespace Tern.Lua.Modules;

internal static class ModuleSet
{
    // Deliberate in a library: it only fills a list, and no environment can exist before it ran.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Offer()
    {
        NativeModules.Add(CJson.Register);
        NativeModules.Add(env => LPeg.Register(env));
        NativeModules.Add(SprotoCore.Register);
    }
}
