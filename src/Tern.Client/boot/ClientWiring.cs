// ClientWiring: plugs the services of the higher folders into the hooks of the lower ones, once, when
// the assembly loads (so every host, the game and the tests alike, runs with the same wiring, and
// nothing resets it). A lower folder never names a higher one; where it must reach one it owns a
// hook or an interface, and this is the one place that fills them.
using System.Runtime.CompilerServices;
using Tern.Client.Logging;
using Tern.Client.Platform;
using Tern.Client.Storage;
using Timer = Tern.Client.Scheduling.Timer;

namespace Tern.Client.Boot;

static class ClientWiring
{
    // Deliberate in a library: it only stores delegates, and it must precede any client code.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Plug()
    {
        ClientHub.Plug(
            current: () => GameManager.HasInstance ? GameManager.Instance : null,
            instance: () => GameManager.Instance,
            lua: () => GameManager.LuaEnvironment,
            click: GameManager.UpdateClick);
        ContentFiles.Package = new SdkPackage();
        Logger.StartFlushTimer = flush =>
        {
            var id = Timer.Add(0f, flush, Logger.FlushLogInternal, realtime: true, dontClearOnLoad: true);
            return () => Timer.Delete(id);
        };
    }
}
