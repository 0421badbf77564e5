// One frame of 2,000 live particles (1 s lives, 2,000 born a second, gravity, spin, colour and size over
// life) updated and recorded into a draw list, headless:
//   Engine: ParticleEffect's simulation step and its Render into the list
//   PlainArray (baseline): the same particles as a plain array of structs updated by a loop written
//            here, born from the same random sequence, with the same colour and size tables, recording
//            the same quads into the same kind of list
// The setup checks that both sides hold the same particles and record the same quads after the same
// frames. Goal: Engine at most 1.2 times PlainArray, and 0 B per frame.
// Run: dotnet run -c Release --project bench/Tern.Bench -- --filter '*ParticleBenchmarks*'
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tern.Engine;
using Tern.Engine.Platform;
using Tern.Engine.Rendering;
using Tern.Engine.Runtime;
using EngineColor = Tern.Engine.Color;

namespace Tern.Bench.Rendering;

[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class ParticleBenchmarks
{
    const int Live = 2000;
    const float Dt = 1f / 60f;
    const int Table = 64;

    ParticleEffect _effect = null!;
    readonly DrawList _engineList = new();
    readonly RenderContext _engineContext = new();
    readonly DrawList _plainList = new();

    struct Plain
    {
        public Vector2 Position, Velocity;
        public float Age, Lifetime, Size, Rotation, Spin;
        public EngineColor Color;
    }

    readonly Plain[] _plain = new Plain[Live];
    int _plainCount;
    float _plainCarry, _plainTime;
    uint _plainRandom;
    readonly EngineColor[] _colorTable = new EngineColor[Table + 1];
    readonly float[] _sizeTable = new float[Table + 1];

    static ParticleSimulation NewSimulation() => new()
    {
        Seed = 11, Rate = Live, MaxParticles = Live, Lifetime = new(1f, 1f), Speed = new(1f, 3f), Size = new(0.05f, 0.1f),
        Spin = new(-90f, 90f), Gravity = new(0f, -2f), Direction = 90f, Spread = 60f,
        ColorOverLife = [new(0f, EngineColor.White), new(1f, new EngineColor(1f, 0.5f, 0f, 0f))],
        SizeOverLife = [new(0f, 0.5f), new(0.3f, 1f), new(1f, 0.2f)],
    };

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.ResetForTests();
        EngineLog.EchoToConsole = false;
        EngineRuntime.Initialize(new HeadlessBackend(450, 800), new EngineOptions { FixedFrameTime = Dt });
        EngineRuntime.Boot(null);
        _effect = new SceneObject("fx").AddComponent<ParticleEffect>();
        _effect.PlayOnEnable = false;
        _effect.Simulation = NewSimulation();
        _effect.Simulation.Play();
        _engineContext.Begin(null, _engineList, false, Matrix3x2.Identity, new Rect(-100, -100, 200, 200));

        var reference = NewSimulation();
        for (int i = 0; i <= Table; i++)
        {
            _colorTable[i] = reference.EvaluateColor(i / (float)Table);
            _sizeTable[i] = reference.EvaluateSize(i / (float)Table);
        }
        _plainRandom = 11;

        for (int f = 0; f < 120; f++)
        {
            Engine();
            PlainArray();
        }
        Check();
    }

    void Check()
    {
        var ours = _effect.Simulation.Particles;
        if (ours.Length != _plainCount || _engineList.Count != _plainList.Count)
            throw new InvalidOperationException($"engine {ours.Length} particles / {_engineList.Count} quads, plain {_plainCount} / {_plainList.Count}");
        for (int i = 0; i < _plainCount; i++)
            if (Vector2.Distance(ours[i].Position, _plain[i].Position) > 1e-3f)
                throw new InvalidOperationException($"particle {i} differs: {ours[i].Position} against {_plain[i].Position}");
        var a = _engineList.Commands;
        var b = _plainList.Commands;
        for (int i = 0; i < a.Length; i++)
            if (Vector2.Distance(a[i].P0, b[i].P0) > 1e-3f || a[i].Color != b[i].Color)
                throw new InvalidOperationException($"quad {i} differs");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineRuntime.Shutdown();
        EngineRuntime.ResetForTests();
    }

    [Benchmark]
    public int Engine()
    {
        _effect.Simulation.Step(Dt, Matrix4x4.Identity);
        _engineList.Clear();
        _effect.Render(_engineContext);
        return _engineList.Count;
    }

    [Benchmark(Baseline = true)]
    public int PlainArray()
    {
        // Births, from the same random sequence in the same order as the engine draws it.
        // Emission follows the cycle clock, as the engine's does (so rounding gives the same births).
        float before = _plainTime;
        _plainTime += Dt;
        _plainCarry += Live * (_plainTime - before);
        int born = (int)_plainCarry;
        _plainCarry -= born;
        born = Math.Min(born, Live - _plainCount);
        for (int i = 0; i < born; i++)
        {
            ref var q = ref _plain[_plainCount++];
            float angle = (90f + (Next() - 0.5f) * 60f) * (MathF.PI / 180f);
            q.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (1f + 2f * Next());
            q.Position = Vector2.Zero;
            q.Age = 0f;
            q.Lifetime = 1f;
            q.Size = 0.05f + 0.05f * Next();
            q.Rotation = 0f;
            q.Spin = -90f + 180f * Next();
            q.Color = EngineColor.White;
        }
        var g = new Vector2(0f, -2f) * Dt;
        int n = 0;
        while (n < _plainCount)
        {
            ref var q = ref _plain[n];
            q.Age += Dt;
            if (q.Age >= q.Lifetime)
            {
                q = _plain[--_plainCount];
                continue;
            }
            q.Velocity += g;
            q.Position += q.Velocity * Dt;
            q.Rotation += q.Spin * Dt;
            n++;
        }
        _plainList.Clear();
        for (int i = 0; i < _plainCount; i++)
        {
            ref var q = ref _plain[i];
            int k = Math.Clamp((int)(q.Age / q.Lifetime * Table + 0.5f), 0, Table);
            float h = q.Size * _sizeTable[k] * 0.5f;
            var (sin, cos) = MathF.SinCos(q.Rotation * (MathF.PI / 180f));
            var ax = new Vector2(cos * h, sin * h);
            var ay = new Vector2(-sin * h, cos * h);
            _plainList.AddQuad(null, new Rect(0, 0, 1, 1), q.Position - ax - ay, q.Position - ax + ay, q.Position + ax + ay,
                q.Position + ax - ay, q.Color * _colorTable[k]);
        }
        return _plainList.Count;
    }

    float Next()
    {
        uint x = _plainRandom;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _plainRandom = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
