// RichTextHyperLink: taps on the <link="id"> parts of a rich text tell the scripts which link was hit.
// It never opens anything by itself: what a link does (a page, an item, a player) is the scripts' call.
using Tern.Client.Scripting;
using Tern.Engine;
using Tern.Engine.Rendering;
using Tern.Engine.UI;
using UIText = Tern.Engine.UI.Text;

namespace Tern.Client.Widgets;

public sealed class RichTextHyperLink : Component, IClickTarget
{
    public Host2LuaDelegate? onClick;

    UIText? text;
    Camera? uiCamera;

    protected override void Wake()
    {
        text = GetComponent<UIText>();
        if (text is null) return;
        text.RaycastTarget = true;
        text.RichText = true;
    }

    // The canvas may have moved under another camera while disabled.
    protected override void OnEnable() => uiCamera = CameraOf(SceneObject);

    static Camera? CameraOf(SceneObject obj)
    {
        var root = obj.GetComponentInParent<Canvas>()?.RootCanvas;
        return root is null || root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : Util.GetUICamera(obj);
    }

    /// <summary>The id of the link under a screen point, or null.</summary>
    public string? LinkAt(System.Numerics.Vector2 screen)
    {
        if (text is not { IsDestroyed: false } t) return null;
        if (!t.RectTransform.ScreenPointToLocalPoint(screen, uiCamera, out var local)) return null;
        return t.FindLink(local);
    }

    public void PointerClicked(PointerInfo eventData)
    {
        if (LinkAt(eventData.Position) is { } id) onClick?.Invoke(id);
    }

    protected override void OnDestroy()
    {
        onClick = null;
        text = null;
    }
}
