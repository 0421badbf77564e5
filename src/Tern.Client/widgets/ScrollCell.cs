// ScrollCell: a list cell that pins its measured size as its preferred size, so a list laying cells out
// keeps it after the contents change.
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class ScrollCell : Component
{
    public bool isPooled;

    public void UpdateBounds()
    {
        var rect = UIRect.Ensure(SceneObject);
        var element = SceneObject.GetComponent<LayoutElement>() ?? SceneObject.AddComponent<LayoutElement>();
        element.Enabled = false;
        LayoutQueue.ForceRebuildLayoutImmediate(rect);
        float w = LayoutUtility.GetPreferredWidth(rect), h = LayoutUtility.GetPreferredHeight(rect);
        element.Enabled = true;
        element.PreferredHeight = h;
        element.PreferredWidth = w;
    }
}
