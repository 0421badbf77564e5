// UIMultipleController: a page the player swipes away. While dragging, the chosen children follow the
// pointer at their own speeds and the page fades with the distance; a short drag springs back, a long one
// finishes the swipe and tells the scripts which way the page left. The born animation slides the children
// in from an offset and fades the page in.
// Distances are in the page's parent's units (what the children move in), so a child with speed 1 stays
// under the finger whatever the canvas scale.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

/// <summary>
/// Moves a page's children along one axis, chosen by ScrollDirection, and fades the page's canvas
/// group with them. A drag runs DragStarted, Dragged and DragEnded, which ends in SpringBack or
/// FinishDrag; PlayBornAnimation resets the page and brings it in again. Positions are computed
/// from each child's bornPosition, so RecordBornPositions must run while the children are at rest.
/// The page's tweens carry this component as their target, so one KillTarget stops them together;
/// the shadow's offset tween does not and is killed through its own handle.
/// </summary>
public sealed class UIMultipleController : Component, IDragStartTarget, IDragTarget, IDragEndTarget
{
    public enum Direction { Up = 0, Down = 1, Left = 2, Right = 3 }

    public sealed class FControlChild
    {
        public UIRect? trans;
        public float speed = 1f;
        public float BackDuration = 0.2f;
        public Vector2 bornPosition;
        /// <summary>
        /// Two end coordinates on the scroll axis, not a point. X is used for Left or Down and Y
        /// for the other directions, so by default Left ends at 360 and Right at -360.
        /// </summary>
        public Vector2 dest = new(360f, -360f);
        public float BornOffest = 150f;
        public EaseKind ease = EaseKind.Linear;
    }

    /// <summary>Below this a finish is reported at once, without animating.</summary>
    public const float INSTANT_FINISH = 0.06f;

    public Direction direction = Direction.Left;
    public Direction DefaultDirection = Direction.Right;
    public EScrollDirection ScrollDirection = EScrollDirection.Horizontal;
    public float DragThreshold = 60f;
    /// <summary>
    /// Drag length at which the page is fully faded: with 300, a drag of 150 leaves alpha 0.5.
    /// </summary>
    public float TotalDistance = 300f;
    public float TotalMoved;
    public Vector2 beginPosition;
    public List<FControlChild> childs = new();
    public EaseKind ease = EaseKind.Linear;
    public float FinishDuration = 0.25f;
    public float BornDuration = 0.25f;
    public bool BackImmediatly;
    public bool ShadowAnimation;
    public float ShadowInDuration = 0.5f;
    public EaseKind ShadowInEase = EaseKind.QuadOut;
    public float ShadowDelay = 0.1f;
    public DropShadow? shadow;
    public Vector2 shadowOffest;
    public float shadowAlpha;
    private TweenHandle inShadowTween;
    /// <summary>
    /// The shadow whose offset and alpha were recorded, and those values. Reset leaves them alone,
    /// so replaying the born animation on the same shadow does not record half-animated values.
    /// </summary>
    private DropShadow? _restingShadow;
    private Vector2 _restingOffset;
    private float _restingAlpha;
    public bool Draggable = true;
    public Action<int>? OnDragEnd;
    public Action? OnBornCompleted;

    private CanvasGroup? _group;
    private Graphic? _hitArea;
    private bool _dragging;

    public CanvasGroup? canvasGroup => _group;

    private bool Horizontal => ScrollDirection == EScrollDirection.Horizontal;

    private float Alpha
    {
        // Without a live group the page counts as fully opaque, so a finish then takes the whole
        // FinishDuration.
        get => _group is { IsDestroyed: false } g ? g.Alpha : 1f;
        set { if (_group is { IsDestroyed: false } g) g.Alpha = value; }
    }

    protected override void Wake()
    {
        RecordBornPositions();
        UIRect.Ensure(SceneObject);
        _hitArea = SceneObject.GetComponent<Graphic>() ?? SceneObject.AddComponent<NoDrawingRayCaster>();
        _hitArea.RaycastTarget = Draggable;
        _group = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        _group.Alpha = 1f;
        direction = DefaultDirection;
    }

    /// <summary>Takes every child's anchored position as its born position (children added after creation call this).</summary>
    public void RecordBornPositions()
    {
        foreach (var c in childs)
            if (c?.trans is { IsDestroyed: false } t) c.bornPosition = t.AnchoredPosition;
    }

    public void SetDraggable(bool bDraggable)
    {
        Draggable = bDraggable;
        EnableDraggable(bDraggable);
    }

    private void EnableDraggable(bool b)
    {
        // The group blocks raycasts only when both the caller and Draggable allow it, so an
        // animation that ends with EnableDraggable(true) cannot undo SetDraggable(false). The hit
        // area follows Draggable alone.
        if (_group is { IsDestroyed: false } g) g.BlocksRaycasts = b && Draggable;
        if (_hitArea is { IsDestroyed: false } h) h.RaycastTarget = Draggable;
    }

