// CanvasGroup: fades, disables and hides from pointers a whole subtree. Alpha multiplies down the tree;
// interactable and raycast blocking are and-ed down it; a group that ignores parent groups starts afresh.
using Tern.Engine.Animation;

namespace Tern.Engine.UI;

public sealed class CanvasGroup : Component, IPropertyTarget
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>False makes every selectable below non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets pointers pass through every graphic below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>Product of the enabled groups' alpha from <paramref name="node"/> up.</summary>
    public static float GetAlpha(SceneNode? node)
    {
        float a = 1f;
        for (var n = node; n is not null; n = n.Parent)
            if (n.SceneObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                a *= g._alpha;
                if (g.IgnoreParentGroups) break;
            }
        return a;
    }

    public static bool IsInteractable(SceneNode? node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n.SceneObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        return true;
    }

    public static bool AllowsRaycasts(SceneNode? node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n.SceneObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                if (!g.BlocksRaycasts) return false;
                if (g.IgnoreParentGroups) break;
            }
        return true;
    }

    void IPropertyTarget.SetAnimated(AnimatedProperty property, float[] values)
    {
        if (property == AnimatedProperty.Alpha) Alpha = values[0];
    }
}
