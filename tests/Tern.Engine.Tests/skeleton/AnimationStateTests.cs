/*
 * Checks how an AnimationState moves entries along its tracks and poses a skeleton. Tests set or
 * queue animations and call Step, then read the arm bone, a slot or the log that the event
 * handlers fill. The expected numbers follow from two animations: "turn" takes the arm from 0° to
 * 90° in one second, and "move" raises its y by 10 per second. xUnit makes a new instance for each
 * test, so the log starts empty.
 */
using Tern.Engine.Skeleton;
using Sk = Tern.Engine.Skeleton.Skeleton;

namespace Tern.Engine.Tests.Skeleton;

public class AnimationStateTests
{
    private readonly SkeletonData _data = SkeletonFixture.ArmData();
    private readonly Sk _skeleton;
    private readonly AnimationState _state;
    private readonly List<string> _log = new();

    public AnimationStateTests()
    {
        _skeleton = new Sk(_data);
        _state = new AnimationState(_data);
        // Subscribed before any animation is set, so the first start is logged as well; several
        // tests compare the whole log in order.
        _state.Started += e => _log.Add("start " + e.Name);
        _state.Completed += e => _log.Add("complete " + e.Name);
        _state.Ended += e => _log.Add("end " + e.Name);
        _state.EventFired += (e, ev) => _log.Add($"event {ev.Data.Name} {ev.Int} {ev.String}");
    }

    private Bone Arm => _skeleton.FindBone("arm")!;

    /// <summary>
    /// Time moves first, then the pose is written; the other way round the bones would show the
    /// time of the step before.
    /// </summary>
    private void Step(float dt)
    {
        _state.Update(dt);
        _state.Apply(_skeleton);
    }

    /// <summary>
    /// At 90° per second, 0.25 s gives 22.5°. The loop wraps 1.25 to 0.25, and reverse reads 1 -
    /// 0.25 = 0.75, which is 67.5°.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.25f, 22.5f)]
    [InlineData(false, false, 1.5f, 90f)]     // a one-shot rests on its last frame
    [InlineData(true, false, 1.25f, 22.5f)]   // a loop wraps
    [InlineData(false, true, 0.25f, 67.5f)]   // reverse runs from the end
    public void Entries_pose_at_their_animation_time(bool loop, bool reverse, float time, float rotation)
    {
        _state.SetAnimation(0, "turn", loop)!.Reverse = reverse;
        Step(time);
        Assert.Equal(rotation, Arm.Rotation, 3);
    }

    [Fact]
    public void Time_scales_of_the_state_and_the_entry_multiply()
    {
        _state.TimeScale = 0.5f;
        _state.SetAnimation(0, "turn", false)!.TimeScale = 0.5f;
        // 1 s × 0.5 × 0.5 = 0.25 s of animation, hence 22.5°.
        Step(1f);
        Assert.Equal(22.5f, Arm.Rotation, 3);
    }

    [Fact]
    public void A_mix_blends_from_the_old_entry_over_the_mix_table_time_then_ends_it()
    {
        _data.Mixes.Set("turn", "move", 0.5f);
        _state.SetAnimation(0, "turn", false);
        Step(1f); // arm at 90°
        _state.SetAnimation(0, "move", false);
        Step(0.25f); // half the mix: rotation half way back to setup, y half of move's 2.5
        Assert.Equal(45f, Arm.Rotation, 2);
        Assert.Equal(1.25f, Arm.Y, 2);
        Step(0.25f);
        Assert.Equal(0f, Arm.Rotation, 2);
        // With a mix the old entry lives on while it fades, so its end comes after the new start;
        // without one the end comes first.
        Assert.Equal(["start turn", "complete turn", "start move", "end turn"], _log);
    }

    [Fact]
    public void Without_a_mix_the_old_entry_ends_at_once_and_unkeyed_bones_rest_in_setup()
    {
        _state.SetAnimation(0, "turn", false);
        Step(1f);
        _state.SetAnimation(0, "move", false);
        Step(0.1f);
        // "move" does not key rotation, so the arm must fall back to its setup 0° and not keep the
        // 90° of "turn".
        Assert.Equal(0f, Arm.Rotation);
        Assert.Equal(["start turn", "complete turn", "end turn", "start move"], _log);
    }

    [Fact]
    public void A_queued_entry_starts_when_the_one_shot_before_it_ends_plus_its_delay()
    {
        _state.SetAnimation(0, "turn", false);
        _state.AddAnimation(0, "move", false, 0.5f);
        // "turn" ends at 1 s and the delay adds 0.5, so the change is due at 1.5 s: not yet at
        // 1.4, and 0.1 s past at 1.6, where y is 1.
        Step(1.4f);
        Assert.Equal("turn", _state.GetCurrent(0)!.Name);
        Step(0.2f); // 1.6: move started 0.1 s ago
        var cur = _state.GetCurrent(0)!;
        Assert.Equal(("move", 0.1f), (cur.Name, MathF.Round(cur.TrackTime, 3)));
        Assert.Equal(1f, Arm.Y, 2);
    }

