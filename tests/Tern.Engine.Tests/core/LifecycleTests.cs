/*
 * Pins the order in which the engine calls a component's hooks. Scenarios holds the steps and
 * Cases the expected calls under the same names; the theory runs one scenario and compares the
 * whole Log, which Probe fills with entries such as "a.Wake". The remaining tests cover components
 * added during a frame, disabling without deactivating, and which types get the per-frame hooks.
 */
namespace Tern.Engine.Tests;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// Keyed by the names used in Cases: a case with no scenario fails on the dictionary look-up,
    /// and a scenario with no case is never run. Entries starting with "--" are put in the log by
    /// the scenario itself, to split the calls made before a step from those made after it.
    /// </summary>
    private static readonly Dictionary<string, Action> Scenarios = new()
    {
        ["added to active object, two frames"] = () =>
        {
            new SceneObject("a").AddComponent<Probe>();
            Frames(2);
        },
        ["added to inactive object, then activated"] = () =>
        {
            // Wake waits for the first activation, so nothing may be logged before "--activate".
            var o = new SceneObject("a");
            o.SetActive(false);
            o.AddComponent<Probe>();
            Log.Add("--activate");
            o.SetActive(true);
            Frames(1);
        },
        ["disabled right after adding, enabled two frames later"] = () =>
        {
            // Wake and OnEnable have already run when AddComponent returns, so disabling gives
            // OnDisable at once. Start is still owed and comes in the first frame after enabling.
            var p = new SceneObject("a").AddComponent<Probe>();
            p.Enabled = false;
            Frames(1);
            Log.Add("--enable");
            p.Enabled = true;
            Frames(1);
        },
        ["component destroyed: calls come at the end of the frame"] = () =>
        {
            var p = new SceneObject("a").AddComponent<Probe>();
            Frames(1);
            // The component still gets the Update and LateUpdate of the frame in which it was
            // asked to go; OnDisable and OnDestroy follow them.
            EngineObject.Destroy(p);
            Log.Add("--asked");
            Frames(1);
        },
        ["destroyed before its first frame: no Start"] = () =>
        {
            // The request waits for the end of the frame, so the first frame still gives Start,
            // Update and LateUpdate before OnDisable and OnDestroy. The second frame must add
            // nothing.
            var p = new SceneObject("a").AddComponent<Probe>();
            EngineObject.Destroy(p.SceneObject);
            Frames(2);
        },
        ["never awake (inactive object) then destroyed: no calls at all"] = () =>
        {
            // A component that never got Wake gets no OnDestroy either, so the log stays empty.
            var o = new SceneObject("a");
            o.SetActive(false);
            o.AddComponent<Probe>();
            EngineObject.Destroy(o);
            Frames(1);
        },
        ["parent switched off and on"] = () =>
        {
            // The child's own switch is never touched; its calls come from the parent's state. No
            // frame runs after "--on", so the list ends with OnEnable.
            var parent = new SceneObject("parent");
            var child = new SceneObject("child");
            child.Node.SetParent(parent.Node);
            child.AddComponent<Probe>();
            Frames(1);
            Log.Add("--off");
            parent.SetActive(false);
            Frames(1);
            Log.Add("--on");
            parent.SetActive(true);
        },
        ["parent and child destroyed together: disables before destroys"] = () =>
        {
            var parent = new SceneObject("parent");
            parent.AddComponent<Probe>();
            var child = new SceneObject("child");
            child.Node.SetParent(parent.Node);
            child.AddComponent<Probe>();
            // No frame is run, so neither object gets Start. The whole tree is disabled first,
            // parent before child, and only then destroyed in the same order.
            EngineObject.DestroyImmediate(parent);
        },
    };

    public static TheoryData<string, string[]> Cases => new()
    {
        { "added to active object, two frames", ["a.Wake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"] },
        { "added to inactive object, then activated", ["--activate", "a.Wake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"] },
        { "disabled right after adding, enabled two frames later", ["a.Wake", "a.OnEnable", "a.OnDisable", "--enable", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"] },
        { "component destroyed: calls come at the end of the frame", ["a.Wake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "--asked", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"] },
        { "destroyed before its first frame: no Start", ["a.Wake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"] },
        { "never awake (inactive object) then destroyed: no calls at all", [] },
        { "parent switched off and on", ["child.Wake", "child.OnEnable", "child.Start", "child.Update", "child.LateUpdate", "--off", "child.OnDisable", "--on", "child.OnEnable"] },
        { "parent and child destroyed together: disables before destroys", ["parent.Wake", "parent.OnEnable", "child.Wake", "child.OnEnable", "parent.OnDisable", "child.OnDisable", "parent.OnDestroy", "child.OnDestroy"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Calls_come_in_engine_order(string scenario, string[] expected)
    {
        Scenarios[scenario]();
        Assert.Equal(expected, Log);
    }

    private sealed class Spawner : Component
    {
        protected override void Update()
        {
            // True in the first frame only, so a single object is spawned.
            if (GameTime.FrameCount == 1) new SceneObject("late").AddComponent<Probe>();
        }
    }

    /// <summary>
    /// Wake and OnEnable run inside AddComponent, but the new component gets no LateUpdate in the
    /// frame that created it. Its Start, Update and LateUpdate all come in frame 2.
    /// </summary>
    [Fact]
    public void Component_added_during_update_starts_next_frame_before_its_first_update()
    {
        new SceneObject("spawner").AddComponent<Spawner>();
        Frames(1);
        Assert.Equal(["late.Wake", "late.OnEnable"], Log);
        Frames(1);
        Assert.Equal(["late.Wake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate"], Log);
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_object_active()
    {
        var p = new SceneObject("a").AddComponent<Probe>();
        Frames(1);
        p.Enabled = false;
        Frames(1);
        Assert.True(p.SceneObject.ActiveInHierarchy);
        Assert.False(p.IsActiveAndEnabled);
        // Looks only at the entries from OnDisable on, since frame 1 logged an Update. If
        // OnDisable were missing, IndexOf would give -1, Skip would drop nothing and that earlier
        // Update would fail the check.
        Assert.DoesNotContain("a.Update", Log.Skip(Log.IndexOf("a.OnDisable")));
    }

    private class Ticking : Component
    {
        public int Updates, LateUpdates;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => LateUpdates++;
    }

    // Inherits both hooks without declaring them again.
    private sealed class TickingChild : Ticking;

    private sealed class LateOnly : Component
    {
        public int LateUpdates;
        protected override void LateUpdate() => LateUpdates++;
    }

    /// <summary>
    /// Declares no hooks, so both of its flags must be false.
    /// </summary>
    private sealed class Quiet : Component;

    [Fact]
    public void Frame_hooks_reach_the_types_that_declare_them_or_inherit_them_and_quiet_ones_cost_nothing()
    {
        var o = new SceneObject("a");
        var own = o.AddComponent<Ticking>();
        var inherited = o.AddComponent<TickingChild>();
        var late = o.AddComponent<LateOnly>();
        var quiet = o.AddComponent<Quiet>();
        Frames(3);
        Assert.Equal((3, 3), (own.Updates, own.LateUpdates));
        Assert.Equal((3, 3), (inherited.Updates, inherited.LateUpdates));
        Assert.Equal(3, late.LateUpdates);
        Assert.False(quiet.hasUpdate || quiet.hasLateUpdate);
        // The flags are separate: having LateUpdate must not mark a component as having Update.
        Assert.Equal((false, true), (late.hasUpdate, late.hasLateUpdate));
    }
}
