// A frame of 2,000 sprites under a camera plus 500 UI elements (images, sliced images and texts) in ten
// nested canvases on a screen-overlay canvas scaled from 720 × 1280, on a 450 × 800 window. Half the
// nested canvases sort on their own; some clip to their rectangle, fade through a canvas group or lay
// their children out with a vertical layout group. An event system raycasts the resting pointer.
//   Engine: EngineRuntime.Step (updates, canvas layout, cull, sort, draw-list build, raylib drawing, present)
//   EngineDrawing: the same without the frame loop's component updates (draw-list build and present)
//   Direct: the same quads, scissors and glyphs, in the engine's order, straight through Raylib-cs
//           (DrawTexturePro, BeginScissorMode, DrawTextCodepoint from raylib fonts at the engine's pixel
//           sizes) into the same kind of off-screen target, then the same present
// Goal: Engine at most 1.5 times Direct, and no managed allocation per frame.
// NOTE: Direct draws from positions the engine computed once in setup, so the ratio is the whole cost of
// the engine's scene, layout and draw list on top of the drawing itself.
// Run under a display: xvfb-run -a dotnet run -c Release --project bench/Tern.Bench -- --filter '*UiFrame*'
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Raylib_cs;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Desktop;
using Tern.Engine.Platform;
using Tern.Engine.Rendering;
using Tern.Engine.UI;
using EngineColor = Tern.Engine.Color;
using EngineFont = Tern.Engine.Text.Font;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using UIText = Tern.Engine.UI.Text;
using UIImage = Tern.Engine.UI.Image;

namespace Tern.Bench.Rendering;

