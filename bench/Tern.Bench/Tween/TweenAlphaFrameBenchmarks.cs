// A whole headless frame (EngineRuntime.Step: updates, tweens, canvas layout and the draw-list build) of
// 10,000 UI images, each under its own canvas group, fading back and forth:
//   Components: a TweenAlpha on every image (linear, 0 to 1 and back, endless), moved by the tween engine
//   Loop: the same images and canvas groups without tween components; a loop written here sets every
//         group's alpha to the same value before the frame
// The setups check that both sides show the same alphas after the same frames. Goal: Components at most
// 1.5 times Loop, and 0 B per frame.
// Run: dotnet run -c Release --project bench/Tern.Bench -- --filter '*TweenAlphaFrame*'
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Tern.Client.Tween;
using Tern.Engine;
using Tern.Engine.Platform;
using Tern.Engine.Runtime;
using Tern.Engine.UI;
using EngineColor = Tern.Engine.Color;

namespace Tern.Bench.Tween;

[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class TweenAlphaFrameBenchmarks
{
    // In-process: the engine runtime is process-wide state that each setup builds anew.
    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() =>
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15).WithToolchain(InProcessEmitToolchain.Instance));
    }

    const int Count = 10_000;
    const float Dt = 1f / 60f;
    const int CheckFrames = 45;

    readonly CanvasGroup[] groups = new CanvasGroup[Count];
    readonly float[] elapsed = new float[Count];

    static float Duration(int i) => 1f + i % 5 * 0.25f;

    // Linear back and forth, as the components' tweens run (loop type 1, endless).
    static float PingPong(float time, float duration)
    {
        float run = time / duration;
        int n = (int)MathF.Floor(run);
        float f = run - n;
        return (n & 1) == 0 ? f : 1f - f;
    }

    void Build(bool components)
    {
        EngineRuntime.ResetForTests();
        EngineLog.EchoToConsole = false;
        EngineRuntime.Initialize(new HeadlessBackend(450, 800), new EngineOptions { DefaultFrameRate = 0, FixedFrameTime = Dt });
        EngineRuntime.Boot(null);
        Tern.Engine.Tween.Tweens.Reserve(Count);
        var rootObj = new SceneObject("ui");
        var root = rootObj.AddComponent<Canvas>();
        var scaler = rootObj.AddComponent<CanvasScale>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("fade" + i);
            o.Node.SetParent(root.Node, false);
            var r = o.AddComponent<UIRect>();
            r.SizeDelta = new Vector2(6, 10);
            r.AnchoredPosition = new Vector2(i % 100 * 7 - 350, i / 100 * 12 - 600);
            o.AddComponent<Image>().Color = new EngineColor(1f, i % 7 / 7f, 0.4f);
            groups[i] = o.AddComponent<CanvasGroup>();
            if (components)
            {
                // As a template is made: the fields are set before the component wakes (and starts its tween).
                o.SetActive(false);
                var fade = o.AddComponent<TweenAlpha>();
                fade.m_duration = Duration(i);
                fade.loop = true;
                fade.loopCount = -1;
                fade.loopType = 1;
                o.SetActive(true);
            }
            else groups[i].Alpha = 0f;
        }
        Array.Clear(elapsed);
        // Both sides: the same frames, then the same alphas.
        for (int f = 0; f < CheckFrames; f++)
        {
            if (components) Components();
            else Loop();
        }
        for (int i = 0; i < Count; i++)
        {
            float want = PingPong(CheckFrames * Dt, Duration(i));
            if (MathF.Abs(groups[i].Alpha - want) > 2e-3f)
                throw new InvalidOperationException($"image {i}: alpha {groups[i].Alpha}, expected {want} ({(components ? "components" : "loop")})");
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        long beforeAll = GC.GetTotalAllocatedBytes(precise: true);
        for (int f = 0; f < 100; f++)
        {
            if (components) Components();
            else Loop();
        }
        long main = GC.GetAllocatedBytesForCurrentThread() - before;
        long all = GC.GetTotalAllocatedBytes(precise: true) - beforeAll;
        Console.WriteLine($"// TweenAlphaFrame {(components ? "components" : "loop")}: {main / 100.0:F1} B per frame on the main thread, {all / 100.0:F1} B on all threads");
    }

    [GlobalSetup(Target = nameof(Loop))]
    public void SetupLoop() => Build(components: false);

    [GlobalSetup(Target = nameof(Components))]
    public void SetupComponents() => Build(components: true);

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.ResetForTests();

    [Benchmark(Baseline = true, Description = "loop: 10,000 canvas-group alphas set directly, then the frame")]
    public void Loop()
    {
        var g = groups;
        var e = elapsed;
        for (int i = 0; i < g.Length; i++)
        {
            e[i] += Dt;
            g[i].Alpha = PingPong(e[i], Duration(i));
        }
        EngineRuntime.Step();
    }

    [Benchmark(Description = "components: 10,000 TweenAlpha, the frame")]
    public void Components() => EngineRuntime.Step();
}
