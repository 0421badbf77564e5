/*
 * Checks particles at three levels: a bare ParticleSimulation stepped by hand, a ParticleEffect
 * drawn by the engine, and a UIParticleEffect read from a JSON template. Sim builds and starts a
 * simulation with fixed defaults, and Run advances it in equal steps, so expected counts and
 * positions can be worked out by hand. Tests that read AliveInProcess depend on a count shared by
 * the whole process, not on one simulation.
 */
using System.Numerics;
using Tern.Engine.Rendering;
using Tern.Engine.Serialization;
using Tern.Engine.UI;

namespace Tern.Engine.Tests.Rendering;

public class ParticleTests : EngineTest
{
    private static readonly Matrix4x4 Here = Matrix4x4.Identity;

    /// <summary>
    /// The defaults keep particles still and alive for 10 seconds, longer than the runs here, so
    /// Count equals the number emitted unless a test changes them. The callback runs after the
    /// defaults, so it can override them, and before Play, so its settings hold from the first
    /// step.
    /// </summary>
    private static ParticleSimulation Sim(Action<ParticleSimulation>? set = null)
    {
        var s = new ParticleSimulation { Seed = 7, Lifetime = new(10, 10), Speed = Vector2.Zero };
        set?.Invoke(s);
        s.Play();
        return s;
    }

    private static void Run(ParticleSimulation s, float seconds, float dt = 0.1f)
    {
        // Rounding keeps a step that float division could lose: 2.05 / 0.05 may come out just
        // under 41, and plain truncation would then run 40 steps.
        for (int i = 0, n = (int)MathF.Round(seconds / dt); i < n; i++) s.Step(dt, Here);
    }

    /// <summary>
    /// With steps of 0.1 s, a rate of 3 yields 0.3 of a particle per step, so dropping fractions
    /// would emit none. A rate of 25 yields 2.5 per step, and four steps give 10.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 10)]  // whole particles per step
    [InlineData(3f, 1f, 3)]    // fractions carry over from step to step
    [InlineData(25f, 0.4f, 10)]
    public void Rate_emits_its_count_per_second_without_losing_fractions(float rate, float seconds, int expected)
    {
        var s = Sim(x => x.Rate = rate);
        Run(s, seconds);
        Assert.Equal(expected, s.Count);
    }

    /// <summary>
    /// A full cycle emits 5 + 3 = 8. Looping for 2.05 s covers two cycles, 16, plus the 5 at 2.0,
    /// making 21. The run of 0.45 s stops before the second burst.
    /// </summary>
    [Theory]
    [InlineData(false, 2.05f, 8)]  // one cycle only: 5 at 0, 3 at 0.5
    [InlineData(true, 2.05f, 21)]  // cycles 0, 1 and 2's burst at 2.0
    [InlineData(true, 0.45f, 5)]
    public void Bursts_fire_once_per_cycle_at_their_time(bool loop, float seconds, int expected)
    {
        var s = Sim(x =>
        {
            x.Rate = 0;
            x.Duration = 1f;
            x.Loop = loop;
            x.Bursts = [new(0f, 5), new(0.5f, 3)];
        });
        Run(s, seconds, 0.05f);
        Assert.Equal(expected, s.Count);
    }

    [Fact]
    public void A_delayed_one_shot_emits_after_its_delay_and_ends()
    {
        var s = Sim(x => { x.Rate = 10; x.Duration = 1; x.Loop = false; x.StartDelay = 0.5f; x.Lifetime = new(0.5f, 0.5f); });
        Run(s, 0.5f);
        Assert.Equal(0, s.Count);
        // The delay has passed, so this second uses up the whole Duration of 1 and emission ends.
        Run(s, 1.0f);
        Assert.False(s.IsEmitting);
        // Longer than the 0.5 s lifetime, so the last particle born has died too; IsAlive stays
        // true until then.
        Run(s, 0.6f);
        Assert.False(s.IsAlive);
    }

