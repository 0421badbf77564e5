/*
 * Tests SceneObject.Instantiate on a hierarchy whose components refer both to each other and to an
 * object outside it. Holder carries one member of each kind to be copied and records in Wake what
 * it saw. References inside the cloned tree must lead to the copies, while outside ones stay as
 * they are. An inactive original gives a copy that wakes only when activated.
 */
using System.Numerics;

namespace Tern.Engine.Tests;

public class CloneTests : EngineTest
{
    private sealed class Holder : Component
    {
        public int Number;
        public string Label { get; set; } = "";
        public SceneObject? Target;
        public Holder? Peer;
        public List<SceneObject> Items = new();
        /// <summary>
        /// Stays at -1 until Wake runs, so tests can tell a sleeping copy from one that woke with
        /// Number at 0.
        /// </summary>
        public int WakeNumber { get; private set; } = -1;

        protected override void Wake() => WakeNumber = Number;
    }

    [Fact]
    public void A_clone_copies_the_hierarchy_and_its_members_and_points_inner_references_at_itself()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        root.Layer = 5;
        var child = new SceneObject("child");
        child.Node.SetParent(root.Node, false);
        child.Node.LocalPosition = new Vector3(1, 2, 3);
        var hidden = new SceneObject("hidden");
        hidden.Node.SetParent(root.Node, false);
        hidden.SetActive(false);
        var a = root.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        a.Number = 7;
        a.Label = "seven";
        a.Target = child;
        a.Peer = b;
        // Mixes an inner and an outer reference in one list, so remapping has to be decided for
        // each element.
        a.Items = [child, outside];
        b.Target = outside;
        b.Enabled = false;

        var copy = SceneObject.Instantiate(root);

        Assert.NotSame(root, copy);
        Assert.Equal(("root", 5), (copy.Name, copy.Layer));
        var ca = copy.GetComponent<Holder>()!;
        // Taken from the copy's own tree, to be compared with the references inside the copied
        // components.
        var copyChild = copy.Node.FindChild("child")!.SceneObject;
        var cb = copyChild.GetComponent<Holder>()!;
        Assert.Equal((7, "seven"), (ca.Number, ca.Label));
        Assert.Equal(7, ca.WakeNumber); // members are set before the copy wakes
        Assert.Same(copyChild, ca.Target);
        Assert.Same(cb, ca.Peer);
        Assert.Equal(new[] { copyChild, outside }, ca.Items);
        // The list itself must be new; a shared one would let changes to the copy reach the
        // original.
        Assert.NotSame(a.Items, ca.Items);
        Assert.Same(outside, cb.Target);
        Assert.False(cb.Enabled);
        Assert.Equal(new Vector3(1, 2, 3), copyChild.Node.LocalPosition);
        // The child's own inactive flag is copied, even though the copied root is active.
        Assert.False(copy.Node.FindChild("hidden")!.SceneObject.ActiveSelf);
        Assert.True(copy.ActiveInHierarchy);
        // The original is untouched.
        Assert.Same(child, a.Target);
    }

    [Fact]
    public void A_clone_goes_under_the_given_parent_and_an_inactive_original_gives_an_inactive_copy()
    {
        var parent = new SceneObject("parent");
        var original = new SceneObject("item");
        original.AddComponent<Holder>().Number = 3;
        // Switched off after Number is set, so the copy inherits both the value and the inactive
        // state.
        original.SetActive(false);

        var copy = SceneObject.Instantiate(original, parent.Node);

        Assert.Same(parent.Node, copy.Node.Parent);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(-1, copy.GetComponent<Holder>()!.WakeNumber); // asleep until switched on
        // The first activation runs Wake, which sees the 3 copied earlier.
        copy.SetActive(true);
        Assert.Equal(3, copy.GetComponent<Holder>()!.WakeNumber);
    }
}