[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class UiFrameBenchmarks
{
    // In-process: the generated out-of-process runner would build the projects outside the artifacts folder.
    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() =>
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15).WithToolchain(InProcessEmitToolchain.Instance));
    }

    const int Sprites = 2000;
    const int Panels = 10;
    const int PerPanel = 50; // a background, 24 images and 25 texts
    const int W = 450, H = 800;

    private enum OpKind : byte { Quad, Rect, Scissor, EndScissor, Glyph }

    private struct Op
    {
        public OpKind Kind;
        public Rectangle Src, Dst;
        public RlColor Color;
        public int Font;
        public int CodePoint;
    }

    readonly List<Op> _ops = new();
    readonly List<RlFont> _fonts = new();
    readonly Dictionary<int, int> _fontBySize = new();
    Op[] _opArray = [];
    Texture _texture = null!;
    Texture2D _rlTexture;
    RenderTexture2D _rlTarget;
    readonly FrameData _frame = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.ResetForTests();
        EngineLog.EchoToConsole = false;
        EngineRuntime.Initialize(new DesktopBackend(W, H, "bench"), new EngineOptions { DefaultFrameRate = 0, FixedFrameTime = 1f / 60f });
        EngineRuntime.Boot(null);
        BuildScene();
        EngineRuntime.Step();
        EngineRuntime.Step();

        _rlTexture = Raylib.LoadTextureFromImage(Raylib.LoadImageFromMemory(".png", _texture.Bytes));
        Raylib.SetTextureFilter(_rlTexture, TextureFilter.Bilinear);
        _rlTarget = Raylib.LoadRenderTexture(W, H);
        RecordDirect();

        // BenchmarkDotNet counts allocations process-wide; this counts the frame loop's own, on its thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) EngineRuntime.Step();
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Console.WriteLine($"// UiFrame: EngineRuntime.Step allocates {perFrame} B per frame on the main thread");
    }

    void BuildScene()
    {
        var rgba = new byte[32 * 32 * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        _texture = new Texture(PngEncoder.Encode(rgba, 32, 32));
        var sprite = new Sprite(_texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(6, 6, 6, 6));

        var camObj = new SceneObject("cam");
        camObj.Node.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 4f;
        cam.TransparencySortMode = TransparencySortMode.CustomAxis;
        cam.TransparencySortAxis = new Vector3(0, 1, 0);

        var rng = new Random(7);
        for (int i = 0; i < Sprites; i++)
        {
            var o = new SceneObject("s" + i);
            o.Node.Position = new Vector3((float)(rng.NextDouble() * 4.4 - 2.2), (float)(rng.NextDouble() * 7.8 - 3.9), 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = rng.Next(4);
            r.Color = new EngineColor((float)rng.NextDouble(), (float)rng.NextDouble(), 1f);
        }

        // The event system raycasts the pointer every frame, wherever it rests.
        new SceneObject("events").AddComponent<EventSystem>();
        var rootObj = new SceneObject("ui");
        var root = rootObj.AddComponent<Canvas>();
        rootObj.AddComponent<GraphicRaycaster>();
        var scaler = rootObj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        for (int p = 0; p < Panels; p++)
        {
            var panel = Rect(root.Node, "panel" + p, new Vector2(p % 2 * 340 - 170, p / 2 * 240 - 480), new Vector2(330, 230));
            var nested = panel.SceneObject.AddComponent<Canvas>();
            if (p % 2 == 1)
            {
                nested.OverrideSorting = true;
                nested.SortingOrder = p;
                panel.SceneObject.AddComponent<GraphicRaycaster>();
            }
            if (p % 3 == 0) panel.SceneObject.AddComponent<RectMask>();
            if (p % 3 == 1) panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.8f;
            var background = panel.SceneObject.AddComponent<UIImage>();
            background.Sprite = sprite;
            background.Type = ImageType.Sliced;
            background.Color = new EngineColor(0.2f, 0.2f, 0.3f);
            var content = panel;
            if (p % 4 == 2)
            {
                // Its rows stack themselves: a child rectangle holding a vertical layout group.
                content = Rect(panel.Node, "rows", Vector2.Zero, new Vector2(320, 220));
                content.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 1f;
            }
            for (int k = 1; k < PerPanel; k++)
            {
                var pos = new Vector2(k % 4 * 80 - 120, k / 4 * 18 - 100);
                if (k % 2 == 0)
                {
                    var img = Rect(content.Node, "img" + k, pos, new Vector2(70, 14)).SceneObject.AddComponent<UIImage>();
                    img.Sprite = sprite;
                    if (k % 4 == 0) img.Type = ImageType.Sliced;
                    img.Color = new EngineColor(1f, k / (float)PerPanel, 0.5f);
                }
                else
                {
                    var t = Rect(content.Node, "txt" + k, pos, new Vector2(78, 26)).SceneObject.AddComponent<UIText>();
                    t.Value = k % 3 == 0 ? $"<color=#ffcc00>Gold</color> {k * 37}" : $"Item {k} / {p}";
                    t.FontSize = 18f;
                    t.Wrap = false;
                }
            }
        }
    }

    static UIRect Rect(SceneNode parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent, false);
        var r = o.AddComponent<UIRect>();
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    // The engine's frame, once, as raylib calls with every position already in raylib's pixels.
    void RecordDirect()
    {
        FrameBuilder.Build(_frame);
        int quads = 0, glyphs = 0;
        foreach (var pass in _frame.Passes) Record(pass.List, pass.ListToPixels, ref quads, ref glyphs);
        Record(_frame.OverlayList, Matrix3x2.Identity, ref quads, ref glyphs);
        _opArray = _ops.ToArray();
        if (quads < Sprites + Panels * 25 || glyphs < 1000)
            throw new InvalidOperationException($"the engine drew {quads} quads and {glyphs} glyphs; the scene is not what it should be");
        Console.WriteLine($"// UiFrame: {quads} quads, {glyphs} glyphs, {_opArray.Length} raylib calls per direct frame");
    }

    void Record(DrawList list, Matrix3x2 toPixels, ref int quads, ref int glyphs)
    {
        var clips = new Stack<Rectangle>();
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                {
                    var a = Vector2.Transform(c.P0, toPixels);
                    var b = Vector2.Transform(c.P2, toPixels);
                    float tw = _texture.Width, th = _texture.Height;
                    var src = new Rectangle(c.Uv.XMin * tw, (1f - c.Uv.YMax) * th, c.Uv.Width * tw, c.Uv.Height * th);
                    var dst = new Rectangle(MathF.Min(a.X, b.X), H - MathF.Max(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
                    _ops.Add(new Op { Kind = c.Texture is null ? OpKind.Rect : OpKind.Quad, Src = src, Dst = dst, Color = ToRl(c.Color) });
                    quads++;
                    break;
                }
                case DrawCommandKind.PushClip:
                case DrawCommandKind.PopClip:
                    if (c.Kind == DrawCommandKind.PushClip)
                    {
                        var a = Vector2.Transform(c.Clip.Min, toPixels);
                        var b = Vector2.Transform(c.Clip.Max, toPixels);
                        clips.Push(new Rectangle(MathF.Floor(MathF.Min(a.X, b.X)), MathF.Floor(H - MathF.Max(a.Y, b.Y)),
                            MathF.Ceiling(MathF.Abs(b.X - a.X)), MathF.Ceiling(MathF.Abs(b.Y - a.Y))));
                    }
                    else clips.Pop();
                    _ops.Add(clips.Count > 0 ? new Op { Kind = OpKind.Scissor, Dst = clips.Peek() } : new Op { Kind = OpKind.EndScissor });
                    break;
                case DrawCommandKind.Text:
                {
                    var layout = c.Layout!;
                    var m = c.Transform * toPixels;
                    var font = layout.Font;
                    float pixelsPerUnit = new Vector2(m.M21, m.M22).Length();
                    int px = Math.Max(4, (int)MathF.Round(layout.Size * pixelsPerUnit * (font.Ascender - font.Descender) / font.UnitsPerEm));
                    int fi = FontOf(font, px);
                    float ascentPx = px * font.Ascender / (float)(font.Ascender - font.Descender);
                    foreach (var g in layout.Glyphs)
                    {
                        var run = layout.Runs[g.Run];
                        var at = Vector2.Transform(new Vector2(g.X, g.Baseline), m);
                        _ops.Add(new Op
                        {
                            Kind = OpKind.Glyph, Font = fi, CodePoint = g.CodePoint,
                            Dst = new Rectangle(at.X, H - at.Y - ascentPx, px, px),
                            Color = ToRl(run.HasColor ? run.Color : c.Color),
                        });
                        glyphs++;
                    }
                    break;
                }
            }
        }
    }

    int FontOf(EngineFont font, int pixelSize)
    {
        if (_fontBySize.TryGetValue(pixelSize, out var i)) return i;
        var f = Raylib.LoadFontFromMemory(".ttf", font.Bytes, pixelSize, null!, 0);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts.Add(f);
        _fontBySize[pixelSize] = _fonts.Count - 1;
        return _fonts.Count - 1;
    }

    static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var f in _fonts) Raylib.UnloadFont(f);
        Raylib.UnloadTexture(_rlTexture);
        Raylib.UnloadRenderTexture(_rlTarget);
        EngineRuntime.Shutdown();
        EngineRuntime.ResetForTests();
    }

    [Benchmark(Baseline = true)]
    public void Direct()
    {
        Raylib.PollInputEvents();
        Raylib.BeginTextureMode(_rlTarget);
        Raylib.ClearBackground(RlColor.Black);
        var ops = _opArray;
        for (int i = 0; i < ops.Length; i++)
        {
            ref readonly var op = ref ops[i];
            switch (op.Kind)
            {
                case OpKind.Quad:
                    Raylib.DrawTexturePro(_rlTexture, op.Src, op.Dst, Vector2.Zero, 0f, op.Color);
                    break;
                case OpKind.Rect:
                    Raylib.DrawRectangleRec(op.Dst, op.Color);
                    break;
                case OpKind.Scissor:
                    Raylib.BeginScissorMode((int)op.Dst.X, (int)op.Dst.Y, (int)op.Dst.Width, (int)op.Dst.Height);
                    break;
                case OpKind.EndScissor:
                    Raylib.EndScissorMode();
                    break;
                case OpKind.Glyph:
                    Raylib.DrawTextCodepoint(_fonts[op.Font], op.CodePoint, new Vector2(op.Dst.X, op.Dst.Y), op.Dst.Height, op.Color);
                    break;
            }
        }
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.DrawTextureRec(_rlTarget.Texture, new Rectangle(0, 0, W, -H), Vector2.Zero, RlColor.White);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void Engine() => EngineRuntime.Step();

    // The engine's CPU side alone: canvas layout, cull, sort and draw-list build, nothing drawn.
    [Benchmark]
    public int EngineBuild()
    {
        FrameBuilder.Build(_frame);
        return _frame.OverlayList.Count;
    }

    // The drawing half of the engine frame alone: draw-list build and the backend's present.
    [Benchmark]
    public void EngineDrawing()
    {
        FrameBuilder.Build(_frame);
        EngineRuntime.Backend!.Present(_frame);
    }
}
