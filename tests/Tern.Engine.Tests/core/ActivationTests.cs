/*
 * Tests the scene hierarchy: activation, parenting, lookup and sibling order. Chain builds root,
 * mid and leaf with a Probe on each, and the activation tests compare the callbacks gathered in
 * Log, in order. Those tests clear Log after setup so that only the step under test is recorded.
 * The transform checks go through AssertNear because rotation brings rounding errors.
 */
using System.Numerics;

namespace Tern.Engine.Tests;

public class ActivationTests : EngineTest
{
    private static (SceneObject root, SceneObject mid, SceneObject leaf) Chain()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.Node.SetParent(root.Node);
        leaf.Node.SetParent(mid.Node);
        root.AddComponent<Probe>();
        mid.AddComponent<Probe>();
        leaf.AddComponent<Probe>();
        return (root, mid, leaf);
    }

    [Fact]
    public void Switching_an_ancestor_cascades_but_keeps_self_inactive_children_off()
    {
        var (root, mid, leaf) = Chain();
        // Leaf is now off by its own flag, so switching root must neither disable it again nor
        // wake it later.
        leaf.SetActive(false);
        Log.Clear();

        root.SetActive(false);
        // Callbacks run from parent to child. Leaf is missing because it was already inactive.
        Assert.Equal(["root.OnDisable", "mid.OnDisable"], Log);
        Assert.False(mid.ActiveInHierarchy);
        // Only the state in the hierarchy changes; mid's own flag stays set, which is what brings
        // it back with root.
        Assert.True(mid.ActiveSelf);

        Log.Clear();
        root.SetActive(true);
        Assert.Equal(["root.OnEnable", "mid.OnEnable"], Log);
        Assert.False(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_back_enables()
    {
        var off = new SceneObject("off");
        off.SetActive(false);
        var o = new SceneObject("o");
        o.AddComponent<Probe>();
        Log.Clear();

        o.Node.SetParent(off.Node);
        Assert.Equal(["o.OnDisable"], Log);
        // A null parent makes the node a root again, so the inactive ancestor no longer holds it
        // off.
        o.Node.SetParent(null);
        Assert.Equal(["o.OnDisable", "o.OnEnable"], Log);
    }

    /// <summary>
    /// The search includes the starting object. With mid off, leaf is inactive through its parent,
    /// so only root remains by default.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "root" })]
    [InlineData(true, new[] { "root", "mid", "leaf" })]
    public void GetComponentsInChildren_skips_inactive_objects_unless_asked(bool includeInactive, string[] expected)
    {
        var (root, mid, _) = Chain();
        mid.SetActive(false);
        Assert.Equal(expected, root.GetComponentsInChildren<Probe>(includeInactive).Select(p => p.Name));
    }

    [Fact]
    public void Find_sees_active_objects_by_name_and_by_path()
    {
        var (root, mid, leaf) = Chain();
        Assert.Same(leaf, SceneObject.Find("leaf"));
        Assert.Same(leaf, SceneObject.Find("root/mid/leaf"));
        Assert.Null(SceneObject.Find("mid/leaf")); // a path starts at a root
        // Leaf's own flag is still on, but Find goes by the state in the hierarchy, for names and
        // paths alike.
        mid.SetActive(false);
        Assert.Null(SceneObject.Find("leaf"));
        Assert.Null(SceneObject.Find("root/mid"));
    }

    [Fact]
    public void SetParent_keeps_world_values_or_local_values()
    {
        var parent = new SceneObject("p");
        parent.Node.LocalPosition = new Vector3(10, 0, 0);
        parent.Node.LocalRotation = MathUtil.Euler(0, 0, 90);
        parent.Node.LocalScale = new Vector3(2, 2, 2);

        var kept = new SceneObject("kept");
        kept.Node.LocalPosition = new Vector3(1, 1, 0);
        kept.Node.SetParent(parent.Node, worldPositionStays: true);
        AssertNear(new Vector3(1, 1, 0), kept.Node.Position);
        // World scale 1 under a parent scaled by 2 needs a local scale of 1 / 2 = 0.5.
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), kept.Node.LocalScale);

        var local = new SceneObject("local");
        local.Node.LocalPosition = new Vector3(1, 0, 0);
        // Local (1, 0, 0) becomes (2, 0, 0) when scaled, (0, 2, 0) when turned and (10, 2, 0) when
        // moved.
        local.Node.SetParent(parent.Node, worldPositionStays: false);
        // Scaled by 2, turned 90 degrees about Z, moved by 10 on X.
        AssertNear(new Vector3(10, 2, 0), local.Node.Position);

        parent.Node.Position = Vector3.Zero;
        AssertNear(new Vector3(0, 2, 0), local.Node.Position); // cached world values follow the parent
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_a_node_cannot_parent_its_ancestor()
    {
        var p = new SceneObject("p");
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("k" + i)).ToArray();
        foreach (var k in kids) k.Node.SetParent(p.Node);
        kids[2].Node.SetAsFirstSibling();
        // An index past the end is clamped to the last place. The order goes from k2, k0, k1 to
        // k2, k1, k0.
        kids[0].Node.SetSiblingIndex(99);
        Assert.Equal(["k2", "k1", "k0"], p.Node.Children.Select(c => c.Name));
        Assert.Equal(1, kids[1].Node.GetSiblingIndex());
        // k0 is a child of p, so this would close a loop in the tree.
        Assert.Throws<ArgumentException>(() => p.Node.SetParent(kids[0].Node));
    }

    [Fact]
    public void Objects_marked_to_survive_are_found_and_leave_their_scene()
    {
        var keeper = new SceneObject("Managers");
        SceneObject.SurviveSceneChanges(keeper);
        Assert.Equal(SceneManager.PersistentSceneName, keeper.Scene.Name);
        Assert.Same(keeper, SceneObject.Find("Managers"));
        // The keeper was the only object created, so the active scene has no roots once it has
        // moved.
        Assert.Equal(0, SceneManager.ActiveScene!.RootCount);
    }

    /// <summary>
    /// Compares by distance, with room for float rounding in the rotated and scaled results.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
