/*
 * Checks when destruction takes effect: Destroy only marks its target, which stays alive until the
 * end of the frame or until its delay has run out in game time, while DestroyImmediate acts inside
 * the call. Apart from the check on instance ids, the tests build objects, ask for destruction,
 * step the engine with Frames and then read IsDestroyed and the look-ups. The private classes help
 * by asking from inside Update or by counting releases.
 */
namespace Tern.Engine.Tests;

public class DestroyTests : EngineTest
{
    private sealed class DestroysOtherInUpdate : Component
    {
        public SceneObject? Victim;
        public bool SawVictimAliveAfterDestroy;

        protected override void Update()
        {
            // The pending check makes the request once, however many frames run.
            if (Victim is null || Victim.IsDestroyPending) return;
            Destroy(Victim);
            // Read in the same Update as the request, so it is true only if the victim is still
            // alive and can still be found by name.
            SawVictimAliveAfterDestroy = !Victim.IsDestroyed && SceneObject.Find("victim") == Victim;
        }
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_children()
    {
        var victim = new SceneObject("victim");
        var child = new SceneObject("child");
        child.Node.SetParent(victim.Node);
        var killer = new SceneObject("killer").AddComponent<DestroysOtherInUpdate>();
        killer.Victim = victim;

        Frames(1);

        Assert.True(killer.SawVictimAliveAfterDestroy);
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(SceneObject.Find("victim"));
        Assert.Null(SceneObject.Find("child"));
        Assert.Equal(1, SceneManager.ActiveScene!.RootCount); // only the killer is left
    }

    /// <summary>
    /// The second Frames call runs just the difference, here 3 - 2 = 1. With a delay of 0,
    /// Frames(0) runs nothing, so the object is still alive, and the first frame removes it.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2, 3)] // game time reaches 0.3 in frame 3
    [InlineData(0.3f, 2, 3)]
    [InlineData(0f, 0, 1)]
    public void Destroy_with_delay_waits_for_game_time(float delay, int aliveAfterFrames, int goneAfterFrames)
    {
        var o = new SceneObject("o");
        EngineObject.Destroy(o, delay);
        Frames(aliveAfterFrames);
        Assert.False(o.IsDestroyed);
        Frames(goneAfterFrames - aliveAfterFrames);
        Assert.True(o.IsDestroyed);
    }

    /// <summary>
    /// Five frames at scale 0 add no game time, so the delay of 0.1 is still whole. One frame at
    /// scale 1 adds 0.1 and uses it up.
    /// </summary>
    [Fact]
    public void Destroy_with_delay_does_not_run_out_while_time_is_frozen()
    {
        var o = new SceneObject("o");
        EngineObject.Destroy(o, 0.1f);
        GameTime.TimeScale = 0f;
        Frames(5);
        Assert.False(o.IsDestroyed);
        GameTime.TimeScale = 1f;
        Frames(1);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_the_others()
    {
        var o = new SceneObject("o");
        var a = o.AddComponent<Probe>();
        var b = o.AddComponent<Tern.Engine.Rendering.Camera>();
        EngineObject.Destroy(a);
        Frames(1);
        Assert.True(a.IsDestroyed);
        Assert.False(o.IsDestroyed);
        Assert.Null(o.GetComponent<Probe>());
        Assert.Same(b, o.GetComponent<Tern.Engine.Rendering.Camera>());
    }

    private sealed class OwnsResource : EngineObject
    {
        public int Released;
        protected override void OnDestroyed() => Released++;
    }

    /// <summary>
    /// Two requests in one frame and a DestroyImmediate on the already destroyed object must add up
    /// to a single release.
    /// </summary>
    [Fact]
    public void Plain_engine_objects_release_once()
    {
        var r = new OwnsResource();
        EngineObject.Destroy(r);
        EngineObject.Destroy(r);
        Assert.Equal(0, r.Released);
        Frames(1);
        EngineObject.DestroyImmediate(r);
        Assert.Equal(1, r.Released);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void Instance_ids_are_unique_and_nonzero()
    {
        var ids = Enumerable.Range(0, 100).Select(i => new SceneObject("o" + i).InstanceId).ToList();
        Assert.DoesNotContain(0, ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}
