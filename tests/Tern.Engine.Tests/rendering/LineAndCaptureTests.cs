/*
 * Checks how a LineRenderer turns its points into quads, and what a screenshot request returns
 * under the headless backend. The line tests run one frame and read the first camera pass.
 */
using System.Numerics;
using Tern.Engine.Rendering;

namespace Tern.Engine.Tests.Rendering;

public class LineAndCaptureTests : EngineTest
{
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void A_polyline_draws_one_quad_per_segment_of_its_width(bool loop, int quads)
    {
        RenderFixture.OrthoCamera();
        var line = new SceneObject("path").AddComponent<LineRenderer>();
        // Three points give two segments; Loop adds the closing one from (2, 2) back to (0, 0),
        // which makes three quads.
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 2, 0)]);
        line.Width = 0.2f;
        line.Loop = loop;
        Frames(1);
        var list = Backend.LastFrame!.Passes[0].List;
        Assert.Equal(quads, list.Count);
        var first = list[0];
        // The first segment runs along x, so its width of 0.2 is split into 0.1 below and 0.1
        // above the path.
        Assert.Equal(new Vector2(0, -0.1f), first.P0);
        Assert.Equal(new Vector2(0, 0.1f), first.P1);
        Assert.Equal(new Vector2(2, 0.1f), first.P2);
        Assert.Null(first.Texture);
    }

    [Fact]
    public void A_line_with_fewer_than_two_points_draws_nothing()
    {
        RenderFixture.OrthoCamera();
        var line = new SceneObject("path").AddComponent<LineRenderer>();
        line.PositionCount = 1;
        Frames(1);
        Assert.Equal(0, Backend.LastFrame!.Passes[0].List.Count);
    }

    [Fact]
    public void Headless_capture_answers_with_nothing_and_a_warning()
    {
        // Capturing has to start before the call that warns, or the message would be missed.
        var log = CaptureLog();
        Frames(1);
        Assert.Null(ScreenCapture.CaptureScreenshotAsTexture());
        Assert.Contains(log, l => l.type == LogType.Warning && l.condition.Contains("screen capture"));
    }
}