    [Fact]
    public void A_queued_entry_waits_for_the_end_of_the_running_loop_pass()
    {
        _state.SetAnimation(0, "turn", true);
        Step(0.3f);
        _state.AddAnimation(0, "move", false, 0f);
        // Now at 0.9 s, still inside the first pass. The next step reaches 1.1 and crosses its end
        // at 1 s, which is where a queued entry with no delay takes over.
        Step(0.6f);
        Assert.Equal("turn", _state.GetCurrent(0)!.Name);
        Step(0.2f);
        Assert.Equal("move", _state.GetCurrent(0)!.Name);
    }

    [Fact]
    public void An_entry_added_to_an_empty_track_waits_out_its_delay_unposed()
    {
        _state.AddAnimation(0, "turn", false, 0.5f);
        // 0.4 s is short of the 0.5 s delay. After the next step the total is 0.75, so "turn" has
        // run 0.25 s and stands at 22.5°.
        Step(0.4f);
        Assert.Equal(0f, Arm.Rotation);
        Step(0.35f);
        Assert.Equal(22.5f, Arm.Rotation, 2);
    }

    [Fact]
    public void Loops_complete_every_pass_and_fire_each_event_once_per_pass()
    {
        _state.SetAnimation(0, "beat", true);
        for (int i = 0; i < 10; i++) Step(0.25f); // 2.5 passes: the last key's time is reached, not yet passed
        Assert.Equal(["start beat",
            "event ping 1 x", "event ping 2 x", "complete beat",
            "event ping 1 x", "event ping 2 x", "complete beat",
            "event ping 1 x"], _log);
        // Crosses the key half way through the third pass. An event fires once time has gone
        // beyond its key, so it is neither lost nor sent twice.
        Step(0.01f);
        Assert.Equal("event ping 2 x", _log[^1]);
    }

    [Fact]
    public void One_large_step_over_many_passes_reports_a_bounded_number_of_them()
    {
        _state.SetAnimation(0, "beat", true);
        // About a million passes in one step: at least one must be reported, but the number of
        // callbacks may not grow with the step.
        Step(1e6f);
        Assert.InRange(_log.Count(l => l == "complete beat"), 1, 64);
    }

    [Fact]
    public void Attachment_keys_switch_the_slot_and_setup_pose_brings_it_back()
    {
        _state.SetAnimation(0, "beat", false);
        var slot = _skeleton.FindSlot("s")!;
        Step(0.1f);
        Assert.Equal("b", slot.AttachmentName);
        // At 0.6 s a key without an attachment has emptied the slot; the setup pose then restores
        // "a", not the "b" shown before.
        Step(0.5f);
        Assert.Null(slot.Attachment);
        _skeleton.SetToSetupPose();
        Assert.Equal("a", slot.AttachmentName);
    }

    [Fact]
    public void Draw_order_keys_reorder_the_slots()
    {
        _state.SetAnimation(0, "order", false);
        Step(0.1f);
        Assert.Equal(["t", "s"], _skeleton.DrawOrder.Select(s => s.Name));
    }

    [Fact]
    public void An_empty_animation_fades_the_track_out()
    {
        _state.SetAnimation(0, "turn", false);
        Step(1f);
        // The second argument is the fade time: half of it leaves 45° of the 90°, and 1.1 s is
        // past its end.
        _state.SetEmptyAnimation(0, 1f);
        Step(0.5f);
        Assert.Equal(45f, Arm.Rotation, 2);
        Step(0.6f);
        Assert.Equal(0f, Arm.Rotation, 2);
    }

    [Fact]
    public void Higher_tracks_pose_over_lower_ones_by_their_alpha()
    {
        _state.SetAnimation(0, "turn", false);
        _state.SetAnimation(1, "turn", false)!.Reverse = true;
        // The upper track blends from what the lower one posed: 22.5 + (67.5 - 22.5) × 0.5 = 45.
        _state.GetCurrent(1)!.Alpha = 0.5f;
        Step(0.25f); // track 0: 22.5; track 1: 67.5 at half weight
        Assert.Equal(45f, Arm.Rotation, 2);
    }

    [Fact]
    public void Clearing_ends_entries_and_queues_and_entries_are_reused()
    {
        var first = _state.SetAnimation(0, "turn", false);
        _state.AddAnimation(0, "move", false, 0);
        // "turn" was running and gets its end; "move" was only queued, so it goes without a start.
        _state.ClearTracks();
        Assert.Null(_state.GetCurrent(0));
        Assert.Contains("end turn", _log);
        Assert.DoesNotContain("start move", _log);
        var again = _state.SetAnimation(0, "move", false);
        // Entries are recycled, so a reference kept after its entry has ended may come to describe
        // another animation, as "first" now does.
        Assert.Same(first, again);
    }

