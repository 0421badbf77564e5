// Application: process facts (folders, platform, version) and application events. Events are raised on
// the main thread during the event poll at the start of a frame; Quitting once when the run ends.
using System.Reflection;
using System.Runtime.InteropServices;

namespace Tern.Engine;

public static class Application
{
    static Application() => EngineState.RegisterReset(Reset);

    private static string? s_persistent;
    private static string? s_streaming;
    private static string? s_data;
    private static int s_sleepTimeout = SleepTimeoutNeverSleep;

    /// <summary>Screen never dims.</summary>
    public const int SleepTimeoutNeverSleep = -1;
    /// <summary>The device's own setting.</summary>
    public const int SleepTimeoutSystemSetting = -2;

    public static event Action? Quitting;
    public static event Action? LowMemory;
    public static event Action<bool>? FocusChanged;
    public static event Action<bool>? PauseChanged;

    /// <summary>Writable per-user folder ("Tern" under the OS's local application data unless overridden).</summary>
    public static string PersistentDataPath
    {
        get => s_persistent ??= System.IO.Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Tern");
        set => s_persistent = System.IO.Path.GetFullPath(value);
    }

    /// <summary>Built-in read-only content ("StreamingAssets" next to the executable unless overridden).</summary>
    public static string StreamingAssetsPath
    {
        get => s_streaming ??= System.IO.Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => s_streaming = System.IO.Path.GetFullPath(value);
    }

    /// <summary>The folder of the application's own files (the executable's folder unless overridden).</summary>
    public static string DataPath
    {
        get => s_data ??= System.IO.Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        set => s_data = System.IO.Path.GetFullPath(value);
    }

    public static string Platform =>
        OperatingSystem.IsWindows() ? "Windows" :
        OperatingSystem.IsMacOS() ? "OSX" :
        OperatingSystem.IsLinux() ? "Linux" : RuntimeInformation.OSDescription;

    public static string Version { get; set; } =
        Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "0.0.0";

#if DEBUG
    public static bool IsDevelopmentBuild { get; set; } = true;
#else
    public static bool IsDevelopmentBuild { get; set; }
#endif

    public static bool IsHeadless => EngineState.IsHeadless;

    public static bool IsPlaying => EngineState.IsRunning;

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPaused { get; internal set; }

    public static ThreadPriority BackgroundLoadingPriority { get; set; } = ThreadPriority.BelowNormal;

    /// <summary>Seconds without input before the screen dims; see the SleepTimeout constants.</summary>
    public static int SleepTimeout
    {
        get => s_sleepTimeout;
        set => s_sleepTimeout = value;
    }

    /// <summary>Frames per second the loop paces to; 0 or less = the engine's default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static bool IsQuitRequested { get; private set; }

    public static int ExitCode { get; private set; }

    /// <summary>Ends the run after the current frame with exit code 0.</summary>
    public static void Quit() => Quit(0);

    /// <summary>Ends the run after the current frame with the given exit code; the first request wins.</summary>
    public static void Quit(int exitCode)
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        ExitCode = exitCode;
    }

    internal static void ClearQuitRequest()
    {
        IsQuitRequested = false;
        ExitCode = 0;
    }

    internal static void RaiseQuitting() => Raise(Quitting);
    internal static void RaiseLowMemory() => Raise(LowMemory);

    internal static void RaiseFocus(bool focused)
    {
        IsFocused = focused;
        Raise(FocusChanged, focused);
    }

    internal static void RaisePause(bool paused)
    {
        IsPaused = paused;
        Raise(PauseChanged, paused);
    }

    private static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try
            {
                h();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    private static void Raise(Action<bool>? handlers, bool value)
    {
        if (handlers is null) return;
        foreach (Action<bool> h in handlers.GetInvocationList())
        {
            try
            {
                h(value);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    internal static void Reset()
    {
        Quitting = null;
        LowMemory = null;
        FocusChanged = null;
        PauseChanged = null;
        s_persistent = s_streaming = s_data = null;
        s_sleepTimeout = SleepTimeoutNeverSleep;
        BackgroundLoadingPriority = ThreadPriority.BelowNormal;
        TargetFrameRate = -1;
        IsQuitRequested = false;
        ExitCode = 0;
        IsFocused = true;
        IsPaused = false;
    }
}
