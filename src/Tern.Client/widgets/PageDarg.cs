// PageDarg: swipe-direction detection. At the end of a drag (or, with IsMoveTrun, each time the pointer
// has moved past the threshold from where the last direction was reported) the scripts hear a direction.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

/// <summary>
/// DragStarted records the start point and which axes the first movement touched, and those flags
/// decide for the whole drag whether Counts lets it through and which axes may yield a direction.
/// Dragged reports travel and deltas, or a direction in IsMoveTrun mode; DragEnded reports the
/// closing direction. Directions are passed on as the enum's integer value.
/// </summary>
public sealed class PageDarg : Component, IDragStartTarget, IDragTarget, IDragEndTarget
{
    public enum DargDirection { None = 0, Up = 1, Down = 2, Left = 3, Right = 4 }

    public EScrollDirection ScrollDirection = EScrollDirection.Horizontal;
    public bool IsMoveTrun;
    public float DragThreshold = 20f;
    public DargDirection Direction = DargDirection.Down;
    public Vector2 beginPos;
    public bool hasHorizontal, hasVertical;
    public bool raycastTarget = true;
    public Action<int>? OnEndDragAction;
    public Action<Vector2>? OnDragAction;
    public Action<Vector2>? OnDragDeltaAction;
    public Action<Vector2>? OnEndDragDeltaAction;

    protected override void Wake() => ApplyRaycast();

    public void SetRaycastTarget(bool bRaycast)
    {
        raycastTarget = bRaycast;
        ApplyRaycast();
    }

    private void ApplyRaycast()
    {
        if (SceneObject.GetComponent<Graphic>() is { } g) g.RaycastTarget = raycastTarget;
    }

    /// <summary>
    /// A horizontal page ignores a drag whose first delta had no x part, even if it turns sideways
    /// later.
    /// </summary>
    private bool Counts => raycastTarget && ScrollDirection switch
    {
        EScrollDirection.Vertical => hasVertical,
        EScrollDirection.Horizontal => hasHorizontal,
        _ => true,
    };

    public void DragStarted(PointerInfo eventData)
    {
        if (!raycastTarget) return;
        hasHorizontal = eventData.Delta.X != 0f;
        hasVertical = eventData.Delta.Y != 0f;
        beginPos = eventData.Position;
    }

    public void Dragged(PointerInfo eventData)
    {
        if (!Counts) return;
        Direction = DargDirection.None;
        var d = eventData.Position - beginPos;
        if (IsMoveTrun)
        {
            var found = DargDirection.None;
            // Moving towards positive x is Left and towards negative y is Up. Horizontal is tested
            // first, so it wins when both axes pass the threshold.
            if (hasHorizontal && MathF.Abs(d.X) > DragThreshold) found = d.X > 0f ? DargDirection.Left : DargDirection.Right;
            else if (hasVertical && MathF.Abs(d.Y) > DragThreshold) found = d.Y < 0f ? DargDirection.Up : DargDirection.Down;
            if (found != DargDirection.None)
            {
                Direction = found;
                OnEndDragAction?.Invoke((int)found);
                // Measuring restarts here: with threshold 20 and a start at x 100, reaching 121
                // reports Left, and the next Left needs more than 141.
                beginPos = eventData.Position;
                return;
            }
        }
        OnDragAction?.Invoke(d);
        OnDragDeltaAction?.Invoke(eventData.Delta);
    }

    public void DragEnded(PointerInfo eventData)
    {
        Direction = DargDirection.None;
        var d = eventData.Position - beginPos;
        // Without a set axis the larger travel decides and the threshold is not applied; equal
        // travel counts as horizontal.
        if (ScrollDirection == EScrollDirection.None)
        {
            if (!raycastTarget) return;
            Direction = MathF.Abs(d.Y) > MathF.Abs(d.X)
                ? (d.Y > 0f ? DargDirection.Down : DargDirection.Up)
                : (d.X > 0f ? DargDirection.Left : DargDirection.Right);
            OnEndDragAction?.Invoke((int)Direction);
            return;
        }
        if (!Counts) return;
        OnEndDragDeltaAction?.Invoke(eventData.Delta);
        if (hasHorizontal && MathF.Abs(d.X) > DragThreshold) Direction = d.X > 0f ? DargDirection.Left : DargDirection.Right;
        else if (hasVertical && MathF.Abs(d.Y) > DragThreshold) Direction = d.Y < 0f ? DargDirection.Up : DargDirection.Down;
        // Also called when the threshold was not passed, with 0 (None), so listeners learn that
        // the drag ended without a swipe.
        OnEndDragAction?.Invoke((int)Direction);
    }

    protected override void OnDestroy() => OnEndDragAction = null;
}
