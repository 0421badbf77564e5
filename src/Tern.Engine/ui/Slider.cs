// Slider: a value between MinValue and MaxValue (whole numbers optional) shown by a fill rectangle and a
// handle rectangle; pressing or dragging over the handle's (or fill's) parent rectangle sets it. A fill
// that is a filled image gets the value as its fill amount instead of anchors.
using System.Numerics;

namespace Tern.Engine.UI;

/// <summary>
/// Value changes from code, pointer input and range edits all end in Set, which clamps the input,
/// stores it, redraws and then raises OnValueChanged if asked to. Pointer positions arrive there
/// through UpdateDrag and NormalizedValue.
/// </summary>
public sealed class Slider : UIControl, IDragTarget, IDragPendingTarget
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private UIRect? _fillRect, _handleRect;
    private SliderDirection _direction = SliderDirection.LeftToRight;

    public UIEvent<float> OnValueChanged { get; } = new();

    public UIRect? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public UIRect? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>
    /// The stored value is clamped again at once against the other end as it stands, so changing
    /// both ends one after the other can move the value twice and notify each time.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }

    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between the ends.</summary>
    public float NormalizedValue
    {
        // Equal ends leave no span to divide by, so the position is 0.
        get => _min == _max ? 0f : MathUtil.InverseLerp(_min, _max, Value);
        set => Value = MathUtil.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        // NaN and infinities become the minimum, so they never reach the stored value or the
        // anchors.
        if (!float.IsFinite(v)) v = _min;
        // Math.Clamp throws when its lower bound exceeds the upper one; ordering the ends first
        // lets MinValue lie above MaxValue.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        bool changed = v != _value;
        _value = v;
        // Redrawn even when the value is unchanged, since a new range moves its normalised
        // position; done before the event so listeners find the rectangles up to date.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At n = 0.25 a plain fill spans anchors 0 to 0.25, or 0.75 to 1 when reversed. A
            // filled image keeps the full 0 to 1 anchors and is cut by its fill amount.
            if (fill.SceneObject.GetComponent<Image>() is { Type: ImageType.Filled } image) image.FillAmount = n;
            else if (Reversed) SetAxis(ref min, axis, 1f - n);
            else SetAxis(ref max, axis, n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (_handleRect is { IsDestroyed: false } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Both anchors meet at one point along the axis, so the handle follows the value
            // without stretching; across the axis it spans its parent.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    public override void PointerPressed(PointerInfo eventData)
    {
        base.PointerPressed(eventData);
        if (IsInteractable()) UpdateDrag(eventData);
    }

    public void Dragged(PointerInfo eventData)
    {
        if (IsInteractable()) UpdateDrag(eventData);
    }

    public void DragPending(PointerInfo eventData) { }

    private void UpdateDrag(PointerInfo eventData)
    {
        var area = _handleRect?.ParentRect ?? _fillRect?.ParentRect;
        if (area is null || !area.ScreenPointToLocalPoint(eventData.Position, EventCamera, out var local)) return;
        var r = area.Rect;
        int axis = Axis;
        float size = r.Size[axis];
        if (size <= 0f) return;
        // With a rectangle from -100 to 100, a pointer at 50 gives 150 / 200 = 0.75, or 0.25 when
        // reversed. Positions beyond the ends stop at 0 or 1.
        float n = Math.Clamp((local[axis] - r.Min[axis]) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1f - n : n;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Clamps and redraws on enabling without raising OnValueChanged.
        Set(_value, false);
    }
}
