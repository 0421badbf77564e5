// UIManager's window helpers for scripts: open a window template (short path, e.g.
// "UI/Prefabs/LoginWindow") under a stack's root with a drawing order, close it again.
using System.Numerics;
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.UI;

namespace Tern.Client.UI;

public sealed partial class UIManager
{
    /// <summary>
    /// The window object made from the template, stretched over the root, with a UIWindow at
    /// <paramref name="order"/>; none when there is no such template or no stack.
    /// </summary>
    public static SceneObject? OpenWindow(string path, bool bIsMain, int order)
    {
        var root = GetUIRoot(bIsMain);
        if (root is null || string.IsNullOrEmpty(path)) return null;
        var template = ResourceManager.LoadAsset<TemplateAsset>(path);
        if (template is null)
        {
            EngineLog.LogError("OpenWindow: no window template " + path);
            return null;
        }
        var obj = ResourceManager.Instantiate(template, root.Node);
        if (obj is null) return null;
        var rect = UIRect.Ensure(obj);
        if (obj.GetComponent<SafeArea>() is null && obj.GetComponent<UIMatch>() is null)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        if (Layers.UI >= 0)
            foreach (var n in obj.Node.EnumerateSubtree()) n.SceneObject.Layer = Layers.UI;
        var window = obj.GetComponent<UIWindow>() ?? obj.AddComponent<UIWindow>();
        window.SetRenderOrder(order);
        return obj;
    }

    /// <summary>Drops the window's snapshot and destroys it at the end of the frame.</summary>
    public static void CloseWindow(SceneObject? window)
    {
        if (window is null || window.IsDestroyed) return;
        DeleteBlurImage(window);
        EngineObject.Destroy(window);
    }
}
