/*
 * Drives the role controller, camera follow, joystick and HUD together on scenes built by hand,
 * with a booted client that does not start the game's main script. Each frame lasts 0.1 s, so the
 * frame counts stand for fixed times. Role, Map, Follow and Joystick assemble the scenes; tests
 * then call the components directly or let frames pass and read the resulting state. The map
 * manager, the HUD manager and the camera's target are reached through statics, so the tests share
 * one collection and clear the map when they end.
 */
using System.Numerics;
using Tern.Client.Skeletal;
using Tern.Client.Tests.Boot;
using Tern.Client.Tests.Fixtures;
using Tern.Client.UI;
using Tern.Client.World;
using Tern.Engine;
using Tern.Engine.Physics2D;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Client.Tests.World;

/// <summary>The role controller over a skeleton animator, the camera follow, the joystick and the HUD.</summary>
[Collection(ClientStatics.Name)]
public sealed class RoleControlTests : IDisposable
{
    // 0.1 s frames (the boot fixture's clock).
    readonly BootFixture fx = new(bootGameMain: false);

    /// <summary>
    /// Drops the static map so that a later test does not find a grid whose scene is gone.
    /// </summary>
    public void Dispose()
    {
        MapManager._instance = null;
        fx.Dispose();
    }

    static RoleController Role(float x = 0.5f, float y = 0.5f, bool player = false)
    {
        var o = new SceneObject("Role");
        o.Node.Position = new Vector3(x, y, 0);
        // The object stays inactive while it is put together, so whatever runs on activation finds
        // the skeleton data and, for a player, the MainPlayerControll already there.
        o.SetActive(false);
        o.AddComponent<SkeletonAnimator>().Data = SkeletonFixture.Standard();
        if (player) o.AddComponent<MainPlayerControll>();
        var r = o.AddComponent<RoleController>();
        o.SetActive(true);
        return r;
    }

    /// <summary>
    /// Makes a grid of w by h unit cells from the world origin with no obstacles, so the centre of
    /// cell (u, v) is (u + 0.5, v + 0.5).
    /// </summary>
    static PathMesh Map(int w, int h)
    {
        var mesh = new SceneObject("Map").AddComponent<PathMesh>();
        mesh.meshSize = 1f;
        mesh.meshHarfSize = 0.5f;
        MapManager.NewInstance(mesh);
        mesh.SetGrid(w, h, Vector2.Zero, (_, _) => false);
        return mesh;
    }

    [Fact]
    public void The_same_animation_twice_reaches_the_animator_once()
    {
        var r = Role();
        Assert.Equal("idle", r.SkeletonAni!.CurrentAnimationInfo!.stateName);
        r.PlayAnimation("run");
        // Moves the animation on by 0.2 s of its 0.6 s. A restart by the second call would put the
        // time back to 0.
        r.SkeletonAni.UpdateByDelta(0.2f);
        r.PlayAnimation("run");
        Assert.Equal(0.2f, r.SkeletonAni.StateTime, 5);  // not restarted
        Assert.Equal("run", r.CurrentAnimationName);
        Assert.Equal(0.6f, r.GetAnimationLength(), 5);
    }

    [Fact]
    public void Speeds_are_set_added_and_recovered_on_the_agent_made_on_first_use()
    {
        var r = Role();
        // Has to come before the first use of Pa, since reading that property is what adds the
        // agent.
        Assert.Null(r.GetComponent<PathAgent>());
        Assert.Equal(2f, r.Pa.Speed);
        r.SetSpeed(3);
        r.AddSpeed(1);
        Assert.Equal(4f, r.Pa.Speed);
        // Goes back to the default of 2, not to the 3 set before the addition.
        r.RecoverSpeed();
        Assert.Equal(2f, r.Pa.Speed);
    }

    [Fact]
    public void A_walk_to_a_point_runs_then_rests_and_its_finish_callback_is_heard()
    {
        Map(6, 2);
        var r = Role();
        var ends = new List<bool>();
        r.GotoAction(new Vector3(4.5f, 0.5f, 0), ends.Add, 0.1f);
        Assert.Equal("run", r.CurrentAnimationName);
        Assert.IsType<FinthingAction>(r._action);
        // Four seconds. The walk is 4 units at speed 2, about two seconds, which leaves time for
        // the role to come to rest and for a repeated callback to show up.
        fx.Frames(40);
        Assert.Equal([true], ends);
        Assert.Equal("idle", r.CurrentAnimationName);
        Assert.Equal(4, (int)r.GetPositionXY().X);
    }

