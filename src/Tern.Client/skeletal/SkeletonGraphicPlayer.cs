// SkeletonGraphicPlayer: named states for a UI skeleton (the UI twin of the world animator), each with
// its own scale and offset; SkeletonRespectParent keeps a UI skeleton scaled to its rectangle.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Skeleton;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Skeletal;

/// <summary>
/// Runs named states on a UI skeleton and, separately, fits a UI skeleton to its rectangle. In
/// SkeletonGraphicPlayer, Init finds the graphic and builds the state map, Play applies a state's
/// scale and offset to the graphic's node and adds its animation on track 0, and UpdateByDelta
/// keeps the state clock and follows nextState without advancing the pose itself.
/// SkeletonRespectParent needs a reference rectangle and skeleton scale, which
/// CacheRectTransformWithBounds records; from then on each Update scales the skeleton by the ratio
/// of the present rectangle to that reference.
/// </summary>
public sealed class SkeletonGraphicPlayer : Component
{
    public UIRect? rect;
    public SkeletonGraphic? skeletonGraphic;
    /// <summary>
    /// Checked in OnEnable, so it governs every enable and not only the first.
    /// </summary>
    public bool PlayOnAwake = true;
    public SkeletonAnimationInfo[]? animationInfos;
    public string dafault_state_name = "idle";
    public readonly Dictionary<string, SkeletonAnimationInfo> dicAnimationInfo = new(StringComparer.Ordinal);
    public object? current_animation;
    public SkeletonAnimationInfo? current_animation_info;
    public float anim_time;
    private MixTable? stateData;
    // The offset now applied, so a state's offset is applied once rather than added at every Play.
    private Vector3 appliedOffset;

    public string DefaultState { get => dafault_state_name; set => dafault_state_name = value ?? ""; }
    /// <summary>
    /// Fetched on first use and then kept; while the graphic has no data, each read tries again.
    /// </summary>
    public MixTable? StateData => stateData ??= skeletonGraphic?.Data?.Mixes;
    public SkeletonAnimationInfo? CurrentAnimationInfo => current_animation_info;

    protected override void Wake() => Init();

    protected override void OnEnable()
    {
        if (PlayOnAwake && !string.IsNullOrEmpty(dafault_state_name)) Play(dafault_state_name);
    }

    /// <summary>
    /// Uses the same clock as the graphic, so that the end of a state agrees with the animation on
    /// screen.
    /// </summary>
    protected override void Update() =>
        UpdateByDelta(skeletonGraphic is { UnscaledTime: true } ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime);

    /// <summary>
    /// May run again, as SetAnimationInfo does: the map is refilled from animationInfos, so changes
    /// made to those entries survive. Note that rect comes from the parent node, not from this one.
    /// </summary>
    public void Init()
    {
        rect = Node.Parent?.SceneObject.GetComponent<UIRect>();
        skeletonGraphic ??= GetComponent<SkeletonGraphic>() ?? GetComponentInChildren<SkeletonGraphic>(true);
        if (skeletonGraphic is null) return;
        dicAnimationInfo.Clear();
        if (animationInfos is null && skeletonGraphic.Data is { } data)
        {
            animationInfos = data.Animations.Select(a => new SkeletonAnimationInfo
            {
                animation = a.Name, stateName = a.Name, nextState = a.Name.Contains("atk", StringComparison.Ordinal) ? "idle" : "",
                duration = a.Duration, scale = 1f, useMix = false,
                isLoop = new[] { "idle", "run", "walk", "wait", "move" }.Any(l => a.Name.Contains(l, StringComparison.Ordinal)),
            }).ToArray();
            // Without any "idle" animation the default would name no state, so the first animation
            // takes its place: with "stand" and "atk1" it becomes "stand". This happens only when
            // the list is derived from the data.
            if (animationInfos.Length > 0 && !data.Animations.Any(a => a.Name.Contains("idle", StringComparison.Ordinal)))
                dafault_state_name = animationInfos[0].stateName;
        }
        if (animationInfos is null) return;
        foreach (var info in animationInfos)
            if (info is not null) dicAnimationInfo[info.stateName ?? ""] = info;
    }

    public void Play(string state_name, int track = 0, bool isLoop = false, bool isBack = false)
    {
        if (skeletonGraphic is null || state_name is null || !dicAnimationInfo.TryGetValue(state_name, out var info)) return;
        current_animation_info = info;
        var state = skeletonGraphic.State;
        // Without mixing, the tracks are emptied so that the animation added below does not join
        // what is already on track 0, and the pose starts from the setup pose.
        if (!info.useMix && state is not null)
        {
            state.ClearTracks();
            skeletonGraphic.Skeleton!.SetToSetupPose();
            skeletonGraphic.Pose!.Refresh();
        }
        // A scale of 0 or less counts as 1, so an unset scale cannot make the graphic vanish.
        float s = info.scale > 0f ? info.scale : 1f;
        skeletonGraphic.Node.LocalScale = new Vector3(s, s, s);
        // Moves by the difference between offsets, which keeps position changes made elsewhere.
        // Going from an offset of 10 to one of 4 adds -6, leaving 4 in total and not 14; replaying
        // the same state adds 0.
        skeletonGraphic.Node.LocalPosition += info.offsetPos - appliedOffset;
        appliedOffset = info.offsetPos;
        if (state is not null && skeletonGraphic.Data!.FindAnimation(info.animation) is { } a)
        {
            var entry = state.AddAnimation(0, a, isLoop || info.isLoop, info.delay);
            entry.Reverse = isBack;
        }
        anim_time = 0f;
    }

