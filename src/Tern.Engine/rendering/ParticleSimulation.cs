// ParticleSimulation: the simulation behind both particle effects (world and UI). Settings are plain
// members so scene and template files can write them; the particles live in one pooled array that only
// grows when MaxParticles does, so a steady effect allocates nothing per frame. Colour and size over
// life are baked into small tables whenever their keys change.
using System.Numerics;

namespace Tern.Engine.Rendering;

public enum ParticleSpace
{
    /// <summary>Particles move with the emitter's node.</summary>
    Local,
    /// <summary>Particles stay where they were born when the emitter moves.</summary>
    World,
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }
}

/// <summary>A colour at a point of a particle's life (0 born, 1 dead).</summary>
public struct ParticleColorKey
{
    public float Time;
    public Color Color;

    public ParticleColorKey(float time, Color color)
    {
        Time = time;
        Color = color;
    }
}

/// <summary>One live particle. Position and velocity are in the emitter's space (local or world).</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    /// <summary>Degrees.</summary>
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float Spin;
    public Color Color;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life => Age / Lifetime;
}

public sealed class ParticleSimulation
{
    public const int MAX_PARTICLES_LIMIT = 100_000;
    private const int TABLE_SIZE = 64;

    static ParticleSimulation() => EngineState.RegisterReset(() => s_alive = 0);

    private static int s_alive;

    /// <summary>Live particles of every emitter in the process (the profiler shows it).</summary>
    public static int AliveInProcess => s_alive;

