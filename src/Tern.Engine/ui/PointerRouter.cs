// PointerRouter: turns the pointer (mouse or first touch) into UI events, once a frame. It raycasts every
// canvas, tracks the hovered chain (enter and exit go to every object between the old and new target and
// their common ancestor), and delivers down, up and click, or begin drag, drag and end drag once the
// pointer has moved PixelDragThreshold pixels from the press. Down, click, drag and scroll (wheel or
// touchpad, held button or not) go to the nearest handler up the tree from the topmost hit. It also
// keeps the selected object (keyboard focus). One per run: a second one disables itself.
using System.Numerics;

namespace Tern.Engine.UI;

public sealed class PointerRouter : Component
{
    private readonly List<PointerHit> _hits = new();
    private PointerInfo? _pointer;
    private SceneObject? _lastPress;
    private bool _hadPointer;
    private UIEventInfo? _baseData;

    public static PointerRouter? Current { get; private set; }

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Presses on the same object within this many seconds count up <see cref="PointerInfo.ClickCount"/>.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The object with keyboard focus, or null.</summary>
    public SceneObject? CurrentSelected { get; private set; }

    /// <summary>The pointer as last processed.</summary>
    public PointerInfo Pointer => _pointer ??= new PointerInfo(this);

    /// <summary>Whether the pointer was over a UI graphic at the last update.</summary>
    public bool IsPointerOverGameObject() => _pointer?.PointerEnter is { IsDestroyed: false };

    /// <summary>Every hittable graphic under a screen point, topmost first, then the 2D shapes of shape hit testers.</summary>
    public void HitTestAll(Vector2 screenPosition, List<PointerHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Canvas.ForceUpdateCanvases();
        UIHitTest.Raycast(screenPosition, null, results);
        results.Sort(UIHitTest.Compare);
        ShapeHitTester.RaycastAll(screenPosition, results);
    }

    public List<PointerHit> HitTestAll(Vector2 screenPosition)
    {
        var list = new List<PointerHit>();
        HitTestAll(screenPosition, list);
        return list;
    }

    /// <summary>Moves keyboard focus; the old object gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(SceneObject? selected)
    {
        if (selected is { IsDestroyed: true }) selected = null;
        if (selected == CurrentSelected) return;
        var data = BaseData();
        var old = CurrentSelected;
        CurrentSelected = null;
        if (old is { IsDestroyed: false }) UIEventDelivery.Deliver(old, data, UIEventDelivery.Deselect);
        CurrentSelected = selected;
        if (selected is not null) UIEventDelivery.Deliver(selected, BaseData(), UIEventDelivery.Select);
    }

    protected override void Wake()
    {
        if (Current is { IsDestroyed: false } other && other != this)
        {
            EngineLog.LogWarning($"a second pointer router on '{Name}' is disabled; '{other.Name}' stays in charge");
            Enabled = false;
            return;
        }
        Current = this;
    }

    protected override void OnEnable()
    {
        if (Current is null || Current.IsDestroyed) Current = this;
        else if (Current != this)
        {
            EngineLog.LogWarning($"a second pointer router on '{Name}' is disabled; '{Current.Name}' stays in charge");
            Enabled = false;
        }
    }

    protected override void OnDisable()
    {
        // Anything hovered or pressed would otherwise never hear that the pointer is gone.
        if (_pointer is not null && Current == this) ReleasePointer(_pointer);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>One round of input handling; the frame loop calls it once a frame, right after every Update.</summary>
    public void Process()
    {
        if (Current != this) return;
        if (CurrentSelected is { IsDestroyed: true }) CurrentSelected = null;
        if (CurrentSelected is not null) UIEventDelivery.Deliver(CurrentSelected, BaseData(), UIEventDelivery.SelectionFrame);
        if (!Input.MousePresent) return;
        ProcessPointer(Input.MousePosition, Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0));
    }

    private UIEventInfo BaseData()
    {
        _baseData ??= new UIEventInfo(this);
        _baseData.Reset();
        return _baseData;
    }

