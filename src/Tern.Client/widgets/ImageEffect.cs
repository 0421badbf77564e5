// ImageEffect: draws every picture of a sub-tree grey, half grey or brightened through three materials
// shared by the whole process, or back to normal (no material). Optionally the element stops taking
// touches while grey.
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public enum EImageEffect
{
    Gray = 0,
    Normal = 1,
    Light = 2,
    HalfGray = 3,
}

public sealed class ImageEffect : Component
{
    public const string SHADER = "UI/MDefault";
    public const string GRAY = "_Gray";
    public const string LIGHT_VALUE = "_LightValue";

    static Material? grayMat, halfGrayMat, lightMat;

    public EImageEffect effectType = EImageEffect.Normal;
    public bool DisableRaycast;
    Image? image;
    bool raycastAtCreation = true;

    /// <summary>The shared materials made so far (null until first used), for tests and tools.</summary>
    public static Material? GrayMaterial => grayMat;
    public static Material? HalfGrayMaterial => halfGrayMat;
    public static Material? LightMaterial => lightMat;

    public EImageEffect EffectType
    {
        get => effectType;
        set => SetEffect(value);
    }

    /// <summary>The object's effect, added when missing; null without an object.</summary>
    public static ImageEffect? Get(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return null;
        return obj.GetComponent<ImageEffect>() ?? obj.AddComponent<ImageEffect>();
    }

    protected override void Wake()
    {
        image = GetComponent<Image>();
        raycastAtCreation = image?.RaycastTarget ?? true;
    }

    protected override void OnEnable() => SetEffect(effectType);

    public void SetEffect(EImageEffect effect)
    {
        effectType = effect;
        if (IsDestroyed) return;
        Material? shared = null;
        if (effect != EImageEffect.Normal)
        {
            shared = SharedMaterial(effect);
            if (shared is null) return;
        }
        foreach (var img in GetComponentsInChildren<Image>(includeInactive: true))
            if (!ReferenceEquals(img.Material, shared)) img.Material = shared;
        if (DisableRaycast && image is { IsDestroyed: false } own)
            own.RaycastTarget = effect is EImageEffect.Normal or EImageEffect.Light ? raycastAtCreation : false;
    }

    static Material? SharedMaterial(EImageEffect effect)
    {
        ref var slot = ref effect == EImageEffect.Gray ? ref grayMat : ref effect == EImageEffect.HalfGray ? ref halfGrayMat : ref lightMat;
        if (slot is { IsDestroyed: false }) return slot;
        var m = ShaderManager.newMat(SHADER);
        if (m is null) return null;
        var (gray, light) = effect switch
        {
            EImageEffect.Gray => (1f, 1f),
            EImageEffect.HalfGray => (0.8f, 1f),
            _ => (0f, 1.3f),
        };
        m.SetFloat(GRAY, gray);
        m.SetFloat(LIGHT_VALUE, light);
        slot = m;
        return m;
    }

    /// <summary>Forgets the shared materials (between runs in one process).</summary>
    public static void ResetForTests() => grayMat = halfGrayMat = lightMat = null;
}
