// The world skeleton track ("skeleton"): each clip shows a skeleton animator found below the director
// and plays a state on it while the play head is inside the clip; outside, the animator's object is hidden
// and its pose reset. A clip's fields beside start and duration:
//   "path"  the animator's object below the director (else the track's "target"),
//   "state" the state to play (else the animator's default state),
//   "speed" state time per timeline second (1), "loop" overrides the state's own loop setting,
//   "mix"   seconds of fading in over the clip just before it (else the skeleton's mix table for the pair).
// The pose is a function of the play head alone (follow-up states and fades included), so a frame
// reached by playing and the same time reached by seeking show the same pose. A clip fades in over the
// one before only when they touch and its state mixes (a state that does not mix starts from the setup
// pose, as it does on the animator).
using System.Text.Json;
using Tern.Client.Skeletal;
using Tern.Engine;
using Tern.Engine.Timeline;
using Tern.Engine.UI;
using SkAnimation = Tern.Engine.Skeleton.Animation;

namespace Tern.Client.Timeline;

/// <summary>What a skeleton clip names, read once from its fields.</summary>
public sealed class TimeLineSkeletonAsset
{
    public SkeletonAnimator? Skeleton;
    public string path = "";
    public TimelineClip? m_clip;
    public TimelineDirector? playabledirector;
    public int order;
    public string defaultname = "";
    public string state = "";
    public float speed = 1f;
    public bool? loop;
    public float? mix;
}

/// <summary>One clip's life on one director.</summary>
public sealed class TimeLineSkeletonBehavior
{
    public SkeletonAnimator? Skeleton;
    public TimeLineSkeletonAsset? asset;
    public string name = "";
    public float delay;
    public float length;
    public float starttime;
    public bool isplay;
    public float maxtime;
}

public sealed class TimeLineSkeletonTrack : TimelineTrack
{
    public const string KIND = "skeleton";

    // Bounds the follow-up chain walked for one pose (a cycle of one-shot states would never end).
    const int MaxFollowUps = 16;
    const double Touching = 1e-6;

    public static void Register() => TimelineTrackKinds.Register(KIND, () => new TimeLineSkeletonTrack());

    readonly Dictionary<TimelineClip, TimeLineSkeletonBehavior> behaviours = new();
    readonly Dictionary<SkeletonAnimator, int> shown = new();

    public TimeLineSkeletonBehavior? BehaviourOf(TimelineClip clip) => behaviours.GetValueOrDefault(clip);

    TimeLineSkeletonBehavior Behaviour(TimelineDirector d, TimelineClip c)
    {
        if (behaviours.TryGetValue(c, out var b) && ReferenceEquals(b.asset!.playabledirector, d)) return b;
        var asset = new TimeLineSkeletonAsset
        {
            path = Text(c.Data, "path") ?? Target,
            m_clip = c,
            playabledirector = d,
            order = (d.GetComponentInParent<Canvas>()?.EffectiveSortingOrder ?? 0) + 1,
            state = Text(c.Data, "state") ?? "",
            speed = (float)(Number(c.Data, "speed") ?? 1),
            loop = Flag(c.Data, "loop"),
            mix = Number(c.Data, "mix") is { } m ? (float)Math.Max(0, m) : null,
        };
        asset.Skeleton = asset.path.Length == 0 ? d.GetComponent<SkeletonAnimator>() : TimeLineUtils.GetObj<SkeletonAnimator>(asset.path, d.SceneObject);
        b = new TimeLineSkeletonBehavior { Skeleton = asset.Skeleton, asset = asset, name = asset.path };
        behaviours[c] = b;
        return b;
    }

    public override void Enter(TimelineDirector d, TimelineClip c, double local)
    {
        var b = Behaviour(d, c);
        b.length = (float)c.Duration;
        b.delay = (float)c.Start;
        if (b.Skeleton is not { IsDestroyed: false } animator) return;
        shown[animator] = shown.GetValueOrDefault(animator) + 1;
        animator.timelineHolds++;
        animator.SceneObject.SetActive(true);
        if (!b.isplay)
        {
            animator.State?.ClearTracks();
            animator.Skeleton?.SetToSetupPose();
            animator.Play(b.asset!.state.Length > 0 ? b.asset.state : animator.DefaultState);
            b.isplay = true;
        }
    }

    public override void Process(TimelineDirector d, TimelineClip c, double local)
    {
        var b = Behaviour(d, c);
        // The director's time moves once every track has seen the step: the play head is the clip's own.
        b.maxtime = (float)(c.Start + local);
        if (b.Skeleton is { IsDestroyed: false } animator) Pose(d, animator, c, b, local);
    }