    [Fact]
    public void An_attack_action_plays_atk1_then_idle()
    {
        var r = Role();
        var ends = new List<bool>();
        r.AnimationAction("atk1", false, 0f, ends.Add);
        Assert.Equal("atk1", r.SkeletonAni!.CurrentAnimationInfo!.stateName);
        // One second is enough for the attack to end by itself; the callback then gets true, the
        // action is dropped and idle is played.
        fx.Frames(10);
        Assert.Equal([true], ends);
        Assert.Equal("idle", r.SkeletonAni.CurrentAnimationInfo!.stateName);
        Assert.Null(r._action);
    }

    [Fact]
    public void A_tap_on_a_world_item_walks_to_the_item_not_to_the_tapped_point()
    {
        Map(8, 8);
        var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        cam.Node.Position = new Vector3(4, 4, -10);
        cam.AddComponent<Camera>().OrthographicSize = 4;
        var item = new SceneObject("Chest") { Layer = ObjectLayers.WorldItem };
        // The box covers x from 5.5 to 7.5 and y from 3.5 to 5.5. The tap at (5.7, 3.7) hits it
        // but lies in cell (5, 3), while the item's centre is in cell (6, 4), so the target tells
        // which point was used.
        item.Node.Position = new Vector3(6.5f, 4.5f, 0);
        item.AddComponent<BoxShape>().Size = new Vector2(2, 2);
        var r = Role();
        fx.Frames(1);
        var screen = cam.GetComponent<Camera>()!.WorldToScreenPoint(new Vector3(5.7f, 3.7f, 0));
        // Screen points count y from the bottom and the pointer counts it from the top, hence the
        // flip. The frame after it lets the input take in the move before Click reads the
        // position.
        fx.Backend.InjectPointerMove(new Vector2(screen.X, Screen.Height - screen.Y));
        fx.Frames(1);
        r.Click();
        Assert.Same(MapManager.GetInstance()!.GetCell(new Vector2(6.5f, 4.5f)), r.Pa.pa.target);
    }

    /// <summary>
    /// Each axis is clamped by itself: a target at (12, -3) in the rectangle (0, 0) to (10, 5)
    /// gives (10, 0). A rectangle of no size pins the camera to its one point.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 5f, 12f, -3f, 10f, 0f)]
    [InlineData(0f, 0f, 10f, 5f, 4f, 2f, 4f, 2f)]
    [InlineData(10f, 5f, 0f, 0f, 12f, -3f, 10f, 0f)]  // a rectangle the wrong way round is taken in order
    [InlineData(3f, 3f, 3f, 3f, -8f, 9f, 3f, 3f)]
    public void The_camera_follows_its_target_clamped_at_z_minus_1(float x0, float y0, float x1, float y1, float tx, float ty, float cx, float cy)
    {
        var (follow, target) = Follow();
        follow.minxy = new Vector2(x0, y0);
        follow.maxxy = new Vector2(x1, y1);
        target.Position = new Vector3(tx, ty, 0);
        fx.Frames(1);
        Assert.Equal(new Vector3(cx, cy, -1), follow.Node.Position);
    }

    (CameraFollow, SceneNode) Follow()
    {
        var cam = new SceneObject("WorldCamera");
        cam.AddComponent<Camera>();
        var follow = cam.AddComponent<CameraFollow>();
        var target = new SceneObject("Target").Node;
        // SetTarget is static and acts on the follow component just added, so that one has to
        // exist first.
        CameraFollow.SetTarget(target);
        Assert.True(follow.ison);
        Assert.Equal(DrawTieBreak.CustomAxis, follow.camera!.DrawTieBreak);
        return (follow, target);
    }

    /// <summary>
    /// Following is off during the shake, and what comes back afterwards is the value it had
    /// before, not simply true. Five frames, half a second, outlast the shake.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_shake_restores_following_only_when_it_was_on(bool before, bool after)
    {
        var (follow, _) = Follow();
        follow.IsFollow = before;
        CameraFollow.Shake(0.3f, 0.5f, 10, 90f);
        Assert.False(follow.IsFollow);
        fx.Frames(5);
        Assert.Equal(after, follow.IsFollow);
    }

    (TouchView, RoleController) Joystick()
    {
        Map(10, 10);
        // The role stands in the middle of the map, with the player component, before the joystick
        // is switched on, so the view has a player to steer.
        var role = Role(5.5f, 5.5f, player: true);
        var canvas = new SceneObject("Hud");
        canvas.AddComponent<Canvas>();
        var area = new SceneObject("Touch");
        area.Node.SetParent(canvas.Node, false);
        // Kept inactive until the three rectangles are assigned. Switching it on hides the
        // joystick's base, which the assertion below relies on.
        area.SetActive(false);
        var rect = area.AddComponent<UIRect>();
        var baseObj = new SceneObject("Base");
        baseObj.Node.SetParent(area.Node, false);
        var knob = new SceneObject("Knob");
        knob.Node.SetParent(baseObj.Node, false);
        var view = area.AddComponent<TouchView>();
        view.rect = rect;
        view.point_rect = baseObj.AddComponent<UIRect>();
        view.roller_rect = knob.AddComponent<UIRect>();
        area.SetActive(true);
        Assert.False(baseObj.ActiveSelf);
        return (view, role);
    }

