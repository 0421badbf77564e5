// LayoutUtility: what an object reports to layouts, combined over its enabled layout elements: the
// highest priority with a value (not negative) wins; among equal priorities the largest value.
namespace Tern.Engine.UI;

public static class LayoutUtility
{
    public static float GetMinSize(UIRect rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(UIRect rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(UIRect rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(UIRect rect) => Get(rect, e => e.MinWidth, 0f);
    public static float GetMinHeight(UIRect rect) => Get(rect, e => e.MinHeight, 0f);

    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredWidth(UIRect rect) => MathF.Max(GetMinWidth(rect), Get(rect, e => e.PreferredWidth, 0f));
    public static float GetPreferredHeight(UIRect rect) => MathF.Max(GetMinHeight(rect), Get(rect, e => e.PreferredHeight, 0f));

    public static float GetFlexibleWidth(UIRect rect) => Get(rect, e => e.FlexibleWidth, 0f);
    public static float GetFlexibleHeight(UIRect rect) => Get(rect, e => e.FlexibleHeight, 0f);

    public static float Get(UIRect? rect, Func<ILayoutElement, float> value, float fallback)
    {
        if (rect is null || rect.IsDestroyed) return fallback;
        float result = fallback;
        int best = int.MinValue;
        var cs = rect.SceneObject.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            float v = value(e);
            if (v < 0f) continue;
            int p = e.LayoutPriority;
            if (p > best) { best = p; result = v; }
            else if (p == best && v > result) result = v;
        }
        return result;
    }

    /// <summary>Whether the object takes part in its parent's layout.</summary>
    public static bool IsIgnored(UIRect rect) =>
        rect.SceneObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };
}
