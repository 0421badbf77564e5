// FolderAsset: development mode's asset record. It reads its source file on its first step (or at once
// when loaded synchronously); there are no bundles to wait for.
using Tern.Engine;
using Tern.Engine.Assets;

namespace Tern.Client.Resources;

public sealed class FolderAsset : Asset
{
    FolderContentSource source = null!;

    public static FolderAsset Create(FolderContentSource source, string path, EUnloadWay unloadway, Type type, bool bIsSubAsset)
    {
        var a = new FolderAsset { source = source, assetPath = path, type = type, isSubAssets = bIsSubAsset };
        a.UpdateUnloadDelay(unloadway);
        return a;
    }

    public override void Update()
    {
        if (state == LoadState.Loading)
            LoadImmediate();
    }

    public override void LoadImmediate()
    {
        if (isDone)
            return;
        AssetObject[] objects;
        try
        {
            objects = source.Read(assetPath);
        }
        catch (IOException e)
        {
            Finish(e.Message);
            return;
        }
        var fitting = Array.FindAll(objects, type.IsInstanceOfType);
        var kept = isSubAssets ? fitting : fitting.Take(1).ToArray();
        // What the record does not keep would never be freed; a kept sprite keeps its texture.
        foreach (var o in objects)
            if (Array.IndexOf(kept, o) < 0 && !Array.Exists(kept, k => k is Tern.Engine.Assets.Sprite sp && sp.Texture == o))
                EngineObject.DestroyImmediate(o);
        if (isSubAssets)
        {
            subAssets = kept;
            Finish(kept.Length == 0 ? "subAssets == null" : null);
        }
        else
            OnLoaded(kept.Length == 0 ? null : kept[0]);
    }

    public override void OnUnload()
    {
        if (IsUnloadable)
        {
            if (subAssets is not null)
                foreach (var o in subAssets)
                    DestroyWithTexture(o);
            else
                DestroyWithTexture(asset);
        }
        base.OnUnload();
    }

    static void DestroyWithTexture(EngineObject? o)
    {
        if (o is Tern.Engine.Assets.Sprite s)
            EngineObject.DestroyImmediate(s.Texture);
        EngineObject.DestroyImmediate(o);
    }
}
