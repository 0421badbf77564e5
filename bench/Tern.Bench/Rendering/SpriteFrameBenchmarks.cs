// A frame of 2,000 sprites from one texture, with mixed sorting orders, on a 450 × 800 window:
//   Engine: EngineRuntime.Step (cull, sort, draw-list build, raylib drawing, present)
//   EngineDrawing: the same without the frame loop's component updates (draw-list build and present)
//   Direct: the same 2,000 quads in the same order straight through Raylib-cs (DrawTexturePro into the
//           same kind of off-screen target, then the same present)
// Goal: Engine at most 1.5 times Direct, and no managed allocation per frame.
// The headless pair measures only the CPU side: the engine's draw-list build against filling a
// DrawList from precomputed corners.
// Run under a display: xvfb-run -a dotnet run -c Release --project bench/Tern.Bench -- --filter '*SpriteFrame*'
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Raylib_cs;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Desktop;
using Tern.Engine.Platform;
using Tern.Engine.Rendering;
using Tern.Engine.Runtime;
using EngineColor = Tern.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Tern.Bench.Rendering;

[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class SpriteFrameBenchmarks
{
    const int Sprites = 2000;
    const int W = 450, H = 800;

    readonly Vector2[] _corners = new Vector2[Sprites * 4];
    readonly EngineColor[] _colours = new EngineColor[Sprites];
    readonly int[] _drawOrder = new int[Sprites];
    readonly FrameData _frame = new();
    readonly DrawList _direct = new();
    Texture _texture = null!;
    Texture2D _rlTexture;
    RenderTexture2D _rlTarget;
    bool _window;

    [GlobalSetup(Targets = [nameof(Engine), nameof(EngineDrawing), nameof(Direct)])]
    public void SetupWindow()
    {
        _window = true;
        BuildScene(new DesktopBackend(W, H, "bench"));
        _rlTexture = Raylib.LoadTextureFromImage(Raylib.LoadImageFromMemory(".png", _texture.Bytes));
        Raylib.SetTextureFilter(_rlTexture, TextureFilter.Bilinear);
        _rlTarget = Raylib.LoadRenderTexture(W, H);
    }

    [GlobalSetup(Targets = [nameof(BuildDrawList), nameof(FillDrawListDirectly)])]
    public void SetupHeadless() => BuildScene(new HeadlessBackend(W, H));

    void BuildScene(IPlatformBackend backend)
    {
        EngineRuntime.ResetForTests();
        EngineLog.EchoToConsole = false;
        EngineRuntime.Initialize(backend, new EngineOptions { DefaultFrameRate = 0, FixedFrameTime = 1f / 60f });
        EngineRuntime.Boot(null);

        var rgba = new byte[32 * 32 * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        _texture = new Texture(PngEncoder.Encode(rgba, 32, 32));
        var sprite = new Sprite(_texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f);

        var camObj = new SceneObject("cam");
        camObj.Node.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 4f;
        cam.DrawTieBreak = DrawTieBreak.CustomAxis;
        cam.TieBreakAxis = new Vector3(0, 1, 0);

        var rng = new Random(7);
        var renderers = new SpriteRenderer[Sprites];
        for (int i = 0; i < Sprites; i++)
        {
            var o = new SceneObject("s" + i);
            o.Node.Position = new Vector3((float)(rng.NextDouble() * 4.4 - 2.2), (float)(rng.NextDouble() * 7.8 - 3.9), 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = rng.Next(4);
            r.Color = new EngineColor((float)rng.NextDouble(), (float)rng.NextDouble(), 1f);
            renderers[i] = r;
        }
        EngineRuntime.Step();
        EngineRuntime.Step();

        // The direct peer draws the same quads, in the order the engine sorted them, from pixel corners.
        FrameBuilder.Build(_frame);
        var pass = _frame.Passes[0];
        var index = new Dictionary<EngineColor, int>();
        for (int i = 0; i < Sprites; i++) index[renderers[i].Color] = i;
        int n = 0;
        foreach (var c in pass.List.Commands)
        {
            int i = index[c.Color];
            _drawOrder[n] = i;
            _colours[n] = c.Color;
            _corners[n * 4] = Vector2.Transform(c.P0, pass.ListToPixels);
            _corners[n * 4 + 1] = Vector2.Transform(c.P1, pass.ListToPixels);
            _corners[n * 4 + 2] = Vector2.Transform(c.P2, pass.ListToPixels);
            _corners[n * 4 + 3] = Vector2.Transform(c.P3, pass.ListToPixels);
            n++;
        }
        if (n != Sprites) throw new InvalidOperationException($"expected {Sprites} visible sprites, the engine drew {n}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_window)
        {
            Raylib.UnloadTexture(_rlTexture);
            Raylib.UnloadRenderTexture(_rlTarget);
        }
        EngineRuntime.Shutdown();
        EngineRuntime.ResetForTests();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Window")]
    public void Direct()
    {
        Raylib.PollInputEvents();
        Raylib.BeginTextureMode(_rlTarget);
        Raylib.ClearBackground(RlColor.Black);
        var src = new Rectangle(0, 0, 32, 32);
        for (int i = 0; i < Sprites; i++)
        {
            var bl = _corners[i * 4];
            var tr = _corners[i * 4 + 2];
            // Pixels from the bottom-left to raylib's top-left screen space.
            var dst = new Rectangle(bl.X, H - tr.Y, tr.X - bl.X, tr.Y - bl.Y);
            var c = _colours[i];
            Raylib.DrawTexturePro(_rlTexture, src, dst, Vector2.Zero, 0f,
                new RlColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255));
        }
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.DrawTextureRec(_rlTarget.Texture, new Rectangle(0, 0, W, -H), Vector2.Zero, RlColor.White);
        Raylib.EndDrawing();
    }

    [Benchmark, BenchmarkCategory("Window")]
    public void Engine() => EngineRuntime.Step();

    // The drawing half of the engine frame alone: draw-list build and the backend's present, without the
    // component updates of the frame loop.
    [Benchmark, BenchmarkCategory("Window")]
    public void EngineDrawing()
    {
        FrameBuilder.Build(_frame);
        EngineRuntime.Backend!.Present(_frame);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Headless")]
    public int FillDrawListDirectly()
    {
        _direct.Clear();
        var uv = new Rect(0, 0, 1, 1);
        for (int i = 0; i < Sprites; i++)
            _direct.AddQuad(_texture, uv, _corners[i * 4], _corners[i * 4 + 1], _corners[i * 4 + 2], _corners[i * 4 + 3], _colours[i]);
        return _direct.Count;
    }

    [Benchmark, BenchmarkCategory("Headless")]
    public int BuildDrawList()
    {
        FrameBuilder.Build(_frame);
        return _frame.Passes[0].List.Count;
    }
}
