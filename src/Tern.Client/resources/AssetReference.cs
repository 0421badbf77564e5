// AssetReference: ties a clone's life to the asset it was cloned from; destroying the clone releases
// the clone's reference on that asset (and first lets image loaders below it clean up, when asked).
using Tern.Engine;

namespace Tern.Client.Resources;

public sealed class AssetReference : Component
{
    public static bool ManualDestroyLoaders { get; private set; }

    public static void SetManualDestroyLoaders(bool val) => ManualDestroyLoaders = val;

    protected override void OnDestroy()
    {
        var owner = SceneObject;
        if (ManualDestroyLoaders)
            foreach (var d in owner.GetComponentsInChildren<IDestroy>(includeInactive: true))
                d.Destroy(true);
        ResourceManager.DecObjectRef(owner);
    }
}
