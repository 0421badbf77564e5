// RoleController: what every movable role carries: its animation names, its speed, its current action
// and the ways to send it somewhere. Animations go through the role's skeleton animator by state name.
using System.Numerics;
using Tern.Client.Skeletal;
using Tern.Engine;
using Tern.Engine.Physics2D;
using Tern.Engine.Rendering;

namespace Tern.Client.World;

/// <summary>
/// Takes movement and animation requests for one role and turns them into a target on its PathAgent
/// or a new action object built around this controller. Update drives whatever sits in _action, and
/// a null there leaves the role without per-frame work. Animation requests pass through
/// PlayAnimation, which remembers the current name. The path agent, animator and moving body are
/// looked up on demand and cached. StopMove brings the role back to its default animation, normally
/// with a fresh NormalAction. PathManager scans the scene at start and keeps the first live
/// controller it meets.
/// </summary>
public sealed class RoleController : Component, IRoleController
{
    public string DefaultAnimationName { get; set; } = "idle";
    public string? CurrentAnimationName { get; set; }
    public string IdleAnimName { get; set; } = "idle";
    public string RunAnimName { get; set; } = "run";
    public bool isSimpleMove;
    public MoveState moveState { get; set; }
    public Vector3 addmove;
    private PathAgent? pa;
    public RoleAction? _action { get; set; }
    public float DefaultSpeed = 2f;
    private SkeletonAnimator? skeleton_ani;
    private MovingBody? _body;

    /// <summary>
    /// Scratch list shared by all controllers; Click empties it before and after use, so it keeps
    /// no shapes alive between taps.
    /// </summary>
    static readonly List<Shape> s_hits = [];

    /// <summary>The role's skeleton animator (the first among the object and its children).</summary>
    public SkeletonAnimator? SkeletonAni => skeleton_ani;

    protected override void Wake()
    {
        // Names assigned before Wake are overwritten here, so custom ones have to be set
        // afterwards.
        IdleAnimName = "idle";
        RunAnimName = "run";
        DefaultAnimationName = "idle";
        // Found before the first action plays its animation, so that one reaches the skeleton.
        skeleton_ani = GetComponentInChildren<SkeletonAnimator>(true);
        _action = new NormalAction(this);
    }

    protected override void OnEnable() => PlayAnimation(DefaultAnimationName);

    protected override void Update() => _action?.Update();

    public void PlayAnimation(string name, bool isloop = true)
    {
        // Asking again for the current name does nothing, so calling PlayRun repeatedly lets the
        // run go on instead of restarting it.
        if (name == CurrentAnimationName) return;
        skeleton_ani ??= GetComponentInChildren<SkeletonAnimator>(true);
        skeleton_ani?.Play(name);
        CurrentAnimationName = name;
    }

    public void PlayDefaultAnimation()
    {
        if (!string.IsNullOrEmpty(DefaultAnimationName)) PlayAnimation(DefaultAnimationName);
    }

    public void RestDefaultState() => PlayDefaultAnimation();
    public void PlayRun() => PlayAnimation(RunAnimName);
    public void SetRunAnimation(string name) => RunAnimName = name;

    public void SetDefultAnimation(string name)
    {
        DefaultAnimationName = name;
        // The animator's own default is kept in step with ours. If name is already playing, only
        // the defaults change.
        if (skeleton_ani is not null) skeleton_ani.DefaultState = name;
        PlayAnimation(name);
    }

    /// <summary>
    /// Reads the animation now on track 0, and gives 0 when the animator, its state or a current
    /// entry is missing.
    /// </summary>
    public float GetAnimationLength() => skeleton_ani?.State?.GetCurrent(0)?.Animation.Duration ?? 0f;

    public PathAgent Pa
    {
        // Reading this can add a component. A live cached agent is returned first, then one
        // already on the object, which keeps its own speed; only an agent added here starts at
        // DefaultSpeed.
        get
        {
            if (pa is { IsDestroyed: false }) return pa;
            pa = GetComponent<PathAgent>();
            if (pa is null)
            {
                pa = AddComponent<PathAgent>();
                pa.Speed = DefaultSpeed;
            }
            return pa;
        }
    }

