// AnimationClip: a named set of tracks and events. Its length is the given Length, or else the time of
// its last key or event. Clips are built in code, written inline in a template, or read from JSON:
//   { "name": "open", "loop": false, "length": 0.3,
//     "tracks": [ { "path": "Panel", "property": "Scale", "keys": [ { "time": 0, "value": [0.8, 0.8] },
//                 { "time": 0.3, "value": [1, 1], "interpolation": "Linear" } ] } ],
//     "events": [ { "time": 0.3, "functionName": "OnOpened" } ] }
// A file may hold one clip, an array of clips, or { "clips": [ ... ] }.
using System.Text.Json;
using Tern.Engine.Serialization;
using System.Text.Json.Serialization;

namespace Tern.Engine.Animation;

public sealed class AnimationClip
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    public string Name { get; set; } = "";
    public bool Loop { get; set; }

    /// <summary>Seconds; 0 or less takes the last key or event time.</summary>
    public float Length { get; set; }

    public List<AnimationTrack> Tracks { get; set; } = new();
    public List<AnimationEvent> Events { get; set; } = new();

    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            float end = 0f;
            foreach (var t in Tracks) end = MathF.Max(end, t.EndTime);
            foreach (var e in Events) end = MathF.Max(end, e.Time);
            return end;
        }
    }

    /// <summary>Reads the clips of a JSON text; throws FormatException saying what is wrong.</summary>
    public static List<AnimationClip> ReadJson(string json, string sourceName = "clip")
    {
        ArgumentNullException.ThrowIfNull(json);
        List<AnimationClip>? clips;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            JsonText.RequireText(root, sourceName);
            if (root.ValueKind == JsonValueKind.Array) clips = root.Deserialize<List<AnimationClip>>(s_json);
            else if (root.ValueKind == JsonValueKind.Object && TryGetCaseless(root, "clips", out var list)) clips = list.Deserialize<List<AnimationClip>>(s_json);
            else if (root.ValueKind == JsonValueKind.Object) clips = [root.Deserialize<AnimationClip>(s_json)!];
            else throw new FormatException($"{sourceName}: expected a clip object, an array of clips or {{\"clips\": [...]}}");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{sourceName}: {e.Message}", e);
        }
        clips ??= new();
        foreach (var c in clips) c.Validate(sourceName);
        return clips;
    }

    private static bool TryGetCaseless(JsonElement o, string name, out JsonElement value)
    {
        foreach (var p in o.EnumerateObject())
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                value = p.Value;
                return true;
            }
        value = default;
        return false;
    }

    /// <summary>Checks the clip and puts its keys and events in time order; throws FormatException.</summary>
    public void Validate(string sourceName = "clip")
    {
        if (string.IsNullOrEmpty(Name)) throw new FormatException($"{sourceName}: a clip needs a name");
        if (!float.IsFinite(Length)) throw new FormatException($"{sourceName}: clip '{Name}' has a length that is not a number");
        Tracks ??= new();
        Events ??= new();
        foreach (var t in Tracks)
        {
            if (t is null) throw new FormatException($"{sourceName}: clip '{Name}' has an empty track");
            t.Path ??= "";
            t.Keys ??= new();
            foreach (var k in t.Keys)
            {
                if (k is null || !float.IsFinite(k.Time) || k.Time < 0f)
                    throw new FormatException($"{sourceName}: clip '{Name}', track '{t.Path}' {t.Property}: key times must be numbers of 0 or more");
                k.Value ??= [];
                if (k.Value.Length == 0 || k.Value.Any(v => !float.IsFinite(v)))
                    throw new FormatException($"{sourceName}: clip '{Name}', track '{t.Path}' {t.Property}: key at {k.Time} needs numeric values");
            }
            t.Keys.Sort((a, b) => a.Time.CompareTo(b.Time));
        }
        foreach (var e in Events)
            if (e is null || !float.IsFinite(e.Time) || e.Time < 0f)
                throw new FormatException($"{sourceName}: clip '{Name}': event times must be numbers of 0 or more");
        Events.Sort((a, b) => a.Time.CompareTo(b.Time));
    }
}
