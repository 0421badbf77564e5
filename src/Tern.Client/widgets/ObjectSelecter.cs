// ObjectSelecter: tap and drag of a world object through a camera, with no collider: a press inside a box
// around the object's position selects it; releasing inside is a click, moving is a drag that carries the
// object along (its z kept). Presses over the UI do not count. `operation`: 1 click and drag, 2 click
// only, 3 drag only, anything else nothing.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class ObjectSelecter : Component
{
    public const float DRAG_START_SQR = 0.001f;

    public Camera? targetCamera;
    public Vector3 targetLeftBttom = new(-0.5f, 0f, 0f);
    public Vector3 targetRightTop = new(0.5f, 1f, 0f);
    public int operation = 1;

    public Action? clickCallBack;
    public Action<Vector3>? dragBeginCallBack;
    public Action<Vector3>? dragCallBack;
    public Action<Vector3>? dragEndCallBack;

    public Vector3 pointerPosition;
    public Vector3 lastPosition;
    public Vector3 dragOffset;
    public bool inDrag;
    public bool mouseDown;
    public bool can_click;
    // The previous position is kept from the frame after a press on; a flag rather than "non-zero", so a
    // pointer resting on the world origin can still start a drag.
    private bool _hasLast;

    private readonly List<PointerHit> _hits = new();

    public void Init(Camera? camera, Vector3 leftBottom, Vector3 rightTop, int op)
    {
        targetCamera = camera;
        targetLeftBttom = leftBottom;
        targetRightTop = rightTop;
        operation = op;
    }

    public void SetOperation(int op) => operation = op;

    /// <summary>Back to click and drag, with no callbacks.</summary>
    public void Clear()
    {
        operation = 1;
        clickCallBack = null;
        dragBeginCallBack = null;
        dragCallBack = null;
        dragEndCallBack = null;
    }

    bool Clicks => operation is 1 or 2;
    bool Drags => operation is 1 or 3;

    protected override void Update()
    {
        if (targetCamera is not { IsDestroyed: false } cam) return;
        var screen = Input.MousePosition;
        pointerPosition = cam.ScreenToWorldPoint(new Vector3(screen, 0f));

        if (Input.GetMouseButtonDown(0) && PressCounts(screen) && Inside(pointerPosition))
        {
            mouseDown = true;
            can_click = true;
            inDrag = false;
            lastPosition = Vector3.Zero;
            _hasLast = false;
        }

        if (Input.GetMouseButtonUp(0))
        {
            if (!inDrag)
            {
                if (mouseDown && can_click && Inside(pointerPosition) && Clicks) Call(clickCallBack);
            }
            else if (Drags) Call(dragEndCallBack, pointerPosition);
            inDrag = false;
            mouseDown = false;
            can_click = false;
        }
        else if (mouseDown && Input.GetMouseButton(0))
        {
            if (!inDrag && _hasLast && Vector3.DistanceSquared(pointerPosition, lastPosition) > DRAG_START_SQR)
            {
                inDrag = true;
                can_click = false;
                if (Drags)
                {
                    dragOffset = pointerPosition - Node.Position;
                    Call(dragBeginCallBack, pointerPosition);
                }
            }
            if (inDrag && Drags)
            {
                Call(dragCallBack, pointerPosition);
                var p = Node.Position;
                Node.Position = new Vector3(pointerPosition.X - dragOffset.X, pointerPosition.Y - dragOffset.Y, p.Z);
            }
        }

        lastPosition = pointerPosition;
        _hasLast = true;
    }

    /// <summary>Strictly inside the box around the object's position, on x and y.</summary>
    public bool Inside(Vector3 world)
    {
        var p = Node.Position;
        return world.X > p.X + targetLeftBttom.X && world.X < p.X + targetRightTop.X
            && world.Y > p.Y + targetLeftBttom.Y && world.Y < p.Y + targetRightTop.Y;
    }

    // With no pointer router there is no UI to be over; with one, a press over a UI graphic belongs to the UI.
    private bool PressCounts(Vector2 screen)
    {
        if (PointerRouter.Current is not { IsDestroyed: false } router) return true;
        if (Input.TouchCount == 0) return false;
        router.HitTestAll(screen, _hits);
        bool overUi = false;
        foreach (var h in _hits)
            if (h.Graphic is not null) { overUi = true; break; }
        _hits.Clear();
        return !overUi;
    }

    private static void Call(Action? a)
    {
        try { a?.Invoke(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    private static void Call(Action<Vector3>? a, Vector3 p)
    {
        try { a?.Invoke(p); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}
