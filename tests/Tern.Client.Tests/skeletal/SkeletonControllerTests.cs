/*
 * Covers the classes that play skeletons on UI graphics and on world models: the state player, the
 * track controllers, and the component that fits a skeleton to its rectangle. The helpers build a
 * scene object with fixture data, and the tests then call the controller and read the result from
 * the graphic, renderer or material it drives. Setup order matters, as a graphic gets its data
 * while its object is inactive and is switched on afterwards. Time passes only through WorldTest's
 * Frames.
 */
using System.Numerics;
using Tern.Client.Skeletal;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.World;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Skeleton;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Skeletal;

/// <summary>The UI player and controllers and the world model controller.</summary>
public sealed class SkeletonControllerTests : WorldTest
{
    /// <summary>
    /// Returns the graphic on an object that is still inactive, so the caller can add components or
    /// a material first and must then activate it. The out value is the rectangle of the parent,
    /// not of the graphic.
    /// </summary>
    static SkeletonGraphic Graphic(SkeletonData data, out UIRect parent)
    {
        var p = new SceneObject("Frame");
        parent = p.AddComponent<UIRect>();
        var o = new SceneObject("Portrait");
        o.Node.SetParent(p.Node, false);
        o.SetActive(false);
        var g = o.AddComponent<SkeletonGraphic>();
        g.Data = data;
        return g;
    }

    static SkeletonGraphicPlayer Player(SkeletonData data, out UIRect parent)
    {
        var g = Graphic(data, out parent);
        var p = g.AddComponent<SkeletonGraphicPlayer>();
        g.SceneObject.SetActive(true);
        return p;
    }

    [Fact]
    public void Without_an_idle_animation_the_first_becomes_default_and_an_attack_rests_for_want_of_its_follow_up()
    {
        // The generated rule names "idle" as follow-up though this data has none. With no state to
        // hand over to, the attack remains current after its 0.5 s and holds its arm angle of 45.
        var p = Player(SkeletonFixture.Data(("atk1", 0.5f, 45f), ("run", 0.6f, 90f)), out _);
        Assert.Equal("atk1", p.DefaultState);
        Assert.Equal("atk1", p.CurrentAnimationInfo!.stateName);
        Assert.Equal("idle", p.CurrentAnimationInfo.nextState);
        Assert.False(p.CurrentAnimationInfo.isLoop);
        Frames(60);
        Assert.Equal("atk1", p.CurrentAnimationInfo!.stateName);
        Assert.Equal(45f, SkeletonFixture.ArmAngle(p.skeletonGraphic!.Skeleton!), 3);
    }

