// SpriteLoader: shows a sprite by asset id on the UI image of its object (looked up, never added).
// A request for the id it already shows only calls back.
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.UI;

namespace Tern.Client.UI;

/// <summary>
/// Shows loaded sprites on an Image that must already be on the object. The `image` getter finds it
/// on first use and caches it with its colour; the display checks and ShowOnDisplay go through that
/// getter, so whichever runs first does the lookup.
/// </summary>
public sealed class SpriteLoader : ImageLoader<SpriteLoader, Sprite>
{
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
                    // Saved before the next line may hide the image, because ShowOnDisplay
                    // restores this colour when a sprite arrives.
                    originalColor = _image.Color;
                    _image.Color = _image.Sprite is null ? Transparent : originalColor;
                }
            }
            return _image;
        }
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

    /// <summary>
    /// Id 0 never counts as shown, nor does a matching id while the image holds no sprite.
    /// </summary>
    protected override bool AlreadyShows(int id) => id != 0 && id == assetid && image?.Sprite is not null;

    protected override bool HasDisplay => image is not null;

    protected override void ShowOnDisplay(Sprite? sprite, bool bNative)
    {
        var img = image!;
        img.Sprite = sprite;
        img.Color = sprite is null ? Transparent : originalColor;
        if (sprite is not null && bNative) img.SetNativeSize();
    }

    /// <summary>
    /// The next `image` read looks the component up again, or gives null once disposed or
    /// destroyed.
    /// </summary>
    protected override void ForgetDisplay() => _image = null;
}
