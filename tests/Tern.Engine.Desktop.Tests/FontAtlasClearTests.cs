using System.Numerics;
using Tern.Engine.Rendering;
using Tern.Engine.Runtime;
using Tern.Engine.Text;

namespace Tern.Engine.Desktop.Tests;

/// <summary>Cleared fonts give their atlas textures back on the GPU and grow them again only with what is drawn.</summary>
[Collection(WindowCollection.Name)]
public sealed class FontAtlasClearTests : DrawingTest
{
    private sealed class Label : Renderer
    {
        public TextLayout? Layout;
        public override bool IsScreenOverlay => true;
        public override bool TryGetBounds(out Rect? bounds) { bounds = null; return true; }
        public override void Render(RenderContext context)
        {
            if (Layout is not null) context.List.AddText(Layout, Matrix3x2.CreateTranslation(0, 100), Color.White);
        }
    }

    static TextLayout Lay(string s, float size) =>
        TextLayouter.Layout(Font.Default, s, size, new Vector2(200, 100), TextAlign.UpperLeft, false, TextOverflow.Overflow, false);

    [WindowFact]
    public void Clearing_releases_the_atlases_and_the_next_draw_holds_only_what_it_needs()
    {
        var font = Font.Default;
        // The window outlives tests: atlases other tests left are released first.
        Font.ClearAllGlyphCaches();
        EngineRuntime.Step();
        Assert.Equal(0, DrawStats.LastFrame.FontAtlases);
        var label = new SceneObject("l").AddComponent<Label>();
        // Two sizes, and a chat line's worth of characters beyond ASCII.
        label.Layout = Lay("ÅÄÖ äöå ßøæ ЖЗИ", 20);
        EngineRuntime.Step();
        label.Layout = Lay("Tern", 30);
        EngineRuntime.Step();
        var full = DrawStats.LastFrame;
        Assert.Equal(2, full.FontAtlases);

        label.Layout = null;
        font.ClearDynamicData();
        EngineRuntime.Step();
        Assert.Equal((0, 0), (DrawStats.LastFrame.FontAtlases, DrawStats.LastFrame.AtlasGlyphs));

        label.Layout = Lay("Tern", 20);
        EngineRuntime.Step();
        var again = DrawStats.LastFrame;
        Assert.Equal(1, again.FontAtlases);
        Assert.True(again.AtlasGlyphs < full.AtlasGlyphs / 2 + 12, $"{again.AtlasGlyphs} glyphs after the clear, {full.AtlasGlyphs} before");
        Assert.True(_backend!.TryReadScreen(out var rgba, out _, out _));
        Assert.Contains(rgba.Where((_, i) => i % 4 == 0), r => r > 200); // "Tern" drew

        // With the sizes reset as well nothing stays on the GPU either.
        label.Layout = null;
        font.ClearDynamicData(resetAtlasSizes: true);
        EngineRuntime.Step();
        Assert.Equal(0, DrawStats.LastFrame.FontAtlases);
    }
}