    [Fact]
    public void A_state_offset_moves_the_graphic_once_however_often_it_plays()
    {
        var p = Player(SkeletonFixture.Standard(), out _);
        // The offset is applied to the starting position, not to the current one: three plays give
        // +5 and not +15. Playing idle, which has no offset or scale of its own, brings both back.
        p.SetAnimationInfo("run", 2f, new Vector3(5, 0, 0), true);
        var start = p.skeletonGraphic!.Node.LocalPosition;
        p.Play("run");
        p.Play("run");
        p.Play("run");
        Assert.Equal(start + new Vector3(5, 0, 0), p.skeletonGraphic.Node.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), p.skeletonGraphic.Node.LocalScale);
        p.Play("idle");
        Assert.Equal(start, p.skeletonGraphic.Node.LocalPosition);
        Assert.Equal(Vector3.One, p.skeletonGraphic.Node.LocalScale);
    }

    /// <summary>
    /// NaN means "leave this coordinate": from (4, 7), the call (10, NaN) gives (10, 7). The player
    /// moves its parent's rectangle, so that is where the result is read.
    /// </summary>
    [Theory]
    [InlineData(10f, float.NaN, 10f, 7f)]
    [InlineData(float.NaN, 3f, 4f, 3f)]
    [InlineData(float.NaN, float.NaN, 4f, 7f)]
    public void SetAnchorPosition_keeps_a_coordinate_given_as_NaN(float x, float y, float ex, float ey)
    {
        var p = Player(SkeletonFixture.Standard(), out var parent);
        parent.AnchoredPosition = new Vector2(4, 7);
        p.SetAnchorPosition(x, y);
        Assert.Equal(new Vector2(ex, ey), parent.AnchoredPosition);
    }

    /// <summary>
    /// Only the value 1 turns premultiplied colours off; 0 and 2 both leave them on. The last two
    /// rows run without a material, so the controller has to make one over the UI default.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, true)]
    [InlineData(2, true, true)]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)]
    public void Canvas_group_compatibility_switches_the_graphics_premultiplied_colours_and_its_blend(int value, bool premultiplied, bool withMaterial)
    {
        var g = Graphic(SkeletonFixture.Standard(), out _);
        g.SceneObject.SetActive(true);
        var shared = new Tern.Engine.Assets.Material("UI/MDefault");
        if (withMaterial) g.Material = shared;
        var c = SkeletonGraphicController.Get(g.SceneObject)!;
        // Puts the controller into the opposite state first, so the call under test has to make a
        // real change: for value 1 it starts from 0, for 0 and 2 it starts from 1.
        c.SetCanvasGroupCompatible(premultiplied ? 1 : 0);
        c.SetCanvasGroupCompatible(value);
        Assert.Equal(premultiplied, g.PremultiplyVertexColors);
        Assert.Equal(premultiplied, c.PremultipliedVertexColors);
        // On the graphic's own copy of the material (over the UI default without one); the shared one stays.
        var own = g.Material!;
        Assert.NotSame(shared, own);
        Assert.Equal(withMaterial ? "UI/MDefault" : "UI/Default", own.ShaderName);
        Assert.Equal(value, own.GetFloat(SkeletonGraphicController.canvasGroupCompitaleProperty));
        Assert.Equal(premultiplied ? ColorBlend.Premultiplied : ColorBlend.Straight, own.Blend);
        Assert.Equal((0f, ColorBlend.Straight), (shared.GetFloat(SkeletonGraphicController.canvasGroupCompitaleProperty), shared.Blend));
    }

    [Fact]
    public void The_UI_controller_refuses_an_unknown_animation_with_one_error_and_the_track_plays_on()
    {
        var g = Graphic(SkeletonFixture.Standard(), out _);
        g.SceneObject.SetActive(true);
        var c = SkeletonGraphicController.Get(g.SceneObject)!;
        var errors = new List<string>();
        void Heard(string text, string _, LogType type) { if (type == LogType.Error) errors.Add(text); }
        // The event is static, so the handler is removed in the finally block even when a check
        // fails; otherwise it would go on collecting messages from later tests.
        EngineLog.MessageReceived += Heard;
        try
        {
            Assert.True(c.PlayAnimation(0, "run", true));
            Assert.False(c.PlayAnimation(0, "jump", true));
        }
        finally { EngineLog.MessageReceived -= Heard; }
        // Single with a condition asks for exactly one error naming 'jump'. The AddAnimation call
        // below comes after the handler is removed, so whatever it logs is not counted.
        Assert.Single(errors, e => e.Contains("'jump'"));
        Assert.Equal("run", g.State!.GetCurrent(0)!.Name);
        Assert.False(c.AddAnimation(0, "jump", false, 0f));
        Assert.Equal(0.6f, c.GetAnimationDuration("run"));
        Assert.Equal(0f, c.GetAnimationDuration("jump"));
    }

    [Fact]
    public void The_hip_position_is_the_one_read_at_init_while_a_bone_query_follows_the_pose()
    {
        var g = Graphic(SkeletonFixture.Standard(), out _);
        g.SceneObject.SetActive(true);
        var c = SkeletonGraphicController.Get(g.SceneObject)!;
        var completed = new List<string>();
        c.onAnimationComplete = completed.Add;
        c.PlayAnimation(0, "atk1", false);
        // The attack lasts 0.8 s and does not loop, so after 0.9 s it has completed exactly once.
        // The bone started at height 4 and now stands at 34, while GetHipBonePos still gives (3,
        // 4). An unknown bone gives zero.
        Frames(45);  // 0.9 s: the hip has risen 30
        var hip = c.GetHipBonePos();
        Assert.Equal((3f, 4f), (MathF.Round(hip.X, 4), MathF.Round(hip.Y, 4)));
        Assert.Equal(34f, c.GetBonePos("bone").Y, 2);
        Assert.Equal(Vector3.Zero, c.GetBonePos("tail"));
        Assert.Equal(["atk1"], completed);
    }

    /// <summary>
    /// The renderer has its data before the controller is added to the same object, so the
    /// controller finds a skeleton ready to use.
    /// </summary>
    static SkeletonModelController Model(out SkeletonRenderer renderer)
    {
        var o = new SceneObject("Model");
        renderer = o.AddComponent<SkeletonRenderer>();
        renderer.Data = SkeletonFixture.Standard();
        return o.AddComponent<SkeletonModelController>();
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    public void Darkness_is_written_as_one_minus_the_clamped_value(float dark, float written)
    {
        // The input is clamped to 0..1 before it is subtracted: 0.25 gives 0.75, while 3 counts as
        // 1 and gives 0.
        var m = Model(out var r);
        m.SetDarkness(dark);
        Assert.Equal(written, r.Material!.GetFloat("_Darkness"), 5);
        Assert.Same(m.matPropertyBlock, r.Material);
    }

    [Fact]
    public void A_model_plays_at_once_and_switches_data_only_when_its_group_changes()
    {
        var m = Model(out var r);
        var a = new SkeletonDataAsset(SkeletonFixture.Standard(), null);
        var b = new SkeletonDataAsset(SkeletonFixture.Data(("idle", 1f, 5f), ("dance", 1f, 60f)), null);
        // The group index selects an entry of this array, and calls that leave it out use the
        // first. "run" exists only in the first entry and "dance" only in the second, so the
        // answers below show which data was searched.
        m.SkeletonDataAssets = [a, b];
        Assert.True(m.PlayAnimation(0, "run", true));
        Assert.Equal(90f, SkeletonFixture.ArmAngle(r.Skeleton!), 3);  // posed without waiting for a frame
        var state = r.State;
        Assert.True(m.PlayAnimation(0, "idle", true));
        Assert.Same(state, r.State);  // same group: the skeleton was not rebuilt
        Assert.False(m.PlayAnimation(0, "run", true, groupIndex: 1));
        Assert.True(m.PlayAnimation(0, "dance", true, groupIndex: 1));
        Assert.Same(b.Data, m.SkeletonData);
        Assert.NotNull(m.Body!.GetComponent<Tern.Engine.Physics2D.BoxShape>());
    }

    /// <summary>
    /// Each side is divided by its initial length of 100: a 200 x 100 rectangle gives 2 and 1.
    /// Keeping the aspect ratio uses the smaller factor for both axes, so that becomes 1 and 1, and
    /// 100 x 50 becomes 0.5 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(true, 200f, 100f, 1f, 1f)]
    [InlineData(false, 200f, 100f, 2f, 1f)]
    [InlineData(true, 100f, 50f, 0.5f, 0.5f)]
    public void A_UI_skeleton_is_scaled_to_fit_its_rectangle(bool preserve, float w, float h, float sx, float sy)
    {
        var g = Graphic(SkeletonFixture.Standard(), out _);
        g.SceneObject.SetActive(true);
        var fit = g.AddComponent<SkeletonRespectParent>();
        fit.skeletonGraphic = g;
        fit.m_preserveAspectRatio = preserve;
        fit.m_initialRectWithBounds = new Rect(0, 0, 100, 100);
        fit.m_initialSkeletonScale = Vector2.One;
        g.RectTransform.SizeDelta = new Vector2(w, h);
        Assert.True(fit.RespectRectTranform());
        Assert.Equal((sx, sy), (g.Skeleton!.ScaleX, g.Skeleton.ScaleY));
        // An initial scale of zero gives nothing to multiply, so the call answers false.
        fit.m_initialSkeletonScale = Vector2.Zero;
        Assert.False(fit.RespectRectTranform());
    }
}