    [Fact]
    public void MaxParticles_caps_the_live_count_and_deaths_make_room()
    {
        var s = Sim(x => { x.Rate = 100; x.MaxParticles = 30; x.Lifetime = new(0.5f, 0.5f); });
        // At 100 per second this would make 40 particles, and none has reached its 0.5 s lifetime,
        // so only the cap holds the count at 30.
        Run(s, 0.4f);
        Assert.Equal(30, s.Count);
        Run(s, 2f);
        Assert.InRange(s.Count, 1, 30);
        // Equal only while no other simulation in the process holds live particles.
        Assert.Equal(s.Count, ParticleSimulation.AliveInProcess);
        s.Stop(clear: true);
        Assert.Equal(0, ParticleSimulation.AliveInProcess);
    }

    [Fact]
    public void Gravity_and_drag_move_particles_and_old_ones_die()
    {
        // A lifetime of 1.05 s keeps the particle alive for the checks at 1.0 s and ends it before
        // 1.1 s.
        var s = Sim(x => { x.Rate = 0; x.Gravity = new(0, -10); x.Lifetime = new(1.05f, 1.05f); });
        s.Emit(1, Here);
        Run(s, 1f, 0.01f);
        // Velocity changes before position in a step. Each of the 100 steps adds -0.1 to the
        // velocity, so the distance is 0.01 × 0.1 × (1 + … + 100) = 5.05. Moving first would give
        // 4.95, and the exact curve gives 5.
        Assert.Equal(-5.05f, s.Particles[0].Position.Y, 2);
        Assert.Equal(-10f, s.Particles[0].Velocity.Y, 2);
        Run(s, 0.1f, 0.01f);
        Assert.Equal(0, s.Count);

        var d = Sim(x => { x.Rate = 0; x.Speed = new(10, 10); x.Direction = 0; x.Spread = 0; x.Drag = 0.5f; });
        d.Emit(1, Here);
        Run(d, 1f);
        // The limit is tight: 10 × e^-0.5 is about 6.07, so a smooth exponential decay at that
        // rate would not pass.
        Assert.True(d.Particles[0].Velocity.X < 6f);
        Assert.Equal(0f, d.Particles[0].Velocity.Y, 4);
    }

    [Fact]
    public void Colour_and_size_over_life_follow_their_keys()
    {
        var s = Sim(x =>
        {
            x.Rate = 0;
            x.Lifetime = new(1, 1);
            x.StartColor = new Color(1f, 0f, 0f, 1f);
            x.Size = new(2, 2);
            x.ColorOverLife = [new(0f, Color.White), new(1f, new Color(1f, 1f, 1f, 0f))];
            x.SizeOverLife = [new(0f, 1f), new(0.5f, 3f)];
        });
        // Alpha falls from 1 to 0 over the life, leaving 0.25 at three quarters.
        Assert.Equal(0.25f, s.EvaluateColor(0.75f).A, 4);
        // Halfway between the keys (0, 1) and (0.5, 3). This is only the factor; SizeOf also
        // applies the particle's own starting size.
        Assert.Equal(2f, s.EvaluateSize(0.25f), 4);
        Assert.Equal(3f, s.EvaluateSize(0.9f), 4); // held after the last key
        s.Emit(1, Here);
        Run(s, 0.5f);
        var p = s.Particles[0];
        // The start colour is multiplied by the colour over life: red times white, with alpha 1 ×
        // 0.5. The size below is 2 × 3 = 6.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), s.ColorOf(p));
        Assert.Equal(6f, s.SizeOf(p), 4);
    }

    [Fact]
    public void The_same_seed_gives_the_same_effect()
    {
        ParticleSimulation Make() => Sim(x => { x.Rate = 50; x.Speed = new(1, 3); x.Radius = 2; x.Lifetime = new(1, 2); });
        var a = Make();
        var b = Make();
        // The two run one after the other, so equal results also show that they do not draw from
        // one shared random sequence.
        Run(a, 0.5f);
        Run(b, 0.5f);
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
        // The farthest reach is a birth on the radius of 2 plus 0.5 s at the top speed of 3, with
        // a little room for rounding.
        Assert.All(a.Particles.ToArray(), p => Assert.True(p.Position.Length() <= 2f + 3f * 0.5f + 1e-3f));
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]  // born at the old place, stays there
    [InlineData(ParticleSpace.Local, 2f)]  // moves with the emitter
    public void World_space_particles_stay_behind_a_moving_emitter(ParticleSpace space, float expectedX)
    {
        RenderFixture.OrthoCamera();
        var fx = new SceneObject("fx").AddComponent<ParticleEffect>();
        fx.Simulation = new ParticleSimulation { Seed = 3, Rate = 0, Speed = Vector2.Zero, Size = new(1, 1), Lifetime = new(10, 10), Space = space };
        Frames(1);
        // Emitted while the node is still at the origin; only the move afterwards separates the
        // two spaces.
        fx.Emit(1);
        fx.Node.Position = new Vector3(2, 0, 0);
        Frames(1);
        var list = Backend.LastFrame!.Passes[0].List;
        Assert.Equal(1, list.Count);
        // The particle is 1 unit wide, so its edges lie 0.5 to either side of its centre.
        Assert.Equal(expectedX - 0.5f, list[0].P0.X, 3);
        Assert.Equal(expectedX + 0.5f, list[0].P2.X, 3);
    }

