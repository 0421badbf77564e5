// ScrollView: drags its content inside a viewport, horizontally and/or vertically, with inertia after
// release and an elastic (or clamped) stop at the ends; the mouse wheel and a touchpad's two-finger
// scroll move it by ScrollSensitivity units a notch, against the same stops. Every frame the content or its bounds moved,
// OnValueChanged reports the normalised position (0..1; 0 = left / bottom).
// Recycled rows: a list that reuses row objects listens to OnValueChanged and reads ViewBoundsInContent,
// the viewport's rectangle in the content's local space, to know which rows are visible.
// NOTE: the content is expected to be a child of the viewport without rotation or scale of its own.
using System.Numerics;

namespace Tern.Engine.UI;

public sealed class ScrollView : Component, IDragPendingTarget, IDragStartTarget, IDragTarget, IDragEndTarget, IWheelTarget
{
    private Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private bool _dragging, _hasPrev;
    private readonly Vector3[] _corners = new Vector3[4];

    public UIRect? Content { get; set; }

    /// <summary>The visible area; null uses this object's own rectangle.</summary>
    public UIRect? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollEdgeMode EdgeMode { get; set; } = ScrollEdgeMode.Elastic;

    /// <summary>Seconds-ish time the elastic spring takes to bring the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units the content moves per wheel notch; a touchpad gives fractions of a notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    private UIRect ViewRect => Viewport is { IsDestroyed: false } v ? v : UIRect.Ensure(SceneObject);

    /// <summary>The viewport in the content's local space: the part of the content that is visible.</summary>
    public Rect ViewBoundsInContent
    {
        get
        {
            if (Content is not { IsDestroyed: false } content) return default;
            ViewRect.GetWorldCorners(_corners);
            var a = content.WorldToLocal(_corners[0]);
            var b = content.WorldToLocal(_corners[2]);
            return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float content = _contentBounds.Size[axis], view = _viewBounds.Size[axis];
        if (content <= view) return _viewBounds.Min[axis] > _contentBounds.Min[axis] ? 1f : 0f;
        return (_viewBounds.Min[axis] - _contentBounds.Min[axis]) / (content - view);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is not { IsDestroyed: false } content) return;
        UpdateBounds();
        float hidden = _contentBounds.Size[axis] - _viewBounds.Size[axis];
        float wantedMin = _viewBounds.Min[axis] - value * hidden;
        float delta = wantedMin - _contentBounds.Min[axis];
        if (MathF.Abs(delta) <= 0.01f) return;
        var p = content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        content.AnchoredPosition = p;
        _velocity = axis == 0 ? new Vector2(0f, _velocity.Y) : new Vector2(_velocity.X, 0f);
        UpdateBounds();
    }

    public void DragPending(PointerInfo eventData) => _velocity = Vector2.Zero;

    public void DragStarted(PointerInfo eventData)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void Dragged(PointerInfo eventData)
    {
        if (!_dragging || Content is not { IsDestroyed: false } content) return;
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (EdgeMode == ScrollEdgeMode.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public void DragEnded(PointerInfo eventData) => _dragging = false;

    public void WheelScrolled(PointerInfo eventData)
    {
        // A wheel turn in the middle of a drag would be undone by the drag's next step.
        if (!IsActiveAndEnabled || _dragging || Content is not { IsDestroyed: false } content) return;
        UpdateBounds();
        var wheel = eventData.ScrollDelta;
        // Up shows what lies above (the content moves down), right what lies to the right.
        var move = new Vector2(-wheel.X, -wheel.Y);
        // A list with one axis takes the other one's gesture as well: up and left lead towards its start.
        if (Vertical && !Horizontal && MathF.Abs(wheel.X) > MathF.Abs(wheel.Y)) move.Y = wheel.X;
        if (Horizontal && !Vertical && MathF.Abs(wheel.Y) > MathF.Abs(wheel.X)) move.X = wheel.Y;
        var current = content.AnchoredPosition;
        var position = current + move * ScrollSensitivity;
        var offset = CalculateOffset(position - current);
        if (EdgeMode == ScrollEdgeMode.Clamped) position += offset;
        else if (EdgeMode == ScrollEdgeMode.Elastic)
        {
            // Past an end the wheel meets the same rubber as a drag; LateUpdate springs it back.
            position += offset;
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    // 1 - 1/(x+1) grows ever slower: the further the content is pulled past the end, the harder it gets.
    internal static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content!;
        var current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    protected override void LateUpdate()
    {
        if (Content is not { IsDestroyed: false } content) return;
        UpdateBounds();
        float dt = GameTime.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0f)
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = _velocity[axis], p = position[axis];
                if (EdgeMode == ScrollEdgeMode.Elastic && offset[axis] != 0f)
                {
                    p = SmoothDamp(p, p + offset[axis], ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { _velocity.X = v; position.X = p; }
                else { _velocity.Y = v; position.Y = p; }
            }
            if (EdgeMode == ScrollEdgeMode.Clamped)
            {
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0f)
        {
            var newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        UpdateBounds();
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = content.AnchoredPosition;
            _hasPrev = true;
        }
    }

    // Content and view bounds in the viewport's space; content smaller than the view is grown around its
    // pivot so that it rests where its pivot says instead of bouncing between the ends.
    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content is not { IsDestroyed: false } content)
        {
            _contentBounds = default;
            return;
        }
        content.GetWorldCorners(_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in _corners)
        {
            var p = view.WorldToLocal(c);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var pivot = content.Pivot;
        float excessX = _viewBounds.Width - (x1 - x0), excessY = _viewBounds.Height - (y1 - y0);
        if (excessX > 0f) { x0 -= excessX * pivot.X; x1 += excessX * (1f - pivot.X); }
        if (excessY > 0f) { y0 -= excessY * pivot.Y; y1 += excessY * (1f - pivot.Y); }
        _contentBounds = Rect.MinMaxRect(x0, y0, x1, y1);
    }

    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (EdgeMode == ScrollEdgeMode.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
        }
        return offset;
    }

    // A critically damped spring (the usual smooth-damp approximation).
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }

    protected override void Wake() => UIRect.Ensure(SceneObject);
}
