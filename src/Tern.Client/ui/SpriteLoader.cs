// SpriteLoader: shows a sprite by asset id on the UI image of its object and holds one object reference
// on it while it is shown; the reference goes back when the picture changes or the loader goes. With
// nothing to show the image is fully transparent, so an empty or missing picture never shows as a box.
// One loader per object, found through the class-wide registry.
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.UI;

namespace Tern.Client;

public sealed class SpriteLoader : Component, IDestroy
{
    public static readonly Color Transparent = new(1f, 1f, 1f, 0f);
    public static readonly Dictionary<int, SpriteLoader> loaders = [];

    public int assetid;
    public Sprite? asset;
    public Color originalColor = Color.White;
    public bool bDisposed;
    public bool bInitialized;
    public int m_InsID;

    Image? _image;

    public Image? image
    {
        get
        {
            if (_image is null && !bDisposed && !IsDestroyed)
            {
                _image = GetComponent<Image>();
                if (_image is not null)
                {
                    originalColor = _image.Color;
                    _image.Color = _image.Sprite is null ? Transparent : originalColor;
                }
            }
            return _image;
        }
    }

    /// <summary>The object's loader, made and registered on first use; null without a usable object.</summary>
    public static SpriteLoader? Get(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return null;
        if (loaders.TryGetValue(obj.InstanceId, out var known) && !known.bDisposed && !known.IsDestroyed) return known;
        var loader = obj.GetComponent<SpriteLoader>() ?? obj.AddComponent<SpriteLoader>();
        if (loader.bDisposed) return null;
        loaders[obj.InstanceId] = loader;
        loader.m_InsID = obj.InstanceId;
        return loader;
    }

    public static void Load(SceneObject? obj, int id, Action? callback = null, bool bNative = true, bool bAsync = true)
    {
        var loader = Get(obj);
        if (loader is null)
        {
            callback?.Invoke();
            return;
        }
        loader.InternalLoad(id, callback, bNative, bAsync);
    }

    protected override void Awake() => bInitialized = true;

    public void InternalLoad(int id, Action? callback, bool bNative, bool bAsync)
    {
        if (bDisposed || (id != 0 && id == assetid && image?.Sprite is not null))
        {
            callback?.Invoke();
            return;
        }
        if (bAsync)
        {
            ResourceManager.LoadAssetAsync<Sprite>(id, sprite =>
            {
                if (!bDisposed) assetid = id;
                OnAssetLoaded(sprite, bNative, callback);
            }, EUnloadWay.Temp5);
            return;
        }
        assetid = id;
        OnAssetLoaded(ResourceManager.LoadAsset<Sprite>(id, EUnloadWay.Temp5), bNative, callback);
    }

    public void OnAssetLoaded(Sprite? sprite, bool bNative, Action? callback)
    {
        if (bDisposed)
        {
            Unregister();
            return;
        }
        if (asset is not null) ResourceManager.DecObjectRef(SceneObject);
        asset = sprite;
        var img = image;
        if (sprite is null)
        {
            if (img is not null)
            {
                img.Sprite = null;
                img.Color = Transparent;
            }
        }
        else
        {
            ResourceManager.AddObjectRef(SceneObject, sprite);
            if (img is not null)
            {
                img.Sprite = sprite;
                img.Color = originalColor;
                if (bNative) img.SetNativeSize();
            }
        }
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
        _image = null;
        assetid = 0;
        Unregister();
    }

    void Unregister()
    {
        if (m_InsID != 0 && loaders.TryGetValue(m_InsID, out var l) && ReferenceEquals(l, this)) loaders.Remove(m_InsID);
        m_InsID = 0;
    }
}
