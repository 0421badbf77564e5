// CalculateVerticalRectTransformSize: a container whose height follows the span of its children's
// rectangles (laid out first), plus a fixed padding. Only the height changes; the width is left alone.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class CalculateVerticalRectTransformSize : Component
{
    public const string UNSUPPORTED_LAYOUT = "The nonsupport of ui construction";
    public const string SIZE_ERROR = "Calculate size error";

    public readonly List<UIRect> _heights = new();
    public float childrenTotalPadding = 29f;

    /// <summary>
    /// Measures the active children and sets the container's height to their span plus the padding. With no
    /// active child the span is 0, so the container keeps only its padding.
    /// </summary>
    public void UpdateSizeDelta()
    {
        var own = UIRect.Ensure(SceneObject);
        _heights.Clear();
        foreach (var child in Node.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy || UIRect.Get(child.SceneObject) is not { } r) continue;
            LayoutQueue.ForceRebuildLayoutImmediate(r);
            _heights.Add(r);
        }
        float h = Span(_heights);
        own.SizeDelta = new Vector2(own.SizeDelta.X, h + childrenTotalPadding);
    }

    internal static float Span(List<UIRect> children)
    {
        if (children.Count == 0) return 0f;
        if (children.Count == 1) return children[0].Size.Y;
        UIRect bottomChild = children[0], topChild = children[0];
        for (int i = 1; i < children.Count; i++)
        {
            if (children[i].OffsetMin.Y < bottomChild.OffsetMin.Y) bottomChild = children[i];
            if (children[i].OffsetMax.Y > topChild.OffsetMax.Y) topChild = children[i];
        }
        float top = topChild.OffsetMax.Y, bottom = bottomChild.OffsetMin.Y;
        float h;
        if (top >= 0f && bottom >= 0f) h = top - bottom;
        else if (top < 0f && bottom < 0f) h = MathF.Abs(bottom) - MathF.Abs(top);
        else if (top >= 0f) h = top - bottom;
        else
        {
            EngineLog.LogError(UNSUPPORTED_LAYOUT);
            EngineLog.LogError(SIZE_ERROR);
            return 0f;
        }
        if (h <= 0f)
        {
            EngineLog.LogError(SIZE_ERROR);
            return 0f;
        }
        return h;
    }
}
