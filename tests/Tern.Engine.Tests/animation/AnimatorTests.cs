/*
 * Checks that animation clips set the right values and fire their events at the right moments.
 * Most tests build a window with one child through Make, start a clip with Play and move time by
 * hand with Advance, so the result at an exact time can be compared; one lets the engine's frame
 * loop do it. The rest cover reading clips from JSON, directly or from assets when the animator
 * wakes. EventListener records the events that reach a component beside the animator.
 */
using System.Numerics;
using Tern.Engine.Animation;
using Tern.Engine.Assets;
using Tern.Engine.UI;

namespace Tern.Engine.Tests.Animation;

public class AnimatorTests : EngineTest
{
    /// <summary>
    /// The animator sits on the root and the animated object is its child, so a track path of
    /// "Panel" leads to the child and an empty path to the root itself. The child has a rect and an
    /// image but no CanvasGroup, which the alpha test relies on.
    /// </summary>
    private static Animator Make(out SceneObject panel, params AnimationClip[] clips)
    {
        var root = new SceneObject("window");
        panel = new SceneObject("Panel");
        panel.Node.SetParent(root.Node, false);
        panel.AddComponent<UIRect>();
        panel.AddComponent<Image>();
        var animator = root.AddComponent<Animator>();
        foreach (var c in clips) animator.AddClip(c);
        return animator;
    }

    private static AnimationClip Clip(string name, AnimatedProperty property, params TrackKey[] keys) => new()
    {
        Name = name,
        Tracks = { new AnimationTrack { Path = "Panel", Property = property, Keys = keys.ToList() } },
    };

    /// <summary>
    /// The scale runs from 0.5 at time 0 to 1.5 at time 1, so time 0.25 gives 0.5 + 0.25 * 1 =
    /// 0.75. Each case plays a new clip and advances once, so t is the clip's own time.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 1.25f)]
    [InlineData(5f, 1.5f)] // past the end: holds the last key
    public void Linear_keys_interpolate_and_the_last_one_holds(float t, float scale)
    {
        var a = Make(out var panel, Clip("open", AnimatedProperty.Scale, new TrackKey(0, 0.5f), new TrackKey(1, 1.5f)));
        Assert.True(a.Play("open"));
        a.Advance(t);
        Assert.Equal(new Vector3(scale), panel.Node.LocalScale);
    }

    /// <summary>
    /// The interpolation belongs to the key that begins a stretch. The first key holds x at 0 right
    /// up to time 1, where the second takes over with 10; that one is linear, so time 1.5 lies
    /// halfway between 10 and 30 and gives 20.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0.999f, 0f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 20f)]
    public void Constant_keys_step(float t, float x)
    {
        var k0 = new TrackKey(0, 0, 0) { Interpolation = KeyInterpolation.Constant };
        var k1 = new TrackKey(1, 10, 5);
        var a = Make(out var panel, Clip("step", AnimatedProperty.AnchoredPosition, k0, k1, new TrackKey(2, 30, 5)));
        a.Play("step");
        a.Advance(t);
        Assert.Equal(x, UIRect.Get(panel)!.AnchoredPosition.X, 4);
    }

