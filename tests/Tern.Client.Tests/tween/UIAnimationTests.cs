/*
 * Checks UIAnimation, which plays a list of AnimationData entries on one element, and
 * UIAnimationManager, which plays several elements as a group. OnManual starts the manual entries
 * and reports a length, the largest delay plus duration, and the callback follows when that time
 * is over. The tests step 0.1 s frames and look just before and just after that moment. Activation
 * and deactivation matter too: the first plays the Enable entries, the second jumps to the end
 * values.
 */
using System.Numerics;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Client.Tween;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Tween;

[Collection(ClientStatics.Name)]
public sealed class UIAnimationTests : IDisposable
{
    readonly EffectsFixture fx = new(frame: 0.1f);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The entries are added while the object is inactive, so those with the Enable trigger are
    /// already listed when activation looks for them.
    /// </summary>
    static UIAnimation Element(string name, params AnimationData[] entries)
    {
        var o = new SceneObject(name);
        UIRect.Ensure(o);
        o.SetActive(false);
        var a = o.AddComponent<UIAnimation>();
        a.Animations.AddRange(entries);
        o.SetActive(true);
        return a;
    }

    static AnimationData Fade(float delay, float duration, ETriggerType trigger = ETriggerType.Manual, int loop = 1) =>
        new() { type = EType.Fade, triggerType = trigger, delay = delay, duration = duration, loop = loop, init = true, from = Vector3.Zero, to = Vector3.One };

    [Fact]
    public void A_manual_play_reports_the_longest_delay_plus_duration_and_calls_back_then()
    {
        var a = Element("e", Fade(0.2f, 0.3f), Fade(0f, 0.4f));
        int calls = 0;
        // The entries end at 0.2 + 0.3 = 0.5 and 0 + 0.4 = 0.4; the later end is reported, not the
        // sum.
        Assert.Equal(0.5f, a.OnManual(() => calls++), 4);
        fx.Frames(4);
        Assert.Equal(0, calls);
        fx.Frames(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Loops_are_not_counted_in_the_reported_length()
    {
        var a = Element("e", Fade(0f, 0.4f, loop: 3));
        Assert.Equal(0.4f, a.OnManual(null), 4);
        // The tween really runs three times, about 1.2 s, so the reported 0.4 is the length of a
        // single run.
        Assert.Equal(3, a.tweens[0].Loops);
    }

    [Fact]
    public void With_Once_the_activation_entries_play_only_the_first_time()
    {
        var o = new SceneObject("e");
        UIRect.Ensure(o);
        o.SetActive(false);
        var a = o.AddComponent<UIAnimation>();
        a.Once = true;
        a.Animations.Add(Fade(0f, 0.3f, ETriggerType.Enable));
        a.Animations.Add(Fade(0f, 0.3f, ETriggerType.Manual));
        o.SetActive(true);
        // Only the Enable entry played. With Once it is also removed from Animations, leaving the
        // manual entry, so the second activation finds nothing to play.
        Assert.Single(a.tweens);
        Assert.Single(a.Animations);
        o.SetActive(false);
        o.SetActive(true);
        Assert.Empty(a.tweens);
    }

    [Fact]
    public void OffsetMove_with_init_jumps_by_from_and_slides_to_to_relative_to_where_it_was()
    {
        var a = Element("e");
        // This position is the base for both offsets, so it has to be set before OnManual reads
        // it.
        a.m_rc!.AnchoredPosition = new Vector2(10, 20);
        a.Animations.Add(new AnimationData { type = EType.OffsetMove, init = true, from = new Vector3(0, -50, 0), to = Vector3.Zero, duration = 0.3f, ease = 1 });
        a.OnManual(null);
        // The jump happens inside the call, before any frame: 20 - 50 = -30. The target offset of
        // zero then leads back to (10, 20).
        Assert.Equal(new Vector2(10, -30), a.m_rc.AnchoredPosition);
        fx.Frames(4);
        Assert.Equal(new Vector2(10, 20), a.m_rc.AnchoredPosition);
    }

    [Fact]
    public void Deactivation_snaps_to_the_end_and_stops_every_tween_on_the_element()
    {
        var a = Element("e", Fade(0f, 1f));
        var rect = a.m_rc!;
        // This tween was not started by the component; it is only bound to the same rect.
        // Deactivation stops it all the same, so other code's tweens on that rect end too.
        var other = Tern.Engine.Tween.Tweens.Float(0f, 1f, _ => { }, 5f).WithTarget(rect);
        a.OnManual(null);
        fx.Frames(2);
        a.SceneObject.SetActive(false);
        // After 0.2 s of a 1 s fade alpha would be about 0.2; the 1 comes from the jump to the
        // end.
        Assert.Equal(1f, a.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(other.IsAlive);
        Assert.Empty(a.tweens);
    }

    [Fact]
    public void Restore_and_ForceOver_put_every_entry_at_its_start_or_end()
    {
        var a = Element("e",
            new AnimationData { type = EType.Scale, from = new Vector3(0.5f), to = new Vector3(2f) },
            new AnimationData { type = EType.Color, from = new Vector3(1, 0, 0), to = new Vector3(0, 0, 1) });
        a.Restore();
        Assert.Equal(new Vector3(0.5f), a.Node.LocalScale);
        // The vector's x, y and z become red, green and blue, with alpha 1. The test adds no
        // Image, so the component supplies one.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), a.GetComponent<Image>()!.Color);
        a.ForceOver();
        Assert.Equal(new Vector3(2f), a.Node.LocalScale);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), a.GetComponent<Image>()!.Color);
        a.SetDuration(7, 1f); // out of range: logged, nothing changes
        Assert.Contains(fx.Log, l => l.Text.Contains("SetDuration index 7"));
    }

    [Fact]
    public void A_group_without_manual_entries_reports_0_and_calls_back_at_the_end_of_the_frame()
    {
        var g = new SceneObject("group").AddComponent<UIAnimationManager>();
        g.Animations.Add(Element("e", Fade(0f, 1f, ETriggerType.Enable)));
        // A null slot in the list must be skipped, not throw.
        g.Animations.Add(null);
        int calls = 0;
        g.OnManual(() => calls++);
        Assert.Equal(0f, g.duration);
        // Even with nothing to wait for, the callback does not run inside the call, so callers can
        // finish their own setup first.
        Assert.Equal(0, calls);
        fx.Frames(1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_group_reports_its_longest_member_and_waits_for_it()
    {
        var g = new SceneObject("group").AddComponent<UIAnimationManager>();
        g.Animations.Add(Element("a", Fade(0.1f, 0.2f)));
        g.Animations.Add(Element("b", Fade(0f, 0.6f)));
        int calls = 0;
        g.OnManual(() => calls++);
        // The members end at 0.1 + 0.2 = 0.3 and at 0.6, and the group takes the larger.
        Assert.Equal(0.6f, g.duration, 4);
        fx.Frames(5);
        Assert.Equal(0, calls);
        fx.Frames(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_group_on_an_inactive_object_calls_back_at_once_and_says_so()
    {
        var o = new SceneObject("Closing");
        var g = o.AddComponent<UIAnimationManager>();
        o.SetActive(false);
        int calls = 0;
        g.PlayAnimation(() => calls++);
        // No frame is stepped here: an inactive group calls back synchronously, so a caller
        // waiting for a closing animation is not left hanging.
        Assert.Equal(1, calls);
        Assert.Contains(fx.Log, l => l.Text == "Closing is inactive!" && l.Type == LogType.Error);
    }
}
