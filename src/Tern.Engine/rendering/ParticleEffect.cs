// ParticleEffect: a particle simulation drawn in the world, one quad per particle, batched with the
// sprites around it (same texture and material in a row make one batch).
using System.Numerics;
using Tern.Engine.Assets;

namespace Tern.Engine.Rendering;

public class ParticleEffect : Renderer
{
    public ParticleSimulation Simulation { get; set; } = new();

    /// <summary>Each particle's picture; null draws plain quads of the particle's colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>A sprite instead of a whole texture (its texture and rectangle are used).</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Starts a new cycle each time the object is enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Runs on real time (ignores the game's time scale and pause).</summary>
    public bool UseRealTime { get; set; }

    public bool IsPlaying => Simulation.IsEmitting;
    public int ParticleCount => Simulation.Count;

    public void Play() => Simulation.Play();
    public void Stop(bool clear = false) => Simulation.Stop(clear);
    public void Clear() => Simulation.Clear();
    public void Emit(int count) => Simulation.Emit(count, Node.LocalToWorldMatrix);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable) Simulation.Play();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Simulation.Stop(clear: true);
    }

    protected override void OnDestroy() => Simulation.Clear();

    protected override void Update() =>
        Simulation.Step(UseRealTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime, Node.LocalToWorldMatrix);

    public override bool TryGetBounds(out Rect? bounds)
    {
        bounds = null;
        if (!Simulation.TryGetBounds(out var box)) return false;
        if (Simulation.Space == ParticleSpace.World)
        {
            bounds = box;
            return true;
        }
        var m = Node.LocalToWorldMatrix;
        var a = Vector3.Transform(new Vector3(box.XMin, box.YMin, 0), m);
        var b = Vector3.Transform(new Vector3(box.XMin, box.YMax, 0), m);
        var c = Vector3.Transform(new Vector3(box.XMax, box.YMax, 0), m);
        var d = Vector3.Transform(new Vector3(box.XMax, box.YMin, 0), m);
        bounds = Rect.MinMaxRect(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        return true;
    }

    public override void Render(RenderContext context)
    {
        var sim = Simulation;
        if (sim.Count == 0) return;
        var (texture, uv) = Picture(Texture, Sprite);
        var material = DrawMaterial;
        bool local = sim.Space == ParticleSpace.Local;
        var m = Node.LocalToWorldMatrix;
        foreach (ref readonly var p in sim.Particles)
        {
            ParticleQuads.Corners(p, sim.SizeOf(p), out var bl, out var tl, out var tr, out var br);
            if (local)
            {
                bl = Transform(bl, m); tl = Transform(tl, m); tr = Transform(tr, m); br = Transform(br, m);
            }
            context.List.AddQuad(texture, uv, context.ToList(new Vector3(bl, 0)), context.ToList(new Vector3(tl, 0)),
                context.ToList(new Vector3(tr, 0)), context.ToList(new Vector3(br, 0)), sim.ColorOf(p), material);
        }
    }

    private static Vector2 Transform(Vector2 v, in Matrix4x4 m)
    {
        var w = Vector3.Transform(new Vector3(v, 0f), m);
        return new Vector2(w.X, w.Y);
    }

    internal static (Texture? texture, Rect uv) Picture(Texture? texture, Sprite? sprite)
    {
        if (sprite is { } s && !s.Texture.IsDestroyed) return (s.Texture, SpriteRenderer.UvOf(s, false, false));
        return (texture is { IsDestroyed: false } ? texture : null, new Rect(0, 0, 1, 1));
    }
}

/// <summary>The four corners of a particle's quad in its simulation's space.</summary>
public static class ParticleQuads
{
    /// <summary>Bottom-left, top-left, top-right, bottom-right of a square of edge <paramref name="size"/>, turned by the particle's rotation.</summary>
    public static void Corners(in Particle p, float size, out Vector2 bl, out Vector2 tl, out Vector2 tr, out Vector2 br)
    {
        float h = size * 0.5f;
        if (p.Rotation == 0f)
        {
            bl = p.Position + new Vector2(-h, -h);
            tl = p.Position + new Vector2(-h, h);
            tr = p.Position + new Vector2(h, h);
            br = p.Position + new Vector2(h, -h);
            return;
        }
        var (sin, cos) = MathF.SinCos(p.Rotation * (MathF.PI / 180f));
        var ax = new Vector2(cos * h, sin * h);
        var ay = new Vector2(-sin * h, cos * h);
        bl = p.Position - ax - ay;
        tl = p.Position - ax + ay;
        tr = p.Position + ax + ay;
        br = p.Position + ax - ay;
    }
}
