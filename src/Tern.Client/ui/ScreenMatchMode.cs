// ScreenMatchMode: makes the canvas scaler on its object scale with the screen from the 720 x 1280 design,
// fitting the height on screens wider than the design and the width otherwise.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.UI;

public sealed class ScreenMatchMode : Component
{
    protected override void Wake() => Apply(SceneObject);

    /// <summary>The design-resolution scaling on the object's canvas scaler (added when missing).</summary>
    internal static void Apply(SceneObject obj)
    {
        var scaler = obj.GetComponent<CanvasScale>() ?? obj.AddComponent<CanvasScale>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ScreenMatchMode = CanvasMatchMode.MatchWidthOrHeight;
        scaler.ReferenceResolution = new Vector2(UIManager.DESIGN_WIDTH, UIManager.DESIGN_HEIGHT);
        scaler.ReferencePixelsPerUnit = 100f;
        scaler.MatchWidthOrHeight = (float)Screen.Width / Math.Max(1, Screen.Height) > UIManager.DESIGN_ASPECT ? 1f : 0f;
    }
}
