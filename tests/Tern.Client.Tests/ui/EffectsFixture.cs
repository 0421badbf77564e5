/*
 * Boots an engine on a headless backend, so that tests can step frames by hand and inspect what
 * was drawn and logged. Engine and client state is static, so it is reset both before the start
 * and on disposal. For the same reason only one fixture may be alive at a time.
 */
using Tern.Client.Boot;
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Platform;
using Tern.Engine.Runtime;

namespace Tern.Client.Tests.UI;

/// <summary>A headless engine of a given screen size stepping 0.1 s frames, with the log captured.</summary>
public sealed class EffectsFixture : IDisposable
{
    readonly TempDir data = new();
    public readonly HeadlessBackend Backend;
    public readonly List<(string Text, LogType Type)> Log = [];

    public EffectsFixture(int width = 450, int height = 800, float frame = 0.1f)
    {
        Reset();
        EngineLog.EchoToConsole = false;
        Backend = new HeadlessBackend(width, height);
        EngineRuntime.Initialize(Backend, new EngineOptions { FixedFrameTime = frame, PersistentDataPath = data.Path });
        // Subscribed before Boot, so messages logged while booting are captured too. The lock is
        // there because the event may be raised from other threads.
        EngineLog.MessageReceivedThreaded += (text, _, type) => { lock (Log) Log.Add((text, type)); };
        EngineRuntime.Boot(null);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineRuntime.Step();
    }

    /// <summary>Registers a shader under <paramref name="name"/> as the shader bundle would.</summary>
    public static Shader RegisterShader(string name)
    {
        var s = new Shader(name, "", "void main() {}");
        ShaderManager.shaders[name] = s;
        return s;
    }

    static void Reset()
    {
        ShaderManager.ResetForTests();
        EngineRuntime.ResetForTests();
        ClientBoot.ResetProcessState();
    }

    public void Dispose()
    {
        // Shut the engine state down first, then remove the directory it was given for persistent
        // data.
        Reset();
        data.Dispose();
    }
}
