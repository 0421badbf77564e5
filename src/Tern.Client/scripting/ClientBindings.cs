// ClientBindings: every class the scripts reach as CS.<Name>, in one list. Registered once per process
// with the Lua bridge; each new Lua environment (also after a restart) binds them all.
// Add a class here when the scripts are to reach it; names are the classes' own.
using System.Numerics;
using Tern.Client.Boot;
using Tern.Client.Logging;
using Tern.Client.Net;
using Tern.Client.Platform;
using Tern.Client.Resources;
using Tern.Client.Scene;
using Tern.Client.Scheduling;
using Tern.Client.Storage;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Client.Tween;
using Tern.Lua;
using ThreadPriority = Tern.Engine.ThreadPriority;

namespace Tern.Client.Scripting;

/// <summary>
/// Collects the types that Lua scripts may use and hands them to the bridge's type registry,
/// LuaTypes. Two static arrays hold the choice: one for the client's classes, one for engine types
/// and the System.Numerics values. Register is the single step that acts on them: it claims a
/// process-wide flag under a lock, then passes the client array and after it the engine array to
/// LuaTypes, one type at a time. The arrays are read only during that pass, so a type has to be in
/// them before the first call; an element changed afterwards is not passed on by calling Register
/// again.
/// </summary>
public static class ClientBindings
{
    /// <summary>
    /// Guards the registered flag and nothing else. The type arrays need no lock here: static
    /// initialisers fill them before Register can touch this field, and Register only reads them.
    /// Code that reads or writes the flag elsewhere in this class must take the same lock.
    /// </summary>
    static readonly Lock gate = new();
    /// <summary>
    /// Starts false and goes to true once; nothing in this class sets it back. It belongs to the
    /// process and not to a Lua environment, so disposing an environment and creating another
    /// leaves it true, and a Register call made after such a restart adds nothing to LuaTypes.
    /// </summary>
    static bool registered;

    /// <summary>Client classes visible to the scripts.</summary>
    public static readonly Type[] ClientTypes =
    [
        typeof(GameManager),
        typeof(Logger),
        typeof(Util),
        typeof(BuildPlatform),
        typeof(Paths),
        typeof(FileSystem),
        typeof(MainThread),
        typeof(LoadingPriority),
        typeof(ObjectHelper),
        typeof(HostCallLua),
        typeof(HostCallLuaUtil),
        typeof(CallLuaEvent),
        typeof(TransformExtension),
        typeof(ExtendMethod),
        typeof(UIExtendMethod),
        typeof(ResourceManager),
        typeof(VersionControl),
        typeof(AssetReference),
        typeof(EUnloadWay),
        typeof(LoadState),
        typeof(Download),
        typeof(DownloadInfo),
        typeof(EDownloadState),
        typeof(Decompress),
        typeof(EDecompressState),
        typeof(CryptoUtil),
        typeof(ClientConn),
        typeof(HttpRequest),
        typeof(StreamBufferPool),
        typeof(MobileInterface),
        typeof(ENetworkState),
        typeof(SIMOperator),
        typeof(LoginSdkManager),
        typeof(StatManager),
        typeof(ShaderManager),
        typeof(ScreenFade),
        typeof(UIDark),
        typeof(BlurMask),
        typeof(GaussBlurEffect),
        typeof(SpriteLoader),
        typeof(SpriteRenderLoader),
        typeof(TextureLoader),
        typeof(LogDisplay),
        typeof(Splash),
        typeof(SceneLoadManager),
        typeof(SceneCameraManager),
        typeof(UIManager),
        typeof(UIWindow),
        typeof(UIMatch),
        typeof(SafeArea),
        typeof(SceneMatch),
        typeof(ScreenMatchMode),
        typeof(BackgroudAdaptor),
        typeof(UIDepth),
        typeof(Layers),
        typeof(LayerMasks),
        typeof(TweenBase),
        typeof(TweenAlpha),
        typeof(TweenColor),
        typeof(TweenFadeSwitchover),
        typeof(TweenFillAmount),
        typeof(TweenMove),
        typeof(TweenNumber),
        typeof(TweenPath),
        typeof(TweenPosition),
        typeof(TweenPosition3D),
        typeof(TweenRotation),
        typeof(TweenScale),
        typeof(TweenShake),
        typeof(TweenSize),
        typeof(TweenSlider),
        typeof(TweenText),
        typeof(Tern.Engine.Tween.Easing),
        typeof(Tern.Engine.Tween.EaseKind),
        typeof(UIAnimation),
        typeof(UIAnimationManager),
        typeof(AnimationData),
        typeof(EType),
        typeof(ETriggerType),
        typeof(TweenEvents),
        typeof(AnimationNotify),
        typeof(UIMaskableMateralAnim),
        typeof(UIMaskableMateralAnimManager),
        typeof(ScreenShotUtil),
        typeof(GoogleTranslatorWithAuth),
        typeof(GameWebView),
        typeof(World.PathMesh),
        typeof(World.MapCell),
        typeof(World.MapCellState),
        typeof(World.GHF),
        typeof(World.MapManager),
        typeof(World.Int2),
        typeof(World.MapUtils),
        typeof(World.PathHelp),
        typeof(World.MapCellListData),
        typeof(World.MapSimpleData),
        typeof(World.PathAI),
        typeof(World.TwoTree),
        typeof(World.DynamicBlock),
        typeof(World.PathAgent),
        typeof(World.RoleActionType),
        typeof(World.MoveState),
        typeof(World.RoleAction),
        typeof(World.NormalAction),
        typeof(World.MoveForwardAction),
        typeof(World.FinthingAction),
        typeof(World.AnimationAction),
        typeof(World.FixedMove),
        typeof(World.MoveToCell),
        typeof(World.MainPlayerControll),
        typeof(World.ColliderControll),
        typeof(Widgets.GameEventTrigger),
        typeof(Widgets.ShakeHandle),
        typeof(Widgets.CalculateVerticalRectTransformSize),
        typeof(Widgets.ContentLayoutElementControl),
        typeof(Widgets.SliderLayer),
        typeof(Widgets.SliderLayerData),
        typeof(Widgets.NoDrawingRayCaster),
        typeof(Widgets.PointerPassThrough),
        typeof(Widgets.EventPermeate),
        typeof(Widgets.GuideEventPermeate),
        typeof(Widgets.ObjectSelecter),
        typeof(Widgets.EScrollDirection),
        typeof(Widgets.RoundSelectorListEx),
        typeof(Widgets.UIMultipleController),
        typeof(Widgets.GoodsDarg),
        typeof(Widgets.MoveDrag),
        typeof(Widgets.MoveDragLerp),
        typeof(Widgets.PageDarg),
        typeof(Widgets.MoveByScroll),
        typeof(Widgets.ScrollCell),
        typeof(Widgets.ScrollHead),
        typeof(Widgets.GameButton),
        typeof(Widgets.UIGrayEffect),
        typeof(Widgets.GuideHighlightMask),
        typeof(Widgets.GuideHighlightMaskRaycast),
        typeof(Widgets.ClickParticle),
        typeof(Widgets.FClickParticle),
        typeof(ProfilerTools),
        typeof(Widgets.InputValidator),
        typeof(Widgets.ToggleView),
        typeof(Widgets.ToggleSupport),
        typeof(UIObjTable),
        typeof(UIViewObjTable),
    ];

