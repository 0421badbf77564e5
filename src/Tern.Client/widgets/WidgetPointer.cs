// WidgetPointer: pointer positions in a rectangle's local space, seen through the camera of the canvas
// the rectangle is drawn on (none for an overlay canvas).
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

internal static class WidgetPointer
{
    public static Camera? CameraOf(SceneObject? o) => o?.GetComponentInParent<Canvas>()?.RootCanvas.EventCamera;

    public static bool ToLocal(UIRect? space, Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        return space is { IsDestroyed: false } && space.ScreenPointToLocalPoint(screen, camera, out local);
    }
}
