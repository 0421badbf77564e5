namespace Tern.Engine.Rendering;

/// <summary>How renderers of equal sorting layer and order are ordered.</summary>
public enum DrawTieBreak
{
    /// <summary>By distance along the camera's forward axis: farther draws first.</summary>
    Default,
    /// <summary>By position along <see cref="Camera.TieBreakAxis"/>: larger draws first, so with (0, 1, 0) lower on screen is in front.</summary>
    CustomAxis,
}
