// ExtendMethod: small component helpers the scripts call as CS.ExtendMethod.<Name>.
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client;

public static class ExtendMethod
{
    /// <summary>The object's component of type T, added when it has none.</summary>
    public static T GetComponentDefault<T>(this SceneObject obj) where T : Component, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();

    public static T GetComponentDefault<T>(this Component component) where T : Component, new() =>
        component.SceneObject.GetComponentDefault<T>();

    /// <summary>The object's component of <paramref name="type"/>, added when it has none; null for no object or type.</summary>
    public static Component? GetComponentDefault(this SceneObject? obj, Type? type)
    {
        if (!EngineObject.IsAlive(obj) || type is null) return null;
        return obj!.GetComponent(type) ?? obj.AddComponent(type);
    }

    /// <summary>The UI rectangle of the component's object, added when missing.</summary>
    public static UIRect GetRectTransform(this Component component) => UIRect.Ensure(component.SceneObject);

    /// <summary>Sets the image's alpha; nothing for no image.</summary>
    public static void SetAlpha(this Image? image, float alpha)
    {
        if (EngineObject.IsAlive(image)) image!.Alpha = alpha;
    }

    /// <summary>Whether bit <paramref name="bit"/> (0..31) of <paramref name="check"/> is set.</summary>
    public static bool BitMask(int check, int bit) => bit is >= 0 and <= 31 && (check & (1 << bit)) != 0;

    /// <summary>Seconds of the animator's first clip called <paramref name="name"/>; 0 without animator, clips or match.</summary>
    public static float GetClipDuration(this Tern.Engine.Animation.Animator? animator, string? name)
    {
        if (!EngineObject.IsAlive(animator) || name is null) return 0f;
        foreach (var clip in animator!.GetClips())
            if (clip.Name == name) return clip.Duration;
        return 0f;
    }

    /// <summary>Absent or destroyed.</summary>
    public static bool IsNull(this EngineObject? obj) => !EngineObject.IsAlive(obj);
}
