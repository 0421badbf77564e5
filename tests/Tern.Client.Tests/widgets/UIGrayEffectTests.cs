/*
 * Checks how UIGrayEffect swaps a grey material onto graphics, writes the grey factor to it and
 * hands the graphics' own materials back. Most tests start from a small tree or a single image,
 * add the effect and compare material references, since identity tells the grey material from the
 * original. Where options must be set before the effect starts, the root is kept inactive until
 * they are in place. The grey shader is registered in static state before each test, and one test
 * clears that registry to see the effect do nothing.
 */
using Tern.Client.Resources;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Widgets;

/// <summary>The grey material: when "_GrayFactor" is written, which graphics get it and how they get their own back.</summary>
[Collection(ClientStatics.Name)]
public sealed class UIGrayEffectTests : IDisposable
{
    readonly EffectsFixture fx = new();
    /// <summary>
    /// Shared by the pictures in the tree, so a reference check can tell whether a graphic got its
    /// original material back.
    /// </summary>
    readonly Material own = new("Own");

    /// <summary>
    /// The effect has no material without this shader, so it must be registered before a test adds
    /// the component.
    /// </summary>
    public UIGrayEffectTests() => EffectsFixture.RegisterShader(UIGrayEffect.GRAY_SHADER);

    public void Dispose() => fx.Dispose();

    (SceneObject root, Image img, Text txt, Image child) Tree()
    {
        var root = new SceneObject("Root");
        var img = root.AddComponent<Image>();
        img.Material = own;
        // The text is given no material on purpose: its restored value must be null, unlike the
        // pictures, which return to the shared one.
        var txt = root.AddComponent<Text>();
        var c = new SceneObject("Child");
        c.Node.SetParent(root.Node, false);
        var child = c.AddComponent<Image>();
        child.Material = own;
        return (root, img, txt, child);
    }

    // Counts writes of the factor by watching the value change between steps.
    sealed class Probe(Material m)
    {
        public int Writes;
        float? last;
        public void Look()
        {
            if (!m.Floats.TryGetValue(UIGrayEffect.GRAY_FACTOR, out var v)) return;
            if (last != v) Writes++;
            last = v;
        }
    }

    [Fact]
    public void SetGray_writes_the_factor_once_and_again_only_when_it_changes()
    {
        var (root, img, _, _) = Tree();
        var g = root.AddComponent<UIGrayEffect>();
        // The root is active, so the material exists as soon as the component has been added, with
        // no frame in between.
        var m = g.material!;
        Assert.Equal(0f, m.GetFloat(UIGrayEffect.GRAY_FACTOR));
        Assert.True(m.HasProperty(UIGrayEffect.GRAY_FACTOR)); // a factor of 0 is written too
        m.SetFloat(UIGrayEffect.GRAY_FACTOR, -1f); // a write would overwrite this marker
        g.SetGray(0.5f);
        Assert.Equal(0.5f, m.GetFloat(UIGrayEffect.GRAY_FACTOR));
        m.SetFloat(UIGrayEffect.GRAY_FACTOR, -1f);
        // The factor is already 0.5, so neither this call nor the two frames may write it, and the
        // -1 marker survives.
        g.SetGray(0.5f);
        fx.Frames(2);
        Assert.Equal(-1f, m.GetFloat(UIGrayEffect.GRAY_FACTOR));
        Assert.Same(m, img.Material);
    }

    [Theory]
    // include children, graphics greyed (own picture, own text, child picture)
    [InlineData(false, "grey grey own")]
    [InlineData(true, "grey grey grey")]
    public void The_greyed_graphics_are_the_objects_own_or_the_whole_tree(bool includeChildren, string expected)
    {
        var (root, img, txt, child) = Tree();
        // Inactive while the option is set, because the graphics are gathered on activation; the
        // child would otherwise be judged with the default setting.
        root.SetActive(false);
        var g = root.AddComponent<UIGrayEffect>();
        g.IncludeChildren = includeChildren;
        root.SetActive(true);
        string Name(Graphic x) => ReferenceEquals(x.Material, g.material) ? "grey" : ReferenceEquals(x.Material, own) ? "own" : "none";
        Assert.Equal(expected, $"{Name(img)} {Name(txt)} {Name(child)}");
    }

