// TouchView: the on-screen joystick. A press held for 0.1 s shows the base under the pointer; dragging
// moves the knob (clamped to a square of ±maxlen) and steers the player's role in the knob's direction;
// the end of the drag stops the role.
using System.Numerics;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.Rendering;
using Tern.Engine.UI;
using Timer = Tern.Client.Scheduling.Timer;

namespace Tern.Client.World;

/// <summary>
/// Turns pointer events on this object into steering orders for the player's RoleController. Wake
/// hooks the handlers up; Down starts a delayed timer, and its callback calls Show, the one place
/// that sets drawing. Drag and DragEnd do nothing without that flag, and Hide clears it. Click
/// clears isdown, so a tap shorter than the delay never brings the stick up.
/// </summary>
public sealed class TouchView : Component
{
    public const float ShowDelay = 0.1f;

    public bool IsLock;
    public UIRect? point_rect;
    public UIRect? rect;
    public UIRect? roller_rect;
    public GameEventTrigger? game_event;
    public float maxlen = 80f;
    public bool isdown;
    public bool drawing;
    public RoleController? ai;
    public Camera? _camera;
    /// <summary>
    /// Id of the pending show timer; 0 means none is waiting.
    /// </summary>
    private uint showTimer;

    protected override void Wake()
    {
        rect ??= GetComponent<UIRect>();
        game_event = GameEventTrigger.Get(SceneObject);
        if (game_event is not null)
        {
            game_event.ignoreDrag = false;
            // Click joins any listeners already present, while the three assignments below replace
            // theirs.
            game_event.onPointerClick += Click;
            game_event.onPointerDown = Down;
            game_event.onDrag = Drag;
            game_event.onEndDrag = DragEnd;
        }
        point_rect?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The waiting callback refers to this view, so it is cancelled along with it.
        if (showTimer != 0) Timer.Delete(showTimer);
        showTimer = 0;
    }

    /// <summary>The role controller on the object carrying the player marker, found once.</summary>
    public RoleController? Player
    {
        get
        {
            if (ai is { IsDestroyed: false }) return ai;
            // A destroyed role is forgotten and searched for again, so a replacement player is
            // picked up. While there is none, each read scans the whole scene.
            ai = null;
            foreach (var o in SceneObject.EnumerateAll())
                if (o.GetComponent<MainPlayerControll>() is { IsDestroyed: false } && o.GetComponent<RoleController>() is { } r)
                    return ai = r;
            return null;
        }
    }

    public void SetLock(bool flag)
    {
        if (flag)
        {
            // With the trigger disabled the drag's end may not arrive, so locking stops the role
            // and hides the stick itself.
            if (game_event is not null) game_event.Enabled = false;
            Player?.StopMove();
            Hide();
        }
        else if (game_event is not null) game_event.Enabled = true;
        IsLock = flag;
    }

    public void Down()
    {
        isdown = true;
        // A new press restarts the wait: presses at 0 and 0.06 s show the stick at 0.16 s, not 0.1
        // s.
        if (showTimer != 0) Timer.Delete(showTimer);
        showTimer = Timer.Add(ShowDelay, () =>
        {
            showTimer = 0;
            if (isdown && !IsDestroyed) Show(Input.MousePosition);
        });
    }

    void Show(Vector2 screen)
    {
        if (point_rect is null || rect is null) return;
        point_rect.SceneObject.SetActive(true);
        _camera ??= Util.GetUICamera(SceneObject);
        // If the conversion fails, the base still appears, at its previous position.
        if (rect.ScreenPointToLocalPoint(screen, _camera, out var local)) point_rect.AnchoredPosition = local;
        if (roller_rect is not null) roller_rect.AnchoredPosition = Vector2.Zero;
        drawing = true;
    }

    void Hide()
    {
        if (!drawing) return;
        point_rect?.SceneObject.SetActive(false);
        drawing = false;
    }

    public void Drag(PointerInfo data)
    {
        if (!drawing || data is null) return;
        var knob = roller_rect?.AnchoredPosition ?? Vector2.Zero;
        knob += data.Delta;
        // Each axis is clamped alone and the result stored: (70, 30) moved by (30, 0) becomes (80,
        // 30), and the overshoot is forgotten.
        knob = new Vector2(Math.Clamp(knob.X, -maxlen, maxlen), Math.Clamp(knob.Y, -maxlen, maxlen));
        if (roller_rect is not null) roller_rect.AnchoredPosition = knob;
        if (Player is not { } role) return;
        // Only direction is passed on, so (60, 80) and (30, 40) both give (0.6, 0.8). A centred
        // knob is handled apart because normalizing a zero vector yields NaN.
        var dir = knob.Length() < 0.00001f ? Vector2.Zero : Vector2.Normalize(knob);
        role.MoveForTouchAction(new Vector3(dir, 0f));
    }

    public void DragEnd(PointerInfo data)
    {
        // A drag that never showed the stick must not stop a walk started some other way.
        if (!drawing) return;
        Hide();
        Player?.StopMove();
    }

    public void Click()
    {
        isdown = false;
        Hide();
    }

    public void Enter() { }
}
