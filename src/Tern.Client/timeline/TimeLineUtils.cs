// TimeLineUtils: the blackboard through which scripts hand values to timelines before they run, and
// the lookups the timeline tracks use to find objects below their director.
using Tern.Engine;
using Tern.Engine.Timeline;

namespace Tern.Client.Timeline;

public static class TimeLineUtils
{
    public static readonly Dictionary<string, object?> blackdata = new(StringComparer.Ordinal);

    internal static void ResetForTests() => blackdata.Clear();

    public static void SetBlackData(string key, object? value)
    {
        if (key is null) return;
        blackdata[key] = value;
    }

    /// <summary>The entry as a T; none when the key is missing. An entry of another type is an error.</summary>
    public static T? GetBlackData<T>(string key)
    {
        if (key is null || !blackdata.TryGetValue(key, out var v) || v is null) return default;
        if (v is T t) return t;
        throw new InvalidCastException($"blackboard entry \"{key}\" is a {v.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>True in the running client (false only in an editing tool's preview, which this client has not).</summary>
    public static bool GetIsPlayingNormal() => true;

    /// <summary>The component T on the object at `path` below `pdgo`; none for an empty path or no such object.</summary>
    public static T? GetObj<T>(string path, SceneObject? pdgo) where T : class
    {
        if (string.IsNullOrEmpty(path) || pdgo is null || pdgo.IsDestroyed) return null;
        var node = pdgo.Node.FindChild(path);
        if (node is null) return null;
        if (typeof(T) == typeof(SceneNode)) return node as T;
        return node.SceneObject.GetComponent<T>();
    }

    /// <summary>The path of `obj` below the nearest director among its parents ("a/b/obj"); "" without one.</summary>
    public static string GetRootName(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return "";
        var names = new List<string>();
        for (var n = obj.Node; n is not null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<TimelineDirector>() is not null)
            {
                if (ReferenceEquals(n, obj.Node)) return "";
                names.Reverse();
                return string.Join("/", names);
            }
            names.Add(n.SceneObject.Name);
        }
        return "";
    }
}

/// <summary>What a video clip names: the game video player at `objpath` below the director and the movie at `path`.</summary>
public sealed class TimeLineVideoAsset
{
    public Tern.Client.Video.GameVideoPlayer? video;
    public string path = "";
    public int startortime;
    public string objpath = "";
    public TimelineClip? m_clip;
    public TimelineDirector? playabledirector;
}

/// <summary>
/// The video track: its clips name a game video player (`objpath` below the director, else the track's
/// target) and a movie (`path`). In the running client the clips have no behaviour (they serve an editing
/// tool's preview): scripts drive the player themselves, finding what to play with ClipAt.
/// </summary>
public sealed class TimeLineVideoTrack : TimelineTrack
{
    public const string KIND = "video";

    public static void Register() => TimelineTrackKinds.Register(KIND, () => new TimeLineVideoTrack());

    /// <summary>The video clip of the director's timeline under the play head at `time` (the first starting there when several); none without one.</summary>
    public static TimeLineVideoAsset? ClipAt(TimelineDirector? director, double time)
    {
        if (director?.Asset is not { } asset) return null;
        foreach (var track in asset.Tracks)
        {
            if (track is not TimeLineVideoTrack video) continue;
            foreach (var c in video.Clips)
                if (c.Contains(time) || (c.Duration == 0 && c.Start == time)) return video.AssetOf(director, c);
        }
        return null;
    }

    public TimeLineVideoAsset AssetOf(TimelineDirector director, TimelineClip clip)
    {
        var objpath = Text(clip.Data, "objpath") ?? Target;
        return new TimeLineVideoAsset
        {
            path = Text(clip.Data, "path") ?? "",
            objpath = objpath,
            startortime = clip.Data.ValueKind == System.Text.Json.JsonValueKind.Object && clip.Data.TryGetProperty("startortime", out var s)
                && s.ValueKind == System.Text.Json.JsonValueKind.Number && s.TryGetInt32(out var n) ? n : 0,
            video = objpath.Length == 0 ? director.GetComponent<Tern.Client.Video.GameVideoPlayer>() : TimeLineUtils.GetObj<Tern.Client.Video.GameVideoPlayer>(objpath, director.SceneObject),
            m_clip = clip,
            playabledirector = director,
        };
    }

    static string? Text(System.Text.Json.JsonElement e, string k) =>
        e.ValueKind == System.Text.Json.JsonValueKind.Object && e.TryGetProperty(k, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() : null;
}
