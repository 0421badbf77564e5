// TextureLoader: shows a 2D texture by asset id on the object's raw image (added when missing).
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.UI;

namespace Tern.Client.UI;

/// <summary>
/// Shows loaded textures on the object's RawImage, which the `image` getter finds or adds on first
/// use and caches with its colour. While no texture is set the picture is transparent;
/// ShowOnDisplay brings the saved colour back with the texture.
/// </summary>
public sealed class TextureLoader : ImageLoader<TextureLoader, Texture>
{
    RawImage? _image;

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

    /// <summary>NOTE: without a usable object the callback is not called.</summary>
    public static void Load(SceneObject? obj, int id, Action? callback = null, bool bNative = false, bool bAsync = true) =>
        Get(obj)?.InternalLoad(id, callback, bNative, bAsync);

    protected override void Wake()
    {
        base.Wake();
        // Read only for the getter's side effect: the raw image exists, and is hidden if empty,
        // before a load delivers anything.
        _ = image;
    }

    /// <summary>
    /// The getter adds a missing component, so this is false only after disposal or destruction
    /// with nothing cached.
    /// </summary>
    protected override bool HasDisplay => image is not null;

    protected override void ShowOnDisplay(Texture? texture, bool bNative)
    {
        var img = image!;
        img.Texture = texture;
        img.Color = texture is null ? Transparent : originalColor;
        if (texture is not null && bNative) img.SetNativeSize();
    }

    protected override void ForgetDisplay() => _image = null;
}
