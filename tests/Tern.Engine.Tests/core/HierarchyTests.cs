/*
 * Checks child look-up by path and the reordering of siblings, each on a small tree built for the
 * case and read back by object name.
 */
namespace Tern.Engine.Tests;

public class HierarchyTests : EngineTest
{
    /// <summary>
    /// Empty segments are skipped, so "/panel//label/" works like "panel/label", and "/" has none
    /// left and gives the root itself. An empty path finds nothing. A bare "label" fails because it
    /// is a grandchild.
    /// </summary>
    [Theory]
    [InlineData("panel", "panel")]
    [InlineData("panel/label", "label")]
    [InlineData("/panel//label/", "label")]
    [InlineData("/", "root")]
    [InlineData("label", null)]
    [InlineData("panel/labe", null)]
    [InlineData("panel/label/more", null)]
    [InlineData("", null)]
    public void A_name_or_a_path_finds_the_child_or_nothing(string path, string? expected)
    {
        var root = new SceneObject("root");
        var panel = new SceneObject("panel");
        panel.Node.SetParent(root.Node, false);
        // Added before "label", so a look-up that matched only the beginning of a name would
        // return this one.
        new SceneObject("labels").Node.SetParent(panel.Node, false);
        new SceneObject("label").Node.SetParent(panel.Node, false);

        Assert.Equal(expected, root.Node.FindChild(path)?.SceneObject.Name);
    }

    /// <summary>
    /// The index is the child's final place, held to the range 0 to 3: 99 puts a last and -5 puts d
    /// first.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "b a c d")]
    [InlineData(1, 1, "a b c d")]
    [InlineData(0, 3, "b c d a")]
    [InlineData(0, 99, "b c d a")]
    [InlineData(3, -5, "d a b c")]
    [InlineData(2, 3, "a b d c")]
    public void A_sibling_index_moves_the_child_or_leaves_it_where_it_is(int child, int index, string expected)
    {
        var root = new SceneObject("root");
        var kids = "abcd".Select(c => new SceneObject(c.ToString())).ToArray();
        foreach (var k in kids) k.Node.SetParent(root.Node, false);

        kids[child].Node.SetSiblingIndex(index);

        Assert.Equal(expected, string.Join(" ", root.Node.Children.Select(n => n.SceneObject.Name)));
    }
}
