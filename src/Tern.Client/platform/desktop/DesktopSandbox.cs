// DesktopSandbox: the developer sandbox behind the desktop login, payment and statistics SDK.
// Accounts, orders and statistics events live in "sdk_sandbox.json" in the persistent folder,
// written whole and atomically (temp file + rename). All sandbox work runs on one SDK thread of
// its own, so answers never arrive inside the request call, and in request order.
// Session tokens are random and only their SHA-256 digest is stored; there are no passwords.
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tern.Engine;

namespace Tern.Client.Platform.Desktop;

public sealed class DesktopSandbox : IDisposable
{
    public const string FILE_NAME = "sdk_sandbox.json";
    public const string SANDBOX_PID = "sandbox";
    public const string SANDBOX_GAME_ID = "tern-sandbox";

    /// <summary>Statistics events kept in the file; older ones are dropped first.</summary>
    public const int MaxStatEvents = 500;

    static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };
    static readonly Lock sharedGate = new();
    static DesktopSandbox? shared;

    readonly Func<string> folder;
    readonly BlockingCollection<Action> work = new();
    readonly Thread thread;
    SandboxData? data;

    /// <summary>The sandbox of this process, over <see cref="Application.PersistentDataPath"/>.</summary>
    public static DesktopSandbox Shared
    {
        get { lock (sharedGate) return shared ??= new DesktopSandbox(() => Application.PersistentDataPath); }
    }

    public DesktopSandbox(Func<string> folder)
    {
        this.folder = folder ?? throw new ArgumentNullException(nameof(folder));
        thread = new Thread(Run) { IsBackground = true, Name = "SdkSandbox" };
        thread.Start();
    }

    public string FilePath => Path.Combine(folder(), FILE_NAME);

    /// <summary>Queues work for the SDK thread. Work after <see cref="Dispose"/> is logged and dropped.</summary>
    public void Post(Action action)
    {
        try
        {
            work.Add(action);
        }
        catch (InvalidOperationException)
        {
            SdkLog.Failed("sandbox request", "the SDK sandbox has shut down");
        }
    }

    void Run()
    {
        foreach (var action in work.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.LogError("[sdk] sandbox work failed: " + e);
            }
        }
    }

    /// <summary>The sandbox state. SDK thread only.</summary>
    internal SandboxData Data => data ??= Load();

    SandboxData Load()
    {
        var path = FilePath;
        if (!File.Exists(path)) return new SandboxData();
        try
        {
            return JsonSerializer.Deserialize<SandboxData>(File.ReadAllText(path), JsonOptions) ?? new SandboxData();
        }
        catch (JsonException e)
        {
            // Keep the unreadable file for inspection instead of overwriting it with the next save.
            var aside = path + ".corrupt";
            File.Move(path, aside, overwrite: true);
            EngineLog.LogError("[sdk] sandbox file was unreadable (" + e.Message + "); kept as " + aside + ", starting empty");
            return new SandboxData();
        }
    }

    /// <summary>Writes the state whole through a temporary file. SDK thread only.</summary>
    internal void Save()
    {
        var path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(Data, JsonOptions), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    internal static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    internal static string HashToken(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    internal static string NewId(string prefix) => prefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    /// <summary>Waits until everything queued so far has run (tests and orderly shutdown).</summary>
    public bool Drain(TimeSpan timeout)
    {
        using var done = new ManualResetEventSlim();
        Post(done.Set);
        return done.Wait(timeout);
    }

    public void Dispose()
    {
        work.CompleteAdding();
        if (Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(5));
        work.Dispose();
    }
}

internal sealed class SandboxData
{
    public List<SandboxAccount> accounts { get; set; } = [];
    public string? currentUid { get; set; }
    public List<SandboxOrder> orders { get; set; } = [];
    public List<SandboxStatEvent> stats { get; set; } = [];

    public SandboxAccount? Current => currentUid == null ? null : accounts.Find(a => a.uid == currentUid);
}

internal sealed class SandboxAccount
{
    public string uid { get; set; } = "";
    public string name { get; set; } = "";
    public bool guest { get; set; }
    public bool bound { get; set; }
    /// <summary>SHA-256 of the live session token; the token itself is never stored.</summary>
    public string? tokenHash { get; set; }
    public long created { get; set; }
    public string? zone { get; set; }
    public string? role { get; set; }
}

internal sealed class SandboxOrder
{
    public string orderId { get; set; } = "";
    public string uid { get; set; } = "";
    public string param { get; set; } = "";
    public string state { get; set; } = "";
    public long created { get; set; }
}

internal sealed class SandboxStatEvent
{
    public string name { get; set; } = "";
    public string[] args { get; set; } = [];
    public string? uid { get; set; }
    public long time { get; set; }
}
