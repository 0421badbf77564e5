// RunMonitor: reports when the loop starts and how many frames ran, so a headless run shows it worked.
using System.Globalization;
using Tern.Engine;
using Tern.Engine.Runtime;

namespace Tern.Game;

public sealed class RunMonitor : Component
{
    protected override void Start() =>
        EngineLog.Log($"Tern running on {EngineRuntime.Backend?.Name} at {Screen.Width}x{Screen.Height} ({(Application.IsDevelopmentBuild ? "development" : "release")} build)");

    protected override void OnDestroy() =>
        EngineLog.Log(string.Create(CultureInfo.InvariantCulture,
            $"Tern stopped after {GameTime.FrameCount} frames ({GameTime.UnscaledTime:0.###} s)"));
}
