using Tern.Engine.Desktop;

namespace Tern.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        // Wired here, not in a static initialiser, so in-process tests never open a window by accident.
        BackendFactory.Window = o => new DesktopBackend(o.Width ?? 450, o.Height ?? 800);
        return Launcher.Run(args, Console.Out, Console.Error, requireBuiltInContent: true);
    }
}