    [Fact]
    public void Disabling_gives_every_graphic_its_own_material_back_and_enabling_greys_again_except_the_excepted()
    {
        var (root, img, txt, child) = Tree();
        root.SetActive(false);
        var g = root.AddComponent<UIGrayEffect>();
        g.IncludeChildren = true;
        // Exceptions are listed by node, and the child must keep its own material both on
        // activation and when the effect is enabled again.
        g.Excepts.Add(child.Node);
        root.SetActive(true);
        Assert.Same(g.material, img.Material);
        Assert.Same(own, child.Material);
        g.Enabled = false;
        Assert.Same(own, img.Material);
        Assert.Null(txt.Material);
        g.Enabled = true;
        Assert.Same(g.material, img.Material);
        Assert.Same(g.material, txt.Material);
        Assert.Same(own, child.Material);
    }

    [Fact]
    public void A_pooled_material_gets_the_templates_properties_and_its_own_factor()
    {
        var template = new Material(EffectsFixture.RegisterShader("Custom/GreyTemplate"));
        template.SetFloat("_Strength", 3f);
        var stale = new Material(template.Shader!);
        stale.SetFloat(UIGrayEffect.GRAY_FACTOR, 0.9f);
        stale.SetFloat("_Strength", 7f);
        // Hands the used material back to the manager, so that the effect below, whose template
        // has the same shader, receives this very instance. Its old values, 7 and 0.9, must then
        // give way to the template's 3 and the effect's 0.
        ShaderManager.DisposeMaterial(stale);

        var root = new SceneObject("Root");
        root.SetActive(false);
        root.AddComponent<Image>();
        var g = root.AddComponent<UIGrayEffect>();
        g.Mat = template;
        root.SetActive(true);
        Assert.Same(stale, g.material);
        Assert.Equal(3f, stale.GetFloat("_Strength"));
        Assert.Equal(0f, stale.GetFloat(UIGrayEffect.GRAY_FACTOR));
        Assert.Equal(0f, template.GetFloat(UIGrayEffect.GRAY_FACTOR));
    }

    [Fact]
    public void Without_the_grey_shader_nothing_changes_and_destroying_destroys_the_material()
    {
        // Undoes the constructor's registration, so the effect finds no shader and must leave the
        // picture's material alone.
        ShaderManager.shaders.Clear();
        var (root, img, _, _) = Tree();
        var g = root.AddComponent<UIGrayEffect>();
        Assert.Null(g.material);
        Assert.Same(own, img.Material);

        EffectsFixture.RegisterShader(UIGrayEffect.GRAY_SHADER);
        var other = new SceneObject("Other");
        other.AddComponent<Image>();
        var g2 = other.AddComponent<UIGrayEffect>();
        var m = g2.material!;
        EngineObject.Destroy(g2);
        // The material is checked only after a frame has been stepped, which lets the destruction
        // of the component run.
        fx.Frames(1);
        Assert.True(m.IsDestroyed);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void SetGray_on_an_object_sets_every_active_effect_below_it_and_reapplies(bool flag, float factor)
    {
        var root = new SceneObject("Root");
        var c = new SceneObject("Child");
        c.Node.SetParent(root.Node, false);
        var img = c.AddComponent<Image>();
        var g = c.AddComponent<UIGrayEffect>();
        // Starts at 0.3, apart from both expected results, so either flag has to change it: true
        // gives 0 and false gives 1.
        g.GreyFactor = 0.3f;
        root.SetGray(flag);
        Assert.Equal(factor, g.GreyFactor);
        Assert.Equal(factor, g.material!.GetFloat(UIGrayEffect.GRAY_FACTOR));
        Assert.Same(g.material, img.Material);
        Assert.True(root.ActiveSelf);
        ((SceneObject?)null).SetGray(true);
    }
}
