namespace Tern.Engine.UI;

/// <summary>How a screen whose aspect differs from the reference resolution is fitted.</summary>
public enum CanvasMatchMode
{
    /// <summary>Blend between fitting the width (match 0) and the height (match 1) on a log scale.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference resolution stays visible; the canvas grows along one axis.</summary>
    Expand,
    /// <summary>The canvas never exceeds the reference resolution; the reference is cropped along one axis.</summary>
    Shrink,
}
