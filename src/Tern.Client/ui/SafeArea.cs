// SafeArea: stretches a panel over its parent inside the margins the UI manager computes and, unless
// the margin already clears it, below the notch. Follows the UI manager's notch changes.
// bFullDisplay panels reach the screen edge instead (backgrounds that should fill the notch area).
using System.Numerics;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.UI;

public class SafeArea : Component
{
    public UIRect? rTrans;
    public Vector2 offest;
    public UIManager? uimanager;
    bool _bFullDisplay;
    Action<float>? subscription;

    public bool bFullDisplay
    {
        get => _bFullDisplay;
        set
        {
            if (_bFullDisplay == value) return;
            _bFullDisplay = value;
            if (rTrans is not null) OnNotchChanged(UIManager.notchWidth);
        }
    }

    /// <summary>The object's safe area, added when missing; none without an object.</summary>
    public static SafeArea? Get(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return null;
        return obj.GetComponent<SafeArea>() ?? obj.AddComponent<SafeArea>();
    }

    protected override void Wake()
    {
        rTrans = UIMatch.StretchToParent(SceneObject);
        OnNotchChanged(UIManager.notchWidth);
        if (UIManager.HasInstance)
        {
            uimanager = UIManager.Instance;
            subscription = OnNotchChanged;
            uimanager.AddNotchDelegate(subscription);
        }
    }

    protected override void OnDestroy()
    {
        if (uimanager is not null && subscription is not null) uimanager.DelNotchDelegate(subscription);
        uimanager = null;
        subscription = null;
    }

    public virtual void OnNotchChanged(float notch)
    {
        offest = UIManager.SafeAreaOffest;
        notch = AdjustNotch(notch, offest, UIManager.canvasHeight, _bFullDisplay);
        if (rTrans is null) return;
        var (min, max, apply) = ComputeOffsets(offest, notch, Screen.Orientation);
        if (!apply) return;
        rTrans.OffsetMin = min;
        rTrans.OffsetMax = max;
    }

    /// <summary>How much of the notch the panel still has to clear beyond the margins.</summary>
    public static float AdjustNotch(float notch, Vector2 margins, float canvasHeight, bool fullDisplay)
    {
        if (fullDisplay)
        {
            if (notch > margins.Y) return -margins.Y;
            return canvasHeight > UIManager.MAX_CONTENT_HEIGHT ? 0f : -notch;
        }
        return notch <= margins.Y ? 0f : notch;
    }

    public static (Vector2 Min, Vector2 Max, bool Apply) ComputeOffsets(Vector2 margins, float notch, ScreenOrientation orientation) =>
        orientation switch
        {
            ScreenOrientation.Portrait => (new Vector2(margins.X, notch + margins.Y), new Vector2(-margins.X, -margins.Y - notch), true),
            ScreenOrientation.LandscapeLeft => (new Vector2(notch + margins.X, margins.Y), new Vector2(-margins.X - notch, -margins.Y), true),
            _ => (Vector2.Zero, Vector2.Zero, false),
        };
}
