// RoleAction: the role controller runs at most one action at a time; creating one breaks off the
// current one and installs itself. An action ends once, through OnActionEnd, which resets the
// controller's animation and move state and hands back the controller only while the action is still
// the current one: a replaced action that ends late touches nothing and reports nothing, and an action
// chained from an end callback stays current.
using System.Numerics;
using Tern.Engine;

namespace Tern.Client.World;

/// <summary>
/// The value does not identify the class: NormalAction, FixedMove and MoveToCell all report None,
/// and MoveForwardAction and FinthingAction both report Move.
/// </summary>
public enum RoleActionType
{
    None = 0,
    Move = 1,
    Animation = 2,
    AutoFinding = 3,
    AutoFindingWithSpeedOrAnimation = 4,
    Follow = 5,
    MoveToTargetPos = 6,
}

public enum MoveState
{
    none = 0,
    move = 1,
}

/// <summary>What the actions need of the role controller that runs them.</summary>
public interface IRoleController
{
    void PlayAnimation(string name, bool isloop);
    void PlayDefaultAnimation();
    float GetAnimationLength();
    void StopMove();
    void GotoPosition(Vector3 pos, Action? finish);
    PathAgent? Pa { get; }
    Vector3 GetPosition();
    Vector2 GetPositionXY();
    /// <summary>Places the role (the actions that slide it).</summary>
    void SetPosition(Vector3 pos);
    string DefaultAnimationName { get; }
    string IdleAnimName { get; }
    string RunAnimName { get; }
    MoveState moveState { get; set; }
    /// <summary>
    /// Install sets this and OnActionEnd clears it. Assigning it directly skips the ForceBreak of
    /// the running action.
    /// </summary>
    RoleAction? _action { get; set; }
}

public abstract class RoleAction
{
    public IRoleController controller;
    public bool allowBreak;
    public bool pause;
    /// <summary>
    /// Handed over at most once: OnActionEnd clears it before calling it. The argument is true for
    /// a finished action, false for one cut short.
    /// </summary>
    public Action<bool>? _callback;
    public RoleActionType actionType;
    private bool _ended;
    /// <summary>
    /// Set by Install once a successor takes over; from then on BeginEnd refuses every end, so a
    /// late path callback cannot disturb the successor.
    /// </summary>
    private bool _replaced;

    protected RoleAction(IRoleController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        this.controller = controller;
    }

    /// <summary>Breaks off the current action and becomes the current one.</summary>
    protected void Install()
    {
        // ForceBreak runs before _replaced is set, so the old action can still end properly, with
        // its reset and callback. In the other order BeginEnd would reject that end.
        var old = controller._action;
        if (old is not null && old != this)
        {
            old.ForceBreak();
            old._replaced = true;
            if (controller._action == old) controller._action = null;
        }
        controller._action = this;
    }

    public bool IsEnded => _ended;

    /// <summary>True while the action runs its own end (before it counts as ended).</summary>
    public bool IsEnding { get; private protected set; }

    public virtual void Play() { }
    public virtual void Update() { }
    public virtual bool CanMove() => false;
    /// <summary>
    /// Empty by default, so an action without an override is replaced without its callback being
    /// called.
    /// </summary>
    public virtual void ForceBreak() { }
    public virtual bool TryBreak() => false;

    /// <summary>False when this end comes too late (already ended or replaced) and must do nothing.</summary>
    protected bool BeginEnd() => !_ended && !_replaced;

    public virtual void OnActionEnd(bool isFinish)
    {
        if (!BeginEnd()) return;
        // Set before any outside call, so an end requested again from the controller or the
        // callback returns at once.
        _ended = true;
        if (controller._action == this)
        {
            controller.PlayAnimation(controller.DefaultAnimationName, true);
            controller.moveState = MoveState.none;
            controller._action = null;
        }
        // The callback comes last, after the controller is released: it may create a new action,
        // and a reset after it would wipe that action's animation and state.
        var cb = _callback;
        _callback = null;
        cb?.Invoke(isFinish);
    }

