// The UI skeleton track ("uiskeleton"): each clip loads a UI skeleton object (`skeletonobj_path`, through
// the resource manager), clones it under an attach point below the director (`parentpath`), and while the
// play head is inside the clip shows it playing a state: `ani_name`, or the blackboard entry named by
// `black_param` when that is set (scripts choose the state before the timeline runs). Outside the clip the
// clone is hidden; it is destroyed when the director lets the timeline go.
using System.Text.Json;
using Tern.Client.Resources;
using Tern.Client.Skeletal;
using Tern.Engine;
using Tern.Engine.Timeline;

namespace Tern.Client.Timeline;

public sealed class TimeLineUISkeletonAsset
{
    public SceneNode? parent;
    public string parentpath = "";
    public SceneObject? skeletonobj;
    public string skeletonobj_path = "";
    public string path = "";
    public TimelineClip? m_clip;
    public string ani_name = "";
    public string black_param = "";
    public TimelineDirector? playabledirector;
    public SkeletonGraphicPlayer? Skeleton;
}

public sealed class TimeLineUISkeletonBehavior
{
    internal SceneObject? SkeletonObj;
    public TimeLineUISkeletonAsset? asset;
    internal SkeletonGraphicPlayer? Skeleton;
    internal float delay, length;

    public SceneObject? Clone => SkeletonObj;
    public SkeletonGraphicPlayer? Player => Skeleton;
}

public sealed class TimeLineUISkeletonTrack : TimelineTrack
{
    public const string KIND = "uiskeleton";

    public static void Register() => TimelineTrackKinds.Register(KIND, () => new TimeLineUISkeletonTrack());

    /// <summary>How a clip's object is loaded (the resource manager, kept for five seconds once unused).</summary>
    internal static Func<string, SceneObject?> LoadObject = path => ResourceManager.LoadAsset<SceneObject>(path, EUnloadWay.Temp5);

    readonly Dictionary<(TimelineDirector, TimelineClip), TimeLineUISkeletonBehavior> behaviours = new();

    public TimeLineUISkeletonBehavior? BehaviourOf(TimelineDirector director, TimelineClip clip) => behaviours.GetValueOrDefault((director, clip));

    TimeLineUISkeletonBehavior Behaviour(TimelineDirector d, TimelineClip c)
    {
        if (behaviours.TryGetValue((d, c), out var b)) return b;
        var asset = new TimeLineUISkeletonAsset
        {
            parentpath = Text(c.Data, "parentpath"),
            skeletonobj_path = Text(c.Data, "skeletonobj_path"),
            path = Text(c.Data, "path"),
            ani_name = Text(c.Data, "ani_name"),
            black_param = Text(c.Data, "black_param"),
            m_clip = c,
            playabledirector = d,
        };
        b = new TimeLineUISkeletonBehavior { asset = asset };
        behaviours[(d, c)] = b;
        Instantiate(d, b);
        return b;
    }

    static void Instantiate(TimelineDirector d, TimeLineUISkeletonBehavior b)
    {
        var a = b.asset!;
        if (a.skeletonobj_path.Length == 0) return;
        var template = LoadObject(a.skeletonobj_path);
        if (template is null) return;
        var attach = TimeLineUtils.GetObj<SceneNode>(a.parentpath, d.SceneObject);
        // Without an attach point nothing is made: a clone would stand at the scene's root.
        if (attach is null) return;
        var clone = Util.Clone(template, true);
        if (clone is null) return;
        var player = clone.GetComponentInChildren<SkeletonGraphicPlayer>(true);
        a.parent = attach;
        a.skeletonobj = clone;
        a.Skeleton = player;
        b.SkeletonObj = clone;
        b.Skeleton = player;
        if (player is not null) player.DefaultState = a.ani_name;
        Util.SetParent(clone, attach.SceneObject, true);
        player?.Init();
        clone.SetActive(false);
    }

    // The clones are made when the director first takes the timeline up, hidden until their clips.
    public override void Prepare(TimelineDirector d)
    {
        foreach (var c in Clips) Behaviour(d, c);
    }

    public override void Enter(TimelineDirector d, TimelineClip c, double local)
    {
        var b = Behaviour(d, c);
        if (b.SkeletonObj is not { IsDestroyed: false } clone) return;
        b.length = (float)c.Duration;
        b.delay = (float)c.Start;
        clone.SetActive(true);
        var a = b.asset!;
        string state = a.black_param.Length > 0 ? TimeLineUtils.blackdata.GetValueOrDefault(a.black_param)?.ToString() ?? "" : a.ani_name;
        if (b.Skeleton is { IsDestroyed: false } player)
        {
            player.DefaultState = state;
            player.Play(state);
        }
    }

    public override void Exit(TimelineDirector d, TimelineClip c)
    {
        if (behaviours.TryGetValue((d, c), out var b) && b.SkeletonObj is { IsDestroyed: false } clone) clone.SetActive(false);
    }

    public override void Release(TimelineDirector director)
    {
        foreach (var key in behaviours.Keys.Where(k => ReferenceEquals(k.Item1, director)).ToList())
        {
            if (behaviours[key].SkeletonObj is { IsDestroyed: false } clone) SceneObject.Destroy(clone);
            behaviours.Remove(key);
        }
    }

    static string Text(JsonElement e, string k) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
