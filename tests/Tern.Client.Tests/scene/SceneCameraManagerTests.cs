/*
 * Exercises SceneCameraManager's two cameras: the main camera that Init sets up, and the scene
 * camera that SetCamera takes from an object and that the conversions and pointer picking use. The
 * tests call Init before SetCamera, on an engine booted by BootFixture. Pointer moves and resizes
 * are injected into the backend and followed by one frame before their effect is read.
 */
using System.Numerics;
using Tern.Client.Scene;
using Tern.Client.Tests.Boot;
using Tern.Engine;
using EngineCamera = Tern.Engine.Rendering.Camera;

namespace Tern.Client.Tests.Scene;

/// <summary>The persistent main camera and the scene camera the scripts set.</summary>
[Collection(ClientStatics.Name)]
public sealed class SceneCameraManagerTests : IDisposable
{
    readonly BootFixture fx = new(bootGameMain: false);

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Init_reuses_a_main_camera_detached_from_its_parent_with_every_setting_applied()
    {
        var rig = new SceneObject("Rig");
        var camObj = new SceneObject("Cam");
        camObj.Node.SetParent(rig.Node, false);
        camObj.Tag = EngineCamera.MainCameraTag;
        var cam = camObj.AddComponent<EngineCamera>();
        // Starts with all bits set, so the 0 expected after Init shows that the mask was really
        // overwritten.
        cam.CullingMask = -1;
        fx.Frames(1);

        SceneCameraManager.Instance.Init();

        Assert.Same(cam, SceneCameraManager.Camera);
        Assert.Null(camObj.Node.Parent);
        Assert.Equal(((int)Tern.Engine.Rendering.ClearMode.Skybox, -3f, 1000f, true, 0),
            ((int)cam.ClearMode, cam.Depth, cam.FarClipPlane, cam.Orthographic, cam.CullingMask));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), cam.BackgroundColor);
    }

    /// <summary>
    /// Init alone sets no scene camera, so the conversions have to fall back to zero and the
    /// picking to null instead of throwing.
    /// </summary>
    [Fact]
    public void Without_a_scene_camera_every_conversion_answers_zero_and_no_object_is_hit()
    {
        SceneCameraManager.Instance.Init();
        Assert.Equal(Vector3.Zero, SceneCameraManager.WorldToScreenPos(1, 2, 3));
        Assert.Equal(Vector3.Zero, SceneCameraManager.ScreenToWorldPos(10, 20, 0));
        Assert.Equal(0f, SceneCameraManager.GetCameraViewWidth(0f));
        Assert.Null(SceneCameraManager.GetRayObject());
    }

    [Fact]
    public void An_orthographic_scene_camera_of_half_height_5_on_a_16_to_9_screen_sees_17_78_units_across()
    {
        fx.Backend.InjectResize(1920, 1080);
        fx.Frames(1);
        SceneCameraManager.Instance.Init();
        var obj = new SceneObject("SceneCam");
        var cam = obj.AddComponent<EngineCamera>();
        cam.Orthographic = true;
        SceneCameraManager.SetCamera(obj);
        Assert.Same(cam, SceneCameraManager.SceneCamera);
        // SetCamera gives the camera its screen match, which sizes it for the design height; set the case's size after it.
        cam.OrthographicSize = 5f;
        // The visible height is 2 * 5 = 10 units, and 10 * 1920 / 1080 = 17.777..., which is 17.78
        // at two decimals.
        Assert.Equal(17.78f, SceneCameraManager.GetCameraViewWidth(0f), 2);
        Assert.NotEqual(0, cam.CullingMask);
    }

    [Fact]
    public void GetRayObject_answers_the_shape_under_the_pointer_nearest_the_camera_on_its_layers()
    {
        SceneCameraManager.Instance.Init();
        var obj = new SceneObject("SceneCam");
        obj.Node.Position = new Vector3(0, 0, -10);
        var cam = obj.AddComponent<EngineCamera>();
        var tester = obj.AddComponent<Tern.Engine.UI.ShapeHitTester>();
        SceneCameraManager.SetCamera(obj);
        // The hit tester on the camera's object takes over the camera's mask, so picking is
        // limited to the layers the camera draws.
        Assert.Equal(cam.CullingMask, tester.EventMask);
        SceneObject Box(string name, float z, int layer)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Node.Position = new Vector3(0, 0, z);
            o.AddComponent<Tern.Engine.Physics2D.BoxShape>().Size = new Vector2(1, 1);
            return o;
        }
        // Seen from z = -10, far is 15 units away, near 11 and hidden 10. Hidden is closest, but
        // its UI layer is outside the mask, so near has to win.
        Box("far", 5, Tern.Client.UI.Layers.Default);
        var near = Box("near", 1, Tern.Client.UI.Layers.Building);
        Box("hidden", 0, Tern.Client.UI.Layers.UI);
        // The camera looks along x = 0, y = 0, so the screen centre lies over all three boxes.
        fx.Backend.InjectPointerMove(new Vector2(fx.Backend.Width / 2f, fx.Backend.Height / 2f));
        fx.Frames(1);
        Assert.Same(near, SceneCameraManager.GetRayObject());
        // With near inactive, the next box on an allowed layer answers. No new frame is run, so
        // the query must notice the change by itself.
        near.SetActive(false);
        Assert.Equal("far", SceneCameraManager.GetRayObject()?.Name);
        // Away from every shape: none.
        fx.Backend.InjectPointerMove(new Vector2(2, 2));
        fx.Frames(1);
        Assert.Null(SceneCameraManager.GetRayObject());
    }
}
