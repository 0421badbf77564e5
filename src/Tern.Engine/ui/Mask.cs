// Mask: clips its children to its rectangle; its own graphic is the mask's look and may be hidden.
// NOTE: masks here are rectangular (the rectangle's screen bounds), whatever the graphic's shape.
namespace Tern.Engine.UI;

public sealed class Mask : Component
{
    /// <summary>False hides the graphic on the mask's object while still clipping.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    public UIRect RectTransform => UIRect.Ensure(SceneObject);

    protected override void Wake() => UIRect.Ensure(SceneObject);
}
