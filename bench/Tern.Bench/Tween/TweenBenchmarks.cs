// The tween engine against a plain peer written here: one class per tween holding a Func<float, float>
// ease and an Action<float> setter, kept in a List<>. Both animate the same 10,000 floats with the same
// eases, durations and frame step, and write into the same kind of output array; the setups check that
// both wrote the same values. Goals: one frame of 10,000 running tweens at most 0.8 times the peer's
// time with 0 B per frame; starting and killing 10,000 pooled tweens at least 2 times faster than the
// peer's `new`, 0 B per cycle after warm-up. The floor rows do only the part no engine can skip (see each).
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

    // The floor: only what no tween engine can skip, from flat arrays, no tween state or checks: move the
    // time, ease it with the engine's eases, call the setter.
    readonly float[] floorElapsed = new float[TweenBenchData.Count];
    readonly float[] floorDuration = new float[TweenBenchData.Count];
    readonly float[] floorTo = new float[TweenBenchData.Count];
    readonly EaseKind[] floorKind = new EaseKind[TweenBenchData.Count];
    readonly float[] floorOut = new float[TweenBenchData.Count];
    Action<float>[] floorSetters = [];

    [GlobalSetup(Target = nameof(FloorFrame))]
    public void SetupFloor()
    {
        floorSetters = new Action<float>[TweenBenchData.Count];
        for (int i = 0; i < TweenBenchData.Count; i++)
        {
            int k = i;
            floorSetters[i] = v => floorOut[k] = v;
            floorDuration[i] = TweenBenchData.Duration(i);
            floorTo[i] = TweenBenchData.To(i);
            floorKind[i] = TweenBenchData.Kinds[i % TweenBenchData.Kinds.Length];
        }
    }

    [Benchmark(Description = "floor: time, the engine's ease and the setter from flat arrays, one frame")]
    public void FloorFrame()
    {
        var elapsed = floorElapsed;
        var duration = floorDuration;
        var to = floorTo;
        var kind = floorKind;
        var setters = floorSetters;
        for (int i = 0; i < elapsed.Length && i < duration.Length && i < to.Length && i < kind.Length && i < setters.Length; i++)
        {
            float d = duration[i];
            float e = elapsed[i] + TweenBenchData.Frame;
            if (e >= d) e -= d;
            elapsed[i] = e;
            setters[i](to[i] * Easing.Evaluate(kind[i], e / d));
        }
    }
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

    // The floor of any pooled start: the same values written into a ready array of records (setter, ease,
    // from, to, duration and its inverse), then each record's setter let go.
    struct FloorRecord
    {
        public Action<float>? Setter;
        public float From, To, Duration, Inverse;
        public EaseKind Ease;
    }

    readonly FloorRecord[] floor = new FloorRecord[TweenBenchData.Count];

    [Benchmark(Description = "floor: write 10,000 records into a ready array, then clear each")]
    public int FloorStartKill()
    {
        var f = floor;
        for (int i = 0; i < f.Length && i < setters.Length; i++)
        {
            ref var r = ref f[i];
            r.Setter = setters[i];
            r.From = 0f;
            r.To = TweenBenchData.To(i);
            r.Duration = TweenBenchData.Duration(i);
            r.Inverse = 1f / r.Duration;
            r.Ease = TweenBenchData.Kinds[i % TweenBenchData.Kinds.Length];
        }
        for (int i = 0; i < f.Length; i++) f[i].Setter = null;
        return f.Length;
    }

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
