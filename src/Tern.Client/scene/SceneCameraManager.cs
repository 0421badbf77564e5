// SceneCameraManager: the persistent main camera (clears the screen behind every other camera and draws
// no objects) and the camera of the current game scene, which the scripts hand over after each scene load.
// NOTE: the engine's physics is 2D: the pointer ray of GetRayObject meets the 2D shapes under the pointer
// (nearest the camera first), and SetCamera's physics pointer hit tester is the 2D one. The main camera
// carries the scene's audio listener.
using System.Numerics;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.Physics2D;
using Tern.Engine.Rendering;
using Tern.Engine.UI;
using EngineCamera = Tern.Engine.Rendering.Camera;

namespace Tern.Client.Scene;

public sealed class SceneCameraManager : ComponentSingleton<SceneCameraManager>
{
    public const string MAIN_CAMERA_NAME = "Main Camera";
    public const float RAY_DISTANCE = 1000f;

    public static EngineCamera? mainCamera;
    public static EngineCamera? sceneCamera;

    public static EngineCamera? Camera => mainCamera is { IsDestroyed: false } c ? c : null;
    public static EngineCamera? SceneCamera => sceneCamera is { IsDestroyed: false } c ? c : null;

    public static int SceneLayerMask => LayerMasks.Default | LayerMasks.Player | LayerMasks.Building;

    public override void Init()
    {
        if (isInitilized) return;
        base.Init();
        var cam = EngineCamera.Main;
        if (cam is not null)
        {
            cam.Node.SetParent(null, worldPositionStays: true);
        }
        else
        {
            var obj = SceneObject.Find(MAIN_CAMERA_NAME) ?? new SceneObject(MAIN_CAMERA_NAME);
            cam = obj.GetComponent<EngineCamera>() ?? obj.AddComponent<EngineCamera>();
        }
        SceneObject.SurviveSceneChanges(cam.SceneObject);
        cam.ClearMode = ClearMode.Skybox;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        cam.FarClipPlane = 1000f;
        cam.Orthographic = true;
        cam.UseOcclusionCulling = false;
        cam.AllowHdr = false;
        cam.AllowMsaa = true;
        cam.Depth = -3f;
        cam.SceneObject.Tag = EngineCamera.MainCameraTag;
        cam.CullingMask = 0;
        if (cam.GetComponent<Tern.Engine.Audio.AudioListener>() is null) cam.SceneObject.AddComponent<Tern.Engine.Audio.AudioListener>();
        mainCamera = cam;
    }

    public static void SetCamera(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var cam = obj.GetComponent<EngineCamera>() ?? obj.AddComponent<EngineCamera>();
        sceneCamera = cam;
        if (obj.GetComponent<SceneMatch>() is null) obj.AddComponent<SceneMatch>();
        cam.CullingMask = SceneLayerMask;
        if (obj.GetComponent<ShapeHitTester>() is { } hitTester) hitTester.EventMask = SceneLayerMask;
    }

    /// <summary>The view's width in world units at <paramref name="forwardZ"/> in front of the scene camera; 0 without one.</summary>
    public static float GetCameraViewWidth(float forwardZ)
    {
        var cam = SceneCamera;
        if (cam is null) return 0f;
        var p = cam.Node.Position;
        var v = cam.WorldToViewportPoint(new Vector3(p.X - 1f, p.Y, p.Z + forwardZ));
        return 1f / (0.5f - v.X);
    }

    /// <summary>The view's width and height in world units at the depth worldPos.z; zero without a scene camera.</summary>
    public static Vector2 GetCameraViewWidth(Vector3 worldPos)
    {
        var cam = SceneCamera;
        if (cam is null) return Vector2.Zero;
        var p = cam.Node.Position;
        var v = cam.WorldToViewportPoint(new Vector3(p.X - 1f, p.Y - 1f, worldPos.Z));
        return new Vector2(1f / (0.5f - v.X), 1f / (0.5f - v.Y));
    }

    /// <summary>The object under the pointer on the scene camera's layers, nearest the camera; none without a scene camera.</summary>
    public static SceneObject? GetRayObject()
    {
        var cam = SceneCamera;
        if (cam is null) return null;
        var point = cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, 0f));
        s_rayShapes.Clear();
        Space2D.QueryPoint(new Vector2(point.X, point.Y), cam.CullingMask, s_rayShapes);
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var s in s_rayShapes)
        {
            if (!s.IsActiveAndEnabled) continue;
            float distance = cam.WorldToCameraPoint(new Vector3(point.X, point.Y, s.SceneObject.Node.Position.Z)).Z;
            if (distance < 0f || distance > RAY_DISTANCE || distance >= bestDistance) continue;
            best = s.SceneObject;
            bestDistance = distance;
        }
        s_rayShapes.Clear();
        return best;
    }

    private static readonly List<Shape> s_rayShapes = new();

    public static Vector3 WorldToScreenPos(Vector3 worldPos) => SceneCamera?.WorldToScreenPoint(worldPos) ?? Vector3.Zero;

    public static Vector3 WorldToScreenPos(float x, float y, float z) => WorldToScreenPos(new Vector3(x, y, z));

    public static Vector3 ScreenToWorldPos(Vector3 screenPos) => SceneCamera?.ScreenToWorldPoint(screenPos) ?? Vector3.Zero;

    public static Vector3 ScreenToWorldPos(float x, float y, float z) => ScreenToWorldPos(new Vector3(x, y, z));

    protected override void OnDestroy()
    {
        if (mInstance == this || mInstance is null) sceneCamera = null;
        base.OnDestroy();
    }

    internal static void ResetForTests()
    {
        mainCamera = null;
        sceneCamera = null;
        ForgetInstanceForTests();
    }
}
