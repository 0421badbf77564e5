// A frame of 2,000 sprites under a camera plus 500 UI elements (images, sliced images and texts) in ten
// nested canvases on a screen-overlay canvas scaled from 720 × 1280, on a 450 × 800 window. Half the
// nested canvases sort on their own; some clip to their rectangle, fade through a canvas group or lay
// their children out with a vertical layout. A pointer router hit-tests the resting pointer.
//   Engine: EngineRuntime.Step (updates, canvas layout, cull, sort, draw-list build, raylib drawing, present)
//   EngineDrawing: the same without the frame loop's component updates (draw-list build and present)
//   Direct: the same quads, scissors and glyphs, in the engine's order, straight through Raylib-cs
//           (DrawTexturePro, BeginScissorMode, DrawTextCodepoint from raylib fonts at the engine's pixel
//           sizes) into the same kind of off-screen target, then the same present
//   DirectBatched: the same calls in the order the engine's backend sends them (regrouped by texture)
// Headline: Engine against DirectBatched, the like-for-like peer (both make the same batches, one target
// bind and clear each); goal at most 1.15 times, and no managed allocation per frame. Engine against Direct
// (draw-list order, a texture switch at nearly every change) shows what the batching wins.
// NOTE: Direct draws from positions the engine computed once in setup, so the ratio is the whole cost of
// the engine's scene, layout and draw list on top of the drawing itself. Direct keeps the draw list's own
// order (a texture switch at nearly every image/text change); the engine regroups by texture where
// nothing overlapping lies between, and so does DirectBatched. Setup prints both sides' state changes and
// how far their pictures differ (glyph edges differ by sub-pixel placement only, and the batched order
// must not change a byte); TERN_BENCH_SHOTS=<folder> saves both pictures.
// Run under a display: xvfb-run -a dotnet run -c Release --project bench/Tern.Bench -- --filter '*UiFrame*'
// On a shared machine set LP_NUM_THREADS=1: Mesa's software rasteriser otherwise spreads each frame over
// threads that other work preempts, and the ratios swing from run to run.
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
using Tern.Engine.Runtime;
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
    readonly List<Op> _batchedOps = new();
    readonly List<RlFont> _fonts = new();
    readonly Dictionary<int, int> _fontBySize = new();
    Op[] _opArray = [];
    Op[] _batchedArray = [];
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
        Compare();

        // BenchmarkDotNet counts allocations process-wide; this counts the frame loop's own, on its thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 100; i++) EngineRuntime.Step();
        double frameMs = clock.Elapsed.TotalMilliseconds / 100;
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Console.WriteLine($"// UiFrame: EngineRuntime.Step allocates {perFrame} B per frame on the main thread");
        // No frame-rate cap here (DefaultFrameRate 0): this is what a frame costs, not what a 60 fps cap shows.
        Console.WriteLine($"// UiFrame: unpaced window frame (update, draw, present to the window) {frameMs:F2} ms over 100 frames");
    }

    // Both sides' pictures and state changes, so a ratio is only read for frames that show the same thing.
    // TERN_BENCH_SHOTS=<folder> also saves both pictures there.
    void Compare()
    {
        Direct();
        var direct = ReadTarget(_rlTarget);
        Console.WriteLine($"// UiFrame direct: 1 target bind, 1 clear, {Switches(_opArray)}");
        DirectBatched();
        var batched = ReadTarget(_rlTarget);
        int moved = 0;
        for (int i = 0; i < direct.Length; i++) if (direct[i] != batched[i]) moved++;
        Console.WriteLine($"// UiFrame direct batched: 1 target bind, 1 clear, {Switches(_batchedArray)}; {moved} bytes differ from direct");

        EngineRuntime.Step();
        Console.WriteLine($"// UiFrame engine: {DrawStats.LastFrame}");
        if (EngineRuntime.Backend is not IScreenReadback screen || !screen.TryReadScreen(out var engine, out int w, out int h))
            throw new InvalidOperationException("the engine's frame could not be read back");
        if (w != W || h != H) throw new InvalidOperationException($"the engine drew {w} x {h}, not {W} x {H}");
        int differ = 0, worst = 0;
        for (int i = 0; i < engine.Length; i += 4)
        {
            int d = 0;
            for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(engine[i + k] - direct[i + k]));
            if (d > 24) differ++;
            worst = Math.Max(worst, d);
        }
        Console.WriteLine($"// UiFrame: {differ} of {W * H} pixels differ by more than 24 between the sides (largest difference {worst})");
        if (Environment.GetEnvironmentVariable("TERN_BENCH_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "uiframe-engine.png"), PngEncoder.Encode(engine, W, H));
            File.WriteAllBytes(Path.Combine(folder, "uiframe-direct.png"), PngEncoder.Encode(direct, W, H));
            var diff = new byte[engine.Length];
            for (int i = 0; i < engine.Length; i += 4)
            {
                byte v = 0;
                for (int k = 0; k < 3; k++) v = (byte)Math.Max(v, Math.Min(255, 3 * Math.Abs(engine[i + k] - direct[i + k])));
                diff[i] = diff[i + 1] = diff[i + 2] = v;
                diff[i + 3] = 255;
            }
            File.WriteAllBytes(Path.Combine(folder, "uiframe-difference.png"), PngEncoder.Encode(diff, W, H));
        }
    }

    string Switches(Op[] ops)
    {
        int switches = 0, scissors = 0;
        uint current = 0;
        foreach (var op in ops)
        {
            uint id = op.Kind switch
            {
                OpKind.Quad => _rlTexture.Id,
                OpKind.Rect => Rlgl.GetTextureIdDefault(),
                OpKind.Glyph => _fonts[op.Font].Texture.Id,
                _ => current,
            };
            if (op.Kind is OpKind.Scissor or OpKind.EndScissor) scissors++;
            else if (id != current) { switches++; current = id; }
        }
        return $"{switches} texture switches, {scissors} scissor changes";
    }

    // Through a PNG file: the bench has no unsafe code to read raylib's pixels in place.
    static byte[] ReadTarget(RenderTexture2D target)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        string file = Path.Combine(Path.GetTempPath(), $"tern-uiframe-{Environment.ProcessId}.png");
        try
        {
            Raylib.ImageFlipVertical(ref image);
            if (!Raylib.ExportImage(image, file)) throw new IOException("the direct frame could not be read back");
            return PngDecoder.Decode(File.ReadAllBytes(file)).Rgba;
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(file);
        }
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
        cam.DrawTieBreak = DrawTieBreak.CustomAxis;
        cam.TieBreakAxis = new Vector3(0, 1, 0);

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

        // The pointer router hit-tests the pointer every frame, wherever it rests.
        new SceneObject("events").AddComponent<PointerRouter>();
        var rootObj = new SceneObject("ui");
        var root = rootObj.AddComponent<Canvas>();
        rootObj.AddComponent<CanvasHitTester>();
        var scaler = rootObj.AddComponent<CanvasScale>();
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
                panel.SceneObject.AddComponent<CanvasHitTester>();
            }
            if (p % 3 == 0) panel.SceneObject.AddComponent<RectClip>();
            if (p % 3 == 1) panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.8f;
            var background = panel.SceneObject.AddComponent<UIImage>();
            background.Sprite = sprite;
            background.Type = ImageType.Sliced;
            background.Color = new EngineColor(0.2f, 0.2f, 0.3f);
            var content = panel;
            if (p % 4 == 2)
            {
                // Its rows stack themselves: a child rectangle holding a vertical layout.
                content = Rect(panel.Node, "rows", Vector2.Zero, new Vector2(320, 220));
                content.SceneObject.AddComponent<VerticalLayout>().Spacing = 1f;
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
        foreach (var pass in _frame.Passes) RecordBoth(pass.List, pass.ListToPixels, ref quads, ref glyphs);
        RecordBoth(_frame.OverlayList, Matrix3x2.Identity, ref quads, ref glyphs);
        _opArray = _ops.ToArray();
        _batchedArray = _batchedOps.ToArray();
        if (quads < Sprites + Panels * 25 || glyphs < 1000)
            throw new InvalidOperationException($"the engine drew {quads} quads and {glyphs} glyphs; the scene is not what it should be");
        Console.WriteLine($"// UiFrame: {quads} quads, {glyphs} glyphs, {_opArray.Length} raylib calls per direct frame");
    }

    // The list in its own order, and regrouped by texture as the engine's backend draws it.
    void RecordBoth(DrawList list, Matrix3x2 toPixels, ref int quads, ref int glyphs)
    {
        var commands = list.Commands;
        var keys = new long[commands.Length];
        var bounds = new Rect[commands.Length];
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            keys[i] = c.Kind switch
            {
                DrawCommandKind.Quad => c.Texture is null ? 1 : 2,
                DrawCommandKind.Text => 16 + FontOf(c.Layout!.Font, PixelSize(in c, toPixels)),
                _ => DrawBatchOrder.Barrier,
            };
            bounds[i] = DrawBatchOrder.BoundsOf(in c);
        }
        var batched = new int[commands.Length];
        new DrawBatchOrder().Order(keys, bounds, batched);
        Record(list, toPixels, Enumerable.Range(0, commands.Length).ToArray(), _ops, ref quads, ref glyphs);
        int q = 0, g = 0;
        Record(list, toPixels, batched, _batchedOps, ref q, ref g);
    }

    static int PixelSize(in DrawCommand c, Matrix3x2 toPixels)
    {
        var m = c.Transform * toPixels;
        var font = c.Layout!.Font;
        float pixelsPerUnit = new Vector2(m.M21, m.M22).Length();
        return Math.Max(4, (int)MathF.Round(c.Layout.Size * pixelsPerUnit * (font.Ascender - font.Descender) / font.UnitsPerEm));
    }

    void Record(DrawList list, Matrix3x2 toPixels, int[] order, List<Op> ops, ref int quads, ref int glyphs)
    {
        var clips = new Stack<Rectangle>();
        var commands = list.Commands;
        foreach (int index in order)
        {
            var c = commands[index];
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                {
                    var a = Vector2.Transform(c.P0, toPixels);
                    var b = Vector2.Transform(c.P2, toPixels);
                    float tw = _texture.Width, th = _texture.Height;
                    var src = new Rectangle(c.Uv.XMin * tw, (1f - c.Uv.YMax) * th, c.Uv.Width * tw, c.Uv.Height * th);
                    var dst = new Rectangle(MathF.Min(a.X, b.X), H - MathF.Max(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
                    ops.Add(new Op { Kind = c.Texture is null ? OpKind.Rect : OpKind.Quad, Src = src, Dst = dst, Color = ToRl(c.Color) });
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
                    ops.Add(clips.Count > 0 ? new Op { Kind = OpKind.Scissor, Dst = clips.Peek() } : new Op { Kind = OpKind.EndScissor });
                    break;
                case DrawCommandKind.Text:
                {
                    var layout = c.Layout!;
                    var m = c.Transform * toPixels;
                    var font = layout.Font;
                    int px = PixelSize(in c, toPixels);
                    int fi = FontOf(font, px);
                    // Whole pixels, as the engine places glyphs from raylib's integer ascent.
                    float ascentPx = (int)(px * font.Ascender / (float)(font.Ascender - font.Descender));
                    foreach (var g in layout.Glyphs)
                    {
                        var run = layout.Runs[g.Run];
                        var at = Vector2.Transform(new Vector2(g.X, g.Baseline), m);
                        ops.Add(new Op
                        {
                            Kind = OpKind.Glyph, Font = fi, CodePoint = g.CodePoint,
                            Dst = new Rectangle(at.X, H - at.Y - ascentPx, px, px),
                            // A run's own colour still fades with its canvas group, as in the engine.
                            Color = ToRl(run.HasColor ? run.Color * new EngineColor(1, 1, 1, c.Color.A) : c.Color),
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
    public void Direct() => DrawDirect(_opArray);

    // The same calls in the order the engine's backend sends them: what a hand-batched raylib program does.
    [Benchmark]
    public void DirectBatched() => DrawDirect(_batchedArray);

    void DrawDirect(Op[] ops)
    {
        Raylib.PollInputEvents();
        Raylib.BeginTextureMode(_rlTarget);
        Raylib.ClearBackground(RlColor.Black);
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
