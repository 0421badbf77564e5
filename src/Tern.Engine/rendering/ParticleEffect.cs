// ParticleEffect: a particle simulation drawn in the world, one quad per particle, batched with the
// sprites around it (same texture and material in a row make one batch).
using System.Numerics;
using Tern.Engine.Assets;

namespace Tern.Engine.Rendering;

public class ParticleEffect : Renderer
{
    private ParticleSimulation _simulation = new();

    /// <summary>The effect's settings and particles; a new one set on an enabled effect starts playing (PlayOnEnable).</summary>
    public ParticleSimulation Simulation
    {
        get => _simulation;
        set => ParticleSimulation.Replace(ref _simulation, value, PlayOnEnable && IsActiveAndEnabled);
    }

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
        var list = context.List;
        // Local particles: the centre goes through the node's matrix, the quad's two half-axes through its
        // linear part; corners are then sums, not four full transforms.
        var m = sim.Space == ParticleSpace.Local ? Node.LocalToWorldMatrix : Matrix4x4.Identity;
        bool pixels = context.ListIsPixels, moved = !m.IsIdentity;
        foreach (ref readonly var p in sim.Particles)
        {
            sim.Appearance(p, out float size, out var color);
            ParticleQuads.Axes(p, size, out var ax, out var ay);
            if (!moved && !pixels)
            {
                var o = p.Position;
                list.AddQuad(texture, uv, o - ax - ay, o - ax + ay, o + ax + ay, o + ax - ay, color, material);
                continue;
            }
            var c = Vector3.Transform(new Vector3(p.Position, 0f), m);
            var x = Vector3.TransformNormal(new Vector3(ax, 0f), m);
            var y = Vector3.TransformNormal(new Vector3(ay, 0f), m);
            Vector3 bl = c - x - y, tl = c - x + y, tr = c + x + y, br = c + x - y;
            if (pixels)
                list.AddQuad(texture, uv, context.ToList(bl), context.ToList(tl), context.ToList(tr), context.ToList(br), color, material);
            else
                list.AddQuad(texture, uv, new Vector2(bl.X, bl.Y), new Vector2(tl.X, tl.Y), new Vector2(tr.X, tr.Y), new Vector2(br.X, br.Y),
                    color, material);
        }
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
    /// <summary>The quad's half-axes (right and up) for a square of edge <paramref name="size"/> turned by the particle's rotation.</summary>
    public static void Axes(in Particle p, float size, out Vector2 ax, out Vector2 ay)
    {
        float h = size * 0.5f;
        if (p.Rotation == 0f)
        {
            ax = new Vector2(h, 0f);
            ay = new Vector2(0f, h);
            return;
        }
        var (sin, cos) = MathF.SinCos(p.Rotation * (MathF.PI / 180f));
        ax = new Vector2(cos * h, sin * h);
        ay = new Vector2(-sin * h, cos * h);
    }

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
