// Util (platform): language, opening addresses, render quality and edge smoothing, primitive shapes,
// effect sorting and collider sizes.
// OpenUrl opens only http and https addresses, handed to the desktop's opener as one argument; any
// other scheme (file:, javascript:, a program path) is refused with a logged error.
// GetColliderHight measures the object's 2D physics shape (the engine has no 3D colliders).
using Tern.Client.Platform;
using Tern.Engine;
using Tern.Engine.Physics2D;
using Tern.Engine.Rendering;

namespace Tern.Client;

public static partial class Util
{
    public const string LanguageKey = "cur_language";

    /// <summary>The language number stored under "cur_language", else the device's.</summary>
    public static int systemLanguage =>
        StoredSettings.HasKey(LanguageKey) ? StoredSettings.GetInt(LanguageKey, (int)DeviceLanguage.Unknown) : (int)DeviceLanguageNumber();

    static DeviceLanguage DeviceLanguageNumber()
    {
        try
        {
            return DeviceLanguages.FromLocale(MobileInterface.GetLanguage());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logging.Logger.Error("the device's language could not be read: " + e.Message);
            return DeviceLanguage.Unknown;
        }
    }

    /// <summary>Stores a language number; −1 (and nothing stored) when it is not one.</summary>
    public static int SetLanguage(int language)
    {
        if (!DeviceLanguages.IsDefined(language)) return -1;
        StoredSettings.SetInt(LanguageKey, language);
        StoredSettings.Save();
        return 0;
    }

    /// <summary>Opens an http or https address with the device's browser; refuses (and logs) anything else.</summary>
    public static void OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // The scheme only: an address may carry a token.
            var scheme = uri?.Scheme ?? "none";
            Logging.Logger.Error($"OpenUrl: only http and https addresses are opened (scheme: {scheme})");
            return;
        }
        ExternalBrowser.Open(uri.AbsoluteUri);
    }

    /// <summary>Sets the render quality level (clamped to 0..5), re-sampling the textures already loaded.</summary>
    public static void SetQualityLevel(int level) => RenderQuality.SetLevel(level, applyExpensiveChanges: true);

    /// <summary>
    /// Anti-aliasing on the object's edge smoothing (added to a camera's object that has none): off for
    /// a level ≤ 1; 2 fast with the alpha kept; 3 sub-pixel at medium quality.
    /// </summary>
    public static void SetPostProcess(SceneObject? obj, int anti_level)
    {
        if (obj is null || obj.IsDestroyed) return;
        var layer = obj.GetComponent<EdgeSmoothing>();
        if (layer is null)
        {
            if (anti_level <= 1 || obj.GetComponent<Camera>() is null) return;
            layer = obj.AddComponent<EdgeSmoothing>();
        }
        layer.Enabled = anti_level > 1;
        switch (anti_level)
        {
            case 1:
                layer.Mode = EdgeSmoothingMode.None;
                break;
            case 2:
                layer.Mode = EdgeSmoothingMode.Fast;
                layer.KeepAlpha = true;
                break;
            case 3:
                layer.Mode = EdgeSmoothingMode.Subpixel;
                layer.Quality = EdgeSmoothingQuality.Medium;
                break;
        }
    }

    /// <summary>
    /// A primitive shape under <paramref name="parent"/> at local zero, scale one, unrotated, with a
    /// matching physics shape (none for a quad).
    /// </summary>
    public static SceneObject CreatePrimitive(PrimitiveShape type, SceneObject? parent)
    {
        var o = PrimitiveRenderer.Create(type);
        switch (type)
        {
            case PrimitiveShape.Sphere: o.AddComponent<CircleShape>().Radius = 0.5f; break;
            case PrimitiveShape.Capsule: o.AddComponent<PolygonShape>().Points = PrimitiveRenderer.Outline(type); break;
            case PrimitiveShape.Cylinder: o.AddComponent<BoxShape>().Size = new System.Numerics.Vector2(1f, 2f); break;
            case PrimitiveShape.Cube: o.AddComponent<BoxShape>().Size = System.Numerics.Vector2.One; break;
            case PrimitiveShape.Plane: o.AddComponent<BoxShape>().Size = new System.Numerics.Vector2(10f, 10f); break;
        }
        SetParent(o, parent, true);
        return o;
    }

    /// <summary>Sorting order of the object's particle renderers.</summary>
    public static void SetParticleOrder(SceneObject? obj, int order)
    {
        if (obj is null || obj.IsDestroyed) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ParticleEffect r) r.SortingOrder = order;
    }

    /// <summary>Height of the world bounds of the object's physics shape; 0 without one.</summary>
    public static float GetColliderHight(SceneObject? obj) =>
        obj is { IsDestroyed: false } && obj.GetComponent<Shape>() is { } shape ? shape.Bounds.Height : 0f;
}
