// Downloader: the component on the surviving "Downloader" object that steps Download.Update once per
// frame and drops every download when it goes. RegisterStartupHook puts its creation among the
// after-first-scene hooks.
using Tern.Engine;

namespace Tern.Client.Storage;

public sealed class Downloader : Component
{
    public const string HOST_OBJECT_NAME = "Downloader";

    public static Downloader? ins { get; private set; }

    public static void RegisterStartupHook() => StartupHooks.AddAfterFirstScene(InitializeOnLoad);

    public static void InitializeOnLoad()
    {
        if (SceneObject.Find(HOST_OBJECT_NAME) is { } existing && existing.GetComponent<Downloader>() != null) return;
        var host = new SceneObject(HOST_OBJECT_NAME);
        host.AddComponent<Downloader>();
    }

    protected override void Wake()
    {
        ins = this;
        SceneObject.SurviveSceneChanges(SceneObject);
    }

    protected override void Update()
    {
        if (ins == this) Download.Update();
    }

    protected override void OnDestroy()
    {
        if (ins != this) return;
        ins = null;
        Download.ClearAllDownloads();
    }
}
