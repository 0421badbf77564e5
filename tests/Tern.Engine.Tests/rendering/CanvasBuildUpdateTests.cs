using System.Numerics;
using Tern.Engine.Platform;
using Tern.Engine.Rendering;
using Tern.Engine.Tests.UI;
using Tern.Engine.UI;

namespace Tern.Engine.Tests.Rendering;

// Canvases that sort on their own share their root's layout, which is brought up to date once per frame
// build; a change between two builds must still show in the second one, for every canvas of the tree.
public class CanvasBuildUpdateTests : EngineTest
{
    public static TheoryData<bool> Sorting => new() { false, true };

    [Theory]
    [MemberData(nameof(Sorting))]
    public void Nested_canvas_draws_at_the_layout_of_the_latest_change(bool overrideSorting)
    {
        var root = Ui.Canvas("root", hitTester: false);
        var panel = Ui.Rect(root.Node, "panel", Vector2.Zero, new Vector2(100, 100));
        var nested = panel.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = overrideSorting;
        nested.SortingOrder = 1;
        var rows = panel.SceneObject.AddComponent<VerticalLayout>();
        rows.ChildForceExpandHeight = false;
        rows.ChildControlHeight = false;
        Ui.Image(panel.Node, "first", Vector2.Zero, new Vector2(10, 10));
        Ui.Image(panel.Node, "second", Vector2.Zero, new Vector2(10, 10));
        var frame = new FrameData();

        FrameBuilder.Build(frame);
        float before = frame.OverlayList[1].P0.Y;

        // Only the layout pass of the next build moves the second row.
        rows.Spacing = 7f;
        FrameBuilder.Build(frame);
        Assert.Equal(2, frame.OverlayList.Count);
        Ui.AssertNear(before - 7f, frame.OverlayList[1].P0.Y);
    }
}
