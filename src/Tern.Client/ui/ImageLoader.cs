// ImageLoader: what the three image loaders share. One loader per object, found through a class-wide
// registry; a picture loaded by asset id holds one object reference while it is shown, given back when
// the picture changes or the loader goes; with nothing to show the display is fully transparent, so an
// empty or missing picture never shows as a box. The display itself (UI image, sprite renderer, raw
// image) is the subclass's.
using Tern.Client.Resources;
using Tern.Engine;

namespace Tern.Client.UI;

public abstract class ImageLoader<TSelf, TAsset> : Component, IDestroy
    where TSelf : ImageLoader<TSelf, TAsset>, new()
    where TAsset : EngineObject
{
    public static readonly Color Transparent = new(1f, 1f, 1f, 0f);
    public static readonly Dictionary<int, TSelf> loaders = [];

    public int assetid;
    public TAsset? asset;
    public Color originalColor = Color.White;
    public bool bDisposed;
    public bool bInitialized;
    public int m_InsID;

    /// <summary>Whether the object has a display to show on (found, or added, on first use).</summary>
    protected abstract bool HasDisplay { get; }

    /// <summary>Puts the picture on the display: its colour back for a picture, transparent for none.</summary>
    protected abstract void ShowOnDisplay(TAsset? picture, bool bNative);

    protected abstract void ForgetDisplay();

    /// <summary>True when a request for <paramref name="id"/> needs no load at all.</summary>
    protected virtual bool AlreadyShows(int id) => false;

    /// <summary>The object's loader, made and registered on first use; null without a usable object.</summary>
    public static TSelf? Get(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return null;
        if (loaders.TryGetValue(obj.InstanceId, out var known) && !known.bDisposed && !known.IsDestroyed) return known;
        var loader = obj.GetComponent<TSelf>() ?? obj.AddComponent<TSelf>();
        if (loader.bDisposed) return null;
        loaders[obj.InstanceId] = loader;
        loader.m_InsID = obj.InstanceId;
        return loader;
    }

    protected override void Wake() => bInitialized = true;

    public void InternalLoad(int id, Action? callback, bool bNative, bool bAsync)
    {
        if (bDisposed || AlreadyShows(id))
        {
            callback?.Invoke();
            return;
        }
        if (bAsync)
        {
            ResourceManager.LoadAssetAsync<TAsset>(id, picture =>
            {
                if (!bDisposed) assetid = id;
                OnAssetLoaded(picture, bNative, callback);
            }, EUnloadWay.Temp5);
            return;
        }
        assetid = id;
        OnAssetLoaded(ResourceManager.LoadAsset<TAsset>(id, EUnloadWay.Temp5), bNative, callback);
    }

    public void OnAssetLoaded(TAsset? picture, bool bNative, Action? callback)
    {
        // A late result after clean-up: nothing is shown and no reference changes.
        if (bDisposed)
        {
            Unregister();
            return;
        }
        if (asset is not null) ResourceManager.DecObjectRef(SceneObject);
        asset = picture;
        if (picture is not null) ResourceManager.AddObjectRef(SceneObject, picture);
        if (HasDisplay) ShowOnDisplay(picture, bNative);
        callback?.Invoke();
    }

    public void Destroy(bool onlySelf = true)
    {
        CleanUp();
        if (onlySelf) EngineObject.Destroy(this);
        else EngineObject.Destroy(SceneObject);
    }

    protected override void OnDestroy() => CleanUp();

    void CleanUp()
    {
        if (bDisposed) return;
        bDisposed = true;
        if (asset is not null) ResourceManager.DecObjectRef(SceneObject);
        asset = null;
        ForgetDisplay();
        assetid = 0;
        Unregister();
    }

    void Unregister()
    {
        if (m_InsID != 0 && loaders.TryGetValue(m_InsID, out var l) && ReferenceEquals(l, this)) loaders.Remove(m_InsID);
        m_InsID = 0;
    }
}
