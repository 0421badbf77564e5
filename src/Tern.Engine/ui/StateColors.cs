/*
 * Supplies the tint that UIControl.UpdateTransition picks for a control's state; a changed value
 * reaches the graphic only at the next state change.
 */
namespace Tern.Engine.UI;

/// <summary>The tints of a selectable's states, times <see cref="ColorMultiplier"/>.</summary>
public sealed class StateColors
{
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.9607843f, 0.9607843f, 0.9607843f, 1f);
    public Color PressedColor { get; set; } = new(0.7843137f, 0.7843137f, 0.7843137f, 1f);
    /// <summary>
    /// Same grey as pressed, so only the 0.5 alpha sets a disabled control apart.
    /// </summary>
    public Color DisabledColor { get; set; } = new(0.7843137f, 0.7843137f, 0.7843137f, 0.5f);
    public float ColorMultiplier { get; set; } = 1f;
}