    public virtual void Pause() => pause = true;
    public virtual void Recover() => pause = false;

    private protected static float Delta => GameTime.DeltaTime;
}

/// <summary>
/// Has no end of its own: it stays current until another action replaces it.
/// </summary>
public sealed class NormalAction : RoleAction
{
    public NormalAction(IRoleController controller) : base(controller)
    {
        actionType = RoleActionType.None;
        Install();
        Play();
    }

    public override void Play() => controller.PlayDefaultAnimation();
}

public sealed class MoveForwardAction : RoleAction
{
    public float speed = 5f;
    public Vector3 addmove;

    public MoveForwardAction(IRoleController controller, Vector3 movepos) : base(controller)
    {
        actionType = RoleActionType.Move;
        addmove = movepos;
        // Install must precede Play. Breaking a previous MoveForwardAction sets moveState to none
        // and plays the default animation; Play then sets move and the run animation over that.
        Install();
        Play();
    }

    public void ResetMovePos(Vector3 movepos) => addmove = movepos;

    public override void Play()
    {
        controller.PlayAnimation(controller.RunAnimName, true);
        controller.moveState = MoveState.move;
    }

    public override void Update()
    {
        // ResetMovePos may store any length, so the direction is normalised each frame: (3, 4, 0)
        // becomes (0.6, 0.8, 0). The step length comes from the agent's own Speed.
        addmove = MapUtils.Normalized(addmove);
        controller.Pa?.Move(addmove.X, addmove.Y);
    }

    public override void ForceBreak() => OnActionEnd(false);

    /// <summary>
    /// Pausing ends this action for good with false; Recover only clears the flag and does not
    /// resume the movement.
    /// </summary>
    public override void Pause()
    {
        base.Pause();
        OnActionEnd(false);
    }
}

/// <summary>
/// Ends with true either when the path reports its finish or when Update finds the role near
/// enough, whichever comes first; BeginEnd discards the other.
/// </summary>
public sealed class FinthingAction : RoleAction
{
    public float speed = 5f;
    public Vector3 addmove;
    public Vector2 targetpos;
    public Action<bool>? finishCall;
    public float distance;

    public FinthingAction(IRoleController controller, Vector2 targetpos, Action<bool>? finishCall = null, float distance = 0.5f) : base(controller)
    {
        actionType = RoleActionType.Move;
        this.targetpos = targetpos;
        this.distance = distance;
        _callback = finishCall;
        Install();
        Play();
    }

    public override void Play()
    {
        distance = MathF.Max(distance, 0.1f);
        var cell = MapManager.GetInstance()?.GetCell(targetpos);
        // With no map, no cell or an impassable one, the action ends inside the constructor: the
        // callback gets false before the caller holds the object, and the previous action is
        // already broken off.
        if (cell is null || !cell.GetIsCanPass())
        {
            OnActionEnd(false);
            return;
        }
        controller.PlayAnimation(controller.RunAnimName, true);
        controller.GotoPosition(new Vector3(targetpos, 0f), () => OnActionEnd(true));
    }

    public override void Update()
    {
        if (IsEnded) return;
        // Measured in a straight line, not along the path; with the default 0.5 the role may stop
        // half a unit short of the target.
        if (Vector2.Distance(controller.GetPositionXY(), targetpos) <= distance) OnActionEnd(true);
    }

    public override void OnActionEnd(bool isFinish)
    {
        // Checked here as well as in the base, because StopMove comes first and a late end would
        // otherwise halt the successor's movement.
        if (!BeginEnd()) return;
        IsEnding = true;
        controller.StopMove();
        IsEnding = false;
        base.OnActionEnd(isFinish);
    }
}

public sealed class AnimationAction : RoleAction
{
    public string name;
    public bool isloop;
    public float duration;

