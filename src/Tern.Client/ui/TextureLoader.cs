// TextureLoader: shows a 2D texture by asset id on the object's raw image (added when missing) and
// holds one object reference on it while it is shown; transparent while there is nothing to show.
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.UI;

namespace Tern.Client;

public sealed class TextureLoader : Component, IDestroy
{
    public static readonly Color Transparent = new(1f, 1f, 1f, 0f);
    public static readonly Dictionary<int, TextureLoader> loaders = [];

    public int assetid;
    public Texture? asset;
    public Color originalColor = Color.White;
    public bool bDisposed;
    public bool bInitialized;

    RawImage? _image;
    int registeredUnder;

    public RawImage? image
    {
        get
        {
            if (_image is null && !bDisposed && !IsDestroyed)
            {
                _image = GetComponent<RawImage>() ?? AddComponent<RawImage>();
                originalColor = _image.Color;
                _image.Color = _image.Texture is null ? Transparent : originalColor;
            }
            return _image;
        }
    }

    public static TextureLoader? Get(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return null;
        if (loaders.TryGetValue(obj.InstanceId, out var known) && !known.bDisposed && !known.IsDestroyed) return known;
        var loader = obj.GetComponent<TextureLoader>() ?? obj.AddComponent<TextureLoader>();
        if (loader.bDisposed) return null;
        loaders[obj.InstanceId] = loader;
        loader.registeredUnder = obj.InstanceId;
        return loader;
    }

    /// <summary>NOTE: without a usable object the callback is not called.</summary>
    public static void Load(SceneObject? obj, int id, Action? callback = null, bool bNative = false, bool bAsync = true) =>
        Get(obj)?.InternalLoad(id, callback, bNative, bAsync);

    protected override void Awake()
    {
        bInitialized = true;
        _ = image;
    }

    public void InternalLoad(int id, Action? callback, bool bNative, bool bAsync)
    {
        if (bDisposed)
        {
            callback?.Invoke();
            return;
        }
        if (bAsync)
        {
            ResourceManager.LoadAssetAsync<Texture>(id, texture =>
            {
                if (!bDisposed) assetid = id;
                OnAssetLoaded(texture, bNative, callback);
            }, EUnloadWay.Temp5);
            return;
        }
        assetid = id;
        OnAssetLoaded(ResourceManager.LoadAsset<Texture>(id, EUnloadWay.Temp5), bNative, callback);
    }

    public void OnAssetLoaded(Texture? texture, bool bNative, Action? callback)
    {
        // A late result after clean-up: ignored, the registry is already clean.
        if (bDisposed) return;
        if (asset is not null) ResourceManager.DecObjectRef(SceneObject);
        asset = texture;
        var img = image;
        if (img is not null)
        {
            if (texture is null)
            {
                img.Texture = null;
                img.Color = Transparent;
            }
            else
            {
                ResourceManager.AddObjectRef(SceneObject, texture);
                img.Texture = texture;
                img.Color = originalColor;
                if (bNative) img.SetNativeSize();
            }
        }
        else if (texture is not null)
        {
            ResourceManager.AddObjectRef(SceneObject, texture);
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
        if (registeredUnder != 0 && loaders.TryGetValue(registeredUnder, out var l) && ReferenceEquals(l, this)) loaders.Remove(registeredUnder);
        registeredUnder = 0;
    }
}
