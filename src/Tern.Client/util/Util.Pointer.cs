// Util's pointer queries, on the pointer router's hit testing: which UI elements lie under the pointer,
// and clicks sent by script (through the topmost element, or at an element's middle).
using System.Numerics;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client;

public static partial class Util
{
    static readonly List<PointerHit> s_pointerHits = new();

    // UI hits only (a hit on a 2D shape of the world has no graphic), topmost first.
    static List<PointerHit> UiHitsUnderPointer()
    {
        s_pointerHits.Clear();
        if (PointerRouter.Current is not { IsDestroyed: false } router) return s_pointerHits;
        // Touches come in as the pointer's primary button: with or without one, the pointer's place is the question.
        router.HitTestAll(Input.MousePosition, s_pointerHits);
        s_pointerHits.RemoveAll(static h => h.Graphic is null || !h.IsValid);
        return s_pointerHits;
    }

    public static bool IsPointerOverUIObject() => UiHitsUnderPointer().Count > 0;

    /// <summary>Every UI element under the pointer, topmost first.</summary>
    public static List<SceneObject> GetPointerUIObject()
    {
        var hits = UiHitsUnderPointer();
        var list = new List<SceneObject>(hits.Count);
        foreach (var h in hits) list.Add(h.SceneObject);
        return list;
    }

    /// <summary>Whether some element under the pointer is not <paramref name="obj"/>.</summary>
    public static bool IsPointerOverUIObjectExclude(SceneObject? obj)
    {
        foreach (var h in UiHitsUnderPointer())
            if (!ReferenceEquals(h.SceneObject, obj)) return true;
        return false;
    }

    /// <summary>Clicks the second-topmost element under the pointer (as a click on it would: it or the nearest parent taking clicks).</summary>
    public static void PenetrateNextRayCast()
    {
        var hits = UiHitsUnderPointer();
        if (hits.Count < 2) return;
        var hit = hits[1];
        var info = new PointerInfo(PointerRouter.Current)
        {
            PointerId = -1,
            Position = hit.ScreenPosition,
            PressPosition = hit.ScreenPosition,
            CurrentHit = hit,
            PressHit = hit,
            EligibleForClick = true,
            ClickCount = 1,
            ClickTime = GameTime.UnscaledTime,
        };
        var target = UIEventDelivery.FindTarget<IClickTarget>(hit.SceneObject);
        info.PointerPress = target;
        info.RawPointerPress = hit.SceneObject;
        UIEventDelivery.DeliverUpward(hit.SceneObject, info, UIEventDelivery.Click);
    }

    /// <summary>A press, release and one click on <paramref name="go"/> itself, at the middle of its screen rectangle.</summary>
    public static void ExecutePointerClick(SceneObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        GetScreenPosition(go, out float x, out float y, out float w, out float h);
        // GetScreenPosition measures from the top; the pointer's coordinates run from the bottom.
        var middle = new Vector2(x + w / 2f, Screen.Height - (y + h / 2f));
        var info = new PointerInfo(PointerRouter.Current)
        {
            PointerId = -1,
            Position = middle,
            PressPosition = middle,
            PointerPress = go,
            RawPointerPress = go,
            EligibleForClick = true,
            ClickCount = 1,
            ClickTime = GameTime.UnscaledTime,
        };
        UIEventDelivery.Deliver(go, info, UIEventDelivery.Press);
        UIEventDelivery.Deliver(go, info, UIEventDelivery.Release);
        UIEventDelivery.Deliver(go, info, UIEventDelivery.Click);
    }
}
