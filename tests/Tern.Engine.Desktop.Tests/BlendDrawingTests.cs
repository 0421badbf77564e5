using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;
using Tern.Engine.Runtime;

namespace Tern.Engine.Desktop.Tests;

/// <summary>
/// Straight and premultiplied blending on the GPU: half-transparent quads over a blue background, each
/// textured half opaque white and half fully transparent (white colour, zero alpha), their pixels read back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BlendDrawingTests : DrawingTest
{
    // 8 × 8: the left half opaque white, the right half white with alpha 0 (as painted PNGs often are).
    static Texture HalfClear()
    {
        var rgba = new byte[8 * 8 * 4];
        for (int i = 0; i < 64; i++)
        {
            rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = 255;
            rgba[4 * i + 3] = (byte)(i % 8 < 4 ? 255 : 0);
        }
        return new Texture(PngEncoder.Encode(rgba, 8, 8));
    }

    private sealed class Quads : Renderer
    {
        public Texture? Texture;
        public readonly List<(float y, Rgba8 color, Material? material)> Rows = new();
        public override bool IsScreenOverlay => true;
        public override bool TryGetBounds(out Rect? bounds) { bounds = null; return true; }
        public override void Render(RenderContext context)
        {
            foreach (var (y, color, material) in Rows)
            {
                // 80 × 40 pixels from x 20: the opaque half over 20..60, the clear half over 60..100.
                MeshVertex V(float x, float yy, float u, float v) => new(new Vector2(x, yy), new Vector2(u, v), color);
                context.List.AddMesh(Texture, [V(20, y, 0, 1), V(100, y, 1, 1), V(100, y + 40, 1, 0), V(20, y + 40, 0, 0)], [0, 1, 2, 0, 2, 3], material);
            }
        }
    }

    [WindowFact]
    public void Premultiplied_materials_blend_premultiplied_colours_as_straight_ones_blend_straight_colours()
    {
        var log = new List<string>();
        EngineLog.MessageReceived += (c, _, type) => { if (type == LogType.Error) log.Add(c); };
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Node.Position = new Vector3(0, 0, -10);
        cam.ClearColor = new Color((byte)0, (byte)0, (byte)255);
        var quads = new SceneObject("quads").AddComponent<Quads>();
        quads.Texture = HalfClear();
        var straight = new Material("UI/Default");
        var premultiplied = new Material("UI/Default") { Blend = ColorBlend.Premultiplied };
        var halfWhite = new Rgba8(255, 255, 255, 128);
        var halfWhitePremultiplied = new Rgba8(128, 128, 128, 128);
        quads.Rows.Add((140, halfWhite, straight));
        quads.Rows.Add((80, halfWhitePremultiplied, premultiplied));
        quads.Rows.Add((20, halfWhite, new Material(straight)));   // after a premultiplied draw: straight again
        for (int i = 0; i < 3; i++) EngineRuntime.Step();
        Assert.Empty(log);
        Assert.True(_backend!.TryReadScreen(out var rgba, out _, out _));
        (byte r, byte g, byte b) At(int x, int y) { int i = ((H - 1 - y) * W + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }

        foreach (int y in new[] { 160, 100, 40 })
        {
            // The opaque half: white at half weight over blue, in every row.
            var (r, g, b) = At(40, y);
            Assert.InRange(r, 120, 136);
            Assert.InRange(g, 120, 136);
            Assert.Equal(255, b);
            // The clear half adds nothing, its white colour included.
            Assert.Equal((0, 0, 255), At(80, y));
        }
        Assert.Equal((0, 0, 255), At(150, 100));
    }
}