    [Fact]
    public void An_effect_plays_on_enable_draws_in_one_batch_and_clears_when_disabled()
    {
        RenderFixture.OrthoCamera();
        var tex = RenderFixture.SolidTexture(4, 4);
        var obj = new SceneObject("fx");
        // Kept inactive while texture and simulation are assigned, so the effect first plays with
        // these settings and not with its defaults.
        obj.SetActive(false);
        var fx = obj.AddComponent<ParticleEffect>();
        fx.Texture = tex;
        fx.Simulation = new ParticleSimulation { Rate = 0, Bursts = [new(0, 40)], Speed = new(0.5f, 1), Lifetime = new(5, 5) };
        obj.SetActive(true);
        Frames(2);
        var list = Backend.LastFrame!.Passes[0].List;
        Assert.Equal(40, list.Count);
        // One shared texture is what lets the 40 quads go into a single batch.
        Assert.All(Enumerable.Range(0, list.Count), i => Assert.Same(tex, list[i].Texture));
        Assert.Equal(40, ParticleSimulation.AliveInProcess);
        obj.SetActive(false);
        Assert.Equal(0, ParticleSimulation.AliveInProcess);
        obj.SetActive(true); // plays again: the burst comes back
        Frames(1);
        Assert.Equal(40, fx.ParticleCount);
    }

    [Fact]
    public void A_steady_effect_allocates_nothing_per_frame()
    {
        var s = Sim(x => { x.Rate = 500; x.Lifetime = new(0.5f, 1f); x.MaxParticles = 2000; x.ColorOverLife = [new(0, Color.White), new(1, Color.Clear)]; });
        // Two seconds exceed the longest lifetime of 1 s, so births and deaths have levelled out
        // and the buffers have their working size before measuring.
        Run(s, 2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(s, 2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_template_sets_an_effect_and_a_bad_setting_names_it()
    {
        // Bursts and colour keys are written as objects, size keys as [time, value] pairs; the
        // loader has to accept both forms.
        const string json = """
            {"objects": [{"name": "spark", "components": [{"type": "UIParticleEffect", "fields": {
              "Simulation": {"Rate": 0, "Loop": false, "Bursts": [{"Time": 0, "Count": 12}], "Space": "World",
                             "ColorOverLife": [{"Time": 0, "Color": "#FFFFFFFF"}, {"Time": 1, "Color": "#FFFFFF00"}],
                             "SizeOverLife": [[0, 1], [1, 0]]}}}]}]}
            """;
        var obj = SceneFormat.Instantiate(SceneFormat.Parse(json, "Spark.json"))[0];
        var fx = obj.GetComponent<UIParticleEffect>()!;
        Assert.False(fx.Simulation.Loop);
        Assert.Equal(ParticleSpace.World, fx.Simulation.Space);
        Assert.Equal(12, fx.Simulation.Bursts[0].Count);
        Assert.Equal(0.5f, fx.Simulation.EvaluateSize(0.5f), 4);
        Assert.False(fx.RaycastTarget); // sparkle never eats a tap

        // Misspells one key: loading has to throw, not skip the unknown setting and keep a
        // default.
        var bad = json.Replace("\"Rate\": 0", "\"Rat\": 0");
        var ex = Assert.ThrowsAny<Exception>(() => SceneFormat.Instantiate(SceneFormat.Parse(bad, "Spark.json")));
        Assert.Contains("Rat", ex.Message);
    }
}
