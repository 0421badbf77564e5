// NativeSdk: the one place that says which implementation of the publisher SDK contract the
// client talks to. On this machine every slot defaults to the desktop sandbox; another platform
// (or a test) sets its own before the first call.
using Tern.Client.Platform.Desktop;

namespace Tern.Client.Platform;

public static class NativeSdk
{
    static readonly Lock gate = new();
    static ISdkUtils? utils;
    static ISdkClipboard? clipboard;
    static ISdkLogin? login;
    static ISdkStat? stat;
    static IClipboardProvider clipboardProvider = new InProcessClipboard();

    public static ISdkUtils Utils
    {
        get { lock (gate) return utils ??= new DesktopSdkUtils(); }
        set { lock (gate) utils = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    public static ISdkClipboard Clipboard
    {
        get { lock (gate) return clipboard ??= new DesktopSdkClipboard(); }
        set { lock (gate) clipboard = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    public static ISdkLogin Login
    {
        get { lock (gate) return login ??= new DesktopSdkLogin(DesktopSandbox.Shared); }
        set { lock (gate) login = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    public static ISdkStat Stat
    {
        get { lock (gate) return stat ??= new DesktopSdkStat(DesktopSandbox.Shared); }
        set { lock (gate) stat = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    /// <summary>The desktop clipboard's backing store; the window backend replaces the in-process one.</summary>
    public static IClipboardProvider ClipboardProvider
    {
        get { lock (gate) return clipboardProvider; }
        set { lock (gate) clipboardProvider = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    internal static void ResetForTests()
    {
        lock (gate)
        {
            utils = null;
            clipboard = null;
            login = null;
            stat = null;
            clipboardProvider = new InProcessClipboard();
        }
    }
}