    public override void Exit(TimelineDirector d, TimelineClip c)
    {
        if (!behaviours.TryGetValue(c, out var b) || b.Skeleton is not { IsDestroyed: false } animator) return;
        animator.timelineHolds = Math.Max(0, animator.timelineHolds - 1);
        int left = shown.GetValueOrDefault(animator) - 1;
        if (left > 0)
        {
            // Another clip of this track still shows it (the play head went back into an earlier one).
            shown[animator] = left;
            return;
        }
        shown.Remove(animator);
        animator.SceneObject.SetActive(false);
        animator.State?.ClearTracks();
        animator.Skeleton?.SetToSetupPose();
        animator.Pose?.Refresh();
    }

    public override void Pause(TimelineDirector d, TimelineClip c)
    {
        if (behaviours.TryGetValue(c, out var b) && b.Skeleton is { IsDestroyed: false } animator)
            animator.SceneObject.SetActive(false);
    }

    public override void Resume(TimelineDirector d, TimelineClip c)
    {
        if (behaviours.TryGetValue(c, out var b) && b.Skeleton is { IsDestroyed: false } animator)
            animator.SceneObject.SetActive(true);
    }

    void Pose(TimelineDirector d, SkeletonAnimator animator, TimelineClip c, TimeLineSkeletonBehavior b, double local)
    {
        if (animator.State is not { } state || animator.Skeleton is not { } skeleton || animator.Pose is not { } pose) return;
        var a = b.asset!;
        var first = animator.FindState(a.state.Length > 0 ? a.state : animator.DefaultState);
        if (first is null) return;
        var s = Sample(animator, first, a.loop, local * a.speed);
        if (s.Animation is null) return;
        SkAnimation? from = s.From;
        float fromTime = s.FromTime, mix = s.Mix;
        // The clip's first state fading in over the clip before it, when they touch.
        if (s.Hops == 0 && first.useMix && Previous(c) is { } p && Behaviour(d, p) is var pb && ReferenceEquals(pb.Skeleton, animator)
            && animator.FindState(pb.asset!.state.Length > 0 ? pb.asset.state : animator.DefaultState) is { } pstate)
        {
            var ps = Sample(animator, pstate, pb.asset.loop, (c.Start + local - p.Start) * pb.asset.speed);
            float over = a.mix ?? (ps.Animation is null ? 0f : state.Mixes.Get(ps.Animation.Name, s.Animation.Name));
            if (ps.Animation is not null && over > 0f && local < over)
            {
                from = ps.Animation;
                fromTime = ps.Time;
                mix = (float)(local / over);
            }
        }
        state.ApplyAt(skeleton, s.Animation, s.Time, from, fromTime, mix);
        pose.Refresh();
    }

    TimelineClip? Previous(TimelineClip c)
    {
        int i = Clips.IndexOf(c);
        if (i <= 0) return null;
        var p = Clips[i - 1];
        return Math.Abs(c.Start - p.End) <= Touching || c.Start < p.End ? p : null;
    }

    readonly record struct Sampled(SkAnimation? Animation, float Time, SkAnimation? From, float FromTime, float Mix, int Hops);

    /// <summary>The state shown after `t` seconds of state time, following one-shot states to their follow-ups.</summary>
    static Sampled Sample(SkeletonAnimator animator, SkeletonAnimationInfo info, bool? loopOverride, double t)
    {
        var data = animator.Data;
        if (data is null) return default;
        bool loop = loopOverride ?? info.isLoop;
        SkAnimation? prev = null;
        float prevTime = 0f;
        int hops = 0;
        t = Math.Max(0, t);
        while (!loop && t > info.duration && !string.IsNullOrEmpty(info.nextState) && hops < MaxFollowUps
               && animator.FindState(info.nextState) is { } next)
        {
            prev = data.FindAnimation(info.animation);
            prevTime = prev is null ? 0f : prev.Duration;
            t -= info.duration;
            info = next;
            loop = info.isLoop;
            hops++;
        }
        var anim = data.FindAnimation(info.animation);
        if (anim is null) return default;
        float time = Wrap(anim, loop, t);
        float mix = 1f;
        if (hops > 0 && info.useMix && prev is not null)
        {
            float over = animator.State?.Mixes.Get(prev.Name, anim.Name) ?? 0f;
            if (over > 0f && t < over) mix = (float)(t / over);
        }
        return new Sampled(anim, time, mix < 1f ? prev : null, prevTime, mix, hops);
    }

    static float Wrap(SkAnimation a, bool loop, double t)
    {
        double d = a.Duration;
        if (d <= 0) return 0f;
        return (float)(loop ? t % d : Math.Min(t, d));
    }

    static string? Text(JsonElement e, string k) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static double? Number(JsonElement e, string k) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble()) ? v.GetDouble() : null;

    static bool? Flag(JsonElement e, string k) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(k, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;
}
