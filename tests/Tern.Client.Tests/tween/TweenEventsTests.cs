/*
 * Checks how tween and animation activity is reported to callbacks, and how animated material
 * values reach a UI graphic. TweenEvents gathers the TweenClip components on its object and below
 * it, counts those not refused, and reports once the last one finishes or is back at its start.
 * AnimationNotify turns named animation events into callbacks, and UIMaskableMateralAnim copies
 * listed properties from the parent's renderer. Objects are mostly built inactive, so that clips,
 * lists and callbacks are in place before activation.
 */
using System.Numerics;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Client.Tween;
using Tern.Engine;
using Tern.Engine.Animation;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Tween;

[Collection(ClientStatics.Name)]
public sealed class TweenEventsTests : IDisposable
{
    readonly EffectsFixture fx = new(frame: 0.1f);

    public void Dispose() => fx.Dispose();

    static TweenClip Clip(SceneObject o, float duration) =>
        Configure(o.AddComponent<TweenClip>(), duration);

    /// <summary>
    /// The clips differ only in duration; the movement itself is not compared, it just gives each
    /// clip something to play.
    /// </summary>
    static TweenClip Configure(TweenClip c, float duration)
    {
        c.Property = TweenClipProperty.LocalPosition;
        c.To = new Vector4(10, 0, 0, 0);
        c.Duration = duration;
        c.Ease = EaseKind.Linear;
        return c;
    }

    [Fact]
    public void Completion_is_reported_when_the_last_counted_clip_completes()
    {
        var root = new SceneObject("root");
        root.SetActive(false);
        Clip(new SceneObject("a") { }.Also(o => o.Node.SetParent(root.Node)), 0.2f);
        // This clip is the shortest and finishes first, so wrongly counting it would change the
        // total.
        var refused = Clip(new SceneObject("b").Also(o => o.Node.SetParent(root.Node)), 0.1f);
        Clip(new SceneObject("c").Also(o => o.Node.SetParent(root.Node)), 0.5f);
        var events = root.AddComponent<TweenEvents>();
        events._refuseTween.Add(refused);
        int completed = 0;
        events.onCompleted = () => completed++;
        root.SetActive(true);
        // The array holds the refused clip too and is filled on activation; total leaves it out
        // and is known only after Start.
        Assert.Equal(3, events.tweens.Length);
        fx.Frames(1); // Start binds the clips
        Assert.Equal(2, events.total);
        // Four frames in, the 0.2 s clip is done but the 0.5 s one is not, so nothing may be
        // reported yet.
        fx.Frames(3);
        Assert.Equal(0, completed); // the refused one and the first counted one are done
        fx.Frames(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Playing_back_with_nothing_collected_reports_the_rewind_at_once()
    {
        var o = new SceneObject("empty");
        var events = o.AddComponent<TweenEvents>();
        int rewound = 0;
        events.onRewinded = () => rewound++;
        fx.Frames(1);
        // No clip exists that could ever report being back, so PlayBack has to call onRewinded
        // itself or the caller would wait forever.
        events.PlayBack();
        Assert.Equal(1, rewound);
        Assert.Equal(1, events.rewinded);
    }

    [Fact]
    public void Playing_back_rewinds_every_clip_and_reports_once_all_are_back()
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        // One clip sits on the events object itself and one on its child, so both places have to
        // be collected.
        Clip(o, 0.2f);
        Clip(new SceneObject("child").Also(c => c.Node.SetParent(o.Node)), 0.3f);
        var events = o.AddComponent<TweenEvents>();
        events.IsAutoPlayBack = false;
        int rewound = 0;
        events.onRewinded = () => rewound++;
        o.SetActive(true);
        // Half a second is longer than either clip, so both stand at their end before the rewind
        // starts.
        fx.Frames(5);
        events.PlayBack();
        // Two frames are too few for the 0.3 s clip to get back, so the 0.2 s clip alone must not
        // trigger the report.
        fx.Frames(2);
        Assert.Equal(0, rewound);
        fx.Frames(2);
        Assert.Equal(1, rewound);
    }

    [Fact]
    public void Animation_clip_events_reach_the_script_callbacks_until_cleared()
    {
        var notify = new SceneObject("n").AddComponent<AnimationNotify>();
        var seen = new List<string>();
        notify.onStart = s => seen.Add("start " + s);
        notify.onFinish = s => seen.Add("end " + s);
        IAnimationEventHandler handler = notify;
        handler.OnAnimationEvent(new AnimationEvent { FunctionName = "NotifyAnimationStart", StringParameter = "open" });
        handler.OnAnimationEvent(new AnimationEvent { FunctionName = "NotifyAnimationEnd", StringParameter = "open" });
        // Dispatch goes by function name, and an unknown name is dropped without an error.
        handler.OnAnimationEvent(new AnimationEvent { FunctionName = "SomethingElse", StringParameter = "x" });
        notify.ClearCallbacks();
        // Called directly after clearing: it must neither throw nor add to the list.
        notify.NotifyAnimationStart("late");
        Assert.Equal(["start open", "end open"], seen);
    }

    [Fact]
    public void Material_values_are_copied_to_the_graphics_own_material_and_textures_are_ignored()
    {
        var shared = new Material("UI/Default");
        shared.SetFloat("_Glow", 0.25f);
        var parent = new SceneObject("mesh");
        var renderer = parent.AddComponent<MeshQuadRenderer>();
        // The parent's renderer is the source of the values. Its 0.75 differs from the shared
        // material's 0.25, so the checks can tell which one was read.
        renderer.Material = new Material("FX");
        renderer.Material.SetFloat("_Glow", 0.75f);
        renderer.Material.SetColor("_Tint", new Color(0f, 1f, 0f, 1f));
        renderer.Material.SetTexture("_Mask", null);
        var child = new SceneObject("ui");
        child.Node.SetParent(parent.Node);
        child.SetActive(false);
        var image = child.AddComponent<Image>();
        image.Material = shared;
        var anim = child.AddComponent<UIMaskableMateralAnim>();
        anim.Property.Add(new UIMaskableMateralAnim.Entry { name = "_Glow", type = "Float" });
        anim.Property.Add(new UIMaskableMateralAnim.Entry { name = "_Tint", type = "Color" });
        anim.Property.Add(new UIMaskableMateralAnim.Entry { name = "_Mask", type = "Texture" });
        child.SetActive(true);
        fx.Frames(1);
        Assert.NotSame(shared, image.Material);
        Assert.Equal(0.25f, shared.GetFloat("_Glow"));
        Assert.Equal(0.75f, image.Material!.GetFloat("_Glow"));
        // The colour entry ends up in the graphic's Color, while the float entry goes to its
        // material.
        Assert.Equal(new Color(0f, 1f, 0f, 1f), image.Color);
        Assert.False(image.Material.Textures.ContainsKey("_Mask"));
    }
}

static class SceneObjectTestExtensions
{
    /// <summary>
    /// Returns the same object, so a node can be parented inside the expression that creates it.
    /// </summary>
    public static SceneObject Also(this SceneObject o, Action<SceneObject> a)
    {
        a(o);
        return o;
    }
}
