using Tern.Engine.Runtime;

namespace Tern.Engine.Desktop.Tests;

/// <summary>
/// A test drawing through the shared window: a fresh engine on it for each test, torn down after. Without a
/// display the window stays null and the test's own check reports it.
/// </summary>
public abstract class DrawingTest : IDisposable
{
    protected const int W = 200, H = 200;
    private protected readonly SharedWindow? _backend;

    protected DrawingTest()
    {
        EngineRuntime.ResetForTests();
        EngineLog.EchoToConsole = false;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _backend = SharedWindow.Open(W, H);
        EngineRuntime.Initialize(_backend, new EngineOptions { FixedFrameTime = 0.02f });
        EngineRuntime.Boot(null);
    }

    public void Dispose() => EngineRuntime.ResetForTests();
}