    [Fact]
    public void A_press_released_within_the_delay_never_shows_the_joystick()
    {
        var (view, _) = Joystick();
        view.Down();
        // Comes before any frame has passed and so calls off the pending show. The three frames
        // after it are more than the two that bring the joystick up in the next test.
        view.Click();
        fx.Frames(3);
        Assert.False(view.drawing);
        Assert.False(view.point_rect!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_knob_is_clamped_to_a_square_and_steers_the_role_until_the_drag_ends()
    {
        var (view, role) = Joystick();
        view.Down();
        fx.Frames(2);
        Assert.True(view.drawing);
        Assert.True(view.point_rect!.SceneObject.ActiveSelf);
        // Each axis is held to 80 by itself, so (200, 10) becomes (80, 10); a round limit would
        // have shortened y as well.
        view.Drag(new PointerInfo(null) { Delta = new Vector2(200, 10) });
        Assert.Equal(new Vector2(80, 10), view.roller_rect!.AnchoredPosition);
        var move = Assert.IsType<MoveForwardAction>(role._action);
        Assert.Equal(Vector3.Normalize(new Vector3(80, 10, 0)), move.addmove);
        // Drags add up: y keeps its 10 from the first one, while x passes the opposite limit and
        // stops at -80. The running action is kept and given a new direction, so the run animation
        // is not begun again.
        view.Drag(new PointerInfo(null) { Delta = new Vector2(-300, 0) });
        Assert.Same(move, role._action);  // one action, its direction changed
        Assert.Equal(new Vector2(-80, 10), view.roller_rect.AnchoredPosition);
        Assert.Equal("run", role.CurrentAnimationName);
        view.DragEnd(new PointerInfo(null));
        Assert.False(view.drawing);
        Assert.IsType<NormalAction>(role._action);
        Assert.Equal("idle", role.CurrentAnimationName);
    }

    [Fact]
    public void A_HUD_element_keeps_over_its_bone_after_the_camera_moved_in_the_same_frame_and_outlives_the_bone()
    {
        var (follow, target) = Follow();
        // Bounds wide enough that the clamp never holds the camera back, so it stays right on the
        // target.
        follow.minxy = new Vector2(-100, -100);
        follow.maxxy = new Vector2(100, 100);
        // The layer is not handed to Add; it is recognised by this name, and the plate is then
        // moved under it.
        var layerObj = new SceneObject(HudManager.SCENE_LAYER_NAME);
        layerObj.AddComponent<Canvas>();
        var layer = layerObj.AddComponent<UIRect>();
        var plate = new SceneObject("Plate");
        plate.AddComponent<UIRect>();
        var bone = new SceneObject("Head").Node;
        bone.SetParent(target, false);
        bone.LocalPosition = new Vector3(0, 1, 0);
        var hud = HudManager.Instance.Add(bone, plate)!;
        fx.Frames(1);  // the canvas takes the screen's size when it is first drawn
        Assert.Same(layer.Node, plate.Node.Parent);
        var seen = new List<Vector2>();
        foreach (var x in new[] { 0f, 2f, 5f })
        {
            target.Position = new Vector3(x, 0, 0);
            fx.Frames(1);
            // The expected place is worked out after the frame, with the camera already moved. A
            // HUD updated before the camera would be one step behind and miss it when x goes from
            // 0 to 2.
            var s = follow.camera!.WorldToScreenPoint(bone.Position);
            layer.ScreenPointToLocalPoint(new Vector2(s.X, s.Y), null, out var expected);
            Assert.Equal(expected, hud.rect!.AnchoredPosition);
            seen.Add(expected);
        }
        // The camera moved with the target in each frame, so the plate stands still on the screen.
        Assert.Single(seen.Distinct());
        var last = hud.rect!.AnchoredPosition;
        EngineObject.Destroy(bone.SceneObject);
        fx.Frames(2);
        // Called by hand on an element whose bone is destroyed: it must not throw, and the plate
        // keeps its last position.
        hud.Update();
        Assert.Equal(last, hud.rect.AnchoredPosition);
        // Removing the element also destroys its plate, which shows a frame later, and leaves the
        // shared manager's list empty.
        HudManager.Instance.Remove(hud);
        fx.Frames(1);
        Assert.True(plate.IsDestroyed);
        Assert.Empty(HudManager.Instance.list);
    }
}
