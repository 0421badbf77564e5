// BackendFactory: picks the platform backend for a run.
// NOTE: the window backend plugs in by setting Window, e.g. in Program before Launcher.Run:
//   BackendFactory.Window = o => new Tern.Engine.Desktop.DesktopBackend(o.Width, o.Height);
using Tern.Engine.Platform;

namespace Tern.Game;

public static class BackendFactory
{
    public const int HeadlessWidth = 450;
    public const int HeadlessHeight = 800;

    /// <summary>Creates the window backend; null until the desktop backend is wired in.</summary>
    public static Func<LaunchOptions, IPlatformBackend>? Window { get; set; }

    /// <summary>The backend for the options, or null with the reason.</summary>
    public static IPlatformBackend? Create(LaunchOptions options, out string? error)
    {
        error = null;
        if (options.Headless)
            return new HeadlessBackend(options.Width ?? HeadlessWidth, options.Height ?? HeadlessHeight);
        if (Window is null)
        {
            error = "window backend not available (run with --headless)";
            return null;
        }
        return Window(options);
    }
}
