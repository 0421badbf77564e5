/*
 * Draws one block glyph three times with different materials of the same shader and checks the
 * pixels around it. Blocks holds the rows and adds them to the draw list on every render; the test
 * fills it, steps the engine and reads the screen once. FaceIn then finds where each white face
 * landed, and the colours are sampled relative to that box, so the test needs no knowledge of the
 * font's exact glyph size.
 */
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;
using Tern.Engine.Runtime;
using Tern.Engine.Text;

namespace Tern.Engine.Desktop.Tests;

/// <summary>
/// The sample's text face shader (content/…/Shaders/RichTextFace.shader) on the GPU: a full block glyph drawn
/// plain, outlined and with an underlay, its pixels read back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextFaceShaderTests : DrawingTest
{
    /// <summary>
    /// Parses the shader file from the repository's content folder, so an edit to that file is what
    /// this test sees, and a moved file fails here on reading.
    /// </summary>
    static Shader FaceShader() => Shader.Parse(File.ReadAllText(Path.Combine(RepoRoot.Content, "Assets/_Game/AssetBundle/Shaders/RichTextFace.shader")));

    private sealed class Blocks : Renderer
    {
        public readonly List<(TextLayout layout, float y, Material material)> Rows = new();
        public override bool IsScreenOverlay => true;
        public override bool TryGetBounds(out Rect? bounds) { bounds = null; return true; }
        public override void Render(RenderContext context)
        {
            foreach (var (layout, y, material) in Rows) context.List.AddText(layout, Matrix3x2.CreateTranslation(60, y), Color.White, material);
        }
    }

    [WindowFact]
    public void Outline_and_underlay_colour_the_pixels_round_the_glyph_and_keywords_switch_them()
    {
        var log = new List<string>();
        // Subscribed before the shader is parsed, so that errors logged while parsing or drawing
        // both end up in the list checked below.
        EngineLog.MessageReceived += (c, _, type) => { if (type == LogType.Error) log.Add(c); };
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Node.Position = new Vector3(0, 0, -10);
        cam.ClearColor = Color.Black;
        var shader = FaceShader();
        Material Face()
        {
            // A new material per call over the one shared shader: the outline values and the
            // keyword set on one row must not show on the others.
            var m = new Material(shader);
            m.SetColor("_FaceColor", Color.White);
            return m;
        }
        var plain = Face();
        var outlined = Face();
        outlined.SetFloat("_OutlineWidth", 1f);
        outlined.SetColor("_OutlineColor", Color.Red);
        var shadowed = Face();
        shadowed.EnableKeyword("UNDERLAY_ON");
        shadowed.SetColor("_UnderlayColor", new Color(0f, 0f, 1f, 1f));
        shadowed.SetFloat("_UnderlayOffsetX", 1f);
        // Positive x moves the underlay right and negative y moves it down, which decides the
        // sides checked at the end.
        shadowed.SetFloat("_UnderlayOffsetY", -1f);

        // U+2588 is the full block, a solid rectangle, so its edges are straight and a point
        // halfway along a side is sure to lie beside the face.
        var block = TextLayouter.Layout(Font.Default, "\u2588", 40f, new Vector2(80, 60), TextAlign.UpperLeft, false, TextOverflow.Overflow, false);
        var rows = new SceneObject("rows").AddComponent<Blocks>();
        // The rows start at 140, 75 and 10, and each is searched over 60 pixels: 140 to 199, 75 to
        // 134 and 10 to 69. The bands must not overlap or leave the 200 pixel window, or FaceIn
        // would mix two faces or read outside the buffer.
        rows.Rows.Add((block, 140, plain));
        rows.Rows.Add((block, 75, outlined));
        rows.Rows.Add((block, 10, shadowed));
        for (int i = 0; i < 3; i++) EngineRuntime.Step();
        Assert.Empty(log);
        Assert.True(_backend!.TryReadScreen(out var rgba, out _, out _));
        (byte r, byte g, byte b) At(int x, int y) { int i = ((H - 1 - y) * W + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }

        // Each row's face: the white columns and rows of its band (y from the bottom).
        (int x0, int x1, int y0, int y1) FaceIn(int bandBottom)
        {
            // The box starts inside out, so a band without a white pixel leaves x1 at -1 and fails
            // the size check instead of giving a false box.
            int x0 = W, x1 = -1, y0 = H, y1 = -1;
            for (int y = bandBottom; y < bandBottom + 60; y++)
                for (int x = 0; x < W; x++)
                    if (At(x, y) == (255, 255, 255)) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
            Assert.True(x1 > x0 + 10 && y1 > y0 + 10, $"no face in the band from {bandBottom}");
            return (x0, x1, y0, y1);
        }
        var p = FaceIn(140);
        var o = FaceIn(75);
        var s = FaceIn(10);
        int mid(int a, int b) => (a + b) / 2;
        // Plain: black right beside the face.
        Assert.Equal((0, 0, 0), At(p.x1 + 2, mid(p.y0, p.y1)));
        // Outline: red beside the face on both sides, black well away from it.
        Assert.True(At(o.x1 + 2, mid(o.y0, o.y1)).r > 150 && At(o.x1 + 2, mid(o.y0, o.y1)).b < 60, $"{At(o.x1 + 2, mid(o.y0, o.y1))}");
        Assert.True(At(o.x0 - 2, mid(o.y0, o.y1)).r > 150);
        Assert.Equal((0, 0, 0), At(o.x1 + 8, mid(o.y0, o.y1)));
        // Underlay offset right and down: blue right of and below the face, nothing left of or above it.
        Assert.True(At(s.x1 + 2, mid(s.y0, s.y1)).b > 150, $"{At(s.x1 + 2, mid(s.y0, s.y1))}");
        Assert.True(At(mid(s.x0, s.x1), s.y0 - 2).b > 150, $"{At(mid(s.x0, s.x1), s.y0 - 2)}");
        Assert.Equal((0, 0, 0), At(s.x0 - 4, mid(s.y0, s.y1)));
        Assert.Equal((0, 0, 0), At(mid(s.x0, s.x1), s.y1 + 4));
    }
}
