// The 100 skeletons of the pose benchmark (40 bones, 40 regions each) as world skeleton components in
// one scene, drawn on a 450 × 800 window, their pose held still so that only drawing is measured:
//   Engine: the frame's draw-list build (culling, sorting, recording each skeleton's mesh) and the
//           desktop backend's present
//   Direct: the same triangles (same vertices, uvs, colours, texture and order) straight through
//           Raylib-cs's rlgl calls into the same kind of off-screen target, then the same present
// Goal: Engine at most 1.3 times Direct, and no managed allocation per frame.
// Run under a display: xvfb-run -a dotnet run -c Release --project bench/Tern.Bench -- --filter '*SkeletonDraw*'
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Desktop;
using Tern.Engine.Rendering;
using Tern.Engine.Runtime;
using Tern.Engine.Skeleton;
using RlColor = Raylib_cs.Color;

namespace Tern.Bench.Skeleton;

[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class SkeletonDrawBenchmarks
{
    const int W = 450, H = 800;

    readonly FrameData _frame = new();
    Texture _atlas = null!;
    Texture2D _rlAtlas;
    RenderTexture2D _rlTarget;
    // The engine's recorded triangles in window pixels (y down), in drawing order.
    Vector2[] _pixels = [];
    Vector2[] _uvs = [];
    RlColor[] _colours = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.ResetForTests();
        EngineLog.EchoToConsole = false;
        EngineRuntime.Initialize(new DesktopBackend(W, H, "bench"), new EngineOptions { DefaultFrameRate = 0, FixedFrameTime = 1f / 60f });
        EngineRuntime.Boot(null);

        var rgba = new byte[64 * 64 * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = (byte)(i * 3); rgba[i + 1] = 200; rgba[i + 2] = (byte)(i >> 4); rgba[i + 3] = 255; }
        _atlas = new Texture(PngEncoder.Encode(rgba, 64, 64));

        var camObj = new SceneObject("cam");
        camObj.Node.Position = new Vector3(0, 0, -10);
        camObj.AddComponent<Camera>().OrthographicSize = 4f;

        var data = SkeletonPoseBenchmarks.Data();
        for (int i = 0; i < SkeletonPoseBenchmarks.Skeletons; i++)
        {
            var o = new SceneObject("sk" + i);
            o.Node.Position = new Vector3(-1.8f + i % 10 * 0.4f, -3.4f + i / 10 * 0.75f, 0);
            o.Node.LocalScale = new Vector3(0.01f, 0.01f, 1f);
            var r = o.AddComponent<SkeletonRenderer>();
            r.Data = data;
            r.Atlas = _atlas;
            r.State!.SetAnimation(0, "a", true);
            r.Pose!.Advance(i * 0.013f);
            r.State.SetAnimation(0, "b", true);
            r.Pose.Advance(0.2f);
            r.Freeze = true;
        }
        EngineRuntime.Step();
        EngineRuntime.Step();

        // The direct peer: the same triangles, taken once from the engine's own list.
        FrameBuilder.Build(_frame);
        var pass = _frame.Passes[0];
        var list = pass.List;
        var px = new List<Vector2>();
        var uv = new List<Vector2>();
        var col = new List<RlColor>();
        int meshes = 0;
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Kind != DrawCommandKind.Mesh) continue;
            meshes++;
            var v = list.VerticesOf(in c);
            foreach (int k in list.IndicesOf(in c))
            {
                var p = Vector2.Transform(v[k].Position, pass.ListToPixels);
                px.Add(new Vector2(p.X, H - p.Y));
                uv.Add(new Vector2(v[k].Uv.X, 1f - v[k].Uv.Y));
                col.Add(new RlColor(v[k].Color.R, v[k].Color.G, v[k].Color.B, v[k].Color.A));
            }
        }
        if (meshes != SkeletonPoseBenchmarks.Skeletons)
            throw new InvalidOperationException($"expected {SkeletonPoseBenchmarks.Skeletons} skeleton meshes, the engine drew {meshes}");
        _pixels = [.. px];
        _uvs = [.. uv];
        _colours = [.. col];
        _rlAtlas = Raylib.LoadTextureFromImage(Raylib.LoadImageFromMemory(".png", _atlas.Bytes));
        Raylib.SetTextureFilter(_rlAtlas, TextureFilter.Bilinear);
        _rlTarget = Raylib.LoadRenderTexture(W, H);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadTexture(_rlAtlas);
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
        const int Run = 3 * 1024;
        for (int start = 0; start < _pixels.Length; start += Run)
        {
            int end = Math.Min(_pixels.Length, start + Run);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.SetTexture(_rlAtlas.Id);
            Rlgl.Begin(DrawMode.Triangles);
            for (int k = start; k < end; k++)
            {
                var c = _colours[k];
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(_uvs[k].X, _uvs[k].Y);
                Rlgl.Vertex2f(_pixels[k].X, _pixels[k].Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.DrawTextureRec(_rlTarget.Texture, new Rectangle(0, 0, W, -H), Vector2.Zero, RlColor.White);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void Engine()
    {
        FrameBuilder.Build(_frame);
        EngineRuntime.Backend!.Present(_frame);
    }
}
