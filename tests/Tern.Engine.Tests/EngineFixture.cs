/*
 * Gives every engine test a newly initialised headless engine and the helpers to drive it. The
 * engine's state is static, so the constructor resets it before initialising and booting, Dispose
 * resets it again, and the collection keeps these tests from running in parallel. Probe components
 * write their lifecycle calls through a static sink into Log, which the constructor empties so
 * that entries of an earlier test are gone.
 */
using Tern.Engine.Platform;
using Tern.Engine.Runtime;

namespace Tern.Engine.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine statics";
}

/// <summary>A fresh headless engine per test: 0.1 s fixed frames, console echo off.</summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTest : IDisposable
{
    protected const float Dt = 0.1f;

    protected EngineTest()
    {
        EngineRuntime.ResetForTests();
        EngineLog.EchoToConsole = false;
        Backend = new HeadlessBackend(450, 800);
        EngineRuntime.Initialize(Backend, new EngineOptions { FixedFrameTime = Dt });
        EngineRuntime.Boot(null);
        EngineLog.EchoToConsole = false;
        Log.Clear();
        Probe.Sink = Log;
    }

    protected HeadlessBackend Backend { get; }

    /// <summary>Shared call log that probe components write to.</summary>
    protected static List<string> Log { get; } = new();

    /// <summary>
    /// Steps the loop n times, which is n * 0.1 s of engine time: Frames(5) moves it on by 0.5 s.
    /// </summary>
    protected static void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineRuntime.Step();
    }

    /// <summary>
    /// The returned list fills as messages arrive, so call this before the action whose messages
    /// are wanted.
    /// </summary>
    protected static List<(string condition, string trace, LogType type)> CaptureLog()
    {
        var list = new List<(string, string, LogType)>();
        EngineLog.MessageReceived += (c, t, type) => list.Add((c, t, type));
        return list;
    }

    public void Dispose()
    {
        EngineRuntime.ResetForTests();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records every lifecycle call as "name.Call" into a list.</summary>
public class Probe : Component
{
    public static List<string>? Sink;

    /// <summary>
    /// With no sink set the call is dropped, so a probe also works outside EngineTest.
    /// </summary>
    private void Note(string call) => Sink?.Add($"{Name}.{call}");

    protected override void Wake() => Note("Wake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