    public AnimationAction(IRoleController controller, string name, bool isloop = false, float duration = 0f, Action<bool>? finishCall = null) : base(controller)
    {
        actionType = RoleActionType.Animation;
        this.name = name ?? "";
        this.isloop = isloop;
        this.duration = duration;
        _callback = finishCall;
        Install();
        Play();
    }

    public override void Play()
    {
        controller.PlayAnimation(name, isloop);
        // A duration of 0 means the length the controller reports, asked for after the animation
        // has started. The field then counts down: 1.0 with frames of 0.25 ends on the fourth
        // Update.
        if (duration == 0f) duration = controller.GetAnimationLength();
    }

    public override void Update()
    {
        if (IsEnded) return;
        duration -= Delta;
        if (duration <= 0f) OnActionEnd(true);
    }

    public override void OnActionEnd(bool isFinish)
    {
        // The base's own check would only return to this method, and the idle animation below
        // would still play on a repeated end.
        if (!BeginEnd()) return;
        base.OnActionEnd(isFinish);
        // An action the callback started is current now and keeps its own animation.
        if (controller._action is null)
        {
            controller.PlayAnimation(controller.IdleAnimName, true);
            controller.moveState = MoveState.none;
        }
    }
}

/// <summary>
/// Slides straight to the target without consulting the grid. The constructor does not call Play,
/// so creating it leaves the animation alone.
/// </summary>
public sealed class FixedMove : RoleAction
{
    public Vector2 addmove;
    public Vector2 targetpos;
    /// <summary>
    /// Multiplied per axis and zero until set; with zero the role stays where it is. Unequal parts
    /// bend the slide away from the line to the target.
    /// </summary>
    public Vector2 speed;
    public string? move_name;

    public FixedMove(IRoleController controller, Vector2 targetpos, Action<bool>? finishCall = null, string? move_name = null) : base(controller)
    {
        actionType = RoleActionType.None;
        this.targetpos = targetpos;
        this.move_name = move_name;
        _callback = finishCall;
        // Computed once, so the heading holds only while nothing else moves the role.
        addmove = MapUtils.Normalized(targetpos - controller.GetPositionXY());
        Install();
    }

    public override void Play() => controller.PlayAnimation(controller.RunAnimName, true);

    public override void Update()
    {
        if (IsEnded) return;
        SlideStep(controller, addmove * speed * Delta, targetpos, this);
    }

    internal static void SlideStep(IRoleController controller, Vector2 s, Vector2 targetpos, RoleAction action)
    {
        var p = controller.GetPosition();
        var xy = new Vector2(p.X, p.Y);
        // Lands exactly on the target when the step would reach or pass it: with 0.3 left and a
        // step of 0.5, 0.09 is not above 0.25. The position is set before the end, so the callback
        // sees the role at the target.
        if (Vector2.DistanceSquared(xy, targetpos) > s.LengthSquared())
            controller.SetPosition(new Vector3(xy + s, p.Z));
        else
        {
            controller.SetPosition(new Vector3(targetpos, p.Z));
            action.OnActionEnd(true);
        }
    }
}

public sealed class MoveToCell : RoleAction
{
    public MapCell? cell;
    public float speed;
    public Vector2 addmove;
    public Vector2 targetpos;

    public MoveToCell(IRoleController controller, MapCell cell, float speed, string? animation, Action<bool>? finishCall = null) : base(controller)
    {
        // Thrown before Install, so a null cell leaves the current action running.
        ArgumentNullException.ThrowIfNull(cell);
        actionType = RoleActionType.None;
        this.cell = cell;
        this.speed = speed;
        _callback = finishCall;
        targetpos = cell.GetPosition();
        addmove = MapUtils.Normalized(targetpos - controller.GetPositionXY());
        Install();
    }

    public override void Update()
    {
        if (IsEnded) return;
        FixedMove.SlideStep(controller, addmove * speed * Delta, targetpos, this);
    }
}
