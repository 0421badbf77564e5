// BundleAsset: an asset loaded out of a content bundle. It first waits for its dependency record to
// open every bundle it needs, then asks the bundle for the object (whole or with its sub-assets).
using Tern.Engine;
using Tern.Engine.Assets;

namespace Tern.Client.Resources;

/// <summary>
/// Moves one load forward as Update is called: OnStartLoad takes the dependency record, Update
/// polls that record and then the bundle's request, and Finish ends the load with an error text or
/// null. LoadImmediate can cut in before the load is done and settles it with synchronous bundle
/// calls. Both paths need OnStartLoad to have run, because without depends they end in an error.
/// OnUnload hands the record back and decides whether the loaded objects are destroyed.
/// </summary>
public sealed class BundleAsset : Asset
{
    public Dependencies? depends;
    public AssetLoadRequest? request;

    public static BundleAsset Create(string path, EUnloadWay unloadway, Type type, bool bIsSubAsset)
    {
        var a = new BundleAsset { assetPath = path, type = type, isSubAssets = bIsSubAsset };
        // Replaces the field's default of 5 seconds; Temp20, for example, gives 15.
        a.UpdateUnloadDelay(unloadway);
        return a;
    }

    public override void OnStartLoad()
    {
        IsUnloadable = GetAssetUnloadable();
        depends = Dependencies.Load(assetPath);
        state = LoadState.DependentLoading;
    }

    public override void Update()
    {
        if (state == LoadState.DependentLoading)
        {
            if (depends is null)
            {
                Finish("dependencies == null");
                return;
            }
            // Waiting for bundles fills the lower half of the range and the request the upper: a
            // record at 0.4 shows 0.2, a request at 0.5 shows 0.75.
            progress = depends.progress * 0.5f;
            if (!depends.isDone)
                return;
            var bundle = depends.assetBundle;
            if (bundle is null)
            {
                Finish("assetBundle == null");
                return;
            }
            request = isSubAssets ? bundle.LoadAssetWithSubAssetsAsync(assetPath, type) : bundle.LoadAssetAsync(assetPath, type);
            state = LoadState.Loading;
        }
        else if (state == LoadState.Loading)
        {
            if (request is null)
            {
                Finish("request == null");
                return;
            }
            progress = 0.5f + 0.5f * request.Progress;
            if (!request.IsDone)
                return;
            if (request.Error is { } failure)
            {
                Finish(failure);
                return;
            }
            if (!isSubAssets)
                OnLoaded(request.Asset);
            else
            {
                // Here asset stays null, so Get returns null and callers must read subAssets; an
                // empty array counts as a failure.
                subAssets = request.AllAssets;
                Finish(subAssets.Length == 0 ? "subAssets == null" : null);
            }
        }
    }

    public override void LoadImmediate()
    {
        if (isDone)
            return;
        if (depends is null)
        {
            Finish("missing depends ???");
            return;
        }
        // This pushes the bundles to load but does not finish the record itself, so the bundle is
        // read next without testing depends.isDone again.
        if (!depends.isDone)
            depends.LoadImmediate();
        var bundle = depends.assetBundle;
        if (bundle is null)
        {
            // A dependency record that has not settled yet has no error of its own: never report
            // a missing bundle as a success without an object.
            Finish(!string.IsNullOrEmpty(depends.error) ? depends.error
                : !string.IsNullOrEmpty(depends.mainBundle?.error) ? depends.mainBundle!.error : "assetBundle == null");
            return;
        }
        try
        {
            if (isSubAssets)
            {
                subAssets = bundle.LoadAssetWithSubAssets(assetPath, type);
                Finish(subAssets.Length == 0 ? "subAssets == null" : null);
            }
            else
                OnLoaded(bundle.LoadAsset(assetPath, type));
        }
        catch (ContentBundleException e)
        {
            Finish(e.Message);
        }
    }

    public override void OnUnload()
    {
        if (depends is not null)
        {
            depends.Release();
            // The unused test also counts other assets' records that list this path as a
            // dependency. If one is still counted, the objects survive and only the fields here
            // are cleared; templates are likewise spared through IsUnloadable.
            if (depends.unused && IsUnloadable)
            {
                if (isSubAssets && subAssets is not null)
                    foreach (var o in subAssets)
                        EngineObject.DestroyImmediate(o);
                else
                    EngineObject.DestroyImmediate(asset);
            }
            depends = null;
        }
        subAssets = null;
        asset = null;
        request = null;
    }
}