    /// <summary>Engine types the scripts use directly.</summary>
    public static readonly Type[] EngineTypes =
    [
        typeof(Tern.Engine.Assets.TemplateAsset),
        typeof(Tern.Engine.Rendering.Camera),
        typeof(Tern.Engine.UI.UIRect),
        typeof(Tern.Engine.UI.Image),
        typeof(Tern.Engine.UI.Text),
        typeof(Tern.Engine.UI.Button),
        typeof(Tern.Engine.UI.RawImage),
        typeof(Tern.Engine.UI.InputField),
        typeof(Tern.Engine.UI.LayoutElement),
        typeof(Tern.Engine.UI.CanvasGroup),
        typeof(Tern.Engine.UI.Toggle),
        typeof(Tern.Engine.Rendering.SpriteRenderer),
        typeof(Tern.Engine.Rendering.LineRenderer),
        typeof(Tern.Engine.Assets.Sprite),
        typeof(Tern.Engine.Assets.Texture),
        typeof(Tern.Engine.Assets.AudioClip),
        typeof(Tern.Engine.Assets.VideoClip),
        typeof(Tern.Engine.Assets.TextFile),
        typeof(SceneObject),
        typeof(SceneNode),
        typeof(Component),
        typeof(Application),
        typeof(GameTime),
        typeof(Screen),
        typeof(Input),
        typeof(KeyCode),
        typeof(StoredSettings),
        typeof(ThreadPriority),
        typeof(ScreenOrientation),
        typeof(Vector2),
        typeof(Vector3),
        typeof(Quaternion),
        typeof(Color),
        typeof(Tern.Engine.Physics2D.Space2D),
        typeof(Tern.Engine.Physics2D.Shape),
        typeof(Tern.Engine.Physics2D.BoxShape),
        typeof(Tern.Engine.Physics2D.CircleShape),
        typeof(Tern.Engine.Physics2D.PolygonShape),
        typeof(Tern.Engine.Physics2D.EdgeShape),
        typeof(Tern.Engine.Physics2D.MovingBody),
        typeof(Tern.Engine.Tilemap.TileGrid),
        typeof(Tern.Engine.Tilemap.TileLayer),
        typeof(Tern.Engine.Tilemap.TileMapShape),
        typeof(Accelerometer),
        typeof(Vibration),
        typeof(Tern.Engine.UI.ShapeHitTester),
        typeof(Tern.Engine.UI.PointerInfo),
    ];

    /// <summary>Registers the lists with the bridge; later calls do nothing.</summary>
    public static void Register()
    {
        // Testing and setting the flag have to happen as one step. If two threads call together,
        // one enters, finds false and sets true; the other waits here, then finds true and
        // returns. With the test outside the lock both could read false, and both would pass the
        // arrays to LuaTypes.
        lock (gate)
        {
            // Returning from inside the block still releases the lock, so a repeated call costs
            // one lock entry and leaves the loops below untouched.
            if (registered) return;
            // Set before the loops, because the lock is given up before they start: from here on
            // this caller alone does the registering. It also means that a call to Register made
            // while the loops are running, even from the same thread, returns at once instead of
            // starting the lists again.
            registered = true;
        }
        // Runs outside the lock, so the gate is not held while the bridge does its work. Passing
        // Type objects instead of generic arguments lets one loop take static classes such as
        // LoadingPriority, interfaces such as HostCallLua and components such as CallLuaEvent
        // alike.
        foreach (var t in ClientTypes) LuaTypes.Register(t);
        // Comes second, so the client types are already with LuaTypes when the first engine type
        // arrives. ThreadPriority in this array is the engine's enum, chosen by the using alias at
        // the top, and not the one in System.Threading.
        foreach (var t in EngineTypes) LuaTypes.Register(t);
    }
}