    private bool PointerLocal(PointerInfo e, out Vector2 local)
    {
        local = e.Position;
        // The parent's rectangle is preferred because it stays still while the children move. With
        // no rectangle at all, the raw screen position is used and counts as a success.
        var space = UIRect.Get(SceneObject)?.ParentRect ?? UIRect.Get(SceneObject);
        if (space is null) return true;
        return space.ScreenPointToLocalPoint(e.Position, e.PressEventCamera, out local);
    }

    private void MoveChildren(Vector2 d)
    {
        foreach (var c in childs)
        {
            if (c?.trans is not { IsDestroyed: false } t) continue;
            // The offset is added to the born position, not the current one, so repeated drag
            // events do not add up. A drag of 100 at speed 0.5 puts the child 50 from its born
            // position; the other axis is held at its born value.
            t.AnchoredPosition = Horizontal ? c.bornPosition + new Vector2(d.X * c.speed, 0f) : c.bornPosition + new Vector2(0f, d.Y * c.speed);
        }
    }

    public void DragStarted(PointerInfo eventData)
    {
        // Draggable is tested only here. A drag already begun goes on until its release, because
        // the later handlers look at _dragging.
        if (!Draggable) return;
        _dragging = true;
        TotalMoved = 0f;
        PointerLocal(eventData, out beginPosition);
        // A spring-back still running would go on writing the positions the new drag sets.
        Tweens.KillTarget(this);
        MoveChildren(eventData.Delta);
        Alpha = 1f - TotalMoved / TotalDistance;
        UpdateShadowColor();
    }

    private void UpdateShadowColor()
    {
        if (!ShadowAnimation || shadow is not { IsDestroyed: false } s) return;
        // The shadow's colour fades by its full alpha times the page's: 0.6 at page alpha 0.5
        // gives 0.3.
        s.Color = s.Color.WithAlpha(shadowAlpha * Alpha);
    }

    public void Dragged(PointerInfo eventData)
    {
        if (!_dragging || !PointerLocal(eventData, out var at)) return;
        var d = at - beginPosition;
        TotalMoved = Horizontal ? MathF.Abs(d.X) : MathF.Abs(d.Y);
        MoveChildren(d);
        // TotalMoved is a distance without sign, so both ways fade alike: 90 of 300 gives 0.7, and
        // past 300 the alpha stays 0.
        Alpha = Math.Clamp(1f - TotalMoved / TotalDistance, 0f, 1f);
        UpdateShadowColor();
    }

    public void DragEnded(PointerInfo eventData)
    {
        if (!_dragging) return;
        _dragging = false;
        PointerLocal(eventData, out var at);
        var d = at - beginPosition;
        if (Horizontal)
        {
            // Measured from the start point to the release point, not along the path: with a
            // threshold of 60, 59 springs back and 60 finishes.
            if (MathF.Abs(d.X) < DragThreshold) { SpringBack(); return; }
            // A drag towards positive X is reported as Left. That matches dest, whose X is the
            // positive end by default, so the page carries on the way it was pulled.
            direction = d.X > 0f ? Direction.Left : Direction.Right;
        }
        else if (ScrollDirection == EScrollDirection.Vertical)
        {
            if (MathF.Abs(d.Y) < DragThreshold) { SpringBack(); return; }
            direction = d.Y < 0f ? Direction.Up : Direction.Down;
        }
        else direction = d.Y < 0f ? Direction.Up : Direction.Down;
        FinishDrag();
    }

    private void SpringBack()
    {
        foreach (var c in childs)
        {
            if (c?.trans is not { IsDestroyed: false } t) continue;
            if (BackImmediatly) t.AnchoredPosition = c.bornPosition;
            else TweenAxis(c, t, Horizontal ? c.bornPosition.X : c.bornPosition.Y, c.BackDuration, c.ease);
        }
    }

    private TweenHandle TweenAxis(FControlChild c, UIRect t, float to, float duration, EaseKind e)
    {
        // The axis is fixed when the tween is made. Each step reads the position afresh and
        // replaces one coordinate, leaving the other as it is.
        bool h = Horizontal;
        return Tweens.Float(() => h ? t.AnchoredPosition.X : t.AnchoredPosition.Y, v =>
        {
            if (t.IsDestroyed) return;
            var p = t.AnchoredPosition;
            if (h) p.X = v; else p.Y = v;
            t.AnchoredPosition = p;
        }, to, duration).WithEase(e).WithTarget(this);
    }

    public void FinishDrag(Direction dir)
    {
        direction = dir;
        FinishDrag();
    }

