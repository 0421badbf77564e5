// HudManager: UI elements (name plates, bars, bubbles) on the scene-layer canvas, glued to world
// transforms. They move late in the frame, after the camera follow has placed the camera, so an element
// and its bone stay in step even in a frame where the camera moved.
using System.Numerics;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Client.World;

public sealed class HudManager : ComponentSingleton<HudManager>
{
    public const string SCENE_LAYER_NAME = "UI_RogueLike";

    public readonly List<HudControll> list = [];
    private static Camera? mainCamera;
    private static UIRect? scenelayer;

    public static void ResetForTests()
    {
        mainCamera = null;
        scenelayer = null;
    }

    /// <summary>The world camera of the camera follow (else the main camera), found on first use.</summary>
    public static Camera? MainCamera
    {
        get
        {
            if (mainCamera is { IsDestroyed: false }) return mainCamera;
            mainCamera = CameraFollow.Current?.camera ?? CameraFollow.Current?.GetComponent<Camera>();
            return mainCamera;
        }
        set => mainCamera = value;
    }

    /// <summary>The rectangle of the object named "UI_RogueLike", found on first use.</summary>
    public static UIRect? SceneLayer
    {
        get
        {
            if (scenelayer is { IsDestroyed: false }) return scenelayer;
            scenelayer = SceneObject.Find(SCENE_LAYER_NAME)?.GetComponent<UIRect>();
            return scenelayer;
        }
        set => scenelayer = value;
    }

    public HudControll? Add(SceneNode? bindroot, SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return null;
        obj.SetActive(true);
        var c = obj.GetComponent<HudControll>() ?? obj.AddComponent<HudControll>();
        c.bone = bindroot;
        c.rect = UIRect.Ensure(obj);
        var n = obj.Node;
        n.LocalPosition = Vector3.Zero;
        n.LocalRotation = Quaternion.Identity;
        n.LocalScale = Vector3.One;
        if (SceneLayer is { } layer) n.SetParent(layer.Node, false);
        list.Add(c);
        return c;
    }

    public void Remove(HudControll? controll)
    {
        if (controll is null) return;
        list.Remove(controll);
        if (!controll.SceneObject.IsDestroyed) EngineObject.Destroy(controll.SceneObject);
    }

    public void Clear() => list.Clear();

    protected override void LateUpdate()
    {
        CameraFollow.Current?.Place();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is { IsDestroyed: false }) c.Update();
        }
    }
}

public sealed class HudControll : Component
{
    public SceneNode? obj;
    public SceneNode? bone;
    public UIRect? rect;

    /// <summary>Puts the element over its bone; an element whose bone is gone stays where it is.</summary>
    public new void Update()
    {
        if (bone is null || bone.SceneObject.IsDestroyed || rect is null || rect.IsDestroyed) return;
        if (HudManager.MainCamera is not { } cam || HudManager.SceneLayer is not { } layer) return;
        var s = cam.WorldToScreenPoint(bone.Position);
        // The layer's own UI camera (none for an overlay canvas).
        if (layer.ScreenPointToLocalPoint(new Vector2(s.X, s.Y), Util.GetUICamera(layer.SceneObject), out var local)) rect.AnchoredPosition = local;
    }

    public void Remove()
    {
        if (HudManager.HasInstance) HudManager.Instance.Remove(this);
    }
}
