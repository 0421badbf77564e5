// UIAnimationTargets: the UI's answers to the animator's property targets: the rectangle's anchored
// position, the canvas group's alpha (a group is added when missing) and the graphic's colour.
using System.Numerics;
using Tern.Engine.Animation;

namespace Tern.Engine.UI;

public static class UIAnimationTargets
{
    /// <summary>Registers the UI's targets with the animator; the frame loop calls it once.</summary>
    public static void Register()
    {
        PropertyTargets.Register(AnimatedProperty.AnchoredPosition, o => UIRect.Ensure(o));
        PropertyTargets.Register(AnimatedProperty.Alpha, o => o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>());
        PropertyTargets.Register(AnimatedProperty.Color, o => o.GetComponent<Graphic>());
    }

    private static float Or(float x, float keep) => float.IsNaN(x) ? keep : x;

    internal static void SetAnchoredPosition(UIRect r, float[] v)
    {
        var p = r.AnchoredPosition;
        r.AnchoredPosition = new Vector2(Or(v[0], p.X), Or(v[1], p.Y));
    }

    internal static void SetColor(Graphic g, float[] v)
    {
        var c = g.Color;
        g.Color = new Color(Or(v[0], c.R), Or(v[1], c.G), Or(v[2], c.B), Or(v[3], c.A));
    }
}
