// A headless frame of 500 UI images on a screen-overlay canvas (450 × 800), each with a gradient grid of
// 8 × 8 vertices (colour keys at sevenths along x, alpha keys at sevenths along y) rebuilt every frame:
//   Modifiers: EngineRuntime.Step with the gradient on every image (capture, rewrite, mesh draw commands)
//   PlainPlusLoop: the same frame with the images plain, plus a plain loop doing the same vertex work
//                  (the same 64 positions, uvs and gradient colours and 98 triangles per image, into
//                  arrays allocated once) — the peer
//   Plain: the plain frame alone, for reference
// Goal: Modifiers at most 1.3 times PlainPlusLoop, and 0 B allocated per frame. Setup checks that both
// sides compute the same vertices for one image.
// Run: dotnet run -c Release --project bench/Tern.Bench -- --filter '*MeshModifierFrame*'
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.Platform;
using Tern.Engine.Runtime;
using Tern.Engine.UI;
using UIImage = Tern.Engine.UI.Image;

namespace Tern.Bench.Rendering;

[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class MeshModifierFrameBenchmarks
{
    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() =>
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15).WithToolchain(InProcessEmitToolchain.Instance));
    }

    const int Elements = 500;
    const int Grid = 8;
    const int W = 450, H = 800;

    readonly List<UIImage> _images = new();
    Gradient _colors = null!, _alphas = null!;
    UIVertex[] _peerVertices = new UIVertex[Elements * Grid * Grid];
    int[] _peerIndices = new int[Elements * (Grid - 1) * (Grid - 1) * 6];
    float[] _breaks = new float[Grid];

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

    // The engine's mesh for one image against the peer's vertices for it.
    void Check()
    {
        var mesh = _images[0].LastMesh ?? throw new InvalidOperationException("the gradient built no mesh");
        if (mesh.VertexCount != Grid * Grid || mesh.IndexCount != (Grid - 1) * (Grid - 1) * 6)
            throw new InvalidOperationException($"the gradient built {mesh.VertexCount} vertices, {mesh.IndexCount} indices");
        Loop();
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
            if (v[i].Position != _peerVertices[i].Position || v[i].Color != _peerVertices[i].Color || v[i].Uv != _peerVertices[i].Uv)
                throw new InvalidOperationException($"vertex {i}: the engine has {v[i].Position} {v[i].Color}, the peer {_peerVertices[i].Position} {_peerVertices[i].Color}");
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
    // the key times, a colour and alpha per vertex, two triangles per cell.
    void Loop()
    {
        int vi = 0, ii = 0;
        for (int e = 0; e < _images.Count; e++)
        {
            var r = _images[e].RectTransform.Rect;
            int first = vi;
            for (int y = 0; y < Grid; y++)
            {
                float fy = _breaks[y];
                float alpha = Math.Clamp(_alphas.EvaluateAlpha(1f - fy), 0f, 1f);
                for (int x = 0; x < Grid; x++)
                {
                    float fx = _breaks[x];
                    var c = _colors.EvaluateColor(fx);
                    var rgba = new Rgba8(B(c.R), B(c.G), B(c.B), B(alpha));
                    _peerVertices[vi++] = new UIVertex(new Vector3(r.X + fx * r.Width, r.Y + fy * r.Height, 0f), rgba, new Vector2(fx, fy));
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
