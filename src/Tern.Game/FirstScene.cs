// FirstScene: the scene the executable starts with, built by code: the main camera, the run monitor and
// the client's entry component, which boots the client when it is created.
using Tern.Client.Boot;
using Tern.Engine;
using Tern.Engine.Rendering;

namespace Tern.Game;

public static class FirstScene
{
    public static void Build(long shakeAtFrame = 0, FigureLog? figures = null)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().ClearColor = new Color((byte)25, (byte)25, (byte)30);
        // Kept across scene changes so its closing line reports the whole run, not the first scene.
        var monitor = new SceneObject("RunMonitor");
        monitor.AddComponent<RunMonitor>();
        monitor.AddComponent<ShakeKey>().ShakeAtFrame = shakeAtFrame;
        if (figures is not null) monitor.AddComponent<FigureSampler>().Log = figures;
        SceneObject.SurviveSceneChanges(monitor);
        new SceneObject("GameMain").AddComponent<GameMain>();
    }
}
