using Tern.Client.Skeletal;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.World;
using Tern.Client.Timeline;
using Tern.Engine;
using Tern.Engine.Timeline;

namespace Tern.Client.Tests.Timeline;

/// <summary>
/// The skeleton track on the fixture role (idle 1 s: arm 10°, atk1 0.8 s: arm 45° then idle, run 0.6 s:
/// arm 90°; each animation moves the hip up 30 over its length). Frames of 0.02 s.
/// </summary>
public sealed class TimeLineSkeletonTrackTests : WorldTest
{
    // idle from 0 to 1; atk1 touching it (fades in over 0.2 s), running past its end into idle; a gap;
    // run at double speed from 2.5 to 3.5.
    const string Cut = """
        { "duration": 4.0, "wrap": "WRAP",
          "tracks": [ { "kind": "skeleton", "target": "Role",
                        "clips": [ { "start": 0, "duration": 1 },
                                   { "start": 1, "duration": 1.2, "state": "atk1", "mix": 0.2 },
                                   { "start": 2.5, "duration": 1, "state": "run", "speed": 2 } ] } ] }
        """;

    static (TimelineDirector, SkeletonAnimator) Make(string wrap = "hold")
    {
        TimeLineSkeletonTrack.Register();
        var root = new SceneObject("cut");
        var role = new SceneObject("Role");
        role.Node.SetParent(root.Node, false);
        role.SetActive(false);
        var a = role.AddComponent<SkeletonAnimator>();
        a.Data = SkeletonFixture.Standard();
        var d = root.AddComponent<TimelineDirector>();
        d.Timeline = Cut.Replace("WRAP", wrap, StringComparison.Ordinal);
        return (d, a);
    }

    static (bool Shown, float Arm, float Hip) Seen(SkeletonAnimator a) =>
        (a.SceneObject.ActiveSelf, MathF.Round(SkeletonFixture.ArmAngle(a.Skeleton!), 1), MathF.Round(a.Skeleton!.FindBone("bone")!.Y, 1));

