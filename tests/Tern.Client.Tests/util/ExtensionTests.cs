/*
 * Exercises the extension helpers on small scenes built in each test: bit tests, animation clips,
 * cloned list items, component lookup, transforms, layers, colours and UI rectangles. Tests that
 * need engine objects boot their own BootFixture and dispose it at the end, without the game's
 * main script except in the last test, which calls the helpers from Lua. Several tests also pass
 * null, an unknown name or a node lacking the needed component, and expect a neutral result or no
 * change.
 */
using System.Numerics;
using Tern.Client.Tests.Boot;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so the fixtures booted here do not
/// overlap with each other.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class ExtensionTests
{
    /// <summary>
    /// 5 is binary 101, so bits 0 and 2 are set. -1 has all 32 bits set, and a C# shift by -1 would
    /// use a count of 31 and find one, so the false for bit -1 needs a range check.
    /// </summary>
    [Theory]
    [InlineData(5, 2, true)]
    [InlineData(5, 1, false)]
    [InlineData(5, 0, true)]
    [InlineData(5, 40, false)]
    [InlineData(-1, 31, true)]
    [InlineData(-1, -1, false)]
    public void BitMask_tests_one_bit_of_0_to_31(int check, int bit, bool expected) =>
        Assert.Equal(expected, ExtendMethod.BitMask(check, bit));

    /// <summary>
    /// An empty component that lets tests check whether one is present, added or cloned without
    /// other behaviour getting in the way.
    /// </summary>
    sealed class Marker : Component { }

    [Fact]
    public void GetClipDuration_gives_the_first_clip_of_that_name_or_0()
    {
        using var boot = new BootFixture(bootGameMain: false);
        var animator = new SceneObject("a").AddComponent<Tern.Engine.Animation.Animator>();
        // Both clips share the name, with lengths 0.4 and 9, so 0.4 shows that the first match
        // wins and not the last or the longest.
        animator.Clips.Add(new Tern.Engine.Animation.AnimationClip { Name = "open", Length = 0.4f });
        animator.Clips.Add(new Tern.Engine.Animation.AnimationClip { Name = "open", Length = 9f });
        Assert.Equal(0.4f, animator.GetClipDuration("open"));
        Assert.Equal(0f, animator.GetClipDuration("close"));
        Assert.Equal(0f, ExtendMethod.GetClipDuration(null, "open"));
    }

    [Theory]
    [InlineData("Your name", "Your name")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void SetPlaceholderText_sets_the_placeholder_or_empties_it(string? val, string expected)
    {
        using var boot = new BootFixture(bootGameMain: false);
        var field = new SceneObject("field").AddComponent<InputField>();
        var placeholder = new SceneObject("placeholder").AddComponent<Tern.Engine.UI.Text>();
        // Starting from "old" shows that null and "" really clear the text and do not leave it as
        // it was.
        placeholder.Value = "old";
        field.Placeholder = placeholder;
        field.SetPlaceholderText(val);
        Assert.Equal(expected, placeholder.Value);
        UIExtendMethod.SetPlaceholderTextTMP(null, "x"); // no field: nothing happens
    }

    // (children before, showcount) -> children after, the numbers func saw, which children are shown.
    [Theory]
    [InlineData(3, 4, 5, "1,2,3,4", "01111")]
    [InlineData(6, 2, 6, "1,2", "011000")]
    [InlineData(1, 0, 1, "", "0")]
    [InlineData(2, 1, 2, "1", "01")]
    public void CopyItem_keeps_exactly_showcount_items_visible_and_reuses_hidden_ones(
        int children, int showcount, int expectedChildren, string expectedCalls, string expectedShown)
    {
        using var boot = new BootFixture(bootGameMain: false);
        var list = new SceneObject("list");
        // Child 0 is the template: it stays hidden and does not count as an item. With 3 children
        // and showcount 4 there are two items to reuse, so two are cloned, giving 5 children shown
        // as 01111. With 6 and 2 nothing is removed; the three surplus items are only hidden.
        for (int i = 0; i < children; i++)
        {
            var item = new SceneObject(i == 0 ? "template" : "item" + i);
            item.AddComponent<Marker>();
            item.Node.SetParent(list.Node, false);
        }
        var calls = new List<int>();
        list.Node.CopyItem(showcount, (item, index) =>
        {
            // Clones must carry the template's components. The numbers passed along start at 1,
            // matching the child index after the template.
            Assert.NotNull(item.GetComponent<Marker>());
            calls.Add(index);
        });
        Assert.Equal(expectedChildren, list.Node.Children.Count);
        Assert.Equal(expectedCalls, string.Join(",", calls));
        Assert.Equal(expectedShown, string.Concat(list.Node.Children.Select(c => c.SceneObject.ActiveSelf ? '1' : '0')));
    }

    [Fact]
    public void GetComponentDefault_returns_the_existing_component_or_the_one_it_added()
    {
        using var boot = new BootFixture(bootGameMain: false);
        var obj = new SceneObject("x");
        // The first call adds the component; the generic and the type-based call after it must
        // both find that one, and Assert.Single below confirms that no second one was added.
        var added = ExtendMethod.GetComponentDefault(obj, typeof(Marker));
        Assert.IsType<Marker>(added);
        Assert.Same(added, obj.GetComponentDefault<Marker>());
        Assert.Same(added, ExtendMethod.GetComponentDefault(obj, typeof(Marker)));
        Assert.Single(obj.GetComponents<Marker>());
        Assert.Null(ExtendMethod.GetComponentDefault(null, typeof(Marker)));
    }

    [Fact]
    public void IsNull_covers_absent_and_destroyed_objects()
    {
        using var boot = new BootFixture(bootGameMain: false);
        var obj = new SceneObject("x");
        Assert.False(obj.IsNull());
        // The variable still holds a reference after the destruction, so IsNull has to look at the
        // engine object's state; a plain reference comparison would say it is there.
        EngineObject.DestroyImmediate(obj);
        Assert.True(obj.IsNull());
        Assert.True(ExtendMethod.IsNull(null));
    }

    [Fact]
    public void The_single_value_changers_keep_the_other_values()
    {
        using var boot = new BootFixture(bootGameMain: false);
        var obj = new SceneObject("x");
        // Each axis starts with a different value, so a helper that wrote to the wrong axis or
        // reset a neighbour would show: (1, 2, 3) becomes (9, 8, 3).
        obj.Node.LocalPosition = new Vector3(1, 2, 3);
        obj.Node.LocalScale = new Vector3(4, 5, 6);

        obj.ChangeLocalPositionX(9);
        obj.ChangeLocalPositionY(8);
        obj.ChangeSacleX(7);
        Assert.Equal(new Vector3(9, 8, 3), obj.Node.LocalPosition);
        Assert.Equal(new Vector3(7, 5, 6), obj.Node.LocalScale);

        // Two arguments set X and Y and leave Z at 6, while the single argument of SetLoalScale
        // below sets all three axes.
        obj.ChangeSacle(1, 2);
        Assert.Equal(new Vector3(1, 2, 6), obj.Node.LocalScale);

        obj.SetLoalScale(3);
        Assert.Equal(new Vector3(3, 3, 3), obj.Node.LocalScale);

        obj.Reset();
        Assert.Equal(Vector3.Zero, obj.Node.LocalPosition);
        Assert.Equal(Vector3.One, obj.Node.LocalScale);
        Assert.Equal(Quaternion.Identity, obj.Node.LocalRotation);
    }

    [Fact]
    public void SetLayer_reaches_inactive_descendants_and_ignores_unknown_names()
    {
        using var boot = new BootFixture(bootGameMain: false);
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Node.SetParent(root.Node);
        // The inactive object sits between root and grandchild, so the walk must pass through it
        // to reach the last one.
        child.SetActive(false);
        var grandchild = new SceneObject("grandchild");
        grandchild.Node.SetParent(child.Node);

        root.Node.SetLayer("UI");
        Assert.All(new[] { root, child, grandchild }, o => Assert.Equal(Layers.UI, o.Layer));

        // A name that is no layer must leave the earlier layer in place, not reset it to 0.
        root.Node.SetLayer("no such layer");
        Assert.Equal(Layers.UI, grandchild.Layer);
    }

    [Fact]
    public void SetColliderLayer_moves_only_objects_with_a_2D_shape_inactive_ones_included()
    {
        using var boot = new BootFixture(bootGameMain: false);
        var root = new SceneObject("root");
        // plain has no shape of its own but has a child with one: it keeps layer 0, yet the search
        // must continue below it.
        var plain = new SceneObject("plain");
        plain.Node.SetParent(root.Node);
        var box = new SceneObject("box");
        box.Node.SetParent(plain.Node);
        box.AddComponent<Tern.Engine.Physics2D.BoxShape>();
        box.SetActive(false);
        var circle = new SceneObject("circle");
        circle.Node.SetParent(root.Node);
        circle.AddComponent<Tern.Engine.Physics2D.CircleShape>();

        root.Node.SetColliderLayer("UI");
        Assert.Equal((0, 0, Layers.UI, Layers.UI), (root.Layer, plain.Layer, box.Layer, circle.Layer));

        root.Node.SetColliderLayer("no such layer");
        Assert.Equal(Layers.UI, box.Layer);
    }

    /// <summary>
    /// Channels wrap to their low eight bits and are not clamped: 256 gives 0, 257 gives 1 and 511
    /// gives 255. Leaving alpha out gives 1 of 255, which is almost transparent, so callers wanting
    /// an opaque colour must pass 255.
    /// </summary>
    [Theory]
    // r, g, b, a given; the colour expected on every active graphic (0..255 scale)
    [InlineData(255, 128, 0, 255, 255, 128, 0, 255)]
    [InlineData(256, 257, 511, 1, 0, 1, 255, 1)]
    [InlineData(10, 20, 30, null, 10, 20, 30, 1)]
    public void SetColor_colours_active_graphics_below_the_node_in_255ths(int r, int g, int b, int? a, int er, int eg, int eb, int ea)
    {
        using var boot = new BootFixture(bootGameMain: false);
        var root = new SceneObject("root");
        var shown = new SceneObject("shown");
        shown.Node.SetParent(root.Node);
        var image = shown.AddComponent<Image>();
        var hidden = new SceneObject("hidden");
        hidden.Node.SetParent(root.Node);
        var hiddenImage = hidden.AddComponent<Image>();
        // Deactivated before the call, so its image is passed over and keeps the white it started
        // with.
        hidden.SetActive(false);

        // Two separate calls, so that the null row goes through the method's own default alpha.
        if (a is int alpha) root.Node.SetColor(r, g, b, alpha);
        else root.Node.SetColor(r, g, b);

        var expected = new Color(er / 255f, eg / 255f, eb / 255f, ea / 255f);
        Assert.Equal(expected, image.Color);
        Assert.Equal(Color.White, hiddenImage.Color);
    }

    [Fact]
    public void UI_rectangle_helpers_add_or_ignore_as_the_node_needs()
    {
        using var boot = new BootFixture(bootGameMain: false);
        var plain = new SceneObject("plain");
        // A node without a rectangle ignores the anchor position and gains no rectangle from the
        // call; only GetRectTransform below adds one, after which the same call takes effect.
        plain.Node.SetAnchorPosition(5, 6);
        Assert.Null(UIRect.Get(plain));

        var marker = plain.AddComponent<Marker>();
        var rect = marker.GetRectTransform();
        Assert.Same(rect, UIRect.Get(plain));
        plain.Node.SetAnchorPosition(5, 6);
        Assert.Equal(new Vector2(5, 6), rect.AnchoredPosition);

        var image = new SceneObject("img").AddComponent<Image>();
        image.SetAlpha(0.25f);
        Assert.Equal(0.25f, image.Color.A);
        ExtendMethod.SetAlpha(null, 0.5f);
    }

    [Fact]
    public void Scripts_reach_the_extensions_by_their_names()
    {
        // Boots with the default settings, unlike the other tests here, since the script reaches
        // the helpers through the CS global.
        using var boot = new BootFixture();
        var result = boot.Lua.DoString("""
            local o = CS.SceneObject("from script")
            CS.TransformExtension.ChangeSacleX(o, 2)
            CS.TransformExtension.SetPosition(o.Node, 1, 2, 3)
            return o.Node.LocalScale.X, o.Node.Position.Z
            """);
        // Numbers may come back from Lua in another numeric type, so they are converted before
        // being compared.
        Assert.Equal(2.0, Convert.ToDouble(result[0]), 5);
        Assert.Equal(3.0, Convert.ToDouble(result[1]), 5);
    }
}
