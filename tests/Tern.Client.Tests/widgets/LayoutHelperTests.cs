/*
 * Checks three layout helpers, each through components built on bare scene objects. The sizer
 * tests stack children with chosen offsets in a container, call the sizer by hand and compare the
 * height and the logged errors. The width cap tests look at whether the layout element ends up
 * enabled. The parallax test records start positions, moves the page and lets one frame update the
 * layers.
 */
using System.Numerics;
using Tern.Client.Tests.Boot;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Widgets;

/// <summary>The container sized to its children, the width cap for long texts, and parallax layers.</summary>
[Collection(ClientStatics.Name)]
public sealed class LayoutHelperTests : IDisposable
{
    readonly BootFixture fx = new(bootGameMain: false);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The starting height of 10 matches no expected result, so a sizer that did nothing would be
    /// noticed; the width of 300 must survive.
    /// </summary>
    static UIRect Container(out CalculateVerticalRectTransformSize sizer)
    {
        var o = new SceneObject("Content");
        var rect = UIRect.Ensure(o);
        rect.SizeDelta = new Vector2(300, 10);
        sizer = o.AddComponent<CalculateVerticalRectTransformSize>();
        return rect;
    }

    static UIRect Child(UIRect parent, float bottom, float top, bool active = true)
    {
        var o = new SceneObject("Item");
        o.Node.SetParent(parent.Node, false);
        var r = UIRect.Ensure(o);
        // Both anchors share one point on the parent's top edge, so the offsets are plain
        // distances from that edge and do not stretch when the container's height changes.
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
        r.OffsetMin = new Vector2(-50, bottom);
        r.OffsetMax = new Vector2(50, top);
        o.SetActive(active);
        return r;
    }

    /// <summary>
    /// The height is the highest top minus the lowest bottom, plus a padding of 29. For (-40, 0)
    /// and (-10, 30) that is 30 - (-40) + 29 = 99. A span of zero or less logs an error and leaves
    /// only the padding, while no children at all gives 29 without an error.
    /// </summary>
    public static TheoryData<float[], float, string> Spans => new()
    {
        // child (bottom, top) pairs, the height, the errors logged
        { [0, 120], 149, "" },
        { [-130, -50, -60, -10], 149, "" },
        { [10, 50, 30, 100], 119, "" },
        { [-40, 0, -10, 30], 99, "" },
        { [-40, -5, -20, 0], 69, "" },
        // A child turned upside down (offset-min above offset-max): the top is below 0 and the bottom above it.
        { [5, -5, 10, -3], 29, "The nonsupport of ui construction|Calculate size error" },
        { [10, 10, 10, 10], 29, "Calculate size error" },
        { [], 29, "" },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void The_container_takes_the_span_of_its_children_plus_the_padding(float[] offsets, float height, string errors)
    {
        var rect = Container(out var sizer);
        for (int i = 0; i < offsets.Length; i += 2) Child(rect, offsets[i], offsets[i + 1]);
        sizer.UpdateSizeDelta();
        Assert.Equal(new Vector2(300, height), rect.SizeDelta);
        Assert.Equal(errors, string.Join("|", fx.Lines(LogType.Error)));
    }

    [Fact]
    public void Inactive_children_are_not_measured_and_the_padding_can_be_changed()
    {
        var rect = Container(out var sizer);
        Child(rect, -120, 0);
        // Had this child been measured, the span would run from -900 to 0 and the height would be
        // 900 instead of 120.
        Child(rect, -900, -800, active: false);
        sizer.childrenTotalPadding = 0;
        sizer.UpdateSizeDelta();
        Assert.Equal(120, rect.SizeDelta.Y);
        Assert.Single(sizer._heights);
    }

    [Theory]
    // text, the cap's preferred width, whether the cap applies
    [InlineData("ok", 200f, false)]
    [InlineData("a rather long line of text that runs on and on past any cap", 200f, true)]
    [InlineData("", 0f, false)]
    public void The_width_cap_applies_only_to_texts_wider_than_it(string value, float cap, bool capped)
    {
        var o = new SceneObject("Label");
        var text = o.AddComponent<Text>();
        text.Value = value;
        var element = o.AddComponent<LayoutElement>();
        element.PreferredWidth = cap;
        var control = o.AddComponent<ContentLayoutElementControl>();
        // The control already holds its sibling text here, so the text is added to the object
        // before the control.
        Assert.Same(text, control._text);
        control.UpdateLayoutElement();
        Assert.Equal(capped, element.Enabled);
    }

    [Fact]
    public void The_width_cap_without_a_text_or_element_does_nothing()
    {
        var control = new SceneObject("Empty").AddComponent<ContentLayoutElementControl>();
        control.UpdateLayoutElement();
        fx.Frames(1);
        Assert.Empty(fx.Lines(LogType.Exception));
    }

    [Theory]
    // page x, the layer's x, the fade layer's alpha
    [InlineData(0f, 10f, 1f)]
    [InlineData(180f, 100f, 0.5f)]
    [InlineData(-90f, -35f, 0.75f)]
    [InlineData(720f, 370f, 0f)]
    public void Layers_follow_the_page_by_their_power_and_the_fade_layer_fades_over_360(float pageX, float layerX, float alpha)
    {
        var page = new SceneObject("Page");
        var layer = new SceneObject("Hills");
        var rect = UIRect.Ensure(layer);
        rect.AnchoredPosition = new Vector2(10, 20);
        var fade = new SceneObject("Fade").AddComponent<CanvasGroup>();
        var slider = page.AddComponent<SliderLayer>();
        slider.layerDatas.Add(new SliderLayerData { rect = rect, power = 0.5f });
        slider.fadeLayer = fade;
        // The start positions are the base for later movement, so they are recorded after the
        // layer is placed and before the page moves. With power 0.5 and the page at 180 the layer
        // goes to 10 + 180 * 0.5 = 100.
        slider.RecordStarts();
        page.Node.LocalPosition = new Vector3(pageX, 0, 0);
        fx.Frames(1);
        Assert.Equal(new Vector2(layerX, 20), rect.AnchoredPosition);
        // Alpha is 1 minus the page's distance over 360, whichever the direction: -90 gives 1 - 90
        // / 360 = 0.75, and 720 stops at 0.
        Assert.Equal(alpha, fade.Alpha, 4);
    }
}