    // --- settings ---
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    /// <summary>Seconds before the first particle.</summary>
    public float StartDelay { get; set; }
    /// <summary>Particles per second.</summary>
    public float Rate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; set; } = [];

    private int _maxParticles = 1000;
    /// <summary>Particles alive at once; more are not emitted (1 … 100,000).</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Clamp(value, 1, MAX_PARTICLES_LIMIT);
    }

    /// <summary>Lifetime in seconds, picked between X and Y.</summary>
    public Vector2 Lifetime { get; set; } = new(1f, 1f);
    /// <summary>Start speed in units per second, picked between X and Y.</summary>
    public Vector2 Speed { get; set; } = new(1f, 1f);
    /// <summary>Start size (edge of the quad) in units, picked between X and Y.</summary>
    public Vector2 Size { get; set; } = new(0.1f, 0.1f);
    /// <summary>Start rotation in degrees, picked between X and Y.</summary>
    public Vector2 Rotation { get; set; }
    /// <summary>Spin in degrees per second, picked between X and Y.</summary>
    public Vector2 Spin { get; set; }
    /// <summary>Direction of emission in degrees (0 = +X, 90 = +Y).</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Width of the emission cone in degrees (360 = every way).</summary>
    public float Spread { get; set; } = 360f;
    /// <summary>Particles are born anywhere in a circle of this radius around the emitter.</summary>
    public float Radius { get; set; }
    /// <summary>Units per second squared.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Share of the velocity lost per second (0 = none).</summary>
    public float Drag { get; set; }
    public ParticleSpace Space { get; set; } = ParticleSpace.Local;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplied with the start colour over life; empty = no change.</summary>
    public List<ParticleColorKey> ColorOverLife
    {
        get => _colorKeys;
        set { _colorKeys = value ?? []; _tablesDirty = true; }
    }
    /// <summary>Size multiplier over life as (life, multiplier) keys; empty = no change.</summary>
    public List<Vector2> SizeOverLife
    {
        get => _sizeKeys;
        set { _sizeKeys = value ?? []; _tablesDirty = true; }
    }
    /// <summary>Multiplies the time the emitter sees.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>0 = a new random sequence each play; otherwise the same effect every time.</summary>
    public int Seed { get; set; }

    private List<ParticleColorKey> _colorKeys = [];
    private List<Vector2> _sizeKeys = [];

    // --- state ---
    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _carry;
    private bool _emitting;
    // Until the first step past the delay, a burst at time 0 still has to fire.
    private bool _fresh;
    private uint _random = 1;
    private bool _tablesDirty = true;
    private readonly Color[] _colorTable = new Color[TABLE_SIZE + 1];
    private readonly float[] _sizeTable = new float[TABLE_SIZE + 1];
    private Vector2 _boundsMin, _boundsMax;

    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);
    public int Count => _count;
    /// <summary>Seconds since the last Play.</summary>
    public float Time => _time;
    public bool IsEmitting => _emitting;
    /// <summary>True while emitting or while any particle is alive.</summary>
    public bool IsAlive => _emitting || _count > 0;

    /// <summary>An effect's new simulation: the old one's particles go, the new one plays when <paramref name="play"/>.</summary>
    internal static void Replace(ref ParticleSimulation current, ParticleSimulation value, bool play)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (ReferenceEquals(value, current)) return;
        current.Clear();
        current = value;
        if (play) value.Play();
    }

    /// <summary>Starts a new cycle from time 0; live particles stay.</summary>
    public void Play()
    {
        _time = 0f;
        _carry = 0f;
        _emitting = true;
        _fresh = true;
        _random = Seed != 0 ? (uint)Seed : (uint)Environment.TickCount64 | 1u;
        if (_random == 0) _random = 1;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        s_alive -= _count;
        _count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now (as far as MaxParticles allows).</summary>
    public void Emit(int count, in Matrix4x4 emitterToWorld)
    {
        if (count <= 0) return;
        if (_tablesDirty) BakeTables();
        EnsureCapacity();
        int room = Math.Min(count, _maxParticles - _count);
        for (int i = 0; i < room; i++) Spawn(emitterToWorld);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds: emission, then every particle's motion.</summary>
    public void Step(float dt, in Matrix4x4 emitterToWorld)
    {
        if (_tablesDirty) BakeTables();
        dt *= TimeScale;
        if (!(dt > 0f)) return;
        if (_emitting) EmitFor(dt, emitterToWorld);
        Integrate(dt);
    }

    private void EmitFor(float dt, in Matrix4x4 m)
    {
        float before = _time - StartDelay;
        _time += dt;
        float now = _time - StartDelay;
        if (now < 0f) return;
        if (_fresh)
        {
            before = MathF.Min(before, -1e-6f);
            _fresh = false;
        }
        float duration = MathF.Max(Duration, 1e-3f);
        float from = MathF.Max(before, 0f);
        if (!Loop && from >= duration)
        {
            _emitting = false;
            return;
        }
        float to = Loop ? now : MathF.Min(now, duration);

        _carry += Rate * (to - from);
        int n = (int)_carry;
        _carry -= n;
        n += BurstsBetween(before, now, duration);
        if (n > 0) Emit(n, m);
        if (!Loop && now >= duration) _emitting = false;
    }

    // Bursts whose time falls in (before, now], cycle by cycle; the first cycle includes time 0.
    private int BurstsBetween(float before, float now, float duration)
    {
        var bursts = Bursts;
        if (bursts.Count == 0) return 0;
        int total = 0;
        int firstCycle = before < 0f ? 0 : (int)(before / duration);
        int lastCycle = (int)(now / duration);
        if (!Loop) lastCycle = Math.Min(lastCycle, 0);
        for (int cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            float start = cycle * duration;
            for (int i = 0; i < bursts.Count; i++)
            {
                float at = start + Math.Clamp(bursts[i].Time, 0f, duration);
                bool afterBefore = before < 0f ? at >= 0f : at > before;
                if (afterBefore && at <= now && bursts[i].Count > 0) total += bursts[i].Count;
            }
        }
        return total;
    }

    private void Integrate(float dt)
    {
        var p = _particles;
        var gravity = Gravity * dt;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // Half the diagonal of the largest the quad gets over its life: enough for culling.
        float reach = _maxSizeFactor * 0.70710677f;
        int i = 0;
        while (i < _count)
        {
            ref var q = ref p[i];
            q.Age += dt;
            if (q.Age >= q.Lifetime)
            {
                // Order does not matter for additive-looking effects; swap-remove keeps the array dense.
                q = p[--_count];
                s_alive--;
                continue;
            }
            q.Velocity = (q.Velocity + gravity) * keep;
            q.Position += q.Velocity * dt;
            q.Rotation += q.Spin * dt;
            float h = q.Size * reach;
            x0 = MathF.Min(x0, q.Position.X - h); x1 = MathF.Max(x1, q.Position.X + h);
            y0 = MathF.Min(y0, q.Position.Y - h); y1 = MathF.Max(y1, q.Position.Y + h);
            i++;
        }
        _boundsMin = new Vector2(x0, y0);
        _boundsMax = new Vector2(x1, y1);
    }

    /// <summary>The box around every particle in the emitter's space after the last step; false when none.</summary>
    public bool TryGetBounds(out Rect bounds)
    {
        bool any = _count > 0 && _boundsMin.X <= _boundsMax.X;
        bounds = any ? Rect.MinMaxRect(_boundsMin.X, _boundsMin.Y, _boundsMax.X, _boundsMax.Y) : default;
        return any;
    }

    private void Spawn(in Matrix4x4 m)
    {
        ref var q = ref _particles[_count++];
        s_alive++;
        float angle = (Direction + (Next01() - 0.5f) * Spread) * (MathF.PI / 180f);
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var pos = Vector2.Zero;
        if (Radius > 0f)
        {
            float a = Next01() * MathF.Tau, r = Radius * MathF.Sqrt(Next01());
            pos = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        var vel = dir * Pick(Speed);
        if (Space == ParticleSpace.World)
        {
            pos = ToVector2(Vector3.Transform(new Vector3(pos, 0f), m));
            vel = ToVector2(Vector3.TransformNormal(new Vector3(vel, 0f), m));
        }
        q.Position = pos;
        q.Velocity = vel;
        q.Age = 0f;
        q.Lifetime = MathF.Max(Pick(Lifetime), 1e-3f);
        q.Size = MathF.Max(Pick(Size), 0f);
        q.Rotation = Pick(Rotation);
        q.Spin = Pick(Spin);
        q.Color = StartColor;
        // The first box must hold a particle born this step, before Integrate moves it.
        float h = q.Size * _maxSizeFactor * 0.70710677f;
        _boundsMin = Vector2.Min(_count == 1 ? pos - new Vector2(h) : _boundsMin, pos - new Vector2(h));
        _boundsMax = Vector2.Max(_count == 1 ? pos + new Vector2(h) : _boundsMax, pos + new Vector2(h));
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    private void EnsureCapacity()
    {
        if (_particles.Length >= _maxParticles) return;
        Array.Resize(ref _particles, _maxParticles);
    }

    private float Pick(Vector2 range) => range.X == range.Y ? range.X : range.X + (range.Y - range.X) * Next01();

    private float Next01()
    {
        // xorshift32: cheap, and the same sequence for the same seed.
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>The colour of a particle: its start colour times the colour over life at its age.</summary>
    public Color ColorOf(in Particle p)
    {
        if (_colorKeys.Count == 0) return p.Color;
        return p.Color * _colorTable[TableIndex(p.Life)];
    }

    /// <summary><see cref="SizeOf"/> and <see cref="ColorOf"/> at once (one look-up of the particle's age).</summary>
    public void Appearance(in Particle p, out float size, out Color color)
    {
        int k = TableIndex(p.Age / p.Lifetime);
        size = _sizeKeys.Count == 0 ? p.Size : p.Size * _sizeTable[k];
        color = _colorKeys.Count == 0 ? p.Color : p.Color * _colorTable[k];
    }

    /// <summary>The quad's edge of a particle: its start size times the size over life at its age.</summary>
    public float SizeOf(in Particle p) => p.Size * SizeAt(p.Life);

    private float SizeAt(float life) => _sizeKeys.Count == 0 ? 1f : _sizeTable[TableIndex(life)];

    private static int TableIndex(float life) => Math.Clamp((int)(life * TABLE_SIZE + 0.5f), 0, TABLE_SIZE);

    private void BakeTables()
    {
        _tablesDirty = false;
        _maxSizeFactor = 0f;
        for (int i = 0; i <= TABLE_SIZE; i++)
        {
            float t = i / (float)TABLE_SIZE;
            _colorTable[i] = EvaluateColor(t);
            _sizeTable[i] = EvaluateSize(t);
            _maxSizeFactor = MathF.Max(_maxSizeFactor, MathF.Abs(_sizeTable[i]));
        }
    }

    private float _maxSizeFactor = 1f;

    /// <summary>The colour-over-life keys at <paramref name="t"/>, blended linearly, held flat past the ends.</summary>
    public Color EvaluateColor(float t)
    {
        var k = _colorKeys;
        if (k.Count == 0) return Color.White;
        int best = -1;
        for (int i = 0; i < k.Count; i++) if (k[i].Time <= t && (best < 0 || k[i].Time >= k[best].Time)) best = i;
        int next = -1;
        for (int i = 0; i < k.Count; i++) if (k[i].Time > t && (next < 0 || k[i].Time < k[next].Time)) next = i;
        if (best < 0) return k[next].Color;
        if (next < 0) return k[best].Color;
        float span = k[next].Time - k[best].Time;
        return Color.LerpUnclamped(k[best].Color, k[next].Color, span > 0f ? (t - k[best].Time) / span : 1f);
    }

    /// <summary>The size-over-life keys at <paramref name="t"/>, blended linearly, held flat past the ends.</summary>
    public float EvaluateSize(float t)
    {
        var k = _sizeKeys;
        if (k.Count == 0) return 1f;
        int best = -1, next = -1;
        for (int i = 0; i < k.Count; i++)
        {
            if (k[i].X <= t && (best < 0 || k[i].X >= k[best].X)) best = i;
            if (k[i].X > t && (next < 0 || k[i].X < k[next].X)) next = i;
        }
        if (best < 0) return k[next].Y;
        if (next < 0) return k[best].Y;
        float span = k[next].X - k[best].X;
        return k[best].Y + (k[next].Y - k[best].Y) * (span > 0f ? (t - k[best].X) / span : 1f);
    }

    /// <summary>Call after changing the keys in place (the lists' items) so the tables are baked again.</summary>
    public void KeysChanged() => _tablesDirty = true;
}