    /// <summary>Sends the page away in <see cref="direction"/>; the scripts hear it through OnDragEnd.</summary>
    public void FinishDrag()
    {
        EnableDraggable(false);
        // The time shrinks with what is left to fade: after 150 of 300 it is 0.5 * 0.25 = 0.125 s.
        // After 240 it is 0.05 s, under INSTANT_FINISH, so the direction is reported at once and
        // the children stay where they are.
        float duration = Alpha * FinishDuration;
        if (duration <= INSTANT_FINISH)
        {
            OnDragEnd?.Invoke((int)direction);
            return;
        }
        Tweens.KillTarget(this);
        foreach (var c in childs)
        {
            if (c?.trans is not { IsDestroyed: false } t) continue;
            float to = Horizontal ? (direction == Direction.Left ? c.dest.X : c.dest.Y) : (direction == Direction.Down ? c.dest.X : c.dest.Y);
            TweenAxis(c, t, to, duration, c.ease);
        }
        if (ShadowAnimation && shadow is { IsDestroyed: false } s)
            Tweens.Float(() => s.IsDestroyed ? 0f : s.Color.A, v => { if (!s.IsDestroyed) s.Color = s.Color.WithAlpha(v); }, 0f, duration)
                .WithEase(ease).WithTarget(this);
        Tweens.Float(() => Alpha, v => Alpha = v, 0f, duration).WithEase(ease).WithTarget(this).WhenCompleted(() =>
        {
            Alpha = 0f;
            OnDragEnd?.Invoke((int)direction);
        });
    }

    /// <summary>Puts the page back: input as Draggable says, invisible, children at their born positions.</summary>
    public void Reset()
    {
        // Tweens are stopped before alpha and positions are written, or a running one would
        // overwrite the reset values.
        Tweens.KillTarget(this);
        EnableDraggable(true);
        Alpha = 0f;
        if (inShadowTween.IsAlive) inShadowTween.Kill();
        inShadowTween = default;
        shadow = null;
        foreach (var c in childs)
            if (c?.trans is { IsDestroyed: false } t) t.AnchoredPosition = c.bornPosition;
    }

    public void PlayBornAnimation(bool bSkipAnimation = false)
    {
        Reset();
        shadow = GetComponentInChildren<DropShadow>(true);
        // Reset has already put the children at their born positions, so skipping only has to make
        // the page visible. OnBornCompleted is not called on this path.
        if (bSkipAnimation)
        {
            EnableDraggable(true);
            Alpha = 1f;
            return;
        }
        if (shadow is not null)
        {
            // A born animation cut short leaves the shadow part-way (and its alpha faded by the last swipe):
            // the values it rests at are the ones seen the first time.
            if (!ReferenceEquals(shadow, _restingShadow))
            {
                _restingShadow = shadow;
                _restingOffset = shadow.Offset;
                _restingAlpha = shadow.Color.A;
            }
            if (ShadowAnimation)
            {
                shadowAlpha = _restingAlpha;
                shadow.Color = shadow.Color.WithAlpha(shadowAlpha);
            }
            shadowOffest = _restingOffset;
            // The shadow starts with no offset and grows to shadowOffest once the page is in, see
            // PlayShadowAnimation.
            shadow.Offset = Vector2.Zero;
        }
        foreach (var c in childs)
        {
            if (c?.trans is not { IsDestroyed: false } t) continue;
            // Left and Down start on the negative side. A child born at x 40 with an offset of 150
            // starts at -110 for Left and slides up to 40.
            bool negative = Horizontal ? direction == Direction.Left : direction == Direction.Down;
            float off = negative ? -c.BornOffest : c.BornOffest;
            t.AnchoredPosition = Horizontal ? c.bornPosition + new Vector2(off, 0f) : c.bornPosition + new Vector2(0f, off);
            TweenAxis(c, t, Horizontal ? c.bornPosition.X : c.bornPosition.Y, BornDuration, c.ease);
        }
        // Input stays off while the children slide, so a drag cannot compete with the tweens; the
        // completion below turns it on again.
        EnableDraggable(false);
        Alpha = 0f;
        Tweens.Float(0f, 1f, v => Alpha = v, BornDuration).WithEase(ease).WithTarget(this).WhenCompleted(() =>
        {
            Alpha = 1f;
            OnBornCompleted?.Invoke();
            EnableDraggable(true);
            PlayShadowAnimation();
        });
    }

    private void PlayShadowAnimation()
    {
        if (shadow is not { IsDestroyed: false } s) return;
        // The tween works on local copies, since Reset clears the shadow field. An offset of (4,
        // -4) is (2, -2) when v is 0.5.
        var offset = shadowOffest;
        inShadowTween = Tweens.Float(0f, 1f, v => { if (!s.IsDestroyed) s.Offset = offset * v; }, ShadowInDuration)
            .WithDelay(ShadowDelay).WithEase(ShadowInEase).WhenCompleted(() => inShadowTween = default);
    }

    protected override void OnDestroy()
    {
        // The tweens' callbacks hold this component and its children, so they are stopped before
        // the references are dropped.
        Tweens.KillTarget(this);
        if (inShadowTween.IsAlive) inShadowTween.Kill();
        shadow = _restingShadow = null;
        _hitArea = null;
        _group = null;
        OnDragEnd = null;
        OnBornCompleted = null;
    }
}
