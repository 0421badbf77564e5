using System.Numerics;
using Tern.Client.Tests.Boot;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Widgets;

/// <summary>
/// Tap and drag of a world object through a camera. The orthographic camera sees 10 units over the 800
/// pixels of the headless screen, centred on the origin, so one unit is 80 pixels.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class ObjectSelecterTests : IDisposable
{
    readonly BootFixture fx = new(bootGameMain: false);
    readonly Camera cam;
    readonly List<string> heard = [];

    public ObjectSelecterTests()
    {
        var o = new SceneObject("WorldCamera");
        o.Node.Position = new Vector3(0, 0, -10);
        cam = o.AddComponent<Camera>();
    }

    public void Dispose() => fx.Dispose();

    static Vector2 Window(Vector2 world) => new(225 + world.X * 80, 400 - world.Y * 80);

    ObjectSelecter Selecter(int op, Vector3 at = default)
    {
        var s = new SceneObject("Cart").AddComponent<ObjectSelecter>();
        s.Node.Position = at + new Vector3(0, 0, 2);
        s.Init(cam, new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 1, 0), op);
        s.clickCallBack = () => heard.Add("click");
        s.dragBeginCallBack = p => heard.Add($"begin {p.X:0.#},{p.Y:0.#}");
        s.dragCallBack = _ => heard.Add("drag");
        s.dragEndCallBack = p => heard.Add($"end {p.X:0.#},{p.Y:0.#}");
        return s;
    }

    /// <summary>Presses at the first world point, moves through the rest one frame each, releases at the last.</summary>
    void Gesture(params Vector2[] path)
    {
        fx.Backend.InjectPointerMove(Window(path[0]));
        fx.Frames(1);
        fx.Backend.InjectPointerDown(Window(path[0]));
        fx.Frames(1);
        for (int i = 1; i < path.Length; i++)
        {
            fx.Backend.InjectPointerMove(Window(path[i]));
            fx.Frames(1);
        }
        fx.Backend.InjectPointerUp(Window(path[^1]));
        fx.Frames(1);
    }

    string Heard() => string.Join(" ", heard.Distinct());

    static readonly Vector2 Inside = new(0, 0.5f);

    [Theory]
    // operation, a tap's callbacks, a drag's callbacks (repeats folded), where the drag leaves the object:
    // it follows the pointer from where the drag began, (0, 1), so it ends 1 right and 0.5 up
    [InlineData(1, "click", "begin 0,1 drag end 1,1.5", 1f, 0.5f)]
    [InlineData(2, "click", "", 0f, 0f)]
    [InlineData(3, "", "begin 0,1 drag end 1,1.5", 1f, 0.5f)]
    [InlineData(0, "", "", 0f, 0f)]
    [InlineData(7, "", "", 0f, 0f)]
    public void The_operation_chooses_clicks_drags_both_or_neither(int op, string tap, string drag, float x, float y)
    {
        var s = Selecter(op);
        Gesture(Inside);
        Assert.Equal(tap, Heard());
        heard.Clear();
        Gesture(Inside, new Vector2(0, 1), new Vector2(0.5f, 1.25f), new Vector2(1, 1.5f));
        Assert.Equal(drag, Heard());
        Assert.Equal(x, s.Node.Position.X, 3);
        Assert.Equal(y, s.Node.Position.Y, 3);
        Assert.Equal(2, s.Node.Position.Z);
        Assert.False(s.inDrag);
        Assert.False(s.mouseDown);
    }

    [Theory]
    // where the press lands and where it is released (world), whether it is a click
    [InlineData(0f, 0.5f, 0f, 0.5f, true)]
    [InlineData(0.6f, 0.5f, 0.6f, 0.5f, false)]
    [InlineData(0f, -0.1f, 0f, -0.1f, false)]
    [InlineData(0f, 0.5f, 0f, 1.2f, false)]       // released outside
    [InlineData(2f, 2f, 0f, 0.5f, false)]         // pressed outside, released inside
    public void A_click_needs_the_press_and_the_release_strictly_inside_the_box(float px, float py, float rx, float ry, bool click)
    {
        Selecter(1);
        fx.Backend.InjectPointerDown(Window(new Vector2(px, py)));
        fx.Frames(1);
        fx.Backend.InjectPointerUp(Window(new Vector2(rx, ry)));
        fx.Frames(1);
        Assert.Equal(click ? "click" : "", Heard());
    }

    [Fact]
    public void A_press_over_the_UI_does_not_select()
    {
        new SceneObject("PointerRouter").AddComponent<PointerRouter>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasHitTester>();
        var panel = new SceneObject("Panel");
        panel.Node.SetParent(canvas.Node, false);
        UIRect.Ensure(panel).SizeDelta = new Vector2(4000, 4000);
        panel.AddComponent<Image>();
        Selecter(1);
        Gesture(Inside);
        Assert.Equal("", Heard());
        panel.SetActive(false);
        Gesture(Inside);
        Assert.Equal("click", Heard());
    }

    [Fact]
    public void A_drag_can_start_from_the_world_origin()
    {
        var s = Selecter(1, new Vector3(0, -0.5f, 0));
        // The press is on the origin; the first move begins the drag.
        Gesture(Vector2.Zero, new Vector2(0.5f, 0), new Vector2(1, 0));
        Assert.Equal("begin 0.5,0 drag end 1,0", Heard());
        Assert.Equal(0.5f, s.Node.Position.X, 3);
    }

    [Fact]
    public void Without_a_camera_nothing_happens_and_Clear_drops_the_callbacks_and_restores_click_and_drag()
    {
        var s = Selecter(2);
        s.targetCamera = null;
        Gesture(Inside);
        Assert.Equal("", Heard());
        s.targetCamera = cam;
        s.Clear();
        Assert.Equal(1, s.operation);
        Assert.Null(s.clickCallBack);
        Assert.Null(s.dragEndCallBack);
        Gesture(Inside, new Vector2(0, 1), new Vector2(1, 1.5f));
        Assert.Equal("", Heard());
        Assert.Equal(1, s.Node.Position.X, 3);
        s.SetOperation(3);
        Assert.Equal(3, s.operation);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_gesture_still_ends()
    {
        var s = Selecter(1);
        s.dragBeginCallBack = _ => throw new InvalidOperationException("boom");
        Gesture(Inside, new Vector2(1, 1), new Vector2(1, 1));
        Assert.Contains(fx.Lines(LogType.Exception), l => l.Contains("boom"));
        Assert.Equal("drag end 1,1", Heard());
        Assert.False(s.inDrag);
    }
}
