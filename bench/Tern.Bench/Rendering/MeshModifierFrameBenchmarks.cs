// A headless frame of 500 UI images on a screen-overlay canvas (450 × 800), each with a gradient grid of
// 8 × 8 vertices (colour keys at sevenths along x, alpha keys at sevenths along y) rebuilt every frame:
//   Modifiers: EngineRuntime.Step with the gradient on every image (capture, rewrite, mesh draw commands)
//   PlainPlusLoop: the same frame with the images plain, plus a plain loop doing the same vertex work
//                  (per image: each gradient evaluated once a grid line, as the modifier does; the same
//                  64 positions, uvs and colours and 98 triangles, into arrays allocated once) — the peer
//   Plain: the plain frame alone, for reference
// Goal: Modifiers at most 1.3 times PlainPlusLoop, and 0 B allocated per frame. Setup checks that both
// sides compute the same vertices and indices for every image.
// The machine is shared, so each row runs in five processes: read "Median ratio" (medians over every
// launch) and "Launch medians" (how far the processes' own medians lie from it).
// Run: dotnet run -c Release --project bench/Tern.Bench -- --filter '*MeshModifierFrame*'
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Tern.Bench.Support;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.Platform;
using Tern.Engine.Runtime;
using Tern.Engine.UI;
using UIImage = Tern.Engine.UI.Image;

namespace Tern.Bench.Rendering;

[MemoryDiagnoser]
[Config(typeof(LaunchesConfig))]
public class MeshModifierFrameBenchmarks
{
    private sealed class LaunchesConfig : ManualConfig
    {
        public LaunchesConfig()
        {
            AddJob(Job.Default.WithLaunchCount(5).WithWarmupCount(3).WithIterationCount(15));
            AddColumn(StatisticColumn.Median, LaunchColumns.MedianRatio, LaunchColumns.LaunchSpread);
        }
    }

    const int Elements = 500;
    const int Grid = 8;
    const int W = 450, H = 800;

    readonly List<UIImage> _images = new();
    Gradient _colors = null!, _alphas = null!;
    UIVertex[] _peerVertices = new UIVertex[Elements * Grid * Grid];
    int[] _peerIndices = new int[Elements * (Grid - 1) * (Grid - 1) * 6];
    float[] _breaks = new float[Grid];
    readonly Rgba8[] _columnRgb = new Rgba8[Grid];
    readonly byte[] _rowAlpha = new byte[Grid];

    [GlobalSetup(Target = nameof(Modifiers))]
    public void SetupModifiers() => Build(withModifiers: true);

    [GlobalSetup(Targets = [nameof(PlainPlusLoop), nameof(Plain)])]
    public void SetupPlain() => Build(withModifiers: false);

    void Build(bool withModifiers)
    {
        EngineRuntime.ResetForTests();
        EngineLog.EchoToConsole = false;
        EngineRuntime.Initialize(new HeadlessBackend(W, H), new EngineOptions { DefaultFrameRate = 0, FixedFrameTime = 1f / 60f });
        EngineRuntime.Boot(null);
        _colors = new Gradient();
        _alphas = new Gradient();
        var ck = new GradientColorKey[Grid];
        var ak = new GradientAlphaKey[Grid];
        for (int i = 0; i < Grid; i++)
        {
            _breaks[i] = i / (float)(Grid - 1);
            ck[i] = new GradientColorKey(new Color(i / 7f, 1f - i / 7f, 0.5f), _breaks[i]);
            ak[i] = new GradientAlphaKey(1f - i / 14f, _breaks[i]);
        }
        _colors.colorKeys = ck;
        _alphas.alphaKeys = ak;

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        UIRect.Ensure(canvas).SizeDelta = new Vector2(W, H);
        _images.Clear();
        for (int i = 0; i < Elements; i++)
        {
            var o = new SceneObject("e" + i);
            o.Node.SetParent(canvas.Node, false);
            var r = UIRect.Ensure(o);
            r.SizeDelta = new Vector2(18, 18);
            r.AnchoredPosition = new Vector2(-200 + i % 20 * 20, -380 + i / 20 * 30);
            var img = o.AddComponent<UIImage>();
            _images.Add(img);
            if (!withModifiers) continue;
            var g = o.AddComponent<AdvancedGradual>();
            g.colorGradient = _colors;
            g.alphaGradient = _alphas;
            g.colorGradientDir = EScrollDirection.Horizontal;
            g.alphaGradientDir = EScrollDirection.Vertical;
        }
        for (int i = 0; i < 3; i++) EngineRuntime.Step();
        if (withModifiers) Check();
    }

