/*
 * Checks the tween components on UI objects by stepping the engine in fixed 0.1 s frames and
 * reading the values they write. Setup follows one order: deactivate the object, add the
 * component, set its fields, then activate, because activation is what auto-starts the tween. Make
 * wraps that order for components that need only a rect, while tests that need a text, slider or
 * image beside the tween spell it out. Frame counts often run one step past the duration, so the
 * end value has been written before it is compared.
 */
using System.Numerics;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Client.Tween;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Tween;

[Collection(ClientStatics.Name)]
public sealed class TweenComponentTests : IDisposable
{
    /// <summary>
    /// At 0.1 s a frame, Frames(5) stands for half a second; the expected values below depend on
    /// this step.
    /// </summary>
    readonly EffectsFixture fx = new(frame: 0.1f);

    public void Dispose() => fx.Dispose();

    /// <summary>An inactive UI object with the component added, set up by <paramref name="setup"/>, then activated.</summary>
    static T Make<T>(Action<T>? setup = null, Vector2? size = null) where T : TweenBase, new()
    {
        var o = new SceneObject(typeof(T).Name);
        var rect = UIRect.Ensure(o);
        rect.SizeDelta = size ?? new Vector2(100, 100);
        // Switched off before the component is added, so that setup can fill the fields before the
        // first enable reads them.
        o.SetActive(false);
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        o.SetActive(true);
        return c;
    }

    static CanvasGroup Group(Component c) => c.GetComponent<CanvasGroup>()!;

    [Fact]
    public void An_auto_start_component_builds_its_tween_once_and_restarts_it_on_every_enable()
    {
        // With autokill off the tween outlives a disable, which is why the same handle is expected
        // after the object is enabled again.
        var a = Make<TweenAlpha>(t => { t.autokill = false; t.duration = 1f; });
        var first = a.m_t;
        fx.Frames(5);
        // Five frames are 0.5 s of a 1 s fade, so alpha is halfway.
        Assert.Equal(0.5f, Group(a).Alpha, 3);
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Equal(first, a.m_t);
        Assert.Equal(0f, Group(a).Alpha, 3); // restarted from `from`
        fx.Frames(10);
        Assert.Equal(1f, Group(a).Alpha, 3);
    }

    [Fact]
    public void After_Kill_the_completion_stays_silent_and_PlayForward_builds_a_new_tween_that_reports_again()
    {
        int completions = 0;
        var a = Make<TweenAlpha>(t => { t.duration = 0.5f; t.onComplete = () => completions++; });
        fx.Frames(2);
        a.Kill();
        Assert.True(a.isKilled);
        Assert.False(a.m_t.IsAlive);
        // Ten frames are 1 s, well past the 0.5 s duration, so a completion that had survived Kill
        // would have been counted by now.
        fx.Frames(10);
        Assert.Equal(0, completions);
        a.PlayForward();
        Assert.False(a.isKilled);
        // The new tween needs five frames for its 0.5 s; the sixth is a margin.
        fx.Frames(6);
        Assert.Equal(1, completions);
        Assert.False(a.m_t.IsAlive); // autokill: forgotten after completing
    }

    [Fact]
    public void A_looping_component_disabled_and_enabled_again_plays_a_fresh_tween()
    {
        // A loop count of -1 never runs out, so only the disable below can end this tween.
        var a = Make<TweenAlpha>(t => { t.loop = true; t.loopCount = -1; t.duration = 1f; });
        fx.Frames(3);
        var old = a.m_t;
        a.SceneObject.SetActive(false);
        Assert.False(old.IsAlive);
        Assert.False(a.m_t.IsAlive); // forgotten, not kept dead
        a.SceneObject.SetActive(true);
        Assert.True(a.m_t.IsAlive);
        fx.Frames(5);
        // Exactly 0.5 after five frames shows a fresh start: had the three earlier frames carried
        // over, alpha would be at 0.8.
        Assert.Equal(0.5f, Group(a).Alpha, 3);
    }