    [Fact]
    public void Unknown_names_and_bad_tracks_are_answered_without_change()
    {
        // Unknown names answer null, while a negative track throws. Clearing a track that was
        // never used and updating by NaN only have to pass without an exception.
        Assert.Null(_state.SetAnimation(0, "nope", true));
        Assert.Null(_state.AddAnimation(0, "nope", true, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => _state.SetAnimation(-1, _data.Animations[0], true));
        _state.ClearTrack(40);
        _state.Update(float.NaN);
    }

    [Fact]
    public void A_steady_state_allocates_nothing_per_frame()
    {
        var role = SkeletonFixture.Role();
        var pose = new SkeletonPose(role);
        pose.State.SetAnimation(0, "run", true);
        pose.State.SetAnimation(1, "idle", true)!.Alpha = 0.5f;
        // Runs the same two calls as the measured loop, so that buffers reach their size and code
        // is compiled before counting.
        for (int i = 0; i < 50; i++) { pose.Advance(0.016f); pose.BuildMesh(Color.White); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { pose.Advance(0.016f); pose.BuildMesh(Color.White); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // "pose": the arm keyed at 0 and 1 s (rotate and translate), the hand keyed at other times with the given curve.
    private static SkeletonData KeySetData(string handCurve) => SkeletonJson.Read(SkeletonFixture.Edit(o =>
        o["animations"] = System.Text.Json.Nodes.JsonNode.Parse($$"""
        [ { "name": "pose", "bones": {
            "arm": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ],
                     "translate": [ { "time": 0, "value": [ 0, 0 ] }, { "time": 1, "value": [ 10, 20 ] } ] },
            "hand": { "rotate": [ { "time": 0.5, "value": 0, "curve": "{{handCurve}}" }, { "time": 1.5, "value": 40 } ] } } } ]
        """)), SkeletonFixture.Atlas);

    /// <summary>
    /// The arm's x includes its setup offset of 10: at 0.25 s it is 10 + 2.5, while y is 5. The
    /// hand is keyed at 0.5 and 1.5 s, so at 1 s the linear curve is half way to 40 and the stepped
    /// one still holds 0.
    /// </summary>
    [Theory]
    [InlineData("linear", 0.25f, 22.5f, 12.5f, 5f, 0f)]   // the hand before its first key keeps its setup
    [InlineData("linear", 1f, 90f, 20f, 20f, 20f)]        // timelines keyed at other times find their own key
    [InlineData("stepped", 1f, 90f, 20f, 20f, 0f)]        // a stepped key among linear ones holds its value
    [InlineData("linear", 2f, 90f, 20f, 20f, 40f)]        // past the last keys: the last values
    public void Timelines_of_one_animation_keyed_at_different_times_each_pose_at_their_own_key(
        string handCurve, float time, float armRotation, float armX, float armY, float handRotation)
    {
        var data = KeySetData(handCurve);
        var skeleton = new Sk(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "pose", false);
        state.Update(time);
        state.Apply(skeleton);
        var arm = skeleton.FindBone("arm")!;
        Assert.Equal(armRotation, arm.Rotation, 3);
        Assert.Equal((armX, armY), (MathF.Round(arm.X, 3), MathF.Round(arm.Y, 3)));
        Assert.Equal(handRotation, skeleton.FindBone("hand")!.Rotation, 3);
    }

    [Fact]
    public void A_fading_entry_below_full_weight_keeps_the_rest_of_what_lies_below()
    {
        _data.Mixes.Set("turn", "move", 0.5f);
        _state.SetAnimation(0, "turn", false);
        Step(1f); // arm at 90°
        // Alpha is lowered before the next step, so the whole mix is seen at half weight.
        _state.SetAnimation(0, "move", false)!.Alpha = 0.5f;
        Step(0.25f);
        // Half the mix gives 45° and y 1.25; at half weight that goes half way back to the setup pose below.
        Assert.Equal(22.5f, Arm.Rotation, 2);
        Assert.Equal(0.625f, Arm.Y, 3);
    }

    [Fact]
    public void Posing_starts_from_the_setup_pose_whatever_was_set_by_hand()
    {
        _state.SetAnimation(0, "turn", false);
        Step(0.5f);
        // Rotation is keyed by "turn", but the arm's scale and the hand's x are not, so both kinds
        // of value are disturbed.
        Arm.Rotation = 300f;
        Arm.ScaleX = 3f;
        _skeleton.FindBone("hand")!.X = -7f;
        // No Update here: the time stays at 0.5 s, so the rotation returns to 45° and the unkeyed
        // values to their setup 1 and 5.
        _state.Apply(_skeleton);
        Assert.Equal((45f, 1f, 5f), (MathF.Round(Arm.Rotation, 3), Arm.ScaleX, _skeleton.FindBone("hand")!.X));
    }
}