    // The engine's mesh for every image against the peer's vertices and indices for it.
    void Check()
    {
        Loop();
        int vi = 0, ii = 0;
        for (int e = 0; e < _images.Count; e++)
        {
            var mesh = _images[e].LastMesh ?? throw new InvalidOperationException($"image {e}: the gradient built no mesh");
            if (mesh.VertexCount != Grid * Grid || mesh.IndexCount != (Grid - 1) * (Grid - 1) * 6)
                throw new InvalidOperationException($"image {e}: the gradient built {mesh.VertexCount} vertices, {mesh.IndexCount} indices");
            var v = mesh.Vertices;
            for (int i = 0; i < v.Length; i++, vi++)
                if (v[i].Position != _peerVertices[vi].Position || v[i].Color != _peerVertices[vi].Color || v[i].Uv != _peerVertices[vi].Uv)
                    throw new InvalidOperationException($"image {e} vertex {i}: the engine has {v[i].Position} {v[i].Color}, the peer {_peerVertices[vi].Position} {_peerVertices[vi].Color}");
            int first = e * Grid * Grid;
            var idx = mesh.Indices;
            for (int i = 0; i < idx.Length; i++, ii++)
                if (idx[i] + first != _peerIndices[ii])
                    throw new InvalidOperationException($"image {e} index {i}: the engine has {idx[i]}, the peer {_peerIndices[ii] - first}");
        }
    }

    [Benchmark]
    public void Modifiers() => EngineRuntime.Step();

    [Benchmark(Baseline = true)]
    public void PlainPlusLoop()
    {
        EngineRuntime.Step();
        Loop();
    }

    [Benchmark]
    public void Plain() => EngineRuntime.Step();

    // The gradient grid of every image, written the way a hand-written effect would: rows and columns at
    // the key times, each image's colours once a column and alphas once a row, two triangles per cell.
    void Loop()
    {
        int vi = 0, ii = 0;
        for (int e = 0; e < _images.Count; e++)
        {
            var r = _images[e].RectTransform.Rect;
            for (int x = 0; x < Grid; x++)
            {
                var c = _colors.EvaluateColor(_breaks[x]);
                _columnRgb[x] = new Rgba8(B(c.R), B(c.G), B(c.B), 0);
            }
            for (int y = 0; y < Grid; y++) _rowAlpha[y] = B(_alphas.EvaluateAlpha(1f - _breaks[y]));
            int first = vi;
            for (int y = 0; y < Grid; y++)
            {
                float fy = _breaks[y];
                byte alpha = _rowAlpha[y];
                for (int x = 0; x < Grid; x++)
                {
                    float fx = _breaks[x];
                    var rgb = _columnRgb[x];
                    _peerVertices[vi++] = new UIVertex(new Vector3(r.X + fx * r.Width, r.Y + fy * r.Height, 0f), new Rgba8(rgb.R, rgb.G, rgb.B, alpha), new Vector2(fx, fy));
                }
            }
            for (int y = 0; y < Grid - 1; y++)
                for (int x = 0; x < Grid - 1; x++)
                {
                    int a = first + y * Grid + x, b = a + 1, d = a + Grid, c = d + 1;
                    _peerIndices[ii++] = a; _peerIndices[ii++] = b; _peerIndices[ii++] = c;
                    _peerIndices[ii++] = c; _peerIndices[ii++] = d; _peerIndices[ii++] = a;
                }
        }
    }

    static byte B(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineRuntime.Shutdown();
        EngineRuntime.ResetForTests();
    }
}
