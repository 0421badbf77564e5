using System.Numerics;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests;

public sealed class PointerLog : Component, IPressTarget, IReleaseTarget, IClickTarget
{
    public readonly List<(string Kind, Vector2 Position)> Calls = [];
    public void PointerPressed(PointerInfo e) => Calls.Add(("press", e.Position));
    public void PointerReleased(PointerInfo e) => Calls.Add(("release", e.Position));
    public void PointerClicked(PointerInfo e) => Calls.Add(("click", e.Position));
}

[Collection(ClientStatics.Name)]
public sealed class UtilPointerTests : IDisposable
{
    const int W = 400, H = 800;
    readonly EffectsFixture fx = new(width: W, height: H);
    readonly SceneObject back, front, label;

    // An overlay canvas: "back" (200 x 200 at the middle) under "front" (100 x 100 at the middle), whose
    // child "label" is a graphic of its own; the pointer router hit-tests them.
    public UtilPointerTests()
    {
        new SceneObject("router").AddComponent<PointerRouter>();
        var canvasObject = new SceneObject("canvas");
        canvasObject.AddComponent<Canvas>().RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvasObject.AddComponent<CanvasHitTester>();
        back = Element(canvasObject, "back", new Vector2(200, 200));
        front = Element(canvasObject, "front", new Vector2(100, 100));
        label = Element(front, "label", new Vector2(40, 40));
        fx.Frames(1);
    }

    public void Dispose() => fx.Dispose();

    static SceneObject Element(SceneObject parent, string name, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent.Node, false);
        UIRect.Ensure(o).SizeDelta = size;
        o.AddComponent<Image>();
        return o;
    }

    // Window coordinates (from the top-left); the middle of the screen is (200, 400).
    void PointAt(float x, float y)
    {
        fx.Backend.InjectPointerMove(new Vector2(x, y));
        fx.Frames(1);
    }

    [Theory]
    [InlineData(200, 400, new[] { "label", "front", "back" })]
    [InlineData(200 + 40, 400, new[] { "front", "back" })]
    [InlineData(200 + 80, 400, new[] { "back" })]
    [InlineData(200 + 150, 400, new string[0])]
    public void The_elements_under_the_pointer_come_topmost_first(float x, float y, string[] names)
    {
        PointAt(x, y);
        Assert.Equal(names, Util.GetPointerUIObject().Select(o => o.Name));
        Assert.Equal(names.Length > 0, Util.IsPointerOverUIObject());
        // Something other than the topmost element is there only when there are two.
        var top = names.Length > 0 ? Util.GetPointerUIObject()[0] : null;
        Assert.Equal(names.Length > 1, Util.IsPointerOverUIObjectExclude(top));
        Assert.Equal(names.Length > 0, Util.IsPointerOverUIObjectExclude(null));
    }

    [Fact]
    public void A_penetrating_click_reaches_the_second_element_and_not_the_topmost()
    {
        var backLog = back.AddComponent<PointerLog>();
        var frontLog = front.AddComponent<PointerLog>();
        // Over "front" and "back": the click passes "front" by.
        PointAt(240, 400);
        Util.PenetrateNextRayCast();
        Assert.Equal(["click"], backLog.Calls.Select(c => c.Kind));
        Assert.Empty(frontLog.Calls);
        // Over "label", "front" and "back": the second is "front", which takes it.
        PointAt(200, 400);
        Util.PenetrateNextRayCast();
        Assert.Single(frontLog.Calls);
        Assert.Single(backLog.Calls);
        // One element alone: nothing to pass through to.
        PointAt(280, 400);
        Util.PenetrateNextRayCast();
        Assert.Single(backLog.Calls);
        Assert.Single(frontLog.Calls);
    }

    [Fact]
    public void A_simulated_click_presses_releases_and_clicks_once_at_the_middle_of_the_element()
    {
        var log = front.AddComponent<PointerLog>();
        var backLog = back.AddComponent<PointerLog>();
        Util.ExecutePointerClick(front);
        Assert.Equal(["press", "release", "click"], log.Calls.Select(c => c.Kind));
        // The middle of the screen, in the pointer's coordinates (from the bottom).
        Assert.All(log.Calls, c => Assert.Equal(new Vector2(W / 2f, H / 2f), c.Position));
        Assert.Empty(backLog.Calls);
        Util.ExecutePointerClick(null);
        Assert.Equal(3, log.Calls.Count);
    }

    [Fact]
    public void Without_a_pointer_router_nothing_is_under_the_pointer()
    {
        PointAt(200, 400);
        EngineObject.DestroyImmediate(PointerRouter.Current!.SceneObject);
        Assert.False(Util.IsPointerOverUIObject());
        Assert.Empty(Util.GetPointerUIObject());
        Util.PenetrateNextRayCast();
    }
}
