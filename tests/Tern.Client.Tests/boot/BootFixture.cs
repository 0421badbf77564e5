using System.Text;
using Tern.Client.Boot;
using Tern.Engine;
using Tern.Engine.Platform;
using Tern.Engine.Runtime;
using Tern.Lua;

namespace Tern.Client.Tests.Boot;

/// <summary>
/// A headless engine booted the way the executable boots it (dispatcher and timer hooks, GameMain in
/// the first scene), with the hub's content replaced by in-memory chunks and a content start the test
/// releases. Captures every engine log record.
/// </summary>
public sealed class BootFixture : IDisposable
{
    readonly TempDir data = new();
    readonly List<Action> pendingReady = [];

    public readonly HeadlessBackend Backend;
    public readonly Dictionary<string, string> Chunks = new();
    public readonly List<(string Text, LogType Type)> Log = [];
    readonly List<(string Text, string Trace, LogType Type)> records = [];
    public int ContentInits;

    /// <param name="contentReadyAtOnce">The content start calls back inside Init (as a cached start does).</param>
    /// <param name="bootGameMain">Put GameMain in the first scene (false: the test drives the hub itself).</param>
    public BootFixture(bool contentReadyAtOnce = true, bool bootGameMain = true, Action? beforeBoot = null)
    {
        ResetAll();
        // An entry chunk that does nothing: a boot without one has failed, and stops its script callbacks.
        Chunks[GameManager.ENTRY_CHUNK] = "";
        EngineLog.EchoToConsole = false;
        GameManager.ChunkLoaderOverride = Load;
        GameManager.ContentInitOverride = ready =>
        {
            ContentInits++;
            if (contentReadyAtOnce) ready();
            else pendingReady.Add(ready);
        };
        Backend = new HeadlessBackend();
        EngineRuntime.Initialize(Backend, new EngineOptions { FixedFrameTime = 0.1f, PersistentDataPath = data.Path });
        StoredSettings.UseFolder(data.Path);
        EngineLog.MessageReceivedThreaded += (text, trace, type) =>
        {
            lock (Log)
            {
                Log.Add((text, type));
                records.Add((text, trace, type));
            }
        };
        ClientBoot.RegisterStartupHooks();
        beforeBoot?.Invoke();
        EngineRuntime.Boot(bootGameMain ? () => new SceneObject("GameMain").AddComponent<GameMain>() : null);
    }

    public string DataPath => data.Path;

    public GameManager Hub => GameManager.Instance;

    public LuaEnv Lua => GameManager.LuaEnvironment ?? throw new InvalidOperationException("no Lua environment");

    byte[]? Load(ref string name) => Chunks.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null;

    /// <summary>Lets the hub run the entry chunk (content-ready callbacks held back so far).</summary>
    public void ReleaseContent()
    {
        var calls = pendingReady.ToArray();
        pendingReady.Clear();
        foreach (var c in calls) c();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineRuntime.Step();
    }

    public string[] Lines(LogType? type = null)
    {
        lock (Log) return Log.Where(l => type is null || l.Type == type).Select(l => l.Text).ToArray();
    }

    public (string Text, string Trace)[] Records(LogType type)
    {
        lock (Log) return records.Where(l => l.Type == type).Select(l => (l.Text, l.Trace)).ToArray();
    }

    public static void ResetAll()
    {
        EngineRuntime.ResetForTests();
        ClientBoot.ResetProcessState();
    }

    public void Dispose()
    {
        try
        {
            EngineRuntime.Shutdown();
        }
        finally
        {
            ResetAll();
            data.Dispose();
        }
    }
}