    public void UpdateByDelta(float delta)
    {
        anim_time += delta;
        // The next state must be in the map: a derived "atk1" names "idle", which the skeleton may
        // not have, and then the state simply stays.
        if (current_animation_info is { isLoop: false } info && anim_time > info.duration && !string.IsNullOrEmpty(info.nextState)
            && dicAnimationInfo.ContainsKey(info.nextState))
            Play(info.nextState);
    }

    /// <summary>
    /// An unknown name triggers Init first, so this can be called before Wake has built the map.
    /// Scale and offset show at the next Play, while isLoop already counts in the next
    /// UpdateByDelta.
    /// </summary>
    public void SetAnimationInfo(string stateName, float scale, Vector3 offsetPos, bool isLoop)
    {
        if (stateName is null) return;
        if (!dicAnimationInfo.ContainsKey(stateName)) Init();
        if (!dicAnimationInfo.TryGetValue(stateName, out var info)) return;
        info.scale = scale;
        info.offsetPos = offsetPos;
        info.isLoop = isLoop;
    }

    /// <summary>
    /// Bypasses the state map: the current state and its clock stay as they are, so that state's
    /// follow-up can still take over.
    /// </summary>
    public void CrossPlay(string anim, bool loop = false) => skeletonGraphic?.State?.SetAnimation(0, anim, loop);

    public void AddAnimation(int index, string anim, bool loop = false, float delay = 0f) =>
        skeletonGraphic?.State?.AddAnimation(index, anim, loop, delay);

    public void SetEmptyAnimation(int trackIndex = 0, float maxDuration = 0f) => skeletonGraphic?.State?.SetEmptyAnimation(trackIndex, maxDuration);

    public void SetPlayMix(string anim1, string anim2, float time) => StateData?.Set(anim1, anim2, time);

    public float GetAnimationLength(string anim) => skeletonGraphic?.Data?.FindAnimation(anim)?.Duration ?? 0f;

    /// <summary>
    /// The name is stored on the graphic even while it has no skeleton to apply it to.
    /// </summary>
    public void SetSkin(string skin_name)
    {
        if (skeletonGraphic is null) return;
        skeletonGraphic.InitialSkinName = skin_name ?? "";
        skeletonGraphic.Skeleton?.SetSkin(skin_name);
        skeletonGraphic.Pose?.Refresh();
    }

    /// <summary>
    /// Writes exactly 1 or -1 and so replaces any other scale on the skeleton.
    /// SkeletonRespectParent sets the same two values at each Update once it has its reference.
    /// </summary>
    public void SetFlip(bool flip_x, bool flip_y)
    {
        if (skeletonGraphic?.Skeleton is not { } sk) return;
        sk.ScaleX = flip_x ? -1f : 1f;
        sk.ScaleY = flip_y ? -1f : 1f;
        skeletonGraphic.Pose!.Refresh();
    }

    /// <summary>
    /// The byte channels become 0 to 1, so 128 gives about 0.5. The tween runs in real time, and
    /// its lambdas hold the local g0 so they do not depend on the field later.
    /// </summary>
    public void CrossColor(byte r, byte g, byte b, byte a, float duration)
    {
        if (skeletonGraphic is not { } g0) return;
        var to = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
        Tweens.Color(() => g0.Color, c => g0.Color = c, to, duration).WithRealTime().WithTarget(g0);
    }

    public void SetRaycast(bool flag)
    {
        if (skeletonGraphic is not null) skeletonGraphic.RaycastTarget = flag;
    }

    /// <summary>
    /// Turns the parent's rectangle, keeping its X and Z angles.
    /// </summary>
    public void SetRotateY(float y)
    {
        if (rect is null) return;
        var e = rect.Node.LocalEulerAngles;
        rect.Node.LocalEulerAngles = new Vector3(e.X, y, e.Z);
    }

    /// <summary>
    /// Adds to the position, so repeated calls accumulate, unlike SetAnchorPosition.
    /// </summary>
    public void AttachAnchorPosition(float x = 0f, float y = 0f)
    {
        if (rect is not null) rect.AnchoredPosition += new Vector2(x, y);
    }