    private void ProcessPointer(Vector2 position, bool pressed, bool held, bool released)
    {
        var d = Pointer;
        d.Reset();
        d.Delta = _hadPointer ? position - d.Position : Vector2.Zero;
        d.Position = position;
        _hadPointer = true;

        HitTestAll(position, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        d.CurrentHit = hit;
        var over = hit.IsValid ? hit.SceneObject : null;

        HandleEnterExit(d, over);
        d.ScrollDelta = Input.MouseScrollDelta;
        if (d.ScrollDelta != Vector2.Zero) UIEventDelivery.DeliverUpward(over, d, UIEventDelivery.Wheel);
        if (pressed) Press(d, over);
        if (held || released) DragStep(d);
        if (released) Release(d, over);
    }

    private void Press(PointerInfo d, SceneObject? over)
    {
        d.EligibleForClick = true;
        d.Dragging = false;
        d.PressPosition = d.Position;
        d.PressHit = d.CurrentHit;

        var selectable = UIEventDelivery.FindTarget<ISelectTarget>(over);
        if (selectable != CurrentSelected) SetSelectedGameObject(null);

        var pressTarget = UIEventDelivery.DeliverUpward(over, d, UIEventDelivery.Press)
            ?? UIEventDelivery.FindTarget<IClickTarget>(over);
        float now = GameTime.UnscaledTime;
        if (pressTarget is not null && pressTarget == _lastPress && now - d.ClickTime < MultiClickTime) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = pressTarget;
        d.RawPointerPress = over;
        d.PointerDrag = UIEventDelivery.FindTarget<IDragTarget>(over);
        if (d.PointerDrag is not null) UIEventDelivery.Deliver(d.PointerDrag, d, UIEventDelivery.DragPending);
    }

    private void DragStep(PointerInfo d)
    {
        if (d.PointerDrag is not { } drag) return;
        if (drag.IsDestroyed)
        {
            d.PointerDrag = null;
            d.Dragging = false;
            return;
        }
        if (!d.Dragging)
        {
            float threshold = PixelDragThreshold;
            if ((d.Position - d.PressPosition).LengthSquared() < threshold * threshold) return;
            UIEventDelivery.Deliver(drag, d, UIEventDelivery.DragStart);
            d.Dragging = true;
            // Past the threshold the gesture is a drag, never also a click.
            d.EligibleForClick = false;
        }
        if (d.PointerPress is not null && d.PointerPress != drag)
        {
            // A drag that another object handles takes the press away from the pressed one: no click.
            UIEventDelivery.Deliver(d.PointerPress, d, UIEventDelivery.Release);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        if (d.IsPointerMoving) UIEventDelivery.Deliver(drag, d, UIEventDelivery.Drag);
    }

    private void Release(PointerInfo d, SceneObject? over)
    {
        UIEventDelivery.Deliver(d.PointerPress, d, UIEventDelivery.Release);
        var clickTarget = UIEventDelivery.FindTarget<IClickTarget>(over);
        if (d.PointerPress is not null && d.PointerPress == clickTarget && d.EligibleForClick)
            UIEventDelivery.Deliver(d.PointerPress, d, UIEventDelivery.Click);
        if (d.PointerDrag is not null && d.Dragging) UIEventDelivery.Deliver(d.PointerDrag, d, UIEventDelivery.DragEnd);
        _lastPress = d.PointerPress;
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
    }

    private void ReleasePointer(PointerInfo d)
    {
        if (d.PointerPress is not null) UIEventDelivery.Deliver(d.PointerPress, d, UIEventDelivery.Release);
        if (d.PointerDrag is not null && d.Dragging) UIEventDelivery.Deliver(d.PointerDrag, d, UIEventDelivery.DragEnd);
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
        d.EligibleForClick = false;
        HandleEnterExit(d, null);
    }

    private static void HandleEnterExit(PointerInfo d, SceneObject? target)
    {
        // A pointer resting over nothing, with nothing left to exit: no work (and no list copy) per frame.
        if (target is null && d.PointerEnter is null && d.Hovered.Count == 0) return;
        if (target is null || d.PointerEnter is null || d.PointerEnter.IsDestroyed)
        {
            // Innermost first, the way they were entered in reverse.
            var left = d.Hovered.ToList();
            for (var n = d.PointerEnter is { IsDestroyed: false } pe ? pe.Node : null; n is not null; n = n.Parent)
                if (left.Remove(n.SceneObject)) UIEventDelivery.Deliver(n.SceneObject, d, UIEventDelivery.PointerExit);
            foreach (var h in left) UIEventDelivery.Deliver(h, d, UIEventDelivery.PointerExit);
            d.Hovered.Clear();
            if (target is null)
            {
                d.PointerEnter = null;
                return;
            }
            d.PointerEnter = null;
        }
        if (d.PointerEnter == target) return;
        var common = CommonRoot(d.PointerEnter, target);
        if (d.PointerEnter is not null)
        {
            for (var n = d.PointerEnter.Node; n is not null; n = n.Parent)
            {
                if (common is not null && n == common.Node) break;
                UIEventDelivery.Deliver(n.SceneObject, d, UIEventDelivery.PointerExit);
                d.Hovered.Remove(n.SceneObject);
            }
        }
        d.PointerEnter = target;
        for (var n = target.Node; n is not null && n.SceneObject != common; n = n.Parent)
        {
            UIEventDelivery.Deliver(n.SceneObject, d, UIEventDelivery.PointerEnter);
            d.Hovered.Add(n.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a.Node; x is not null; x = x.Parent)
            for (var y = b.Node; y is not null; y = y.Parent)
                if (x == y) return x.SceneObject;
        return null;
    }
}
