// UIControl: base of the widgets a pointer can use. It is interactable only when its own flag and every
// canvas group above it allow it, and tints its target graphic for normal, highlighted (pointer over),
// pressed and disabled.
namespace Tern.Engine.UI;

public abstract class UIControl : Component, IPointerEnterTarget, IPointerExitTarget, IPressTarget, IReleaseTarget
{
    private bool _interactable = true;
    private ControlState _shown = (ControlState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) IsPointerDown = false;
            UpdateTransition();
        }
    }

    public Graphic? TargetGraphic { get; set; }

    public ControlFeedback Transition { get; set; } = ControlFeedback.ColorTint;

    public StateColors Colors { get; set; } = new();

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }

    public UIRect RectTransform => UIRect.Ensure(SceneObject);

    /// <summary>Own flag, enabled, and allowed by every canvas group above.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(Node);

    public ControlState CurrentState =>
        !IsInteractable() ? ControlState.Disabled
        : IsPointerDown ? ControlState.Pressed
        : IsPointerInside ? ControlState.Highlighted
        : ControlState.Normal;

    /// <summary>The camera of the canvas this selectable is on, for pointer conversions.</summary>
    protected Rendering.Camera? EventCamera => SceneObject.GetComponentInParent<Canvas>()?.EventCamera;

    public virtual void PointerEntered(PointerInfo eventData)
    {
        IsPointerInside = true;
        UpdateTransition();
    }

    public virtual void PointerExited(PointerInfo eventData)
    {
        IsPointerInside = false;
        UpdateTransition();
    }

    public virtual void PointerPressed(PointerInfo eventData)
    {
        if (IsInteractable()) IsPointerDown = true;
        UpdateTransition();
    }

    public virtual void PointerReleased(PointerInfo eventData)
    {
        IsPointerDown = false;
        UpdateTransition();
    }

    protected void UpdateTransition()
    {
        var state = CurrentState;
        if (state == _shown) return;
        _shown = state;
        if (Transition != ControlFeedback.ColorTint || TargetGraphic is not { IsDestroyed: false } g) return;
        var c = state switch
        {
            ControlState.Highlighted => Colors.HighlightedColor,
            ControlState.Pressed => Colors.PressedColor,
            ControlState.Disabled => Colors.DisabledColor,
            _ => Colors.NormalColor,
        };
        g.CrossFadeColor(c * Colors.ColorMultiplier);
    }

    protected override void Wake()
    {
        UIRect.Ensure(SceneObject);
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected override void OnEnable() => UpdateTransition();

    // Canvas groups change without telling their children; the shown state follows them here.
    protected override void Update() => UpdateTransition();

    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        UpdateTransition();
    }
}
