// The tween engine against a plain peer written here: one class per tween holding a Func<float, float>
// ease and an Action<float> setter, kept in a List<>. Both animate the same 10,000 floats with the same
// eases, durations and frame step, and write into the same kind of output array; the setups check that
// both wrote the same values. Goals: one frame of 10,000 running tweens at most 0.8 times the peer's
// time with 0 B per frame; starting and killing 10,000 pooled tweens at least 2 times faster than the
// peer's `new`, 0 B per cycle after warm-up.
// Run: dotnet run -c Release --project bench/Tern.Bench -- --filter '*Tween*'
using BenchmarkDotNet.Attributes;
using Tern.Engine.Tween;

namespace Tern.Bench.Tween;

static class TweenBenchData
{
    public const int Count = 10_000;
    public const float Frame = 1f / 60f;

    public static readonly EaseKind[] Kinds = [EaseKind.QuadOut, EaseKind.SineInOut, EaseKind.CubicIn, EaseKind.QuartOut, EaseKind.ExpoOut];

    // The same formulas as the engine's, as a plain program would write them.
    public static readonly Func<float, float>[] PeerEases =
    [
        t => 1f - (1f - t) * (1f - t),
        t => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        t => t * t * t,
        t => { float u = 1f - t; u *= u; return 1f - u * u; },
        t => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
    ];

    public static float Duration(int i) => 2f + i % 7;
    public static float To(int i) => 10f + i % 13;
}

/// <summary>The peer: what a program without a tween engine writes.</summary>
sealed class PeerTween(float from, float to, float duration, Func<float, float> ease, Action<float> setter)
{
    float elapsed;

    public void Update(float dt)
    {
        elapsed += dt;
        if (elapsed >= duration) elapsed -= duration;
        setter(from + (to - from) * ease(elapsed / duration));
    }
}

[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class TweenFrameBenchmarks
{
    readonly float[] engineOut = new float[TweenBenchData.Count];
    readonly float[] peerOut = new float[TweenBenchData.Count];
    readonly List<PeerTween> peers = new();

    [GlobalSetup]
    public void Setup()
    {
        Tweens.KillAll();
        Tweens.Reserve(TweenBenchData.Count);
        for (int i = 0; i < TweenBenchData.Count; i++)
        {
            int k = i;
            Tweens.Float(0f, TweenBenchData.To(i), v => engineOut[k] = v, TweenBenchData.Duration(i))
                .WithEase(TweenBenchData.Kinds[i % TweenBenchData.Kinds.Length]).WithLoops(-1);
            peers.Add(new PeerTween(0f, TweenBenchData.To(i), TweenBenchData.Duration(i),
                TweenBenchData.PeerEases[i % TweenBenchData.PeerEases.Length], v => peerOut[k] = v));
        }
        for (int f = 0; f < 30; f++)
        {
            EngineFrame();
            PeerFrame();
        }
        for (int i = 0; i < TweenBenchData.Count; i++)
            if (MathF.Abs(engineOut[i] - peerOut[i]) > 1e-3f)
                throw new InvalidOperationException($"tween {i}: engine wrote {engineOut[i]}, the peer {peerOut[i]}");
    }

    [GlobalCleanup]
    public void Cleanup() => Tweens.KillAll();

    [Benchmark(Baseline = true, Description = "peer: List<class> with Func ease and Action setter, one frame")]
    public void PeerFrame()
    {
        var list = peers;
        for (int i = 0; i < list.Count; i++) list[i].Update(TweenBenchData.Frame);
    }

    [Benchmark(Description = "engine: 10,000 running float tweens, one frame")]
    public void EngineFrame() => Tweens.Step(TweenBenchData.Frame, TweenBenchData.Frame);
}

[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class TweenStartBenchmarks
{
    readonly TweenHandle[] handles = new TweenHandle[TweenBenchData.Count];
    readonly List<PeerTween> peers = new(TweenBenchData.Count);
    readonly Action<float>[] setters = new Action<float>[TweenBenchData.Count];
    readonly float[] output = new float[TweenBenchData.Count];

    [GlobalSetup]
    public void Setup()
    {
        Tweens.KillAll();
        Tweens.Reserve(TweenBenchData.Count);
        for (int i = 0; i < TweenBenchData.Count; i++)
        {
            int k = i;
            setters[i] = v => output[k] = v;
        }
        // Both start the same tweens: after one frame each wrote the same first values.
        EngineCycle(step: true);
        var engine = (float[])output.Clone();
        PeerCycle(step: true);
        for (int i = 0; i < TweenBenchData.Count; i++)
            if (MathF.Abs(engine[i] - output[i]) > 1e-3f)
                throw new InvalidOperationException($"tween {i}: engine wrote {engine[i]}, the peer {output[i]}");
    }

    [GlobalCleanup]
    public void Cleanup() => Tweens.KillAll();

    [Benchmark(Baseline = true, Description = "peer: new 10,000 tween objects into a List<>, then drop them")]
    public int PeerStartKill() => PeerCycle(step: false);

    [Benchmark(Description = "engine: start 10,000 pooled tweens, then kill each")]
    public int EngineStartKill() => EngineCycle(step: false);

    int PeerCycle(bool step)
    {
        for (int i = 0; i < TweenBenchData.Count; i++)
            peers.Add(new PeerTween(0f, TweenBenchData.To(i), TweenBenchData.Duration(i),
                TweenBenchData.PeerEases[i % TweenBenchData.PeerEases.Length], setters[i]));
        if (step)
            foreach (var p in peers) p.Update(TweenBenchData.Frame);
        int n = peers.Count;
        peers.Clear();
        return n;
    }

    int EngineCycle(bool step)
    {
        for (int i = 0; i < TweenBenchData.Count; i++)
            handles[i] = Tweens.Float(0f, TweenBenchData.To(i), setters[i], TweenBenchData.Duration(i),
                TweenBenchData.Kinds[i % TweenBenchData.Kinds.Length]);
        if (step) Tweens.Step(TweenBenchData.Frame, TweenBenchData.Frame);
        int n = Tweens.ActiveCount;
        for (int i = 0; i < TweenBenchData.Count; i++) handles[i].Kill();
        return n;
    }
}
