// UIEventDelivery: delivers an event to the enabled components of an object that implement a handler
// interface, or to the nearest such object up the tree (bubbling).
namespace Tern.Engine.UI;

public static class UIEventDelivery
{
    // The components as they were when the event started (a handler may add or remove some), copied into
    // reused lists: one per nesting level, since a handler may deliver another event. Main thread only.
    private static readonly List<List<Component>> s_snapshots = new();
    private static int s_depth;

    /// <summary>Calls every enabled handler on <paramref name="target"/>; true when there was one.</summary>
    public static bool Deliver<T>(SceneObject? target, UIEventInfo data, Action<T, UIEventInfo> call)
        where T : class, IUIEventTarget
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        bool any = false;
        var components = target.Components;
        if (s_depth == s_snapshots.Count) s_snapshots.Add(new List<Component>(8));
        var snapshot = s_snapshots[s_depth++];
        for (int i = 0; i < components.Count; i++) snapshot.Add(components[i]);
        try
        {
            for (int i = 0; i < snapshot.Count; i++)
            {
                var c = snapshot[i];
                if (c is not T handler || !c.IsActiveAndEnabled) continue;
                any = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e, c, typeof(T).Name);
                }
            }
        }
        finally
        {
            // Holding on to them would keep destroyed objects alive.
            snapshot.Clear();
            s_depth--;
        }
        return any;
    }

    /// <summary>Whether the object has an enabled handler of <typeparamref name="T"/>.</summary>
    public static bool Accepts<T>(SceneObject o) where T : class, IUIEventTarget
    {
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is T && cs[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that handles <typeparamref name="T"/>.</summary>
    public static SceneObject? FindTarget<T>(SceneObject? start) where T : class, IUIEventTarget
    {
        for (var n = start?.Node; n is not null; n = n.Parent)
            if (Accepts<T>(n.SceneObject)) return n.SceneObject;
        return null;
    }

    /// <summary>Delivers to the nearest handler up the tree; returns the object that handled it.</summary>
    public static SceneObject? DeliverUpward<T>(SceneObject? start, UIEventInfo data, Action<T, UIEventInfo> call)
        where T : class, IUIEventTarget
    {
        var target = FindTarget<T>(start);
        if (target is null) return null;
        Deliver(target, data, call);
        return target;
    }

    public static readonly Action<IPointerEnterTarget, UIEventInfo> PointerEnter = (h, d) => h.PointerEntered((PointerInfo)d);
    public static readonly Action<IPointerExitTarget, UIEventInfo> PointerExit = (h, d) => h.PointerExited((PointerInfo)d);
    public static readonly Action<IPressTarget, UIEventInfo> Press = (h, d) => h.PointerPressed((PointerInfo)d);
    public static readonly Action<IReleaseTarget, UIEventInfo> Release = (h, d) => h.PointerReleased((PointerInfo)d);
    public static readonly Action<IClickTarget, UIEventInfo> Click = (h, d) => h.PointerClicked((PointerInfo)d);
    public static readonly Action<IDragPendingTarget, UIEventInfo> DragPending = (h, d) => h.DragPending((PointerInfo)d);
    public static readonly Action<IDragStartTarget, UIEventInfo> DragStart = (h, d) => h.DragStarted((PointerInfo)d);
    public static readonly Action<IDragTarget, UIEventInfo> Drag = (h, d) => h.Dragged((PointerInfo)d);
    public static readonly Action<IDragEndTarget, UIEventInfo> DragEnd = (h, d) => h.DragEnded((PointerInfo)d);
    public static readonly Action<IWheelTarget, UIEventInfo> Wheel = (h, d) => h.WheelScrolled((PointerInfo)d);
    public static readonly Action<ISelectTarget, UIEventInfo> Select = (h, d) => h.SelectionGained(d);
    public static readonly Action<IDeselectTarget, UIEventInfo> Deselect = (h, d) => h.SelectionLost(d);
    public static readonly Action<ISelectedFrameTarget, UIEventInfo> SelectionFrame = (h, d) => h.SelectionFrame(d);
}
