// RectClip: clips its children to its rectangle without needing a graphic.
namespace Tern.Engine.UI;

public sealed class RectClip : Component
{
    public UIRect RectTransform => UIRect.Ensure(SceneObject);

    protected override void Wake() => UIRect.Ensure(SceneObject);
}
