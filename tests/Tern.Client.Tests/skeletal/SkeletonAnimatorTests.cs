/*
 * Tests SkeletonAnimator as a small state machine over skeleton animations: it generates one state
 * per animation, plays the states by name, and hands a one-shot state over to its follow-up. Most
 * tests step time by hand with UpdateByDelta and then read StateTime, DeltaTime or the bone pose;
 * others let WorldTest's Frames drive the animator. The expected names, durations and arm angles
 * come from SkeletonFixture.Standard, so a change there changes the numbers here.
 */
using Tern.Client.Skeletal;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.World;
using Tern.Engine;

namespace Tern.Client.Tests.Skeletal;

/// <summary>The world animator's states: generated rules, follow-ups in scaled time, the speed section, restarts.</summary>
public sealed class SkeletonAnimatorTests : WorldTest
{
    /// <summary>
    /// The object is inactive while the component is added and given its data, so the animator is
    /// first activated with Data already set and can generate its states from it.
    /// </summary>
    static SkeletonAnimator Animator(Tern.Engine.Skeleton.SkeletonData? data = null)
    {
        var o = new SceneObject("Role");
        o.SetActive(false);
        var a = o.AddComponent<SkeletonAnimator>();
        a.Data = data ?? SkeletonFixture.Standard();
        o.SetActive(true);
        return a;
    }

    [Theory]
    [InlineData("idle", true)]
    [InlineData("run_fast", true)]
    [InlineData("walk2", true)]
    [InlineData("beijing_loop", true)]
    [InlineData("atk1", false)]
    [InlineData("skill", false)]
    [InlineData("Idle", false)]  // case-sensitive
    [InlineData("", false)]
    public void IsLoop_is_a_substring_test_and_IsMix_its_opposite(string name, bool loop)
    {
        Assert.Equal(loop, SkeletonAnimator.IsLoop(name));
        Assert.Equal(!loop, SkeletonAnimator.IsMix(name));
    }

    [Fact]
    public void States_are_generated_one_per_animation_with_their_rules()
    {
        var a = Animator();
        // Each tuple reads state, follow-up, loop, mix, duration. Only atk1 is a one-shot, so it
        // alone has a follow-up and mixes.
        var expected = new[] { ("idle", "", true, false, 1f), ("atk1", "idle", false, true, 0.8f), ("run", "", true, false, 0.6f) };
        Assert.Equal(expected, a.animationInfos!.Select(i => (i.stateName, i.nextState, i.isLoop, i.useMix, i.duration)));
        Assert.All(a.animationInfos!, i => Assert.Equal(i.stateName, i.animation));
        Assert.Equal("idle", a.CurrentAnimationInfo!.stateName);
        Assert.True(a.HasAnimation("run"));
        Assert.False(a.HasAnimation("jump"));
    }

    /// <summary>
    /// Speed scales the time that counts: at 0.5, a step of 1.6 gives 0.8, exactly the duration,
    /// and the state stays. Another 0.02 adds 0.01 and passes it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.8f, 0.01f)]
    [InlineData(0.5f, 1.6f, 0.02f)]
    public void A_one_shot_state_hands_over_to_its_follow_up_only_after_its_duration_of_scaled_time(float speed, float first, float more)
    {
        var a = Animator();
        a.Speed = speed;
        a.Play("atk1");
        a.UpdateByDelta(first);
        Assert.Equal("atk1", a.CurrentAnimationInfo!.stateName);  // exactly the duration is not past it
        a.UpdateByDelta(more);
        Assert.Equal("idle", a.CurrentAnimationInfo!.stateName);
        // A step of zero moves no time but applies the pose of the new state, whose arm angle is
        // 10.
        a.UpdateByDelta(0f);
        Assert.Equal(10f, SkeletonFixture.ArmAngle(a.Skeleton!), 3);
    }

    [Fact]
    public void The_section_speed_applies_strictly_inside_its_window_and_a_new_Play_cancels_it()
    {
        var a = Animator();
        a.Play("run");
        a.SetSectionSpeed(2f, 0.2f, 0.4f);
        var steps = new List<float>();
        // The window is tested against the state time before the step. The third step starts at
        // 0.3, so 0.05 counts as 0.1 and brings the time to 0.4, where the normal speed returns.
        foreach (var d in new[] { 0.2f, 0.1f, 0.05f, 0.1f })
        {
            a.UpdateByDelta(d);
            steps.Add(a.DeltaTime);
        }
        // time 0 -> 0.2 (outside), 0.2 is a bound (outside), 0.3 inside (doubled), 0.4 is a bound again.
        Assert.Equal(new[] { 0.2f, 0.1f, 0.1f, 0.1f }, steps.Select(s => MathF.Round(s, 4)));
        a.SetSectionSpeed(3f, 0f, 10f);
        a.Play("run");
        a.UpdateByDelta(0.1f);
        Assert.Equal(0.1f, a.DeltaTime, 5);
    }

    [Fact]
    public void Playing_an_unknown_state_keeps_the_current_one()
    {
        var a = Animator();
        a.Play("run");
        a.UpdateByDelta(0.1f);
        a.Play("jump");
        Assert.Equal("run", a.CurrentAnimationInfo!.stateName);
        // The time still stands at 0.1, so the refused Play did not restart the running state
        // either.
        Assert.Equal(0.1f, a.StateTime, 5);
        Assert.Equal("run", a.State!.GetCurrent(0)!.Name);
    }

    [Fact]
    public void Switching_the_object_off_and_on_restarts_the_default_state()
    {
        var a = Animator();
        a.Play("run");
        Frames(3);
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Equal("idle", a.CurrentAnimationInfo!.stateName);
        Assert.Equal(0f, a.StateTime);
    }

    [Fact]
    public void Frames_advance_the_pose_through_the_animator_only_so_speed_0_freezes_it()
    {
        var a = Animator();
        a.Play("run");
        Frames(1);
        Assert.Equal(90f, SkeletonFixture.ArmAngle(a.Skeleton!), 3);
        // The moving bone's height is compared because it changes with time during the run; an
        // unchanged value means the pose stood still. StateTime likewise keeps the one frame
        // played before the speed became 0.
        float y = a.Skeleton!.FindBone("bone")!.Y;
        a.Speed = 0f;
        Frames(5);
        Assert.Equal(y, a.Skeleton!.FindBone("bone")!.Y);
        Assert.Equal(Dt, a.StateTime, 5);
    }

    [Fact]
    public void A_non_mixing_state_starts_from_the_setup_pose_and_a_mixing_one_blends_from_the_last()
    {
        var data = SkeletonFixture.Standard();
        // Gives the change between animations a length, so there is a blend whose source entry can
        // be seen. No update runs after the Play calls, so MixingFrom is read before any blend
        // could end.
        data.Mixes.DefaultMix = 0.2f;
        var a = Animator(data);
        a.Play("run");
        a.UpdateByDelta(0.1f);
        a.Play("atk1");  // mixes: the run stays as the entry it mixes from
        Assert.Equal("run", a.State!.GetCurrent(0)!.MixingFrom?.Name);
        a.Play("idle");  // no mix: tracks cleared first
        Assert.Null(a.State!.GetCurrent(0)!.MixingFrom);
    }
}
