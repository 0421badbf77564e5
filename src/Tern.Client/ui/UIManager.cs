// UIManager: the two UI stacks (camera + root canvas each; the secondary stack draws over the main one),
// the logical canvas size and margins for the current screen, the notch in canvas units, and blurred
// snapshots of a stack put behind windows. Windows are opened, ordered and closed by the scripts under
// GetUIRoot(true/false); OpenWindow/CloseWindow are the helpers they use for template paths.
// Needs: the hub (ClientHub: resolution-change list), GaussBlurEffect (snapshots), ResourceManager (templates).
using System.Numerics;
using Tern.Client.Tween;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Client.UI;

public sealed partial class UIManager : ComponentSingleton<UIManager>
{
    public const int MAIN_UI_DEPTH = 90;
    public const int SEC_UI_DEPTH = 91;
    public const float DESIGN_WIDTH = ClientBuild.STANDARD_WIDTH;
    public const float DESIGN_HEIGHT = ClientBuild.STANDARD_HEIGHT;
    public const float DESIGN_ASPECT = DESIGN_WIDTH / DESIGN_HEIGHT;
    public const float MAX_CONTENT_WIDTH = 720f;
    public const float MAX_CONTENT_HEIGHT = ClientBuild.MAX_DEVICE_HEIGHT;
    public const string BLUR_IMAGE_NAME = "RtBlurImage";
    public const string EVENT_SYSTEM_NAME = "Event System";
    public const string GM_NAME = "GM";

    public static UICamera? MainUICamera;
    public static UICamera? SecUICamera;
    /// <summary>
    /// Filled by CreateCamera in call order, main stack first; OnResolutionChanged walks it to
    /// refresh the scalers.
    /// </summary>
    public static readonly List<UICamera> cameras = [];
    public static float canvasWidth = DESIGN_WIDTH;
    public static float canvasHeight = DESIGN_HEIGHT;
    public static float CanvasAspect = DESIGN_ASPECT;
    public static float uiScale = 1f;
    /// <summary>
    /// Margin on each side of the content area in canvas units; OnResolutionChanged sets at most
    /// one axis and leaves the other at zero.
    /// </summary>
    public static Vector2 _offest;
    public static float notchWidth;
    public static Vector2 BlurImageSize = new(DESIGN_WIDTH, DESIGN_HEIGHT);
    /// <summary>
    /// Keyed by the window object's InstanceId. A record holds a temporary render texture, so drop
    /// entries through RemoveRender or ReleaseAllSnapshots, which hand the texture back first.
    /// </summary>
    public static readonly Dictionary<int, BlurCache> renderBuffers = new();
    public static SceneObject? GmRoot;

    // The device interface (platform/) sits above this folder; the boot plugs it in (boot/ClientWiring).
    internal static Func<string> deviceModelOfPlatform = () => "";

    /// <summary>The device model; tests put a tablet's name here.</summary>
    internal static Func<string> DeviceModel = () => deviceModelOfPlatform();

    /// <summary>Registers the component types of the folders above this one; plugged in by the boot.</summary>
    internal static Action? RegisterHigherComponentTypes;

    readonly List<Action<float>> onNotchChanged = [];
    Action? resolutionHandler;

    public static Vector2 SafeAreaOffest => _offest;
    public static Camera? mainUiCamera => MainUICamera?.camera;
    public static Camera? secUiCamera => SecUICamera?.camera;

    public override void Init()
    {
        // Running the rest twice would append two more stacks to cameras and replace the main and
        // secondary references.
        if (isInitilized) return;
        base.Init();
        RegisterComponentTypes();
        CreateCamera(true);
        CreateCamera(false);

        // Looks by name first, then for any object that already carries a PointerRouter, and
        // creates one only when both fail; the checks below add just the components it lacks.
        var es = SceneObject.Find(EVENT_SYSTEM_NAME) ?? FindPointerRouterObject() ?? new SceneObject(EVENT_SYSTEM_NAME);
        if (es.GetComponent<PointerRouter>() is null) es.AddComponent<PointerRouter>();
        if (es.GetComponent<DontDestroy>() is null) es.AddComponent<DontDestroy>();
        SceneObject.SurviveSceneChanges(es);

        GmRoot = SceneObject.Find(GM_NAME);
        GmRoot?.SetActive(false);

        // The delegate is kept in a field so that Dispose can hand the same one back for removal.
        resolutionHandler ??= OnResolutionChanged;
        ClientHub.Current?.AddResolutionChangedDelegate(resolutionHandler);
        // Called directly so sizes, margins and notch fit the current screen without waiting for a
        // change; it must follow CreateCamera, whose scalers it reads.
        OnResolutionChanged();
        ScreenShotUtil.Init();
    }

    /// <summary>Lets scenes and window templates name the adaptation and window components.</summary>
    public static void RegisterComponentTypes()
    {
        foreach (var t in new[] { typeof(UIWindow), typeof(UIMatch), typeof(SafeArea), typeof(SceneMatch), typeof(ScreenMatchMode), typeof(BackgroudAdaptor), typeof(UIDepth) })
            Tern.Engine.Serialization.ComponentTypes.Register(t);
        TweenBase.RegisterComponentTypes();
        Tern.Engine.Serialization.ComponentTypes.Register(typeof(UIObjTable));
        Tern.Engine.Serialization.ComponentTypes.Register(typeof(UIViewObjTable));
        RegisterHigherComponentTypes?.Invoke();
    }

