// UIParticleEffect: a particle simulation drawn as a UI graphic, in the canvas's order and under its
// masks and group alpha; sizes and speeds are in the element's own units (canvas pixels). Tap effects
// and sparkle on windows use it.
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;

namespace Tern.Engine.UI;

public class UIParticleEffect : Graphic
{
    public UIParticleEffect() => RaycastTarget = false;

    private ParticleSimulation _simulation = new() { Size = new Vector2(16f, 16f), Speed = new Vector2(100f, 100f) };

    /// <summary>The effect's settings and particles; a new one set on an enabled effect starts playing (PlayOnEnable).</summary>
    public ParticleSimulation Simulation
    {
        get => _simulation;
        set => ParticleSimulation.Replace(ref _simulation, value, PlayOnEnable && IsActiveAndEnabled);
    }

    public Texture? Texture { get; set; }
    public Sprite? Sprite { get; set; }
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Runs on real time: UI effects keep moving while the game is paused.</summary>
    public bool UseRealTime { get; set; } = true;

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

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Simulation.Clear();
    }

    protected override void Update() =>
        Simulation.Step(UseRealTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime, Node.LocalToWorldMatrix);

    protected override void OnPopulate(UIDrawer drawer, Color color)
    {
        var sim = Simulation;
        if (sim.Count == 0) return;
        var (texture, uv) = ParticleEffect.Picture(Texture, Sprite);
        bool world = sim.Space == ParticleSpace.World;
        var toLocal = world ? Node.WorldToLocalMatrix : Matrix4x4.Identity;
        foreach (ref readonly var p in sim.Particles)
        {
            ParticleQuads.Corners(p, sim.SizeOf(p), out var bl, out var tl, out var tr, out var br);
            if (world)
            {
                bl = Transform(bl, toLocal); tl = Transform(tl, toLocal); tr = Transform(tr, toLocal); br = Transform(br, toLocal);
            }
            drawer.AddQuad(Node, texture, uv, bl, tl, tr, br, sim.ColorOf(p) * color, Material);
        }
    }

    private static Vector2 Transform(Vector2 v, in Matrix4x4 m)
    {
        var w = Vector3.Transform(new Vector3(v, 0f), m);
        return new Vector2(w.X, w.Y);
    }
}