    [Fact]
    public void Alpha_goes_through_a_canvas_group_and_colour_onto_the_graphic()
    {
        var clip = new AnimationClip
        {
            Name = "fade",
            Tracks =
            {
                new AnimationTrack { Path = "Panel", Property = AnimatedProperty.Alpha, Keys = [new(0, 0f), new(1, 1f)] },
                new AnimationTrack { Path = "Panel", Property = AnimatedProperty.Color, Keys = [new(0, 1, 0, 0), new(1, 0, 0, 1)] },
                new AnimationTrack { Path = "", Property = AnimatedProperty.Rotation, Keys = [new(0, 0f), new(1, 90f)] },
            },
        };
        var a = Make(out var panel, clip);
        // Set before playing to prove that a colour track with three values leaves the graphic's
        // own alpha alone.
        panel.GetComponent<Image>()!.Alpha = 0.5f;
        a.Play("fade");
        a.Advance(0.5f);
        // Nothing here added a CanvasGroup to the panel, so finding one shows that the alpha track
        // created it.
        Assert.Equal(0.5f, panel.GetComponent<CanvasGroup>()!.Alpha, 4);
        var c = panel.GetComponent<Image>()!.Color;
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), c); // three values given: alpha untouched
        // The empty path turns the animator's own object: halfway from 0 to 90 degrees is 45.
        Assert.Equal(45f, a.Node.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Clip_lengths_come_from_the_length_or_the_last_key_or_event()
    {
        // This clip has no tracks, so its length can come from the Length field alone. The keyed
        // one ends at its last key, 0.4, and the evented one has the same keys but an event at
        // 0.9, which is later and wins.
        var given = new AnimationClip { Name = "given", Length = 2f };
        var keyed = Clip("keyed", AnimatedProperty.Scale, new TrackKey(0, 1f), new TrackKey(0.4f, 2f));
        var evented = Clip("evented", AnimatedProperty.Scale, new TrackKey(0, 1f), new TrackKey(0.4f, 2f));
        evented.Events.Add(new AnimationEvent { Time = 0.9f, FunctionName = "late" });
        var a = Make(out _, given, keyed, evented);

        Assert.Equal(2f, a.GetClipLength("given"));
        Assert.Equal(0.4f, a.GetClipLength("keyed"));
        Assert.Equal(0.9f, a.GetClipLength("evented"));
        // An unknown name gives length 0 and a refused Play, not an exception.
        Assert.Equal(0f, a.GetClipLength("missing"));
        Assert.Equal(["given", "keyed", "evented"], a.GetClips().Select(c => c.Name));
        Assert.False(a.Play("missing"));
        Assert.False(a.IsPlaying);
    }

    private static AnimationClip WithEvents(bool loop) => new()
    {
        Name = "e",
        Loop = loop,
        Length = 1f,
        Events =
        {
            new AnimationEvent { Time = 0f, FunctionName = "start" },
            new AnimationEvent { Time = 0.5f, FunctionName = "middle" },
            new AnimationEvent { Time = 1f, FunctionName = "end" },
        },
    };

    /// <summary>
    /// Four steps of 0.25 and one step of 10 must fire the same three events, so a long step may
    /// not skip or repeat any. In a loop the event at time 1 is left out in favour of the start of
    /// the next round. Eight steps stop exactly on time 2 and the start due there has not fired
    /// yet; one step of 2.25 goes beyond it and gives a third start.
    /// </summary>
    [Theory]
    [InlineData(false, 4, 0.25f, "start middle end")]
    [InlineData(false, 1, 10f, "start middle end")]
    [InlineData(true, 8, 0.25f, "start middle start middle")] // the end of a loop is the next start
    [InlineData(true, 1, 2.25f, "start middle start middle start")]
    public void Events_fire_once_each_time_they_are_passed(bool loop, int steps, float dt, string expected)
    {
        var a = Make(out _, WithEvents(loop));
        var fired = new List<string>();
        a.EventFired += e => fired.Add(e.FunctionName);
        a.Play("e");
        for (int i = 0; i < steps; i++) a.Advance(dt);
        Assert.Equal(expected, string.Join(" ", fired));
        Assert.Equal(loop, a.IsPlaying);
    }

    [Fact]
    public void A_handler_that_starts_another_clip_ends_the_old_one_events()
    {
        var a = Make(out _, WithEvents(false), new AnimationClip { Name = "next", Length = 5f });
        var fired = new List<string>();
        a.EventFired += e =>
        {
            fired.Add(e.FunctionName);
            // Starts the other clip from inside Advance. That step of 2 s would also have passed
            // "end" at time 1, but the events of the replaced clip must stop at once.
            if (e.FunctionName == "middle") a.Play("next");
        };
        a.Play("e");
        a.Advance(2f);
        Assert.Equal(["start", "middle"], fired);
        Assert.Equal("next", a.CurrentClipName);
    }

    [Fact]
    public void The_frame_loop_drives_it_and_components_hear_events()
    {
        var a = Make(out var panel, Clip("open", AnimatedProperty.Scale, new TrackKey(0, 0f), new TrackKey(1, 1f)));
        // Added after Make has handed the clip to the animator, so the event is heard only because
        // the animator works with this same clip object.
        a.Clips[0].Events.Add(new AnimationEvent { Time = 0.45f, FunctionName = "Opened", StringParameter = "x" });
        var listener = a.SceneObject.AddComponent<EventListener>();
        a.Play("open");
        Frames(5); // 0.1 s each
        // Five frames of 0.1 s bring the clip to 0.5, just past the event at 0.45. The event
        // carries the clip name although the test never set it, so the animator fills it in.
        Assert.Equal(0.5f, panel.Node.LocalScale.X, 3);
        Assert.Equal(["Opened:x@open"], listener.Heard);
        // Ten more frames make 1.5 s, beyond the clip's length of 1: it has stopped and the scale
        // stays at the last key.
        Frames(10);
        Assert.False(a.IsPlaying);
        Assert.Equal(1f, panel.Node.LocalScale.X, 4);
    }

    /// <summary>
    /// The shapes are a single clip object, an array of clips, and an object with a "clips" array.
    /// The keys are written in reverse order on purpose, as reading must sort them by time.
    /// </summary>
    [Fact]
    public void Clips_read_from_json_in_any_of_the_three_shapes()
    {
        const string one = """
            { "name": "open", "length": 0.3,
              "tracks": [ { "path": "Panel", "property": "Scale",
                            "keys": [ { "time": 0.3, "value": [1, 1] }, { "time": 0, "value": [0.8, 0.8], "interpolation": "Constant" } ] } ],
              "events": [ { "time": 0.3, "functionName": "OnOpened" } ] }
            """;
        var clip = Assert.Single(AnimationClip.ReadJson(one));
        Assert.Equal("open", clip.Name);
        Assert.Equal(AnimatedProperty.Scale, clip.Tracks[0].Property);
        Assert.Equal([0f, 0.3f], clip.Tracks[0].Keys.Select(k => k.Time)); // sorted
        Assert.Equal(KeyInterpolation.Constant, clip.Tracks[0].Keys[0].Interpolation);
        Assert.Equal("OnOpened", clip.Events[0].FunctionName);

        Assert.Equal(2, AnimationClip.ReadJson("[" + one + ", {\"name\": \"close\"}]").Count);
        Assert.Equal(["open"], AnimationClip.ReadJson("{ \"clips\": [" + one + "] }").Select(c => c.Name));
    }

    /// <summary>
    /// Each row breaks one rule: a missing name, an unknown field, an unknown property, a negative
    /// key time, a key without values, text that ends early, and a root that is no clip. Every
    /// failure must be a FormatException whose message opens with the source name passed to
    /// ReadJson.
    /// </summary>
    [Theory]
    [InlineData("{ \"length\": 1 }", "needs a name")]
    [InlineData("{ \"name\": \"a\", \"speed\": 2 }", "speed")]
    [InlineData("{ \"name\": \"a\", \"tracks\": [ { \"property\": \"Wobble\" } ] }", "")]
    [InlineData("{ \"name\": \"a\", \"tracks\": [ { \"property\": \"Scale\", \"keys\": [ { \"time\": -1, \"value\": [1] } ] } ] }", "0 or more")]
    [InlineData("{ \"name\": \"a\", \"tracks\": [ { \"property\": \"Scale\", \"keys\": [ { \"time\": 1 } ] } ] }", "numeric values")]
    [InlineData("{ \"name\": ", "")]
    [InlineData("42", "expected a clip")]
    public void Bad_clip_json_is_a_clear_error(string json, string mention)
    {
        var e = Assert.Throws<FormatException>(() => AnimationClip.ReadJson(json, "ui/win.anim"));
        Assert.StartsWith("ui/win.anim", e.Message);
        Assert.Contains(mention, e.Message);
    }

    [Fact]
    public void Clip_assets_are_read_when_the_animator_wakes_and_bad_ones_are_logged()
    {
        var log = CaptureLog();
        var o = new SceneObject("w");
        // Inactive while the component is added, so the animator does not wake before its
        // ClipAssets are set; activating the object then triggers the reading.
        o.SetActive(false);
        var a = o.AddComponent<Animator>();
        a.ClipAssets =
        [
            new TextFile("{ \"name\": \"open\", \"length\": 0.5 }"),
            new DataAsset(System.Text.Encoding.UTF8.GetBytes("{ \"oops\": 1 }")),
        ];
        o.SetActive(true);
        // The good asset is available even though the one after it is bad, which is logged as an
        // error and does not throw out of SetActive.
        Assert.Equal(0.5f, a.GetClipLength("open"));
        Assert.Contains(log, l => l.type == LogType.Error && l.condition.Contains("oops"));
    }
}

/// <summary>
/// Stands on the same object as the animator and writes each event as "function:parameter@clip".
/// </summary>
public sealed class EventListener : Component, IAnimationEventHandler
{
    public List<string> Heard { get; } = new();

    public void OnAnimationEvent(AnimationEvent e) => Heard.Add($"{e.FunctionName}:{e.StringParameter}@{e.ClipName}");
}
