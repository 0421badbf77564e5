// SpriteRenderLoader: the world-sprite twin of SpriteLoader. Shows a sprite by asset id on the
// object's sprite renderer (looked up, never added). Unlike SpriteLoader it loads again when asked for
// the id it already shows, and native size does not apply.
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;

namespace Tern.Client.UI;

public sealed class SpriteRenderLoader : ImageLoader<SpriteRenderLoader, Sprite>
{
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

    public void OnAssetLoaded(Sprite? sprite, Action? callback) => OnAssetLoaded(sprite, false, callback);

    protected override bool HasDisplay => spriteRenderer is not null;

    protected override void ShowOnDisplay(Sprite? sprite, bool bNative)
    {
        var r = spriteRenderer!;
        r.Sprite = sprite;
        r.Color = sprite is null ? Transparent : originalColor;
    }

    protected override void ForgetDisplay() => _renderer = null;
}
