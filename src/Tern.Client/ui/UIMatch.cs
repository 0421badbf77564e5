// UIMatch: stretches a panel over its parent and keeps it inside the designed content area (720 wide,
// at most 1600 tall) and out of the notch. Fitted once, when its object wakes.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.UI;

public sealed class UIMatch : Component
{
    public UIRect? rTrans;

    protected override void Wake()
    {
        rTrans = StretchToParent(SceneObject);
        match();
    }

    /// <summary>The object's UI rectangle made to fill its parent exactly, unscaled and unrotated.</summary>
    internal static UIRect StretchToParent(SceneObject obj)
    {
        var rect = UIRect.Ensure(obj);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        obj.Node.LocalScale = Vector3.One;
        obj.Node.LocalRotation = Quaternion.Identity;
        return rect;
    }

    public void match()
    {
        if (rTrans is null) return;
        var (offMin, offMax, apply) = ComputeOffsets(Screen.Width, Screen.Height, Screen.Orientation, UIManager.notchWidth);
        if (!apply) return;
        rTrans.OffsetMin = offMin;
        rTrans.OffsetMax = offMax;
    }

    /// <summary>The offsets for a screen; apply is false for orientations that keep the panel as it is.</summary>
    public static (Vector2 Min, Vector2 Max, bool Apply) ComputeOffsets(int width, int height, ScreenOrientation orientation, float notch)
    {
        var (cw, ch, _) = UIManager.ComputeCanvasSize(width, height);
        float d = cw > UIManager.DESIGN_WIDTH ? (cw - UIManager.DESIGN_WIDTH) * 0.5f : 0f;
        float f = ch > UIManager.MAX_CONTENT_HEIGHT ? (ch - UIManager.MAX_CONTENT_HEIGHT) * 0.5f : 0f;
        return orientation switch
        {
            ScreenOrientation.Portrait => (new Vector2(d, f + notch), new Vector2(-d, -f - notch), true),
            ScreenOrientation.LandscapeLeft => (new Vector2(d + notch, f), new Vector2(-d - notch, -f), true),
            _ => (Vector2.Zero, Vector2.Zero, false),
        };
    }
}