    // Time, shown, arm angle, hip height (setup 4, + 30 over each animation's length).
    public static TheoryData<double, bool, float, float> Poses => new()
    {
        { 0.5, true, 10f, 19f },        // idle halfway
        { 1.1, true, 27.5f, 7.4f },   // atk1 fading in over idle (idle's clip runs on: 0.1): half of each, hips 7 and 7.75
        { 1.3, true, 45f, 15.25f },     // atk1 alone at 0.3 of 0.8
        { 2.0, true, 10f, 10f },        // past atk1's 0.8: its follow-up idle at 0.2 (idle does not mix: no fade)
        { 2.3, false, 0f, 4f },         // in the gap: hidden, setup pose
        { 2.6, true, 90f, 14f },        // run at double speed: 0.2 of 0.6
        { 3.3, true, 90f, 24f },        // run loops: 1.6 -> 0.4 of 0.6
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_pose_at_a_time_is_the_same_played_to_seeked_forward_or_seeked_back(double t, bool shown, float arm, float hip)
    {
        var (played, a) = Make();
        played.Play();
        Frames((int)Math.Round(t / Dt));
        Assert.Equal(t, played.Time, 6);
        var byPlay = Seen(a);

        var (forward, b) = Make();
        forward.Evaluate(t);
        var bySeek = Seen(b);

        var (back, c) = Make();
        back.Evaluate(3.9);
        back.Evaluate(t);
        var byBack = Seen(c);

        Assert.Equal(shown, byPlay.Shown);
        if (shown)
        {
            Assert.Equal(arm, byPlay.Arm, 1);
            Assert.Equal(hip, byPlay.Hip, 1);
        }
        else Assert.Equal((0f, 4f), (byPlay.Arm, byPlay.Hip));
        Assert.Equal(byPlay, bySeek);
        Assert.Equal(byPlay, byBack);
    }

    [Fact]
    public void Clip_bounds_are_start_inclusive_end_exclusive_and_leaving_resets_the_pose()
    {
        var (d, a) = Make();
        d.Evaluate(2.5);
        Assert.True(a.SceneObject.ActiveSelf);
        d.Evaluate(3.5);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal((0f, 4f), (Seen(a).Arm, Seen(a).Hip));
        Assert.Equal(0, a.timelineHolds);
    }

    [Fact]
    public void Seeking_back_from_a_clip_into_the_one_it_touches_keeps_the_role_shown()
    {
        var (d, a) = Make();
        d.Evaluate(1.5);
        d.Evaluate(0.5);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(10f, Seen(a).Arm, 1);
        d.Evaluate(1.5);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(45f, Seen(a).Arm, 1);
    }

    [Fact]
    public void Scrubbing_back_before_a_clip_hides_the_role_and_playing_it_again_does_not_restart_its_default_state()
    {
        var (d, a) = Make();
        d.Evaluate(0.3);
        var track = (TimeLineSkeletonTrack)d.Asset!.Tracks[0];
        var first = d.Asset.Tracks[0].Clips[0];
        Assert.True(track.BehaviourOf(first)!.isplay);
        d.Evaluate(2.3);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal((0f, 4f), (Seen(a).Arm, Seen(a).Hip));
        d.Evaluate(0.3);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.True(track.BehaviourOf(first)!.isplay);
        // The pose follows the play head (idle at 0.3).
        Assert.Equal((10f, 13f), (Seen(a).Arm, Seen(a).Hip));
    }

    [Fact]
    public void The_role_hides_while_the_director_is_paused_and_its_own_clock_stays_out()
    {
        var (d, a) = Make();
        d.Play();
        Frames(10);
        var before = Seen(a);
        d.Pause();
        Assert.False(a.SceneObject.ActiveSelf);
        Frames(10);
        d.Resume();
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(before, Seen(a));
        Assert.Equal(0.2, d.Time, 6);
    }

    // Timeline wrap modes on the track: past the end (4 s) a loop starts again, "none" stops and hides,
    // "hold" keeps the last time (no clip there: hidden too).
    [Theory]
    [InlineData("loop", 4.5, true, 10f)]
    [InlineData("none", 4.5, false, 0f)]
    [InlineData("hold", 4.5, false, 0f)]
    public void Wrap_modes_carry_the_track_past_the_end(string wrap, double t, bool shown, float arm)
    {
        var (d, a) = Make(wrap);
        d.Play();
        Frames((int)Math.Round(t / Dt));
        Assert.Equal(shown, a.SceneObject.ActiveSelf);
        Assert.Equal(arm, Seen(a).Arm, 1);
        if (wrap == "loop")
        {
            var (e, b) = Make(wrap);
            e.Evaluate(0.5);
            Assert.Equal(Seen(b), Seen(a));
        }
    }

    [Fact]
    public void A_clip_whose_path_names_nothing_and_a_state_the_role_lacks_do_nothing()
    {
        TimeLineSkeletonTrack.Register();
        var root = new SceneObject("cut");
        var role = new SceneObject("Role");
        role.Node.SetParent(root.Node, false);
        role.SetActive(false);
        role.AddComponent<SkeletonAnimator>().Data = SkeletonFixture.Standard();
        var d = root.AddComponent<TimelineDirector>();
        d.Timeline = """{ "tracks": [ { "kind": "skeleton", "clips": [ { "start": 0, "duration": 1, "path": "Nobody" }, { "start": 1, "duration": 1, "path": "Role", "state": "fly" } ] } ] }""";
        d.Evaluate(0.5);
        Assert.False(role.ActiveSelf);
        d.Evaluate(1.5);
        Assert.True(role.ActiveSelf);   // shown, posed by nothing: the setup pose
        Assert.Equal(0f, SkeletonFixture.ArmAngle(role.GetComponent<SkeletonAnimator>()!.Skeleton!), 2);
    }
}
