// BrowserHost: the one headless Chromium of the process, started on first use and closed at quit.
// The executable is the setting "chromium_path" (or TERN_CHROMIUM), else the first of the usual names on
// PATH and Debian's locations. It runs with its own throw-away profile folder and a DevTools port
// that only listens on 127.0.0.1; the port is read from the line the browser prints at start.
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tern.Engine;

namespace Tern.Client.Platform;

public static partial class BrowserHost
{
    public const string PATH_SETTING = "chromium_path";
    public const string PATH_ENV = "TERN_CHROMIUM";
    public const string INSTALL_HINT = "the web view needs Chromium: apt-get install chromium-headless-shell";
    static readonly string[] Candidates = ["chromium-headless-shell", "chromium", "chromium-browser", "google-chrome"];
    static readonly string[] Locations = ["/usr/lib/chromium/headless_shell", "/usr/lib/chromium-headless-shell/chromium-headless-shell"];

    static readonly Lock gate = new();
    static Task<DevToolsConnection>? starting;
    static Process? process;
    static string? profile;
    static bool hooked;

    /// <summary>Time the browser has to start and say where it listens.</summary>
    internal static TimeSpan StartTimeLimit = TimeSpan.FromSeconds(20);

    /// <summary>Whether a browser process is running now.</summary>
    public static bool IsRunning { get { lock (gate) return process is { HasExited: false }; } }

    /// <summary>The browser executable to run; null when none is installed.</summary>
    public static string? FindExecutable()
    {
        var configured = StoredSettings.GetString(PATH_SETTING, "");
        if (string.IsNullOrWhiteSpace(configured)) configured = Environment.GetEnvironmentVariable(PATH_ENV) ?? "";
        if (!string.IsNullOrWhiteSpace(configured)) return File.Exists(configured) ? configured : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in Candidates)
            {
                var full = Path.Combine(dir, name);
                if (File.Exists(full)) return full;
            }
        return Locations.FirstOrDefault(File.Exists);
    }

    /// <summary>The connection to the running browser, starting it once; a failed start is tried again on the next call.</summary>
    public static Task<DevToolsConnection> GetAsync()
    {
        lock (gate)
        {
            if (starting is { IsFaulted: false, IsCanceled: false } s && (!s.IsCompleted || s.Result.IsOpen)) return s;
            starting = Task.Run(StartAsync);
            if (!hooked)
            {
                hooked = true;
                Application.Quitting += Shutdown;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Shutdown();
            }
            return starting;
        }
    }

    static async Task<DevToolsConnection> StartAsync()
    {
        var exe = FindExecutable() ?? throw new FileNotFoundException(INSTALL_HINT);
        var folder = Directory.CreateTempSubdirectory("tern-browser-").FullName;
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     "--headless", "--remote-debugging-address=127.0.0.1", "--remote-debugging-port=0", "--user-data-dir=" + folder,
                     "--no-first-run", "--no-default-browser-check", "--disable-gpu", "--mute-audio", "--disable-extensions",
                     "--disable-background-networking", "--disable-sync", "--disable-dev-shm-usage", "about:blank",
                 })
            info.ArgumentList.Add(a);
        // Chromium refuses to run as root inside its sandbox.
        if (Environment.UserName == "root") info.ArgumentList.Insert(0, "--no-sandbox");
        var p = Process.Start(info) ?? throw new IOException("the browser did not start: " + exe);
        lock (gate)
        {
            process = p;
            profile = folder;
        }
        _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null).ContinueWith(_ => { }, TaskScheduler.Default);
        var endpoint = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Task.Run(async () =>
        {
            string? line;
            while ((line = await p.StandardError.ReadLineAsync().ConfigureAwait(false)) is not null)
            {
                var m = Listening().Match(line);
                if (m.Success) endpoint.TrySetResult(new Uri(m.Groups[1].Value));
            }
            endpoint.TrySetException(new IOException($"the browser ended before it listened (exit {(p.HasExited ? p.ExitCode : -1)})"));
        });
        var done = await Task.WhenAny(endpoint.Task, Task.Delay(StartTimeLimit)).ConfigureAwait(false);
        if (done != endpoint.Task)
        {
            Shutdown();
            throw new TimeoutException($"the browser did not start within {StartTimeLimit.TotalSeconds:0} s");
        }
        try
        {
            return await DevToolsConnection.ConnectAsync(await endpoint.Task.ConfigureAwait(false), StartTimeLimit).ConfigureAwait(false);
        }
        catch
        {
            Shutdown();
            throw;
        }
    }

    [GeneratedRegex(@"DevTools listening on (ws://127\.0\.0\.1:\d+/\S+)")]
    private static partial Regex Listening();

    /// <summary>Closes the browser and removes its profile; the next use starts a new one.</summary>
    public static void Shutdown()
    {
        Process? p;
        string? folder;
        Task<DevToolsConnection>? s;
        lock (gate)
        {
            p = process;
            folder = profile;
            s = starting;
            process = null;
            profile = null;
            starting = null;
        }
        if (s is { IsCompletedSuccessfully: true }) s.Result.Dispose();
        if (p is not null)
        {
            try
            {
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        if (folder is not null)
            try { Directory.Delete(folder, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
