// EventSystem: turns the pointer (mouse or first touch) into UI events, once a frame. It raycasts every
// canvas, tracks the hovered chain (enter and exit go to every object between the old and new target and
// their common ancestor), and delivers down, up and click, or begin drag, drag and end drag once the
// pointer has moved PixelDragThreshold pixels from the press. Down, click, drag and scroll (wheel or
// touchpad, held button or not) go to the nearest handler up the tree from the topmost hit. It also
// keeps the selected object (keyboard focus). One per run: a second one disables itself.
using System.Numerics;

namespace Tern.Engine.UI;

public sealed class EventSystem : Component
{
    private readonly List<RaycastResult> _hits = new();
    private PointerEventData? _pointer;
    private SceneObject? _lastPress;
    private bool _hadPointer;
    private BaseEventData? _baseData;

    public static EventSystem? Current { get; private set; }

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Presses on the same object within this many seconds count up <see cref="PointerEventData.ClickCount"/>.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The object with keyboard focus, or null.</summary>
    public SceneObject? CurrentSelected { get; private set; }

    /// <summary>The pointer as last processed.</summary>
    public PointerEventData Pointer => _pointer ??= new PointerEventData(this);

    /// <summary>Whether the pointer was over a UI graphic at the last update.</summary>
    public bool IsPointerOverGameObject() => _pointer?.PointerEnter is { IsDestroyed: false };

    /// <summary>Every hittable graphic under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Canvas.ForceUpdateCanvases();
        UIHitTest.Raycast(screenPosition, null, results);
        results.Sort(UIHitTest.Compare);
    }

    public List<RaycastResult> RaycastAll(Vector2 screenPosition)
    {
        var list = new List<RaycastResult>();
        RaycastAll(screenPosition, list);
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
        if (old is { IsDestroyed: false }) ExecuteEvents.Execute(old, data, ExecuteEvents.Deselect);
        CurrentSelected = selected;
        if (selected is not null) ExecuteEvents.Execute(selected, BaseData(), ExecuteEvents.Select);
    }

    protected override void Awake()
    {
        if (Current is { IsDestroyed: false } other && other != this)
        {
            EngineLog.LogWarning($"a second event system on '{Name}' is disabled; '{other.Name}' stays in charge");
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
            EngineLog.LogWarning($"a second event system on '{Name}' is disabled; '{Current.Name}' stays in charge");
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

    protected override void Update() => Process();

    /// <summary>One round of input handling; the frame loop calls it through Update.</summary>
    public void Process()
    {
        if (Current != this) return;
        if (CurrentSelected is { IsDestroyed: true }) CurrentSelected = null;
        if (CurrentSelected is not null) ExecuteEvents.Execute(CurrentSelected, BaseData(), ExecuteEvents.UpdateSelected);
        if (!Input.MousePresent) return;
        ProcessPointer(Input.MousePosition, Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0));
    }

    private BaseEventData BaseData()
    {
        _baseData ??= new BaseEventData(this);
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

        RaycastAll(position, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        d.PointerCurrentRaycast = hit;
        var over = hit.IsValid ? hit.SceneObject : null;

        HandleEnterExit(d, over);
        d.ScrollDelta = Input.MouseScrollDelta;
        if (d.ScrollDelta != Vector2.Zero) ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.Scroll);
        if (pressed) Press(d, over);
        if (held || released) DragStep(d);
        if (released) Release(d, over);
    }

    private void Press(PointerEventData d, SceneObject? over)
    {
        d.EligibleForClick = true;
        d.Dragging = false;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = d.PointerCurrentRaycast;

        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectable != CurrentSelected) SetSelectedGameObject(null);

        var pressTarget = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.PointerDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = GameTime.UnscaledTime;
        if (pressTarget is not null && pressTarget == _lastPress && now - d.ClickTime < MultiClickTime) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = pressTarget;
        d.RawPointerPress = over;
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (d.PointerDrag is not null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.InitializePotentialDrag);
    }

    private void DragStep(PointerEventData d)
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
            ExecuteEvents.Execute(drag, d, ExecuteEvents.BeginDrag);
            d.Dragging = true;
            // Past the threshold the gesture is a drag, never also a click.
            d.EligibleForClick = false;
        }
        if (d.PointerPress is not null && d.PointerPress != drag)
        {
            // A drag that another object handles takes the press away from the pressed one: no click.
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        if (d.IsPointerMoving) ExecuteEvents.Execute(drag, d, ExecuteEvents.Drag);
    }

    private void Release(PointerEventData d, SceneObject? over)
    {
        ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (d.PointerPress is not null && d.PointerPress == clickTarget && d.EligibleForClick)
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerClick);
        if (d.PointerDrag is not null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDrag);
        _lastPress = d.PointerPress;
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
    }

    private void ReleasePointer(PointerEventData d)
    {
        if (d.PointerPress is not null) ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
        if (d.PointerDrag is not null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDrag);
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
        d.EligibleForClick = false;
        HandleEnterExit(d, null);
    }

    private static void HandleEnterExit(PointerEventData d, SceneObject? target)
    {
        // A pointer resting over nothing, with nothing left to exit: no work (and no list copy) per frame.
        if (target is null && d.PointerEnter is null && d.Hovered.Count == 0) return;
        if (target is null || d.PointerEnter is null || d.PointerEnter.IsDestroyed)
        {
            // Innermost first, the way they were entered in reverse.
            var left = d.Hovered.ToList();
            for (var n = d.PointerEnter is { IsDestroyed: false } pe ? pe.Node : null; n is not null; n = n.Parent)
                if (left.Remove(n.SceneObject)) ExecuteEvents.Execute(n.SceneObject, d, ExecuteEvents.PointerExit);
            foreach (var h in left) ExecuteEvents.Execute(h, d, ExecuteEvents.PointerExit);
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
                ExecuteEvents.Execute(n.SceneObject, d, ExecuteEvents.PointerExit);
                d.Hovered.Remove(n.SceneObject);
            }
        }
        d.PointerEnter = target;
        for (var n = target.Node; n is not null && n.SceneObject != common; n = n.Parent)
        {
            ExecuteEvents.Execute(n.SceneObject, d, ExecuteEvents.PointerEnter);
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
