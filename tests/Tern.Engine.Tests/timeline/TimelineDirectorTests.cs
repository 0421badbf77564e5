/*
 * Drives a timeline director through whole engine frames and checks what its tracks do to a target
 * object and which signals it raises. Make builds a director with an inactive child named "Door"
 * and a list that collects signal names. Tests then either play and step frames, or move the play
 * head directly with Evaluate. The last two tests skip the director and parse timeline text alone.
 */
using Tern.Engine.Timeline;

namespace Tern.Engine.Tests.Timeline;

// Frames of 0.1 s (EngineTest).
public sealed class TimelineDirectorTests : EngineTest
{
    /// <summary>
    /// WRAP is replaced by the wrap mode under test. The "custom-x" track has a kind with no
    /// special handling in these tests, so each run also shows that such a track does not disturb
    /// the others.
    /// </summary>
    const string Json = """
        { "duration": 1.0, "wrap": "WRAP",
          "tracks": [ { "kind": "activation", "target": "Door", "clips": [ { "start": 0.25, "duration": 0.4 } ] },
                      { "kind": "signal", "markers": [ { "time": 0, "name": "go" }, { "time": 0.5, "name": "half" }, { "time": 1.0, "name": "end" } ] },
                      { "kind": "custom-x", "clips": [ { "start": 0, "duration": 1 } ] } ] }
        """;

    (TimelineDirector, SceneObject, List<string>) Make(string wrap)
    {
        var root = new SceneObject("cut");
        var door = new SceneObject("Door");
        door.Node.SetParent(root.Node, false);
        // The door starts inactive, so a later active state can only come from the activation
        // clip.
        door.SetActive(false);
        var d = root.AddComponent<TimelineDirector>();
        d.Timeline = Json.Replace("WRAP", wrap, StringComparison.Ordinal);
        var signals = new List<string>();
        d.Signal += (_, s) => signals.Add(s);
        return (d, door, signals);
    }

    [Fact]
    public void Clips_switch_their_target_as_the_play_head_passes_and_markers_fire_once()
    {
        var (d, door, signals) = Make("hold");
        d.Play();
        var active = new List<bool>();
        // The door is sampled after each frame, so a clip edge shows at the first frame past it:
        // the start at 0.25 is seen at 0.3 and the end at 0.65 is seen at 0.7.
        for (int i = 0; i < 14; i++) { Frames(1); active.Add(door.ActiveSelf); }
        // t = 0.1 .. 1.4: the door is in from 0.25 to 0.65.
        Assert.Equal([false, false, true, true, true, true, false, false, false, false, false, false, false, false], active);
        Assert.Equal(["go", "half", "end"], signals);
        // Holding clamps the play head to the duration although 1.4 s have passed, and the
        // director still counts as playing.
        Assert.Equal(1.0, d.Time, 9);
        Assert.Equal(DirectorState.Playing, d.State);
    }

    [Theory]
    [InlineData("loop", 2, DirectorState.Playing)]
    [InlineData("none", 1, DirectorState.Stopped)]
    public void Wrap_modes_loop_or_stop_at_the_end(string wrap, int goes, DirectorState after)
    {
        var (d, _, signals) = Make(wrap);
        d.Play();
        Frames(15);
        // In 1.5 s a looping timeline passes its marker at 0 twice, at the start and after
        // wrapping at 1.0. Without wrapping it passes once and stops.
        Assert.Equal(goes, signals.Count(s => s == "go"));
        Assert.Equal(after, d.State);
    }

    [Fact]
    public void Evaluate_scrubs_without_signals_and_stop_leaves_every_clip()
    {
        var (d, door, signals) = Make("hold");
        d.Evaluate(0.3);
        Assert.True(door.ActiveSelf);
        d.Evaluate(0.9);
        Assert.False(door.ActiveSelf);
        // The head goes back inside the clip (0.25 to 0.65), so that Stop has an active clip to
        // leave. Without this step the door would already be off.
        d.Evaluate(0.4);
        d.Stop();
        Assert.False(door.ActiveSelf);
        Assert.Empty(signals);
        Assert.Equal(0, d.Time);
    }

    [Fact]
    public void A_signal_handler_sees_the_new_time_and_one_that_fails_does_not_hold_the_play_head()
    {
        var (d, _, signals) = Make("hold");
        var seen = new List<double>();
        d.Signal += (dir, s) =>
        {
            // The head moves before signals are raised, so "go", marked at 0, is seen at 0.1, the
            // time after the first frame.
            seen.Add(dir.Time);
            // The collecting handler from Make was added first and has already noted "half" when
            // this one throws. The exception must not escape the frame, and three more frames
            // bring the head to 0.8.
            if (s == "half") throw new InvalidOperationException("a broken handler");
        };
        d.Play();
        Frames(8);
        Assert.Equal(["go", "half"], signals);
        Assert.Equal(0.8, d.Time, 6);
        Assert.Equal([0.1, 0.5], seen.Select(t => Math.Round(t, 6)));
    }

    [Fact]
    public void A_bad_timeline_text_leaves_the_one_before_in_place()
    {
        var (d, door, _) = Make("hold");
        var before = d.Timeline;
        d.Evaluate(0.3);
        // The text is parsed when it is assigned, and a failure must leave text, duration and the
        // currently active clip as they were.
        Assert.Throws<FormatException>(() => d.Timeline = "{ not json");
        Assert.Equal(before, d.Timeline);
        Assert.Equal(1.0, d.Duration);
        Assert.True(door.ActiveSelf);
    }

    [Fact]
    public void Pause_holds_the_play_head()
    {
        var (d, _, _) = Make("hold");
        d.Play();
        Frames(3);
        d.Pause();
        Frames(3);
        // Three frames played and three paused leave 0.3. After Resume one frame adds 0.1, so the
        // paused time is not caught up.
        Assert.Equal(0.3, d.Time, 6);
        d.Resume();
        Frames(1);
        Assert.Equal(0.4, d.Time, 6);
    }

    [Theory]
    [InlineData("{", "timeline:")]
    [InlineData("[]", "an object expected")]
    [InlineData("""{ "wrap": "bounce" }""", "unknown wrap")]
    [InlineData("""{ "tracks": [ { "clips": [] } ] }""", "without \"kind\"")]
    [InlineData("""{ "tracks": [ { "kind": "activation", "clips": [ { "start": -1, "duration": 1 } ] } ] }""", "negative")]
    public void A_bad_timeline_is_a_format_error(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => TimelineAsset.Parse(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Without_a_duration_the_timeline_ends_with_its_last_clip_or_marker()
    {
        var t = TimelineAsset.Parse("""{ "tracks": [ { "kind": "signal", "markers": [ { "time": 2.5, "name": "x" } ] }, { "kind": "activation", "clips": [ { "start": 1, "duration": 1 } ] } ] }""");
        // The marker at 2.5 lies beyond the clip's end at 1 + 1 = 2, so the later of the two sets
        // the duration.
        Assert.Equal(2.5, t.Duration);
        // An unknown kind is no error: it yields a plain TimelineTrack, whereas a track without a
        // kind is refused.
        Assert.Equal(typeof(TimelineTrack), TimelineAsset.Parse("""{ "tracks": [ { "kind": "nobody" } ] }""").Tracks[0].GetType());
    }
}