    static SceneObject? FindPointerRouterObject()
    {
        foreach (var o in SceneObject.EnumerateAll())
            if (o.GetComponent<PointerRouter>() is { IsDestroyed: false }) return o;
        return null;
    }

    /// <summary>
    /// Builds one stack as group, camera and canvas root, then publishes it in cameras and in the
    /// matching static. Each call appends, so call it once per stack.
    /// </summary>
    public void CreateCamera(bool bIsMain)
    {
        var group = NewChild(Node, bIsMain ? "MainUI" : "SecondUI");
        // Both cameras cull to the same UI layer, so the stacks are kept apart by distance: 1000
        // units sideways is far outside a view that ends at 200 units with a field of view of 60.
        group.Node.Position = bIsMain ? Vector3.Zero : new Vector3(1000f, 0f, 0f);

        var camObj = NewChild(group.Node, bIsMain ? "MainUICamera" : "SecUICamera");
        var camera = camObj.GetComponent<Camera>() ?? camObj.AddComponent<Camera>();
        camera.FarClipPlane = 200f;
        camera.FieldOfView = 60f;
        // Clearing only depth keeps the picture of cameras drawn earlier, so the main UI stays
        // visible beneath the secondary one.
        camera.ClearMode = ClearMode.Depth;
        camera.Depth = bIsMain ? MAIN_UI_DEPTH : SEC_UI_DEPTH;
        camera.CullingMask = LayerMasks.UI;
        if (Layers.UI >= 0) camObj.Layer = Layers.UI;

        var root = NewChild(group.Node, bIsMain ? "MainUIRoot" : "SecUIRoot");
        if (Layers.UI >= 0) root.Layer = Layers.UI;
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var scaler = root.AddComponent<CanvasScale>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // While the mode is Expand, OnResolutionChanged leaves MatchWidthOrHeight untouched; its
        // match value only matters for MatchWidthOrHeight mode.
        scaler.ScreenMatchMode = CanvasMatchMode.Expand;
        scaler.ReferenceResolution = new Vector2(DESIGN_WIDTH, DESIGN_HEIGHT);
        scaler.ReferencePixelsPerUnit = 100f;
        root.AddComponent<CanvasHitTester>();

        var effect = camObj.GetComponent<GaussBlurEffect>() ?? camObj.AddComponent<GaussBlurEffect>();
        effect.Enabled = false;

        var stack = new UICamera
        {
            camera = camera,
            uiRoot = root,
            canvasScaler = scaler,
            rootCanvas = canvas,
            IsBlur = bIsMain,
            effect = effect,
        };
        cameras.Add(stack);
        if (bIsMain) MainUICamera = stack;
        else SecUICamera = stack;
    }