    [Theory]
    // Dir, width, height, offset, expected move of the first play (x, y)
    [InlineData(0, 100f, 300f, 10f, 0f, -320f)]
    [InlineData(1, 100f, 300f, 10f, 0f, 320f)]
    [InlineData(2, 200f, 100f, 10f, 180f, 0f)]
    [InlineData(3, 200f, 100f, 10f, -180f, 0f)]
    public void TweenMove_slides_out_by_its_size_and_comes_back_home(int dir, float w, float h, float offset, float dx, float dy)
    {
        var m = Make<TweenMove>(t =>
        {
            // Auto-start is off so that the two Play calls are the only moves: the first goes out,
            // the second returns home.
            t.autoStart = false;
            t.localMove = true;
            t.Dir = dir;
            t.offsetMove = offset;
            t.duration = 0.5f;
            // Home is set away from the origin, so a move that ignored the starting position would
            // show up in the comparison.
            t.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(40, 60);
        }, new Vector2(w, h));
        m.Play();
        fx.Frames(6);
        Assert.Equal(new Vector2(40 + dx, 60 + dy), m.m_rc!.AnchoredPosition);
        m.Play();
        fx.Frames(6);
        Assert.Equal(new Vector2(40, 60), m.m_rc.AnchoredPosition);
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 99.7 ends as 99. The last row counts down and has to
    /// reach 0 as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "x0%")]
    [InlineData(0f, 99.7f, "x99%")]
    [InlineData(10f, 0f, "x0%")]
    public void TweenNumber_counts_in_whole_numbers(float from, float to, string last)
    {
        var o = new SceneObject("n");
        o.SetActive(false);
        var text = o.AddComponent<Text>();
        var n = o.AddComponent<TweenNumber>();
        n.from = from;
        n.to = to;
        n.prefix = "x";
        n.extension = "%";
        n.duration = 1f;
        var seen = new List<string>();
        o.SetActive(true);
        // Twelve frames cover the 1 s duration with two to spare, so the last sample is the final
        // text.
        for (int i = 0; i < 12; i++)
        {
            fx.Frames(1);
            seen.Add(text.Value);
        }
        Assert.Equal(last, seen[^1]);
        // Counting from 0 to 0 changes no number, yet the prefix and extension must be in place
        // from the first frame on.
        if (from == 0f && to == 0f) Assert.All(seen, s => Assert.Equal("x0%", s));
    }

    [Fact]
    public void TweenNumber_without_a_duration_takes_a_short_one()
    {
        var o = new SceneObject("n");
        o.SetActive(false);
        o.AddComponent<Text>();
        var n = o.AddComponent<TweenNumber>();
        n.duration = 0f;
        n.to = 5f;
        o.SetActive(true);
        // The minimum is written back into the field itself, so later readers of duration see it
        // instead of 0.
        Assert.Equal(TweenNumber.MIN_DURATION, n.duration);
    }

    /// <summary>
    /// 0.505 is 50.5 percent and shows as 50, so the half is not rounded up.
    /// </summary>
    [Theory]
    [InlineData(0.505f, "50%")]
    [InlineData(1f, "100%")]
    [InlineData(0.07f, "7%")]
    public void TweenSlider_writes_the_whole_percentage_into_its_text(float end, string shown)
    {
        var o = new SceneObject("s");
        o.SetActive(false);
        o.AddComponent<Slider>();
        var label = new SceneObject("label").AddComponent<Text>();
        var s = o.AddComponent<TweenSlider>();
        s.text = label;
        s.to = end;
        s.duration = 0.5f;
        o.SetActive(true);
        fx.Frames(6);
        Assert.Equal(shown, label.Value);
    }

    [Fact]
    public void TweenPosition_keeps_a_locked_axis_where_it_is()
    {
        var p = Make<TweenPosition>(t =>
        {
            // The position must be set before activation, because the locked axis takes its value
            // from where the rect stands then.
            t.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(5, 77);
            t.from = new Vector2(0, 0);
            t.to = new Vector2(100, 300);
            t.lockY = true;
            t.duration = 0.5f;
        });
        // The lock replaces the configured target: to.Y was 300 and now holds the current 77.
        Assert.Equal(77f, p.to.Y);
        fx.Frames(6);
        Assert.Equal(new Vector2(100, 77), p.m_rc!.AnchoredPosition);
        // With both axes locked nothing is left to animate, so OnTween returns the empty handle
        // instead of a tween that goes nowhere.
        Assert.Equal(TweenHandle.None, Make<TweenPosition>(t => { t.lockX = t.lockY = true; t.autoStart = false; }).OnTween());
    }

    [Fact]
    public void Ease_code_0_eases_by_the_curve_when_it_has_keys_else_linearly()
    {
        var linear = Make<TweenAlpha>(t => { t.ease = 0; t.duration = 1f; });
        // The curve reaches 1 at half time, so at 0.3 it gives 0.3 / 0.5 = 0.6, against 0.3 for
        // the linear one.
        var curved = Make<TweenAlpha>(t => { t.ease = 0; t.duration = 1f; t.curve = EaseCurve.Straight((0f, 0f), (0.5f, 1f), (1f, 1f)); });
        fx.Frames(3);
        Assert.Equal(0.3f, Group(linear).Alpha, 3);
        Assert.Equal(0.6f, Group(curved).Alpha, 3);
    }

    [Fact]
    public void Settings_reach_the_tween_delay_loops_and_speed()
    {
        var a = Make<TweenAlpha>(t =>
        {
            t.delayStart = 0.2f;
            t.duration = 1f;
            t.loopCount = 2;
            t.loopType = (int)LoopMode.Yoyo;
            t.timeScale = 2f;
        });
        fx.Frames(1); // the delay is in the tween's own time: at speed 2 one frame waits it out
        Assert.Equal(0f, Group(a).Alpha, 3);
        // Four frames at speed 2 are 0.8 s of the tween's own time, all of it after the delay.
        fx.Frames(4);
        Assert.Equal(0.8f, Group(a).Alpha, 3);
        // Five more frames add 1.0 s. The second run is then 0.8 s in and going backwards, so
        // alpha is 1 - 0.8 = 0.2.
        fx.Frames(5); // 1.8 s of runs: the second goes back
        Assert.Equal(0.2f, Group(a).Alpha, 3);
        // Speed is also followed while the tween runs: 0 freezes it where it stands.
        a.timeScale = 0f;
        fx.Frames(3);
        Assert.Equal(0.2f, Group(a).Alpha, 3);
    }

    [Fact]
    public void TweenColor_with_rich_text_animates_a_private_copy_and_leaves_the_shared_material_alone()
    {
        var shared = new Material("UI/Default");
        shared.SetColor(TweenColor.COLOR_PROPERTY, Color.Red);
        var o = new SceneObject("c");
        o.SetActive(false);
        var img = o.AddComponent<Image>();
        img.Material = shared;
        var other = new SceneObject("other").AddComponent<Image>();
        // A second image on the same material would change colour too if the tween wrote to the
        // shared one.
        other.Material = shared;
        var c = o.AddComponent<TweenColor>();
        c.richText = true;
        c.duration = 0.5f;
        o.SetActive(true);
        fx.Frames(6);
        Assert.NotSame(shared, img.Material);
        Assert.Same(shared, other.Material);
        Assert.Equal(Color.Red, shared.GetColor(TweenColor.COLOR_PROPERTY));
        // No target was set here, so this white is the component's default end colour.
        Assert.Equal(new Color(1f, 1f, 1f, 1f), img.Material!.GetColor(TweenColor.COLOR_PROPERTY));
    }

    [Fact]
    public void TweenText_types_the_extension_after_the_start_text()
    {
        var o = new SceneObject("t");
        o.SetActive(false);
        var text = o.AddComponent<Text>();
        var t = o.AddComponent<TweenText>();
        t.str_start = "Hi ";
        t.extension = "<b>all</b>";
        t.animationMode = 1;
        // Three visible characters over 0.25 s: after 0.1 s that makes 1.2, shown as one; after
        // 0.2 s it makes 2.4, shown as two. The third frame passes the end and brings the closing
        // tag along. Tags take no typing time.
        t.duration = 0.25f;
        o.SetActive(true);
        Assert.Equal("Hi ", text.Value);
        fx.Frames(1);
        Assert.Equal("Hi <b>a", text.Value); // the opening tag comes with its first character
        fx.Frames(1);
        Assert.Equal("Hi <b>al", text.Value);
        fx.Frames(1);
        Assert.Equal("Hi <b>all</b>", text.Value);
    }

    [Fact]
    public void Destroying_a_component_ends_its_tween_without_callbacks()
    {
        int calls = 0;
        var a = Make<TweenAlpha>(t => { t.duration = 0.3f; t.onComplete = () => calls++; });
        // The handle is copied first, because the test still has to ask about the tween once its
        // component is gone.
        var h = a.m_t;
        EngineObject.DestroyImmediate(a);
        Assert.False(h.IsAlive);
        fx.Frames(5);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void The_fade_switchover_keeps_swapping_its_images()
    {
        var o = new SceneObject("f");
        o.SetActive(false);
        var a = new SceneObject("a").AddComponent<RawImage>();
        var b = new SceneObject("b").AddComponent<RawImage>();
        var f = o.AddComponent<TweenFadeSwitchover>();
        f.InitialFade = a;
        f.TargetFade = b;
        f.duration = 0.2f;
        f.StayTime = 0.5f;
        o.SetActive(true);
        var alphas = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            fx.Frames(1);
            alphas.Add(a.Color.A);
        }
        // Fades at 0, 0.5, 1.0, ... alternate direction: a goes out, in, out...
        Assert.Equal(0f, alphas[3], 3);
        Assert.Equal(1f, alphas[8], 3);
        Assert.Equal(0f, alphas[13], 3);
        Assert.Equal(1f, alphas[18], 3);
        // The two images mirror each other: their alphas add up to 1.
        Assert.Equal(1f - a.Color.A, b.Color.A, 3);
    }
}
