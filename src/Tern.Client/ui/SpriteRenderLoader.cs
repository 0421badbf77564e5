// SpriteRenderLoader: the world-sprite twin of SpriteLoader. Shows a sprite by asset id on the
// object's sprite renderer (looked up, never added), holding one object reference while it is shown.
// Unlike SpriteLoader it loads again when asked for the id it already shows.
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;

namespace Tern.Client;

public sealed class SpriteRenderLoader : Component, IDestroy
{
    public static readonly Color Transparent = new(1f, 1f, 1f, 0f);
    public static readonly Dictionary<int, SpriteRenderLoader> loaders = [];

    public int assetid;
    public Sprite? asset;
    public Color originalColor = Color.White;
    public bool bDisposed;
    public bool bInitialized;
    public int m_InsID;

    SpriteRenderer? _renderer;

    public SpriteRenderer? spriteRenderer
    {
        get
        {
            if (_renderer is null && !bDisposed && !IsDestroyed)
            {
                _renderer = GetComponent<SpriteRenderer>();
                if (_renderer is not null)
                {
                    originalColor = _renderer.Color;
                    _renderer.Color = _renderer.Sprite is null ? Transparent : originalColor;
                }
            }
            return _renderer;
        }
    }

    public static SpriteRenderLoader? Get(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return null;
        if (loaders.TryGetValue(obj.InstanceId, out var known) && !known.bDisposed && !known.IsDestroyed) return known;
        var loader = obj.GetComponent<SpriteRenderLoader>() ?? obj.AddComponent<SpriteRenderLoader>();
        if (loader.bDisposed) return null;
        loaders[obj.InstanceId] = loader;
        loader.m_InsID = obj.InstanceId;
        return loader;
    }

    /// <summary>Native size does not apply to world sprites; the flag is accepted and ignored.</summary>
    public static void Load(SceneObject? obj, int id, Action? callback = null, bool bNative = false, bool bAsync = true)
    {
        var loader = Get(obj);
        if (loader is null)
        {
            callback?.Invoke();
            return;
        }
        loader.InternalLoad(id, callback, false, bAsync);
    }

    protected override void Awake() => bInitialized = true;

    public void InternalLoad(int id, Action? callback, bool bNative, bool bAsync)
    {
        if (bDisposed)
        {
            callback?.Invoke();
            return;
        }
        if (bAsync)
        {
            ResourceManager.LoadAssetAsync<Sprite>(id, sprite =>
            {
                if (!bDisposed) assetid = id;
                OnAssetLoaded(sprite, callback);
            }, EUnloadWay.Temp5);
            return;
        }
        assetid = id;
        OnAssetLoaded(ResourceManager.LoadAsset<Sprite>(id, EUnloadWay.Temp5), callback);
    }

    public void OnAssetLoaded(Sprite? sprite, Action? callback)
    {
        if (bDisposed)
        {
            Unregister();
            return;
        }
        if (asset is not null) ResourceManager.DecObjectRef(SceneObject);
        asset = sprite;
        var r = spriteRenderer;
        if (sprite is null)
        {
            if (r is not null)
            {
                r.Sprite = null;
                r.Color = Transparent;
            }
        }
        else
        {
            ResourceManager.AddObjectRef(SceneObject, sprite);
            if (r is not null)
            {
                r.Sprite = sprite;
                r.Color = originalColor;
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
        _renderer = null;
        assetid = 0;
        Unregister();
    }

    void Unregister()
    {
        if (m_InsID != 0 && loaders.TryGetValue(m_InsID, out var l) && ReferenceEquals(l, this)) loaders.Remove(m_InsID);
        m_InsID = 0;
    }
}