    static SceneObject NewChild(SceneNode parent, string name)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent, worldPositionStays: false);
        o.Node.LocalPosition = Vector3.Zero;
        o.Node.LocalRotation = Quaternion.Identity;
        o.Node.LocalScale = Vector3.One;
        return o;
    }

    public static SceneObject? GetUIRoot(bool bIsMain) => Live(bIsMain ? MainUICamera : SecUICamera)?.uiRoot;

    public static GaussBlurEffect? GetGaussBlur(bool bIsMain) => Live(bIsMain ? MainUICamera : SecUICamera)?.effect;

    /// <summary>
    /// A stack counts only while its root object exists, so GetUIRoot and GetGaussBlur return null
    /// after the root is destroyed, even if the static still refers to the stack.
    /// </summary>
    static UICamera? Live(UICamera? c) => c is not null && c.uiRoot is { IsDestroyed: false } ? c : null;

    /// <summary>Canvas size and match value of the stacks for a screen (design 720 x 1280, one side fixed).</summary>
    public static (float Width, float Height, float Match) ComputeCanvasSize(int w, int h)
    {
        // Clamping to 1 avoids dividing by zero when a screen reports no size.
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        // A screen wider than the design fixes the height: 1536 x 2048 (0.75 against 0.5625) gives
        // 960 x 1280, match 1. Otherwise the width is fixed: 1080 x 2400 gives 720 x 1600, match
        // 0.
        if ((float)w / h > DESIGN_ASPECT) return (w * DESIGN_HEIGHT / h, DESIGN_HEIGHT, 1f);
        return (DESIGN_WIDTH, h * DESIGN_WIDTH / w, 0f);
    }

    public void OnResolutionChanged()
    {
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        _offest = Vector2.Zero;
        var (cw, ch, match) = ComputeCanvasSize(w, h);
        canvasWidth = cw;
        canvasHeight = ch;
        // Half of what exceeds the content area goes to each side: a 960 wide canvas leaves (960 -
        // 720) / 2 = 120 on X. Smaller canvases clamp to 0.
        if (match == 1f) _offest.X = Math.Max(0f, (cw - MAX_CONTENT_WIDTH) * 0.5f);
        else _offest.Y = Math.Max(0f, (ch - MAX_CONTENT_HEIGHT) * 0.5f);
        BlurImageSize = new Vector2(cw, ch);
        CanvasAspect = cw / ch;
        // uiScale ends up as the scale factor of the last stack whose scaler is alive.
        foreach (var stack in cameras)
        {
            if (stack.canvasScaler is not { IsDestroyed: false } scaler) continue;
            if (scaler.ScreenMatchMode == CanvasMatchMode.MatchWidthOrHeight) scaler.MatchWidthOrHeight = match;
            uiScale = scaler.ScaleFactor;
        }
        notchWidth = MeasureNotch(w, h);
        // Turns the measured pixels into canvas units, which needs canvasWidth and canvasHeight
        // already updated above.
        InternalSetNotch(notchWidth);
    }

    /// <summary>The notch in screen pixels: the first cutout's height, else the safe area's inset.</summary>
    static float MeasureNotch(int w, int h)
    {
        if ((DeviceModel() ?? "").Contains("ipad", StringComparison.OrdinalIgnoreCase)) return 0f;
        var safe = Screen.SafeArea;
        // Without a positive Y the unsafe height is split evenly: 2400 high with a safe height of
        // 2300 gives 50. A reported cutout overrides either result.
        float notch = safe.Y > 0f ? safe.Y : (h - safe.Height) * 0.5f;
        var cutouts = Screen.Cutouts;
        if (cutouts.Length > 0) notch = cutouts[0].Height;
        return notch;
    }

    public static void SetNotch(float size)
    {
        if (HasInstance) Instance.InternalSetNotch(size);
    }

    /// <summary>
    /// Takes screen pixels and stores canvas units.
    /// </summary>
    public void InternalSetNotch(float size)
    {
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float old = notchWidth;
        // A screen of exactly the design shape, such as 1080 x 1920, gets no notch whatever the
        // size passed in; listeners hear of it only if the old value was above zero.
        if ((float)w / h == DESIGN_ASPECT)
        {
            notchWidth = 0f;
            if (old > 0f) Notify();
            return;
        }
        // Portrait scales along the height, other orientations along the width. On 1080 x 2400 in
        // portrait, 100 pixels become 100 * 1600 / 2400 = 66.7, rounded up to 67.
        float units = Screen.Orientation == ScreenOrientation.Portrait ? size * canvasHeight / h : size * canvasWidth / w;
        notchWidth = MathF.Ceiling(units);
        if (notchWidth != old) Notify();
    }

    void Notify()
    {
        // Iterating a copy lets a callback add or remove listeners; one removed during the round
        // may still be called in it.
        foreach (var cb in onNotchChanged.ToArray())
        {
            // A throwing listener is logged, and the remaining ones still run.
            try
            {
                cb(notchWidth);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    public void AddNotchDelegate(Action<float>? callback)
    {
        if (callback is null) return;
        // Removing first keeps a callback listed once and moves a repeated one to the end. Adding
        // does not call it, so a new listener reads notchWidth itself for the current value.
        onNotchChanged.Remove(callback);
        onNotchChanged.Add(callback);
    }

    public void DelNotchDelegate(Action<float>? callback)
    {
        if (callback is not null) onNotchChanged.Remove(callback);
    }

    public override void Dispose()
    {
        ReleaseAllSnapshots();
        if (resolutionHandler is not null) ClientHub.Current?.DelResoulutionChangedDelegate(resolutionHandler);
        onNotchChanged.Clear();
        base.Dispose();
    }

    protected override void OnDestroy()
    {
        // Harmless after Dispose, since the first release empties renderBuffers.
        ReleaseAllSnapshots();
        // The statics are shared, so an extra instance being destroyed must not wipe the stacks of
        // the registered one.
        if (mInstance == this || mInstance is null)
        {
            cameras.Clear();
            MainUICamera = null;
            SecUICamera = null;
            GmRoot = null;
            ScreenShotUtil.Forget();
        }
        base.OnDestroy();
    }

    internal static void ResetForTests()
    {
        // Returns only the textures; unlike ReleaseSnapshot, it leaves the images as they are.
        foreach (var r in renderBuffers.Values) RenderTexture.ReleaseTemporary(r.renderTexture);
        renderBuffers.Clear();
        cameras.Clear();
        MainUICamera = SecUICamera = null;
        GmRoot = null;
        canvasWidth = DESIGN_WIDTH;
        canvasHeight = DESIGN_HEIGHT;
        CanvasAspect = DESIGN_ASPECT;
        uiScale = 1f;
        _offest = Vector2.Zero;
        notchWidth = 0f;
        BlurImageSize = new Vector2(DESIGN_WIDTH, DESIGN_HEIGHT);
        // Restores the forwarding call, which reads deviceModelOfPlatform at each use and so picks
        // up a platform plugged in later.
        DeviceModel = () => deviceModelOfPlatform();
        ForgetInstanceForTests();
    }
}
