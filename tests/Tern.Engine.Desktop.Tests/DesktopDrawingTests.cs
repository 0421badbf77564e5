using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Desktop;
using Tern.Engine.Platform;
using Tern.Engine.Rendering;
using Tern.Engine.Runtime;
using Tern.Engine.Tests.Rendering;
using Tern.Engine.Text;

namespace Tern.Engine.Desktop.Tests;

/// <summary>
/// Draws through the real raylib backend in a window and checks the presented pixels. A project of its own:
/// the window and its GL context live in a test process that runs nothing else.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopDrawingTests : DrawingTest
{
    [WindowFact]
    public void Sprites_text_clips_and_effects_reach_the_screen()
    {
        // 200 × 200 pixels over 2 × 2 world units: 100 pixels per unit, world origin at the centre.
        var camObj = new SceneObject("cam");
        camObj.Node.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 1f;
        cam.ClearColor = new Color((byte)0, (byte)0, (byte)255);

        var white = RenderFixture.SolidTexture(8, 8);
        var sprite = new Sprite(white, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 16f); // half a unit
        var red = RenderFixture.SpriteAt("red", new Vector3(-0.5f, -0.5f, 0), sprite);
        red.Color = Color.Red;
        var green = RenderFixture.SpriteAt("green", new Vector3(-0.5f, -0.5f, 0), sprite, order: 1);
        green.Color = Color.Green;
        green.Node.LocalScale = new Vector3(0.5f, 0.5f, 1f); // a smaller square on top of the red one
        var glass = RenderFixture.SpriteAt("glass", new Vector3(0.5f, 0.5f, 0), sprite);
        glass.Color = new Color(1f, 1f, 1f, 0.5f);

        var overlay = new SceneObject("hud").AddComponent<Hud>();
        overlay.Layout = TextLayouter.Layout(Font.Default, "HH", 40f, new Vector2(200, 60), TextAlign.UpperLeft, false, TextOverflow.Overflow, false);

        for (int i = 0; i < 3; i++) EngineRuntime.Step();
        Assert.True(_backend!.TryReadScreen(out var rgba, out var w, out var h));
        Assert.Equal((W, H), (w, h));
        (byte r, byte g, byte b) At(int x, int y) { int i = ((H - 1 - y) * W + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }

        Assert.Equal((0, 0, 255), At(150, 50));          // background
        Assert.Equal((255, 0, 0), At(30, 30));           // red square spans 25..75
        Assert.Equal((0, 255, 0), At(50, 50));           // green square on top, 37..62
        // Half-white glass over the blue background; the screenshot is opaque there, as the window showed it.
        int glassAt = ((H - 1 - 150) * W + 150) * 4;
        Assert.InRange(rgba[glassAt], 120, 136);
        Assert.Equal((byte)255, rgba[glassAt + 3]);
        Assert.Equal((0, 0, 255), At(20, 20));
        // Clip: the overlay's magenta quad covers 100..200 × 0..40 but is clipped to x < 150.
        Assert.Equal((255, 0, 255), At(120, 20));
        Assert.Equal((0, 0, 255), At(170, 20));
        // Text in the top band: some white glyph pixels, and none outside the glyph box.
        int lit = 0;
        for (int y = 140; y < 200; y++)
            for (int x = 0; x < 100; x++)
                if (At(x, y) is { r: > 200, g: > 200, b: > 200 }) lit++;
        Assert.InRange(lit, 50, 3000);

        // Screenshots go through the managed encoder and decode to the same pixels.
        var shot = ScreenCapture.CaptureScreenshotAsPng();
        Assert.NotNull(shot);
        var (decoded, dw, dh) = PngDecoder.Decode(shot);
        Assert.Equal((W, H), (dw, dh));
        Assert.Equal(rgba, decoded);
    }

    [WindowFact]
    public void An_effect_chain_and_a_target_texture_draw_through_render_targets()
    {
        var rt = new RenderTexture(50, 50);
        var offObj = new SceneObject("offscreen");
        offObj.Node.Position = new Vector3(0, 0, -10);
        var off = offObj.AddComponent<Camera>();
        off.TargetTexture = rt;
        off.ClearColor = Color.Red;
        off.CullingMask = 0;

        var camObj = new SceneObject("cam");
        camObj.Node.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 1f;
        cam.Depth = 1;
        cam.ClearColor = Color.Black;
        cam.CullingMask = 1 << ObjectLayers.Default;
        camObj.AddComponent<HalfCopy>();

        // A quad showing the off-screen target: it must come out red.
        var o = new SceneObject("screen");
        var quad = o.AddComponent<MeshQuadRenderer>();
        quad.Texture = rt;
        quad.Size = new Vector2(1, 1);

        for (int i = 0; i < 3; i++) EngineRuntime.Step();
        Assert.True(_backend!.TryReadScreen(out var rgba, out _, out _));
        (byte r, byte g, byte b) At(int x, int y) { int i = ((H - 1 - y) * W + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
        Assert.Equal((255, 0, 0), At(100, 100));
        Assert.Equal((0, 0, 0), At(10, 10));
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [WindowFact]
    public void Materials_run_their_shader_with_named_properties_and_bad_shaders_fall_back()
    {
        var log = new List<string>();
        EngineLog.MessageReceived += (c, _, type) => { if (type == LogType.Error) log.Add(c); };
        var camObj = new SceneObject("cam");
        camObj.Node.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 1f;
        cam.ClearColor = Color.Black;

        const string tint = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform vec4 _Tint;
            uniform float _Strength;
            out vec4 finalColor;
            void main() { finalColor = vec4(_Tint.rgb * _Strength, 1.0) * texture(texture0, fragTexCoord).a; }
            """;
        var good = new Material(new Shader("Test/Tint", "", tint));
        good.SetColor("_Tint", new Color(0f, 1f, 1f));
        good.SetFloat("_Strength", 1f);
        var bad = new Material(new Shader("Test/Broken", "", "this is not GLSL"));

        var white = RenderFixture.SolidTexture(4, 4);
        var sprite = new Sprite(white, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 8f);
        RenderFixture.SpriteAt("tinted", new Vector3(-0.5f, 0, 0), sprite).Material = good;
        var plain = RenderFixture.SpriteAt("fallback", new Vector3(0.5f, 0, 0), sprite);
        plain.Material = bad;
        plain.Color = Color.Red;

        for (int i = 0; i < 2; i++) EngineRuntime.Step();
        Assert.True(_backend!.TryReadScreen(out var rgba, out _, out _));
        (byte r, byte g, byte b) At(int x, int y) { int i = ((H - 1 - y) * W + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
        Assert.Equal((0, 255, 255), At(50, 100));
        Assert.Equal((255, 0, 0), At(150, 100));
        Assert.Single(log, l => l.Contains("Test/Broken"));
    }

    [WindowFact]
    public void Draws_regrouped_by_texture_keep_what_overlaps_in_order()
    {
        var camObj = new SceneObject("cam");
        camObj.Node.Position = new Vector3(0, 0, -10);
        camObj.AddComponent<Camera>().ClearColor = Color.Black;
        var hud = new SceneObject("hud").AddComponent<Interleaved>();
        hud.Red = RenderFixture.SolidTexture(4, 4, 255, 0, 0);
        hud.Green = RenderFixture.SolidTexture(4, 4, 0, 255, 0);
        hud.Layout = TextLayouter.Layout(Font.Default, "HH", 40f, new Vector2(200, 60), TextAlign.UpperLeft, false, TextOverflow.Overflow, false);

        for (int i = 0; i < 2; i++) EngineRuntime.Step();
        Assert.True(_backend!.TryReadScreen(out var rgba, out _, out _));
        (byte r, byte g, byte b) At(int x, int y) { int i = ((H - 1 - y) * W + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
        for (int cell = 0; cell < 10; cell++)
            Assert.Equal(cell % 2 == 0 ? (255, 0, 0) : (0, 255, 0), At(cell * 20 + 10, 10));
        // The red cover was recorded after the text over it: no glyph may show through.
        for (int y = 102; y < 198; y += 4)
            for (int x = 2; x < 120; x += 4)
                Assert.Equal((255, 0, 0), At(x, y));
        // Red cells, green cells, the text, then the cover: not a switch per cell.
        Assert.InRange(DrawStats.LastFrame.TextureSwitches, 1, 5);
    }

    [WindowFact]
    public void A_target_first_seen_in_the_middle_of_a_list_leaves_the_rest_on_the_screen()
    {
        var camObj = new SceneObject("cam");
        camObj.Node.Position = new Vector3(0, 0, -10);
        camObj.AddComponent<Camera>().ClearColor = Color.Black;
        var hud = new SceneObject("hud").AddComponent<WithNewTarget>();
        hud.Red = RenderFixture.SolidTexture(4, 4, 255, 0, 0);

        EngineRuntime.Step();
        Assert.True(_backend!.TryReadScreen(out var rgba, out _, out _));
        (byte r, byte g, byte b) At(int x, int y) { int i = ((H - 1 - y) * W + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
        // Making the target's framebuffer unbinds the screen's; what follows must still reach the screen.
        Assert.Equal((255, 0, 0), At(25, 25));
        Assert.Equal((0, 0, 0), At(100, 25));
        Assert.Equal((255, 0, 0), At(175, 25));
    }

    [WindowFact]
    public void Meshes_draw_textured_triangles_with_vertex_colours_in_order_with_quads()
    {
        var camObj = new SceneObject("cam");
        camObj.Node.Position = new Vector3(0, 0, -10);
        camObj.AddComponent<Camera>().ClearColor = Color.Black;
        var hud = new SceneObject("hud").AddComponent<Meshes>();
        // Left half red, right half green: the uvs pick which half shows.
        hud.Halves = new Texture(PngEncoder.Encode([255, 0, 0, 255, 0, 255, 0, 255], 2, 1));
        hud.White = RenderFixture.SolidTexture(4, 4);

        for (int i = 0; i < 2; i++) EngineRuntime.Step();
        Assert.True(_backend!.TryReadScreen(out var rgba, out _, out _));
        (byte r, byte g, byte b) At(int x, int y) { int i = ((H - 1 - y) * W + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
        Assert.Equal((255, 0, 0), At(20, 20));     // uv u = 0.25: the red texel
        Assert.Equal((0, 255, 0), At(80, 20));     // uv u = 0.75: the green texel
        Assert.Equal((0, 0, 0), At(150, 20));      // outside every triangle
        // A white mesh with blue vertices tints to blue; the quad recorded after it covers its middle.
        Assert.Equal((0, 0, 255), At(110, 160));
        Assert.Equal((255, 255, 0), At(150, 150));
        Assert.Equal((2, 6), (DrawStats.LastFrame.Meshes, DrawStats.LastFrame.Triangles));
    }

    private sealed class Meshes : Renderer
    {
        public Texture? Halves, White;
        public override bool IsScreenOverlay => true;
        public override bool TryGetBounds(out Rect? bounds) { bounds = null; return true; }
        public override void Render(RenderContext context)
        {
            var list = context.List;
            var w = new Rgba8(255, 255, 255, 255);
            // Two squares side by side, each sampling the middle of one texel.
            list.AddMesh(Halves, [
                new(new Vector2(0, 0), new Vector2(0.25f, 0.5f), w), new(new Vector2(50, 0), new Vector2(0.25f, 0.5f), w),
                new(new Vector2(50, 50), new Vector2(0.25f, 0.5f), w), new(new Vector2(0, 50), new Vector2(0.25f, 0.5f), w),
                new(new Vector2(60, 0), new Vector2(0.75f, 0.5f), w), new(new Vector2(100, 0), new Vector2(0.75f, 0.5f), w),
                new(new Vector2(100, 50), new Vector2(0.75f, 0.5f), w), new(new Vector2(60, 50), new Vector2(0.75f, 0.5f), w),
            ], [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7]);
            var blue = new Rgba8(0, 0, 255, 255);
            list.AddMesh(White, [
                new(new Vector2(100, 100), new Vector2(0.5f, 0.5f), blue), new(new Vector2(200, 100), new Vector2(0.5f, 0.5f), blue),
                new(new Vector2(200, 200), new Vector2(0.5f, 0.5f), blue), new(new Vector2(100, 200), new Vector2(0.5f, 0.5f), blue),
            ], [0, 1, 2, 0, 2, 3]);
            list.AddQuad(White, new Rect(0, 0, 1, 1), new Vector2(140, 140), new Vector2(140, 160), new Vector2(160, 160), new Vector2(160, 140), new Color(1f, 1f, 0f, 1f));
        }
    }

    // A red quad, a quad showing a render texture no frame has drawn yet (transparent), another red quad.
    private sealed class WithNewTarget : Renderer
    {
        public Texture? Red;
        private readonly RenderTexture _target = new(16, 16);
        public override bool IsScreenOverlay => true;
        public override bool TryGetBounds(out Rect? bounds) { bounds = null; return true; }
        public override void Render(RenderContext context)
        {
            var list = context.List;
            var unit = new Rect(0, 0, 1, 1);
            list.AddQuad(Red, unit, new Vector2(0, 0), new Vector2(0, 50), new Vector2(50, 50), new Vector2(50, 0), Color.White);
            list.AddQuad(_target, unit, new Vector2(75, 0), new Vector2(75, 50), new Vector2(125, 50), new Vector2(125, 0), Color.White);
            list.AddQuad(Red, unit, new Vector2(150, 0), new Vector2(150, 50), new Vector2(200, 50), new Vector2(200, 0), Color.White);
        }
    }

    // Cells alternating two textures along the bottom, a text above them, and a quad of the first texture over the text.
    private sealed class Interleaved : Renderer
    {
        public Texture? Red, Green;
        public TextLayout? Layout;
        public override bool IsScreenOverlay => true;
        public override bool TryGetBounds(out Rect? bounds) { bounds = null; return true; }
        public override void Render(RenderContext context)
        {
            var list = context.List;
            var unit = new Rect(0, 0, 1, 1);
            for (int cell = 0; cell < 10; cell++)
            {
                float x = cell * 20;
                list.AddQuad(cell % 2 == 0 ? Red : Green, unit, new Vector2(x, 0), new Vector2(x, 20), new Vector2(x + 20, 20), new Vector2(x + 20, 0), Color.White);
            }
            list.AddText(Layout!, Matrix3x2.CreateTranslation(0, 140), Color.White);
            list.AddQuad(Red, unit, new Vector2(0, 100), new Vector2(0, 200), new Vector2(120, 200), new Vector2(120, 100), Color.White);
        }
    }

    // Copies the camera image through a half-size temporary and back.
    private sealed class HalfCopy : CameraEffect
    {
        public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            var half = RenderTexture.GetTemporary(source.Width / 2, source.Height / 2);
            Graphics.Blit(source, half);
            Graphics.Blit(half, destination);
            RenderTexture.ReleaseTemporary(half);
        }
    }

    private sealed class Hud : Renderer
    {
        public TextLayout? Layout;
        public override bool IsScreenOverlay => true;
        public override bool TryGetBounds(out Rect? bounds) { bounds = null; return true; }
        public override void Render(RenderContext context)
        {
            var list = context.List;
            list.PushClip(new Rect(0, 0, 150, 200));
            list.AddQuad(null, new Rect(0, 0, 1, 1), new Vector2(100, 0), new Vector2(100, 40), new Vector2(200, 40), new Vector2(200, 0), Color.Magenta);
            list.PopClip();
            if (Layout is not null) list.AddText(Layout, Matrix3x2.CreateTranslation(0, 140), Color.White);
        }
    }
}
