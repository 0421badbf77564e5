using Tern.Client.Boot;
using Tern.Engine;
using Tern.Engine.Desktop;

namespace Tern.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        // Before anything else: the worker gets the runtime ready for the boot's code while the main thread starts.
        StartupWarmup.Start();
        // Wired here, not in a static initialiser, so in-process tests never open a window by accident.
        BackendFactory.Window = o => new DesktopBackend(o.Width ?? 450, o.Height ?? 800);
        // A player's package without its content must stop with a reason; a development tree may run without
        // built content (scenes only, the in-engine failure is logged).
        return Launcher.Run(args, new DeferredWriter(() => Console.Out), new DeferredWriter(() => Console.Error),
            requireBuiltInContent: Launcher.IsReleasePackage);
    }
}
