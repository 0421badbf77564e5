// Timelines: tracks of clips on one time line, played by a TimelineDirector. A timeline is JSON text
// (a field of the director in scene and template files):
//   { "duration": 6, "wrap": "hold",
//     "tracks": [ { "kind": "activation", "target": "Door", "clips": [ { "start": 1, "duration": 2 } ] },
//                 { "kind": "animation", "target": "Hero", "clips": [ { "start": 0, "duration": 3, "name": "walk" } ] },
//                 { "kind": "audio", "target": "Speaker", "clips": [ { "start": 0.5, "duration": 2 } ] },
//                 { "kind": "signal", "markers": [ { "time": 2.5, "name": "shake" } ] } ] }
// Targets are paths below the director's object. Other kinds are registered by name (TimelineTrackKinds);
// a track of an unknown kind is kept, and plays nothing.
using System.Text.Json;
using Tern.Engine.Animation;
using Tern.Engine.Audio;

namespace Tern.Engine.Timeline;

public enum TimelineWrap { Hold = 0, Loop = 1, None = 2 }

public sealed class TimelineClip
{
    public double Start { get; init; }
    public double Duration { get; init; }
    public string Name { get; init; } = "";
    /// <summary>The clip's own fields as written, for custom kinds.</summary>
    public JsonElement Data { get; init; }
    public double End => Start + Duration;
    public bool Contains(double t) => t >= Start && t < End;
}

public sealed class TimelineMarker
{
    public double Time { get; init; }
    public string Name { get; init; } = "";
}

/// <summary>A track: what happens when the play head enters a clip, stays in it, and leaves it (or pauses).</summary>
public class TimelineTrack
{
    public string Kind { get; internal set; } = "";
    public string Target { get; internal set; } = "";
    public List<TimelineClip> Clips { get; } = new();
    public List<TimelineMarker> Markers { get; } = new();

    public virtual void Enter(TimelineDirector director, TimelineClip clip, double local) { }
    public virtual void Process(TimelineDirector director, TimelineClip clip, double local) { }
    public virtual void Exit(TimelineDirector director, TimelineClip clip) { }
    /// <summary>The director paused (or stopped) while the play head was in the clip.</summary>
    public virtual void Pause(TimelineDirector director, TimelineClip clip) { }
    /// <summary>The director plays again after a pause while the play head is in the clip.</summary>
    public virtual void Resume(TimelineDirector director, TimelineClip clip) { }
    /// <summary>The director is about to play or evaluate this timeline for the first time.</summary>
    public virtual void Prepare(TimelineDirector director) { }
    /// <summary>The director lets this timeline go (destroyed, or given another): what the track made for it goes.</summary>
    public virtual void Release(TimelineDirector director) { }

    protected SceneObject? TargetObject(TimelineDirector d) =>
        Target.Length == 0 ? d.SceneObject : d.Node.FindChild(Target)?.SceneObject;
}

public sealed class ActivationTrack : TimelineTrack
{
    public override void Enter(TimelineDirector d, TimelineClip c, double local) => TargetObject(d)?.SetActive(true);
    public override void Exit(TimelineDirector d, TimelineClip c) => TargetObject(d)?.SetActive(false);
}

public sealed class AnimationTrack : TimelineTrack
{
    public override void Enter(TimelineDirector d, TimelineClip c, double local) =>
        TargetObject(d)?.GetComponent<Animator>()?.Play(c.Name, 0f);
    public override void Exit(TimelineDirector d, TimelineClip c) => TargetObject(d)?.GetComponent<Animator>()?.Stop();
}

public sealed class AudioTrack : TimelineTrack
{
    public override void Enter(TimelineDirector d, TimelineClip c, double local) => TargetObject(d)?.GetComponent<AudioOutput>()?.Play();
    public override void Exit(TimelineDirector d, TimelineClip c) => TargetObject(d)?.GetComponent<AudioOutput>()?.Stop();
    public override void Pause(TimelineDirector d, TimelineClip c) => TargetObject(d)?.GetComponent<AudioOutput>()?.Pause();
}

/// <summary>Markers: the director raises Signal with the marker's name when the play head passes it.</summary>
public sealed class SignalTrack : TimelineTrack { }

public static class TimelineTrackKinds
{
    static readonly Dictionary<string, Func<TimelineTrack>> s_kinds = new(StringComparer.Ordinal)
    {
        ["activation"] = () => new ActivationTrack(),
        ["animation"] = () => new AnimationTrack(),
        ["audio"] = () => new AudioTrack(),
        ["signal"] = () => new SignalTrack(),
    };

    static readonly object s_lock = new();

    public static void Register(string kind, Func<TimelineTrack> make)
    {
        lock (s_lock) s_kinds[kind] = make;
    }

    internal static TimelineTrack Make(string kind)
    {
        lock (s_lock) return s_kinds.TryGetValue(kind, out var make) ? make() : new TimelineTrack();
    }
}

public sealed class TimelineAsset
{
    public double Duration { get; init; }
    public TimelineWrap Wrap { get; init; }
    public List<TimelineTrack> Tracks { get; } = new();

    /// <summary>Throws FormatException with what is wrong.</summary>
    public static TimelineAsset Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("timeline: " + e.Message); }
        using (doc)
        {
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new FormatException("timeline: an object expected");
            var wrap = Str(r, "wrap") switch
            {
                "" or "hold" => TimelineWrap.Hold,
                "loop" => TimelineWrap.Loop,
                "none" => TimelineWrap.None,
                var w => throw new FormatException($"timeline: unknown wrap \"{w}\" (hold, loop, none)"),
            };
            var asset = new TimelineAsset { Wrap = wrap, Duration = Num(r, "duration", -1) };
            double end = 0;
            if (r.TryGetProperty("tracks", out var tracks) && tracks.ValueKind == JsonValueKind.Array)
                foreach (var t in tracks.EnumerateArray())
                {
                    var kind = Str(t, "kind");
                    if (kind.Length == 0) throw new FormatException("timeline: a track without \"kind\"");
                    var track = TimelineTrackKinds.Make(kind);
                    track.Kind = kind;
                    track.Target = Str(t, "target");
                    if (t.TryGetProperty("clips", out var clips) && clips.ValueKind == JsonValueKind.Array)
                        foreach (var c in clips.EnumerateArray())
                        {
                            var clip = new TimelineClip { Start = Num(c, "start", 0), Duration = Num(c, "duration", 0), Name = Str(c, "name"), Data = c.Clone() };
                            if (clip.Start < 0 || clip.Duration < 0) throw new FormatException($"timeline: a {kind} clip with a negative start or duration");
                            track.Clips.Add(clip);
                            end = Math.Max(end, clip.End);
                        }
                    if (t.TryGetProperty("markers", out var markers) && markers.ValueKind == JsonValueKind.Array)
                        foreach (var m in markers.EnumerateArray())
                        {
                            var marker = new TimelineMarker { Time = Num(m, "time", 0), Name = Str(m, "name") };
                            track.Markers.Add(marker);
                            end = Math.Max(end, marker.Time);
                        }
                    track.Clips.Sort((a, b) => a.Start.CompareTo(b.Start));
                    track.Markers.Sort((a, b) => a.Time.CompareTo(b.Time));
                    asset.Tracks.Add(track);
                }
            return asset.Duration >= 0 ? asset : new TimelineAsset { Wrap = wrap, Duration = end, TracksFrom = asset.Tracks };
        }
    }

    List<TimelineTrack> TracksFrom { init { Tracks.AddRange(value); } }

    static string Str(JsonElement e, string k) => e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
    static double Num(JsonElement e, string k, double d) => e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : d;
}
