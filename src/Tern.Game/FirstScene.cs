// FirstScene: the scene the executable starts with, built by code. It holds the main camera and the
// run monitor; the client's entry component joins it once the boot work lands.
using Tern.Engine;
using Tern.Engine.Rendering;

namespace Tern.Game;

public static class FirstScene
{
    public static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().ClearColor = new Color((byte)25, (byte)25, (byte)30);
        new SceneObject("RunMonitor").AddComponent<RunMonitor>();
    }
}