    PathAgent? IRoleController.Pa => Pa;

    public void SetSpeed(float speed) => Pa.Speed = speed;
    public void RecoverSpeed() => Pa.Speed = DefaultSpeed;
    /// <summary>
    /// Additions pile up until RecoverSpeed drops them together: from 2, adding 1.5 gives 3.5, and
    /// RecoverSpeed returns to DefaultSpeed, 2 unless changed.
    /// </summary>
    public void AddSpeed(float speed) => Pa.Speed += speed;

    public MovingBody? body => _body ??= GetComponentInChildren<MovingBody>(true);

    public void SetMoveState(MoveState state) => moveState = state;

    public void GotoPosition(Vector3 pos, Action? finish) => Pa.SetTarget(pos, finish);

    /// <summary>
    /// The new action is discarded here, as in the methods below, so its constructor has to do the
    /// work of attaching it to this role. Only X and Y of pos are used.
    /// </summary>
    public void GotoAction(Vector3 pos, Action<bool>? finishCall = null, float distance = 0.5f) =>
        _ = new FinthingAction(this, new Vector2(pos.X, pos.Y), finishCall, distance);

    public void AnimationAction(string name, bool isloop = false, float duration = 0f, Action<bool>? finishCall = null) =>
        _ = new AnimationAction(this, name, isloop, duration, finishCall);

    public void MoveToCellAction(MapCell cell, float speed, string animation, Action<bool>? finishCall = null) =>
        _ = new MoveToCell(this, cell, speed, animation, finishCall);

    public void MoveForTouchAction(Vector3 dir)
    {
        // Dragging calls this repeatedly, so a walk already under way is only turned; a new action
        // is built just when another kind, or none, is current.
        if (_action is MoveForwardAction move) move.addmove = new Vector3(dir.X, dir.Y, 0f);
        else _ = new MoveForwardAction(this, dir);
    }

    public void StopMove()
    {
        Pa.StopMove();
        PlayAnimation(DefaultAnimationName);
        // An action ending itself (a walk's arrival) finishes its own end and callback; replacing it here
        // would drop that callback.
        if (_action is { IsEnding: true }) return;
        _ = new NormalAction(this);
    }

    public void ForceBreakAction()
    {
        // The action is told it did not finish, then the slot is emptied. Clearing comes last, so
        // an action installed during OnActionEnd is dropped as well.
        _action?.OnActionEnd(false);
        _action = null;
    }

    /// <summary>
    /// Only empties the slot; unlike ForceBreakAction it does not call OnActionEnd.
    /// </summary>
    public void OnActionDone() => _action = null;

    /// <summary>Tap-to-walk: to the first "WorldItem" shape under the pointer, else to the point.</summary>
    public void Click()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var m = Input.MousePosition;
        var p = cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, 0f));
        s_hits.Clear();
        // The query takes a bit mask, not a layer number: layer 3, for example, would be passed as
        // 8.
        Space2D.QueryPoint(new Vector2(p.X, p.Y), 1 << ObjectLayers.WorldItem, s_hits);
        if (s_hits.Count == 0) Pa.SetTarget(new Vector3(p.X, p.Y, 0f));
        else Pa.SetTarget(s_hits[0].Node.Position);
        s_hits.Clear();
    }

    public Vector3 GetPosition() => Node.Position;

    public Vector2 GetPositionXY()
    {
        var p = Node.Position;
        return new Vector2(p.X, p.Y);
    }

    public void SetPosition(Vector3 pos) => Node.Position = pos;
}

/// <summary>Finds the scene's role controller when the scene starts.</summary>
public sealed class PathManager : Component
{
    public RoleController? roleController;

    protected override void Start()
    {
        // Stops at the first match in enumeration order; roleController stays as it was when no
        // live controller exists yet.
        foreach (var o in SceneObject.EnumerateAll())
            if (o.GetComponent<RoleController>() is { IsDestroyed: false } r)
            {
                roleController = r;
                return;
            }
    }
}