    /// <summary>
    /// NaN marks an axis that was not given: SetAnchorPosition(y: 20) keeps the current x.
    /// </summary>
    public void SetAnchorPosition(float x = float.NaN, float y = float.NaN)
    {
        if (rect is null) return;
        var p = rect.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(float.IsNaN(x) ? p.X : x, float.IsNaN(y) ? p.Y : y);
    }
}

/// <summary>
/// Changes the skeleton's own scale and leaves the node's scale alone.
/// </summary>
public sealed class SkeletonRespectParent : Component
{
    public SkeletonGraphic? skeletonGraphic;
    public bool m_preserveAspectRatio = true;
    public bool m_SetToSetupPoseWhenScaling;
    public bool m_isEditorUpdateStopped;
    public Rect m_initialRectWithBounds;
    public Vector2 m_initialSkeletonScale;
    public bool m_isInitialized;

    protected override void Start() => Initialize(false);

    protected override void Update() => RespectRectTranform();

    /// <summary>
    /// Counts as initialised only once a graphic is found. Overwrite repeats the lookup but does
    /// not replace a graphic already set.
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (m_isInitialized && !overwrite) return;
        skeletonGraphic ??= GetComponent<SkeletonGraphic>();
        m_isInitialized = skeletonGraphic is not null;
    }

    public bool RespectRectTranform()
    {
        if (skeletonGraphic is null) return false;
        var r = skeletonGraphic.RectTransform.Rect;
        var i = m_initialRectWithBounds;
        // Zero sizes would lead to a division by zero or a collapsed skeleton, and a zero scale
        // means no reference has been recorded yet.
        if (r.Width == 0f || r.Height == 0f || i.Width == 0f || i.Height == 0f || m_initialSkeletonScale == Vector2.Zero) return false;
        r = PreserveAspectRatio(r, i);
        SetScale(r.Width / i.Width * m_initialSkeletonScale.X, r.Height / i.Height * m_initialSkeletonScale.Y);
        return true;
    }

    public Rect PreserveAspectRatio(Rect rect, Rect initial)
    {
        if (!m_preserveAspectRatio) return rect;
        // Shrinks one side so the result has the reference's proportions and fits inside the
        // rectangle. With a reference of 100 by 200, a is 0.5; a rectangle of 50 by 200 has 0.25,
        // so the width decides and the result is 50 by 100, which halves both scales.
        float a = initial.Width / initial.Height;
        return a > rect.Width / rect.Height
            ? new Rect(rect.X, rect.Y, rect.Width, rect.Width / a)
            : new Rect(rect.X, rect.Y, a * rect.Height, rect.Height);
    }

    public void SetScale(float x, float y)
    {
        if (skeletonGraphic?.Skeleton is not { } sk) return;
        // The reset comes before the scale is written, so it cannot undo the new values.
        if (m_SetToSetupPoseWhenScaling) sk.SetToSetupPose();
        sk.ScaleX = x;
        sk.ScaleY = y;
        skeletonGraphic.Pose!.Refresh();
    }

    /// <summary>Fits the rectangle to the pose's bounds and records it with the skeleton's scale.</summary>
    public bool CacheRectTransformWithBounds()
    {
        if (skeletonGraphic is null) return false;
        return MatchRectTransformWithBounds_lowVersionCompatablity(skeletonGraphic) && CacheSize();
    }

    public bool MatchRectTransformWithBounds_lowVersionCompatablity(SkeletonGraphic graphic)
    {
        if (graphic?.Pose is not { } pose) return false;
        var rt = graphic.RectTransform;
        // Built first because the vertex count and bounds below are read from the mesh; the colour
        // plays no part in them.
        pose.BuildMesh(Color.White);
        // An empty pose has no bounds to fit, so the rectangle gets a centred default size, and
        // the false result keeps CacheSize from recording it as the reference.
        if (pose.VertexCount == 0)
        {
            rt.SizeDelta = new Vector2(50f, 50f);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            return false;
        }
        var b = pose.Bounds;
        var size = new Vector2(b.Width, b.Height);
        var centre = new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f);
        rt.SizeDelta = size;
        // Places the pivot on the skeleton's origin. Bounds from x -20 with width 100 have their
        // centre at 30, so the pivot is 0.5 - 0.3 = 0.2 and the rectangle again starts 20 left of
        // the origin.
        rt.Pivot = new Vector2(0.5f - centre.X / size.X, 0.5f - centre.Y / size.Y);
        return true;
    }

    /// <summary>
    /// Has to follow the fit, since it records the rectangle as it now stands. The rectangle and
    /// scale form a pair: RespectRectTranform multiplies this scale by the change in size since
    /// this call.
    /// </summary>
    public bool CacheSize()
    {
        if (skeletonGraphic?.Skeleton is not { } sk) return false;
        m_initialRectWithBounds = skeletonGraphic.RectTransform.Rect;
        m_initialSkeletonScale = new Vector2(sk.ScaleX, sk.ScaleY);
        return true;
    }
}
