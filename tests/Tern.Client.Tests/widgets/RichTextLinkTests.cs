using System.Numerics;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.Text;
using Tern.Engine.UI;
using UIText = Tern.Engine.UI.Text;

namespace Tern.Client.Tests.Widgets;

/// <summary>
/// Links in rich text tapped through the backend's pointer and the pointer router, on a text laid out in a
/// 300 × 200 rectangle at the centre of the 450 × 800 overlay canvas.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class RichTextLinkTests : IDisposable
{
    readonly EffectsFixture fx = new();
    readonly List<string> heard = [];

    public void Dispose() => fx.Dispose();

    (UIText Text, RichTextHyperLink Link) Chat(string value, float lineSpacing = 1f)
    {
        new SceneObject("PointerRouter").AddComponent<PointerRouter>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasHitTester>();
        var o = new SceneObject("Chat");
        o.Node.SetParent(canvas.Node, false);
        UIRect.Ensure(o).SizeDelta = new Vector2(300, 200);
        var text = o.AddComponent<UIText>();
        text.RaycastTarget = false;
        text.RichText = false;
        text.FontSize = 24;
        text.LineSpacing = lineSpacing;
        text.Value = value;
        var link = o.AddComponent<RichTextHyperLink>();
        link.onClick = id => heard.Add(id);
        fx.Frames(1);
        return (text, link);
    }

    // The middle of glyph i of the drawn text, as a window point (top-left origin).
    static Vector2 GlyphWindowPoint(UIText text, Func<PositionedGlyph, bool> which, int skip = 0)
    {
        foreach (var (layout, box) in text.Layouts)
            foreach (var g in layout.Glyphs)
                if (which(g) && skip-- == 0)
                {
                    var local = box.Min + new Vector2(g.X + g.Advance / 2, g.Baseline + layout.Ascent / 2);
                    return new Vector2(225 + local.X, 800 - (400 + local.Y));
                }
        throw new InvalidOperationException("no such glyph");
    }

    void Tap(Vector2 window)
    {
        fx.Backend.InjectPointerDown(window);
        fx.Frames(1);
        fx.Backend.InjectPointerUp(window);
        fx.Frames(1);
    }

    [Fact]
    public void A_tap_on_a_links_glyphs_reports_its_id_and_a_tap_beside_every_link_reports_nothing()
    {
        var (text, _) = Chat("Ask <link=\"npc:7\">the keeper</link> or <color=#FFCC00><link=\"item:42\">a lamp</link></color>");
        Assert.True(text.RaycastTarget);
        Assert.True(text.RichText);
        Tap(GlyphWindowPoint(text, g => g.CodePoint == 'k', skip: 1)); // the k of "keeper"
        Tap(GlyphWindowPoint(text, g => g.CodePoint == 'l'));
        Tap(GlyphWindowPoint(text, g => g.CodePoint == 'A'));
        Tap(GlyphWindowPoint(text, g => g.CodePoint == 'o', skip: 0)); // "or", between the links
        Tap(new Vector2(225, 400 + 90)); // inside the rectangle, below the text
        Assert.Equal(["npc:7", "item:42"], heard);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)] // lines laid out one by one: the link tags must survive the split
    public void A_link_over_two_lines_answers_on_both(float lineSpacing)
    {
        var (text, _) = Chat("Long ago the <link=\"tale\">harbour lights went dark one winter</link> night", lineSpacing);
        Assert.True(text.Layouts.Sum(l => l.layout.LineCount) >= 2);
        Tap(GlyphWindowPoint(text, g => g.CodePoint == 'h' && g.Link >= 0));
        Tap(GlyphWindowPoint(text, g => g.CodePoint == 'w' && g.Link >= 0, skip: 1)); // "winter", on the second line
        Assert.Equal(["tale", "tale"], heard);
        Assert.True(GlyphWindowPoint(text, g => g.CodePoint == 'w' && g.Link >= 0, skip: 1).Y
            > GlyphWindowPoint(text, g => g.CodePoint == 'h' && g.Link >= 0).Y);
    }

    [Fact]
    public void Spacing_moves_the_hit_areas_with_the_glyphs_and_a_destroyed_link_forgets_its_callback()
    {
        var (text, link) = Chat("<link=\"a\">ab</link>cdefgh<link=\"b\">ij</link>");
        var before = GlyphWindowPoint(text, g => g.CodePoint == 'j');
        var spacing = text.AddComponent<TextEx>();
        spacing.m_characterSpacing = 12;
        fx.Frames(1);
        // "j" now sits 9 × 12 px further right: the old spot is plain text ("h" or a gap), the new one the link.
        Tap(before);
        Tap(before + new Vector2(9 * 12, 0));
        Assert.Equal(["b"], heard);
        EngineObject.Destroy(link);
        fx.Frames(1);
        Assert.Null(link.onClick);
    }
}
