// Decompressor: the component on the surviving "Decompressor" object that steps Decompress.Update
// once per frame. RegisterStartupHook puts its creation among the after-first-scene hooks.
using Tern.Engine;

namespace Tern.Client.Storage;

public sealed class Decompressor : Component
{
    public const string HOST_OBJECT_NAME = "Decompressor";

    public static Decompressor? ins { get; private set; }

    public static void RegisterStartupHook() => StartupHooks.AddAfterFirstScene(InitializeOnLoad);

    public static void InitializeOnLoad()
    {
        if (SceneObject.Find(HOST_OBJECT_NAME) is { } existing && existing.GetComponent<Decompressor>() != null) return;
        var host = new SceneObject(HOST_OBJECT_NAME);
        host.AddComponent<Decompressor>();
    }

    protected override void Wake()
    {
        ins ??= this;
        SceneObject.SurviveSceneChanges(SceneObject);
    }

    protected override void Update()
    {
        if (ins == this) Decompress.Update();
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }
}
