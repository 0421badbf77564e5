// SkeletonAnimator: named states over a world skeleton. Each state binds one animation with its own
// loop, mixing and follow-up rule; the animator alone moves the skeleton's time (scaled by a speed and,
// inside a window of the state's time, by a section speed), so a speed of 0 freezes the pose.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Skeleton;
using SkAnimation = Tern.Engine.Skeleton.Animation;

namespace Tern.Client.Skeletal;

/// <summary>
/// Plays a world skeleton by state name. Wake builds the name-to-state map through Init and starts
/// the default state; Play puts a state's animation on track 0 and zeroes the state clock. Each
/// Update passes the frame time to UpdateByDelta, which advances the pose and goes on to the next
/// state once a non-looping one has run out. Init has to come before Play, because Play ignores
/// names that are not in the map.
/// </summary>
public sealed class SkeletonAnimationInfo
{
    public string animation = "";
    public string stateName = "";
    public string nextState = "";
    /// <summary>
    /// Compared with the scaled state time: at speed 2 a state of 1 second hands over after about
    /// half a second of game time.
    /// </summary>
    public float duration;
    public float delay;
    public float scale = 1f;
    public bool isLoop;
    public bool useMix;
    public Vector3 offsetPos;
}

public class SkeletonAnimator : SkeletonRenderer
{
    public static readonly string[] LoopAnimations = ["idle", "run", "walk", "wait", "beijing", "dandao", "move"];
    public static readonly string[] MixAnimations = ["run", "walk", "move"];

    public SkeletonAnimationInfo[]? animationInfos;
    private string dafault_state_name = "idle";
    private readonly Dictionary<string, SkeletonAnimationInfo> dicAnimationInfo = new(StringComparer.Ordinal);
    private SkAnimation? current_animation = null;
    private SkeletonAnimationInfo? current_animation_info;
    private float time;
    private float speed = 1f;
    private float section_speed = 1f;
    /// <summary>
    /// Both ends are exclusive, so the reset value of 0 to 0 contains no time and turns the section
    /// speed off.
    /// </summary>
    private float section_speed_start, section_speed_end;
    private float deltaTime;
    private bool mapBuilt;

    public string DefaultState { get => dafault_state_name; set => dafault_state_name = value ?? ""; }
    public float Speed { get => speed; set => speed = value; }
    public SkeletonAnimationInfo? CurrentAnimationInfo => current_animation_info;
    public SkAnimation? CurrentAnimation => current_animation;
    /// <summary>Time since the current state started, in scaled time.</summary>
    public float StateTime => time;
    /// <summary>The scaled step of the last frame.</summary>
    public float DeltaTime => deltaTime;

    protected override void Wake()
    {
        base.Wake();
        Init();
        Play(dafault_state_name);
    }

    /// <summary>
    /// Restarts the default state at every enable; a state that was playing before a disable is not
    /// resumed.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        Play(dafault_state_name);
    }

    protected override void Update()
    {
        // A timeline clip poses it from the play head instead.
        if (timelineHolds == 0) UpdateByDelta(GameTime.DeltaTime);
    }

    /// <summary>
    /// Update leaves the pose alone until this is back at 0, so whoever raises it must lower it
    /// again.
    /// </summary>
    internal int timelineHolds;

    internal SkeletonAnimationInfo? FindState(string state_name) =>
        state_name is not null && dicAnimationInfo.TryGetValue(state_name, out var info) ? info : null;

    public void Init()
    {
        // The animator is the only clock of the pose.
        DrivenExternally = true;
        dicAnimationInfo.Clear();
        mapBuilt = true;
        // A list that is already set is kept, even if Data has changed since; set it to null
        // before Init to derive a new one.
        if (animationInfos is null && Data is { } data)
            animationInfos = data.Animations.Select(a => new SkeletonAnimationInfo
            {
                animation = a.Name, stateName = a.Name, nextState = a.Name.Contains("atk", StringComparison.Ordinal) ? "idle" : "",
                duration = a.Duration, scale = 1f, isLoop = IsLoop(a.Name), useMix = IsMix(a.Name),
            }).ToArray();
        if (animationInfos is null) return;
        // When two entries share a state name the later one wins.
        foreach (var info in animationInfos)
            if (info is not null) dicAnimationInfo[info.stateName ?? ""] = info;
    }

    /// <summary>
    /// An unknown name leaves the current state and its clock running.
    /// </summary>
    public void Play(string state_name)
    {
        if (state_name is null || !dicAnimationInfo.TryGetValue(state_name, out var info)) return;
        current_animation_info = info;
        if (State is { } state && Skeleton is { } skeleton)
        {
            // Without mixing, nothing of the previous animation may remain in the pose, so the
            // tracks and the pose are reset before the new animation is set.
            if (!info.useMix)
            {
                state.ClearTracks();
                skeleton.SetToSetupPose();
                Pose!.Refresh();
            }
            state.SetAnimation(0, info.animation, info.isLoop);
        }
        // A section window belongs to one state, so SetSectionSpeed has to be called after Play.
        time = 0f;
        section_speed = 1f;
        section_speed_start = section_speed_end = 0f;
    }

    public void UpdateByDelta(float delta)
    {
        if (Skeleton is null || State is null || current_animation_info is null || Pose is not { } pose) return;
        // The window is tested on the time before the step, and one rate covers the whole step.
        // With speed 2, delta 0.1 and section speed 0.5 the step is 0.1 inside the window and 0.2
        // outside.
        float step = section_speed_start < time && time < section_speed_end ? section_speed * delta * speed : speed * delta;
        deltaTime = step;
        time += step;
        pose.Advance(step);
        var info = current_animation_info;
        if (!info.isLoop && time > info.duration && !string.IsNullOrEmpty(info.nextState)) Play(info.nextState);
    }

    public void SetSectionSpeed(float speed, float start, float end)
    {
        section_speed = speed;
        section_speed_start = start;
        section_speed_end = end;
    }

    public bool HasAnimation(string state_name) => mapBuilt && state_name is not null && dicAnimationInfo.ContainsKey(state_name);

    /// <summary>
    /// Matches any part of the name, case-sensitively: "run_fast" loops, "Run" does not.
    /// </summary>
    public static bool IsLoop(string name)
    {
        if (name is null) return false;
        foreach (var l in LoopAnimations)
            if (name.Contains(l, StringComparison.Ordinal)) return true;
        return false;
    }

    public static bool IsMix(string name) => !IsLoop(name);
}
