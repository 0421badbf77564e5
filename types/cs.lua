---@meta
-- The C# classes the scripts reach through CS. Generated from the client's bindings: do not edit;
-- regenerate with `dotnet run --project src/Tern.Game -- --write-api types`.

---@class CS.Array<T>: userdata
---@field Length integer
---@field [integer] T

---@class CS.List<T>: userdata
---@field Count integer
---@field [integer] T

---@class CS.Dictionary<K, V>: userdata
---@field Count integer
---@field [K] V

---@class CS.Object: userdata
_CS_Object = {}
---@param obj any
---@return boolean
function _CS_Object:Equals(obj) end
---@return integer
function _CS_Object:GetHashCode() end
---@return table
function _CS_Object:GetType() end
---@return string
function _CS_Object:ToString() end

---@class CS
---@field Accelerometer CS.Accelerometer
---@field AdvancedGradual CS.AdvancedGradual
---@field AnimationAction CS.AnimationAction
---@field AnimationData CS.AnimationData
---@field AnimationNotify CS.AnimationNotify
---@field Application CS.Application
---@field AssetReference CS.AssetReference
---@field AudioClip CS.AudioClip
---@field AudioListener CS.AudioListener
---@field AudioOutput CS.AudioOutput
---@field BackgroudAdaptor CS.BackgroudAdaptor
---@field BlurMask CS.BlurMask
---@field BoxShape CS.BoxShape
---@field BuildPlatform CS.BuildPlatform
---@field Button CS.Button
---@field Bytes CS.Bytes
---@field CalculateVerticalRectTransformSize CS.CalculateVerticalRectTransformSize
---@field CallLuaEvent CS.CallLuaEvent
---@field Camera CS.Camera
---@field CameraFollow CS.CameraFollow
---@field CanvasGroup CS.CanvasGroup
---@field ChatViewAdaptMobileKeyBoard CS.ChatViewAdaptMobileKeyBoard
---@field CircleShape CS.CircleShape
---@field ClickParticle CS.ClickParticle
---@field ClientConn CS.ClientConn
---@field ColliderControll CS.ColliderControll
---@field Color CS.Color
---@field Component CS.Component
---@field ContentLayoutElementControl CS.ContentLayoutElementControl
---@field Convert CS.Convert
---@field CryptoUtil CS.CryptoUtil
---@field DateTime CS.DateTime
---@field Decompress CS.Decompress
---@field DeviceLanguage CS.DeviceLanguage
---@field DisColliderControll CS.DisColliderControll
---@field Download CS.Download
---@field DownloadInfo CS.DownloadInfo
---@field DropShadow CS.DropShadow
---@field DynamicBlock CS.DynamicBlock
---@field EDecompressState CS.EDecompressState
---@field EDownloadState CS.EDownloadState
---@field EImageEffect CS.EImageEffect
---@field ENetworkState CS.ENetworkState
---@field EScrollDirection CS.EScrollDirection
---@field ETriggerType CS.ETriggerType
---@field EType CS.EType
---@field EUnloadWay CS.EUnloadWay
---@field EaseKind CS.EaseKind
---@field Easing CS.Easing
---@field EdgeShape CS.EdgeShape
---@field EdgeSmoothing CS.EdgeSmoothing
---@field EdgeSmoothingMode CS.EdgeSmoothingMode
---@field EdgeSmoothingQuality CS.EdgeSmoothingQuality
---@field EngineVideoPlayer CS.EngineVideoPlayer
---@field EventPermeate CS.EventPermeate
---@field ExtendMethod CS.ExtendMethod
---@field FClickParticle CS.FClickParticle
---@field FileSystem CS.FileSystem
---@field FinthingAction CS.FinthingAction
---@field FixedMove CS.FixedMove
---@field FontAssetClear CS.FontAssetClear
---@field GHF CS.GHF
---@field GameButton CS.GameButton
---@field GameEventTrigger CS.GameEventTrigger
---@field GameManager CS.GameManager
---@field GameTime CS.GameTime
---@field GameVideoIntializer CS.GameVideoIntializer
---@field GameVideoPlayer CS.GameVideoPlayer
---@field GameWebView CS.GameWebView
---@field GaussBlurEffect CS.GaussBlurEffect
---@field GoodsDarg CS.GoodsDarg
---@field GoogleTranslatorWithAuth CS.GoogleTranslatorWithAuth
---@field GuideEventPermeate CS.GuideEventPermeate
---@field GuideHighlightMask CS.GuideHighlightMask
---@field GuideHighlightMaskRaycast CS.GuideHighlightMaskRaycast
---@field HostCallLua CS.HostCallLua
---@field HostCallLuaUtil CS.HostCallLuaUtil
---@field HttpRequest CS.HttpRequest
---@field HudControll CS.HudControll
---@field HudManager CS.HudManager
---@field Image CS.Image
---@field ImageEffect CS.ImageEffect
---@field Input CS.Input
---@field InputField CS.InputField
---@field InputValidator CS.InputValidator
---@field Int2 CS.Int2
---@field KeyCode CS.KeyCode
---@field LayerMasks CS.LayerMasks
---@field Layers CS.Layers
---@field LayoutElement CS.LayoutElement
---@field LineEffect CS.LineEffect
---@field LineRenderer CS.LineRenderer
---@field LoadState CS.LoadState
---@field LoadingPriority CS.LoadingPriority
---@field LogDisplay CS.LogDisplay
---@field Logger CS.Logger
---@field LoginSdkManager CS.LoginSdkManager
---@field MainPlayerControll CS.MainPlayerControll
---@field MainThread CS.MainThread
---@field MapCell CS.MapCell
---@field MapCellListData CS.MapCellListData
---@field MapCellState CS.MapCellState
---@field MapManager CS.MapManager
---@field MapSimpleData CS.MapSimpleData
---@field MapUtils CS.MapUtils
---@field Math CS.Math
---@field Mirror CS.Mirror
---@field MobileInterface CS.MobileInterface
---@field MoveByScroll CS.MoveByScroll
---@field MoveDrag CS.MoveDrag
---@field MoveDragLerp CS.MoveDragLerp
---@field MoveForwardAction CS.MoveForwardAction
---@field MoveState CS.MoveState
---@field MoveToCell CS.MoveToCell
---@field MoviePlayer CS.MoviePlayer
---@field MovingBody CS.MovingBody
---@field NoDrawingRayCaster CS.NoDrawingRayCaster
---@field NormalAction CS.NormalAction
---@field ObjectHelper CS.ObjectHelper
---@field ObjectSelecter CS.ObjectSelecter
---@field PageDarg CS.PageDarg
---@field ParticleEffect CS.ParticleEffect
---@field ParticleSimulation CS.ParticleSimulation
---@field PathAI CS.PathAI
---@field PathAgent CS.PathAgent
---@field PathHelp CS.PathHelp
---@field PathManager CS.PathManager
---@field PathMesh CS.PathMesh
---@field Paths CS.Paths
---@field PointerInfo CS.PointerInfo
---@field PointerPassThrough CS.PointerPassThrough
---@field PolygonImage CS.PolygonImage
---@field PolygonShape CS.PolygonShape
---@field PrimitiveShape CS.PrimitiveShape
---@field ProfilerTools CS.ProfilerTools
---@field Quaternion CS.Quaternion
---@field RawImage CS.RawImage
---@field RenderQuality CS.RenderQuality
---@field ResourceManager CS.ResourceManager
---@field RichTextFace CS.RichTextFace
---@field RichTextHyperLink CS.RichTextHyperLink
---@field RoleAction CS.RoleAction
---@field RoleActionType CS.RoleActionType
---@field RoleController CS.RoleController
---@field RoundSelectorListEx CS.RoundSelectorListEx
---@field SIMOperator CS.SIMOperator
---@field SafeArea CS.SafeArea
---@field SceneCameraManager CS.SceneCameraManager
---@field SceneLoadManager CS.SceneLoadManager
---@field SceneMatch CS.SceneMatch
---@field SceneNode CS.SceneNode
---@field SceneObject CS.SceneObject
---@field Screen CS.Screen
---@field ScreenFade CS.ScreenFade
---@field ScreenMatchMode CS.ScreenMatchMode
---@field ScreenOrientation CS.ScreenOrientation
---@field ScreenShotUtil CS.ScreenShotUtil
---@field ScrollCell CS.ScrollCell
---@field ScrollHead CS.ScrollHead
---@field ShaderManager CS.ShaderManager
---@field ShakeHandle CS.ShakeHandle
---@field Shape CS.Shape
---@field ShapeHitTester CS.ShapeHitTester
---@field SkeletonAnimationInfo CS.SkeletonAnimationInfo
---@field SkeletonAnimator CS.SkeletonAnimator
---@field SkeletonDataAsset CS.SkeletonDataAsset
---@field SkeletonGraphic CS.SkeletonGraphic
---@field SkeletonGraphicController CS.SkeletonGraphicController
---@field SkeletonGraphicPlayer CS.SkeletonGraphicPlayer
---@field SkeletonModelController CS.SkeletonModelController
---@field SkeletonRespectParent CS.SkeletonRespectParent
---@field Slider CS.Slider
---@field SliderLayer CS.SliderLayer
---@field SliderLayerData CS.SliderLayerData
---@field SoftKeyboard CS.SoftKeyboard
---@field Space2D CS.Space2D
---@field Splash CS.Splash
---@field Sprite CS.Sprite
---@field SpriteLoader CS.SpriteLoader
---@field SpriteRenderLoader CS.SpriteRenderLoader
---@field SpriteRenderer CS.SpriteRenderer
---@field StatManager CS.StatManager
---@field State CS.State
---@field StoredSettings CS.StoredSettings
---@field StreamBufferPool CS.StreamBufferPool
---@field String CS.String
---@field TemplateAsset CS.TemplateAsset
---@field Text CS.Text
---@field TextEx CS.TextEx
---@field TextFile CS.TextFile
---@field Texture CS.Texture
---@field TextureLoader CS.TextureLoader
---@field ThreadPriority CS.ThreadPriority
---@field TileGrid CS.TileGrid
---@field TileLayer CS.TileLayer
---@field TileMapShape CS.TileMapShape
---@field TimeLineUtils CS.TimeLineUtils
---@field TimeLineVideoAsset CS.TimeLineVideoAsset
---@field TimeLineVideoTrack CS.TimeLineVideoTrack
---@field TimeSpan CS.TimeSpan
---@field TimelineDirector CS.TimelineDirector
---@field TintColorElement CS.TintColorElement
---@field Toggle CS.Toggle
---@field ToggleSupport CS.ToggleSupport
---@field ToggleView CS.ToggleView
---@field TouchView CS.TouchView
---@field TransformExtension CS.TransformExtension
---@field TweenAlpha CS.TweenAlpha
---@field TweenBase CS.TweenBase
---@field TweenColor CS.TweenColor
---@field TweenEvents CS.TweenEvents
---@field TweenFadeSwitchover CS.TweenFadeSwitchover
---@field TweenFillAmount CS.TweenFillAmount
---@field TweenMove CS.TweenMove
---@field TweenNumber CS.TweenNumber
---@field TweenPath CS.TweenPath
---@field TweenPosition CS.TweenPosition
---@field TweenPosition3D CS.TweenPosition3D
---@field TweenRotation CS.TweenRotation
---@field TweenScale CS.TweenScale
---@field TweenShake CS.TweenShake
---@field TweenSize CS.TweenSize
---@field TweenSlider CS.TweenSlider
---@field TweenText CS.TweenText
---@field TwoTree CS.TwoTree
---@field UIAnimation CS.UIAnimation
---@field UIAnimationManager CS.UIAnimationManager
---@field UIDark CS.UIDark
---@field UIDepth CS.UIDepth
---@field UIExtendMethod CS.UIExtendMethod
---@field UIGrayEffect CS.UIGrayEffect
---@field UIManager CS.UIManager
---@field UIMaskableMateralAnim CS.UIMaskableMateralAnim
---@field UIMaskableMateralAnimManager CS.UIMaskableMateralAnimManager
---@field UIMatch CS.UIMatch
---@field UIMultipleController CS.UIMultipleController
---@field UIObjTable CS.UIObjTable
---@field UIParticleEffect CS.UIParticleEffect
---@field UIRect CS.UIRect
---@field UIViewObjTable CS.UIViewObjTable
---@field UIWindow CS.UIWindow
---@field UsmSeamlessVideoPlayer CS.UsmSeamlessVideoPlayer
---@field UsmVideoController CS.UsmVideoController
---@field UsmVideoPlayer CS.UsmVideoPlayer
---@field UsmVideoPlayerMesh CS.UsmVideoPlayerMesh
---@field Util CS.Util
---@field Vector2 CS.Vector2
---@field Vector3 CS.Vector3
---@field VersionControl CS.VersionControl
---@field Vibration CS.Vibration
---@field VideoClip CS.VideoClip
---@field VideoPlayer CS.VideoPlayer
CS = {}

---@class CS.Accelerometer: CS.Object
---@field Acceleration CS.Vector3 # static, read-only
---@field IsShaking boolean # static, read-only
---@field Rest CS.Vector3 # static, read-only
---@field Strength number # static
_CS_Accelerometer = {}

---@param acceleration CS.Vector3
function _CS_Accelerometer.SetReading(acceleration) end

---@param seconds? number
function _CS_Accelerometer.Shake(seconds) end

---@class CS.AdvancedGradual: CS.Component
---@overload fun(): CS.AdvancedGradual
---@field alphaGradient CS.Object
---@field alphaGradientDir CS.EScrollDirection
---@field colorGradient CS.Object
---@field colorGradientDir CS.EScrollDirection
_CS_AdvancedGradual = {}

---@param mesh CS.Object
function _CS_AdvancedGradual:ModifyMesh(mesh) end

---@class CS.AnimationAction: CS.RoleAction
---@overload fun(controller: CS.Object, name: string, isloop?: boolean, duration?: number, finishCall?: fun(obj: boolean)): CS.AnimationAction
---@field duration number
---@field isloop boolean
---@field name string
_CS_AnimationAction = {}

---@param isFinish boolean
function _CS_AnimationAction:OnActionEnd(isFinish) end

function _CS_AnimationAction:Play() end

function _CS_AnimationAction:Update() end

---@class CS.AnimationData: CS.Object
---@overload fun(): CS.AnimationData
---@field delay number
---@field duration number
---@field ease integer
---@field from CS.Vector3
---@field init boolean
---@field loop integer
---@field loopType integer
---@field rotateMode integer
---@field target CS.SceneNode
---@field to CS.Vector3
---@field triggerType CS.ETriggerType
---@field type CS.EType
_CS_AnimationData = {}

---@class CS.AnimationNotify: CS.Component
---@overload fun(): CS.AnimationNotify
---@field onFinish fun(rsp: string)
---@field onStart fun(rsp: string)
_CS_AnimationNotify = {}

function _CS_AnimationNotify:ClearCallbacks() end

---@param clipname string
function _CS_AnimationNotify:NotifyAnimationEnd(clipname) end

---@param clipname string
function _CS_AnimationNotify:NotifyAnimationStart(clipname) end

---@class CS.Application: CS.Object
---@field BackgroundLoadingPriority CS.ThreadPriority # static
---@field DataPath string # static
---@field ExitCode integer # static, read-only
---@field IsDevelopmentBuild boolean # static
---@field IsFocused boolean # static, read-only
---@field IsHeadless boolean # static, read-only
---@field IsPaused boolean # static, read-only
---@field IsPlaying boolean # static, read-only
---@field IsQuitRequested boolean # static, read-only
---@field PersistentDataPath string # static
---@field Platform string # static, read-only
---@field SleepTimeout integer # static
---@field SleepTimeoutNeverSleep integer # static, read-only
---@field SleepTimeoutSystemSetting integer # static, read-only
---@field StreamingAssetsPath string # static
---@field TargetFrameRate integer # static
---@field Version string # static
_CS_Application = {}

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(obj: boolean)
function _CS_Application.FocusChanged(op, handler) end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun()
function _CS_Application.LowMemory(op, handler) end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(obj: boolean)
function _CS_Application.PauseChanged(op, handler) end

---@overload fun(exitCode: integer)
function _CS_Application.Quit() end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun()
function _CS_Application.Quitting(op, handler) end

---@class CS.AssetReference: CS.Component
---@overload fun(): CS.AssetReference
---@field ManualDestroyLoaders boolean # static, read-only
_CS_AssetReference = {}

---@param val boolean
function _CS_AssetReference.SetManualDestroyLoaders(val) end

---@class CS.AudioClip: CS.Object
---@overload fun(ogg: string): CS.AudioClip
---@field AssetPath string # read-only
---@field BackendHandle any
---@field Bytes string # read-only
---@field Channels integer # read-only
---@field FileType string # read-only
---@field Frequency integer # read-only
---@field InstanceId integer # read-only
---@field IsDestroyPending boolean # read-only
---@field IsDestroyed boolean # read-only
---@field IsWav boolean # read-only
---@field Length number # read-only
---@field Name string
---@field Samples integer # read-only
_CS_AudioClip = {}

---@overload fun(o: CS.Object, delaySeconds: number)
---@param o CS.Object
function _CS_AudioClip.Destroy(o) end

---@param o CS.Object
function _CS_AudioClip.DestroyImmediate(o) end

---@param o CS.Object
---@return boolean
function _CS_AudioClip.IsAlive(o) end

---@return string
function _CS_AudioClip:ToString() end

---@class CS.AudioListener: CS.Component
---@overload fun(): CS.AudioListener
---@field pause boolean # static
---@field volume number # static
_CS_AudioListener = {}

---@class CS.AudioOutput: CS.Component
---@overload fun(): CS.AudioOutput
---@field Clip CS.AudioClip
---@field IsPaused boolean # read-only
---@field IsPlaying boolean # read-only
---@field Loop boolean
---@field Mute boolean
---@field PlayOnAwake boolean
---@field Volume number
_CS_AudioOutput = {}

function _CS_AudioOutput:Pause() end

---@param rate integer
---@param channels integer
---@return integer
function _CS_AudioOutput:PcmRoom(rate, channels) end

function _CS_AudioOutput:Play() end

function _CS_AudioOutput:Stop() end

function _CS_AudioOutput:UnPause() end

---@class CS.BackgroudAdaptor: CS.Component
---@overload fun(): CS.BackgroudAdaptor
_CS_BackgroudAdaptor = {}

---@class CS.BlurMask: CS.Component
---@overload fun(): CS.BlurMask
---@field BLUR_SHADER string # static, read-only
---@field BLUR_SIZE number # static, read-only
---@field img_mask CS.Image
_CS_BlurMask = {}

---@class CS.BoxShape: CS.Shape
---@overload fun(): CS.BoxShape
---@field Size CS.Vector2
_CS_BoxShape = {}

---@enum CS.BuildPlatform
_CS_BuildPlatform = {
    Android = 0,
    iOS = 1,
    Windows = 2,
    WebGL = 3,
}

---@class CS.Button: CS.Component
---@overload fun(): CS.Button
---@field Colors CS.Object
---@field CurrentState integer # read-only
---@field Interactable boolean
---@field IsPointerDown boolean # read-only
---@field IsPointerInside boolean # read-only
---@field OnClick CS.Object # read-only
---@field RectTransform CS.UIRect # read-only
---@field TargetGraphic CS.Object
---@field Transition integer
_CS_Button = {}

---@return boolean
function _CS_Button:IsInteractable() end

---@param eventData CS.PointerInfo
function _CS_Button:PointerClicked(eventData) end

---@param eventData CS.PointerInfo
function _CS_Button:PointerEntered(eventData) end

---@param eventData CS.PointerInfo
function _CS_Button:PointerExited(eventData) end

---@param eventData CS.PointerInfo
function _CS_Button:PointerPressed(eventData) end

---@param eventData CS.PointerInfo
function _CS_Button:PointerReleased(eventData) end

---@class CS.Bytes: CS.Object
_CS_Bytes = {}

---@param a string
---@param b string
---@return string
function _CS_Bytes.Concat(a, b) end

---@param length integer
---@return string
function _CS_Bytes.Create(length) end

---@param text string
---@return string
function _CS_Bytes.FromBase64(text) end

---@param hex string
---@return string
function _CS_Bytes.FromHex(hex) end

---@param text string
---@return string
function _CS_Bytes.FromUtf8String(text) end

---@param data string
---@param start integer
---@param length integer
---@return string
function _CS_Bytes.Slice(data, start, length) end

---@param data string
---@return string
function _CS_Bytes.ToBase64(data) end

---@param data string
---@return string
function _CS_Bytes.ToHex(data) end

---@param data string
---@return string
function _CS_Bytes.ToUtf8String(data) end

---@class CS.CalculateVerticalRectTransformSize: CS.Component
---@overload fun(): CS.CalculateVerticalRectTransformSize
---@field SIZE_ERROR string # static, read-only
---@field UNSUPPORTED_LAYOUT string # static, read-only
---@field _heights CS.List<CS.UIRect> # read-only
---@field childrenTotalPadding number
_CS_CalculateVerticalRectTransformSize = {}

function _CS_CalculateVerticalRectTransformSize:UpdateSizeDelta() end

---@class CS.CallLuaEvent: CS.Component
---@overload fun(): CS.CallLuaEvent
---@field id integer
---@field id2 integer
---@field id3 integer
---@field id4 integer
---@field id5 integer
_CS_CallLuaEvent = {}

function _CS_CallLuaEvent:SendToLuaEvent() end

function _CS_CallLuaEvent:SendToLuaEvent2() end

function _CS_CallLuaEvent:SendToLuaEvent3() end

function _CS_CallLuaEvent:SendToLuaEvent4() end

function _CS_CallLuaEvent:SendToLuaEvent5() end

---@class CS.Camera: CS.Component
---@overload fun(): CS.Camera
---@field AllCameras CS.Object # static, read-only
---@field AllCamerasCount integer # static, read-only
---@field AllowHdr boolean
---@field AllowMsaa boolean
---@field Aspect number # read-only
---@field BackgroundColor CS.Color
---@field ClearColor CS.Color
---@field ClearMode integer
---@field CullingMask integer
---@field Depth number
---@field DrawTieBreak integer
---@field FarClipPlane number
---@field FieldOfView number
---@field Main CS.Camera # static, read-only
---@field MainCameraTag string # static, read-only
---@field NearClipPlane number
---@field Orthographic boolean
---@field OrthographicSize number
---@field PixelHeight integer # read-only
---@field PixelRect CS.Object # read-only
---@field PixelWidth integer # read-only
---@field TargetSize CS.Vector2 # read-only
---@field TargetTexture CS.Object
---@field TieBreakAxis CS.Vector3
---@field UseOcclusionCulling boolean
---@field ViewportRect CS.Object
_CS_Camera = {}

---@param local_ CS.Vector3
---@return CS.Vector3
function _CS_Camera:CameraToWorldPoint(local_) end

---@return CS.Object
function _CS_Camera:GetOrthographicWorldRect() end

---@param screen CS.Vector3
---@return CS.Object
function _CS_Camera:ScreenPointToRay(screen) end

---@param screen CS.Vector3
---@return CS.Vector3
function _CS_Camera:ScreenToViewportPoint(screen) end

---@param screen CS.Vector3
---@return CS.Vector3
function _CS_Camera:ScreenToWorldPoint(screen) end

---@param layer integer
---@return boolean
function _CS_Camera:SeesLayer(layer) end

---@param viewport CS.Vector3
---@return CS.Vector3
function _CS_Camera:ViewportToScreenPoint(viewport) end

---@param viewport CS.Vector3
---@return CS.Vector3
function _CS_Camera:ViewportToWorldPoint(viewport) end

---@param world CS.Vector3
---@return CS.Vector3
function _CS_Camera:WorldToCameraPoint(world) end

---@param world CS.Vector3
---@return CS.Vector3
function _CS_Camera:WorldToScreenPoint(world) end

---@param world CS.Vector3
---@return CS.Vector3
function _CS_Camera:WorldToViewportPoint(world) end

---@class CS.CameraFollow: CS.Component
---@overload fun(): CS.CameraFollow
---@field Current CS.CameraFollow # static, read-only
---@field IsFollow boolean
---@field camera CS.Camera
---@field ison boolean
---@field maxxy CS.Vector2
---@field minxy CS.Vector2
---@field target CS.SceneNode
---@field targetvec CS.Vector3
---@field tempvec CS.Vector3
---@field tempx number
---@field tempy number
_CS_CameraFollow = {}

---@param p CS.Vector3
---@return CS.Vector2
function _CS_CameraFollow:Clamped(p) end

---@param time number
function _CS_CameraFollow.Homing(time) end

---@param x number
---@param y number
---@param time number
function _CS_CameraFollow.MoveTo(x, y, time) end

function _CS_CameraFollow:Place() end

function _CS_CameraFollow.ResetForTests() end

---@param target CS.SceneNode
function _CS_CameraFollow.SetTarget(target) end

---@param duration number
---@param strength number
---@param vibrato integer
---@param randomness number
function _CS_CameraFollow.Shake(duration, strength, vibrato, randomness) end

---@param ison boolean
function _CS_CameraFollow.Switch(ison) end

---@class CS.CanvasGroup: CS.Component
---@overload fun(): CS.CanvasGroup
---@field Alpha number
---@field BlocksRaycasts boolean
---@field IgnoreParentGroups boolean
---@field Interactable boolean
_CS_CanvasGroup = {}

---@param node CS.SceneNode
---@return boolean
function _CS_CanvasGroup.AllowsRaycasts(node) end

---@param node CS.SceneNode
---@return number
function _CS_CanvasGroup.GetAlpha(node) end

---@param node CS.SceneNode
---@return boolean
function _CS_CanvasGroup.IsInteractable(node) end

---@class CS.ChatViewAdaptMobileKeyBoard: CS.Component
---@overload fun(): CS.ChatViewAdaptMobileKeyBoard
---@field _adaptPanelOriginPos CS.Vector2
---@field _adaptPanelRt CS.UIRect
---@field _inputField CS.InputField
_CS_ChatViewAdaptMobileKeyBoard = {}

---@return integer
function _CS_ChatViewAdaptMobileKeyBoard.GetKeyboardHeight() end

---@param platform CS.BuildPlatform
---@param keyboard number
---@param screenHeight number
---@param origin CS.Vector2
---@return CS.Vector2
function _CS_ChatViewAdaptMobileKeyBoard.LiftedPosition(platform, keyboard, screenHeight, origin) end

---@class CS.CircleShape: CS.Shape
---@overload fun(): CS.CircleShape
---@field Radius number
_CS_CircleShape = {}

---@class CS.ClickParticle: CS.Component
---@overload fun(): CS.ClickParticle
---@field MaxClickPartical integer
---@field active CS.List<CS.FClickParticle> # read-only
---@field container CS.UIRect
---@field duration number
---@field inactive CS.Object # read-only
---@field particle CS.SceneObject
---@field totalParticle integer
---@field uiCamera CS.Camera
_CS_ClickParticle = {}

---@param screen CS.Vector2
function _CS_ClickParticle:Play(screen) end

---@class CS.ClientConn: CS.Object
---@overload fun(): CS.ClientConn
---@overload fun(receivebuffer: integer): CS.ClientConn
---@overload fun(receivebuffer: integer, sendbuffer: integer): CS.ClientConn
---@field DEFAULT_RECEIVE_BUFFER integer # static, read-only
---@field DEFAULT_SEND_BUFFER integer # static, read-only
---@field connectTimeLimit number # read-only
---@field host string
---@field isConnected boolean # read-only
---@field mState integer # read-only
---@field onReceivedMsg fun(obj: string)
---@field onSocketClosed fun(arg1: integer, arg2: string)
---@field onSocketConnected fun(arg1: integer, arg2: string)
---@field port integer
---@field receiveBufferSize integer # read-only
_CS_ClientConn = {}

---@param evt CS.Object
function _CS_ClientConn:AddNetworkEvent(evt) end

function _CS_ClientConn:Close() end

function _CS_ClientConn:Connect() end

function _CS_ClientConn:Dispose() end

---@return boolean
function _CS_ClientConn:IsConnected() end

---@overload fun(self: CS.ClientConn, text: string)
---@param bytes string
function _CS_ClientConn:OnReceivedMessage(bytes) end

---@param errcode integer
---@param msg string
function _CS_ClientConn:ReportSocketClosed(errcode, msg) end

---@param errcode integer
---@param msg string
function _CS_ClientConn:ReportSocketConnected(errcode, msg) end

---@param msg string
function _CS_ClientConn:SendMessage(msg) end

---@param time number
function _CS_ClientConn:SetConnectTimeLimit(time) end

---@param host string
---@param port integer
function _CS_ClientConn:SetHostPort(host, port) end

function _CS_ClientConn:Update() end

---@class CS.ColliderControll: CS.Component
---@overload fun(): CS.ColliderControll
---@field collider2d CS.Shape
---@field enterfunc fun(obj: boolean)
_CS_ColliderControll = {}

---@return integer
function _CS_ColliderControll:GetColliderInstanceID() end

---@class CS.Color
---@overload fun(): CS.Color
---@overload fun(r: number, g: number, b: number, a?: number): CS.Color
---@overload fun(r: integer, g: integer, b: integer, a?: integer): CS.Color
---@field A number
---@field B number
---@field Black CS.Color # static, read-only
---@field Blue CS.Color # static, read-only
---@field Clear CS.Color # static, read-only
---@field Cyan CS.Color # static, read-only
---@field G number
---@field Gray CS.Color # static, read-only
---@field Green CS.Color # static, read-only
---@field Magenta CS.Color # static, read-only
---@field R number
---@field Red CS.Color # static, read-only
---@field White CS.Color # static, read-only
---@field Yellow CS.Color # static, read-only
_CS_Color = {}

---@overload fun(self: CS.Color, obj: any): boolean
---@param other CS.Color
---@return boolean
function _CS_Color:Equals(other) end

---@return integer
function _CS_Color:GetHashCode() end

---@param a CS.Color
---@param b CS.Color
---@param t number
---@return CS.Color
function _CS_Color.Lerp(a, b, t) end

---@param a CS.Color
---@param b CS.Color
---@param t number
---@return CS.Color
function _CS_Color.LerpUnclamped(a, b, t) end

---@return string
function _CS_Color:ToString() end

---@param text string
---@return boolean
---@return CS.Color
function _CS_Color.TryParseHtml(text) end

---@param a number
---@return CS.Color
function _CS_Color:WithAlpha(a) end

---@class CS.Component: CS.Object
---@field Enabled boolean
---@field InstanceId integer # read-only
---@field IsActiveAndEnabled boolean # read-only
---@field IsDestroyPending boolean # read-only
---@field IsDestroyed boolean # read-only
---@field Name string
---@field Node CS.SceneNode # read-only
---@field SceneObject CS.SceneObject # read-only
---@field Tag string # read-only
_CS_Component = {}

---@overload fun(o: CS.Object, delaySeconds: number)
---@param o CS.Object
function _CS_Component.Destroy(o) end

---@param o CS.Object
function _CS_Component.DestroyImmediate(o) end

---@param o CS.Object
---@return boolean
function _CS_Component.IsAlive(o) end

---@param routine CS.Object
---@return CS.Object
function _CS_Component:StartRoutine(routine) end

function _CS_Component:StopAllRoutines() end

---@param routine CS.Object
function _CS_Component:StopRoutine(routine) end

---@return string
function _CS_Component:ToString() end

---@class CS.ContentLayoutElementControl: CS.Component
---@overload fun(): CS.ContentLayoutElementControl
---@field _layoutElement CS.LayoutElement
---@field _text CS.Text
_CS_ContentLayoutElementControl = {}

function _CS_ContentLayoutElementControl:UpdateLayoutElement() end

---@class CS.Convert: CS.Object
---@field DBNull any # static, read-only
_CS_Convert = {}

---@overload fun(value: any, conversionType: table): any
---@overload fun(value: any, typeCode: integer, provider: CS.Object): any
---@overload fun(value: any, conversionType: table, provider: CS.Object): any
---@param value any
---@param typeCode integer
---@return any
function _CS_Convert.ChangeType(value, typeCode) end

---@param inArray CS.Array<integer>
---@param offset integer
---@param length integer
---@return string
function _CS_Convert.FromBase64CharArray(inArray, offset, length) end

---@param s string
---@return string
function _CS_Convert.FromBase64String(s) end

---@param s string
---@return string
function _CS_Convert.FromHexString(s) end

---@param value any
---@return integer
function _CS_Convert.GetTypeCode(value) end

---@param value any
---@return boolean
function _CS_Convert.IsDBNull(value) end

---@overload fun(inArray: string, offsetIn: integer, length: integer, outArray: CS.Array<integer>, offsetOut: integer, options: integer): integer
---@param inArray string
---@param offsetIn integer
---@param length integer
---@param outArray CS.Array<integer>
---@param offsetOut integer
---@return integer
function _CS_Convert.ToBase64CharArray(inArray, offsetIn, length, outArray, offsetOut) end

---@overload fun(inArray: string, options: integer): string
---@overload fun(inArray: string, offset: integer, length: integer): string
---@overload fun(inArray: string, offset: integer, length: integer, options: integer): string
---@param inArray string
---@return string
function _CS_Convert.ToBase64String(inArray) end

---@overload fun(value: boolean): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: string): boolean
---@overload fun(value: number): boolean
---@overload fun(value: number): boolean
---@overload fun(value: number): boolean
---@overload fun(value: CS.DateTime): boolean
---@overload fun(value: any, provider: CS.Object): boolean
---@overload fun(value: string, provider: CS.Object): boolean
---@param value any
---@return boolean
function _CS_Convert.ToBoolean(value) end

---@overload fun(value: boolean): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: string): integer
---@overload fun(value: CS.DateTime): integer
---@overload fun(value: any, provider: CS.Object): integer
---@overload fun(value: string, provider: CS.Object): integer
---@overload fun(value: string, fromBase: integer): integer
---@param value any
---@return integer
function _CS_Convert.ToByte(value) end

---@overload fun(value: boolean): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: string): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: CS.DateTime): integer
---@overload fun(value: any, provider: CS.Object): integer
---@overload fun(value: string, provider: CS.Object): integer
---@param value any
---@return integer
function _CS_Convert.ToChar(value) end

---@overload fun(value: any): CS.DateTime
---@overload fun(value: string): CS.DateTime
---@overload fun(value: integer): CS.DateTime
---@overload fun(value: integer): CS.DateTime
---@overload fun(value: integer): CS.DateTime
---@overload fun(value: integer): CS.DateTime
---@overload fun(value: integer): CS.DateTime
---@overload fun(value: integer): CS.DateTime
---@overload fun(value: integer): CS.DateTime
---@overload fun(value: integer): CS.DateTime
---@overload fun(value: boolean): CS.DateTime
---@overload fun(value: integer): CS.DateTime
---@overload fun(value: number): CS.DateTime
---@overload fun(value: number): CS.DateTime
---@overload fun(value: number): CS.DateTime
---@overload fun(value: any, provider: CS.Object): CS.DateTime
---@overload fun(value: string, provider: CS.Object): CS.DateTime
---@param value CS.DateTime
---@return CS.DateTime
function _CS_Convert.ToDateTime(value) end

---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: number): number
---@overload fun(value: number): number
---@overload fun(value: string): number
---@overload fun(value: number): number
---@overload fun(value: boolean): number
---@overload fun(value: CS.DateTime): number
---@overload fun(value: any, provider: CS.Object): number
---@overload fun(value: string, provider: CS.Object): number
---@param value any
---@return number
function _CS_Convert.ToDecimal(value) end

---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: number): number
---@overload fun(value: number): number
---@overload fun(value: number): number
---@overload fun(value: string): number
---@overload fun(value: boolean): number
---@overload fun(value: CS.DateTime): number
---@overload fun(value: any, provider: CS.Object): number
---@overload fun(value: string, provider: CS.Object): number
---@param value any
---@return number
function _CS_Convert.ToDouble(value) end

---@overload fun(inArray: string, offset: integer, length: integer): string
---@param inArray string
---@return string
function _CS_Convert.ToHexString(inArray) end

---@overload fun(inArray: string, offset: integer, length: integer): string
---@param inArray string
---@return string
function _CS_Convert.ToHexStringLower(inArray) end

---@overload fun(value: boolean): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: string): integer
---@overload fun(value: CS.DateTime): integer
---@overload fun(value: any, provider: CS.Object): integer
---@overload fun(value: string, provider: CS.Object): integer
---@overload fun(value: string, fromBase: integer): integer
---@param value any
---@return integer
function _CS_Convert.ToInt16(value) end

---@overload fun(value: boolean): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: string): integer
---@overload fun(value: CS.DateTime): integer
---@overload fun(value: any, provider: CS.Object): integer
---@overload fun(value: string, provider: CS.Object): integer
---@overload fun(value: string, fromBase: integer): integer
---@param value any
---@return integer
function _CS_Convert.ToInt32(value) end

---@overload fun(value: boolean): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: string): integer
---@overload fun(value: CS.DateTime): integer
---@overload fun(value: any, provider: CS.Object): integer
---@overload fun(value: string, provider: CS.Object): integer
---@overload fun(value: string, fromBase: integer): integer
---@param value any
---@return integer
function _CS_Convert.ToInt64(value) end

---@overload fun(value: boolean): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: string): integer
---@overload fun(value: CS.DateTime): integer
---@overload fun(value: any, provider: CS.Object): integer
---@overload fun(value: string, provider: CS.Object): integer
---@overload fun(value: string, fromBase: integer): integer
---@param value any
---@return integer
function _CS_Convert.ToSByte(value) end

---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: number): number
---@overload fun(value: number): number
---@overload fun(value: number): number
---@overload fun(value: string): number
---@overload fun(value: boolean): number
---@overload fun(value: CS.DateTime): number
---@overload fun(value: any, provider: CS.Object): number
---@overload fun(value: string, provider: CS.Object): number
---@param value any
---@return number
function _CS_Convert.ToSingle(value) end

---@overload fun(value: boolean): string
---@overload fun(value: integer): string
---@overload fun(value: integer): string
---@overload fun(value: integer): string
---@overload fun(value: integer): string
---@overload fun(value: integer): string
---@overload fun(value: integer): string
---@overload fun(value: integer): string
---@overload fun(value: integer): string
---@overload fun(value: integer): string
---@overload fun(value: number): string
---@overload fun(value: number): string
---@overload fun(value: number): string
---@overload fun(value: CS.DateTime): string
---@overload fun(value: string): string
---@overload fun(value: any, provider: CS.Object): string
---@overload fun(value: boolean, provider: CS.Object): string
---@overload fun(value: integer, provider: CS.Object): string
---@overload fun(value: integer, provider: CS.Object): string
---@overload fun(value: integer, provider: CS.Object): string
---@overload fun(value: integer, provider: CS.Object): string
---@overload fun(value: integer, provider: CS.Object): string
---@overload fun(value: integer, provider: CS.Object): string
---@overload fun(value: integer, provider: CS.Object): string
---@overload fun(value: integer, provider: CS.Object): string
---@overload fun(value: integer, provider: CS.Object): string
---@overload fun(value: number, provider: CS.Object): string
---@overload fun(value: number, provider: CS.Object): string
---@overload fun(value: number, provider: CS.Object): string
---@overload fun(value: CS.DateTime, provider: CS.Object): string
---@overload fun(value: string, provider: CS.Object): string
---@overload fun(value: integer, toBase: integer): string
---@overload fun(value: integer, toBase: integer): string
---@overload fun(value: integer, toBase: integer): string
---@overload fun(value: integer, toBase: integer): string
---@param value any
---@return string
function _CS_Convert.ToString(value) end

---@overload fun(value: boolean): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: string): integer
---@overload fun(value: CS.DateTime): integer
---@overload fun(value: any, provider: CS.Object): integer
---@overload fun(value: string, provider: CS.Object): integer
---@overload fun(value: string, fromBase: integer): integer
---@param value any
---@return integer
function _CS_Convert.ToUInt16(value) end

---@overload fun(value: boolean): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: string): integer
---@overload fun(value: CS.DateTime): integer
---@overload fun(value: any, provider: CS.Object): integer
---@overload fun(value: string, provider: CS.Object): integer
---@overload fun(value: string, fromBase: integer): integer
---@param value any
---@return integer
function _CS_Convert.ToUInt32(value) end

---@overload fun(value: boolean): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: string): integer
---@overload fun(value: CS.DateTime): integer
---@overload fun(value: any, provider: CS.Object): integer
---@overload fun(value: string, provider: CS.Object): integer
---@overload fun(value: string, fromBase: integer): integer
---@param value any
---@return integer
function _CS_Convert.ToUInt64(value) end

---@class CS.CryptoUtil: CS.Object
---@field CHIPHER_MODE integer # static, read-only
---@field PADDING_MODE integer # static, read-only
_CS_CryptoUtil = {}

---@param key string
---@param iv string
---@param bEncryptor boolean
---@return CS.Object
function _CS_CryptoUtil.CreateCryptor(key, iv, bEncryptor) end

---@param source string
---@return string
function _CS_CryptoUtil.DecodeBase64(source) end

---@overload fun(inData: string, key: string, iv: string): string
---@param data string
---@param key string
---@param iv string
---@return string
function _CS_CryptoUtil.Decrypt(data, key, iv) end

---@param source string
---@return string
function _CS_CryptoUtil.EncodeBase64(source) end

---@overload fun(btData: string, key: string, iv: string): string
---@param data string
---@param key string
---@param iv string
---@return string
function _CS_CryptoUtil.Encrypt(data, key, iv) end

---@class CS.DateTime
---@overload fun(): CS.DateTime
---@overload fun(ticks: integer): CS.DateTime
---@overload fun(ticks: integer, kind: integer): CS.DateTime
---@overload fun(date: CS.Object, time: CS.Object): CS.DateTime
---@overload fun(date: CS.Object, time: CS.Object, kind: integer): CS.DateTime
---@overload fun(year: integer, month: integer, day: integer): CS.DateTime
---@overload fun(year: integer, month: integer, day: integer, calendar: CS.Object): CS.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer): CS.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, kind: integer): CS.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, calendar: CS.Object): CS.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer): CS.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, kind: integer): CS.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, calendar: CS.Object): CS.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, microsecond: integer): CS.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, calendar: CS.Object, kind: integer): CS.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, microsecond: integer, kind: integer): CS.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, microsecond: integer, calendar: CS.Object): CS.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, microsecond: integer, calendar: CS.Object, kind: integer): CS.DateTime
---@field Date CS.DateTime # read-only
---@field Day integer # read-only
---@field DayOfWeek integer # read-only
---@field DayOfYear integer # read-only
---@field Hour integer # read-only
---@field Kind integer # read-only
---@field MaxValue CS.DateTime # static, read-only
---@field Microsecond integer # read-only
---@field Millisecond integer # read-only
---@field MinValue CS.DateTime # static, read-only
---@field Minute integer # read-only
---@field Month integer # read-only
---@field Nanosecond integer # read-only
---@field Now CS.DateTime # static, read-only
---@field Second integer # read-only
---@field Ticks integer # read-only
---@field TimeOfDay CS.TimeSpan # read-only
---@field Today CS.DateTime # static, read-only
---@field UnixEpoch CS.DateTime # static, read-only
---@field UtcNow CS.DateTime # static, read-only
---@field Year integer # read-only
_CS_DateTime = {}

---@param value CS.TimeSpan
---@return CS.DateTime
function _CS_DateTime:Add(value) end

---@param value number
---@return CS.DateTime
function _CS_DateTime:AddDays(value) end

---@param value number
---@return CS.DateTime
function _CS_DateTime:AddHours(value) end

---@param value number
---@return CS.DateTime
function _CS_DateTime:AddMicroseconds(value) end

---@param value number
---@return CS.DateTime
function _CS_DateTime:AddMilliseconds(value) end

---@param value number
---@return CS.DateTime
function _CS_DateTime:AddMinutes(value) end

---@param months integer
---@return CS.DateTime
function _CS_DateTime:AddMonths(months) end

---@param value number
---@return CS.DateTime
function _CS_DateTime:AddSeconds(value) end

---@param value integer
---@return CS.DateTime
function _CS_DateTime:AddTicks(value) end

---@param value integer
---@return CS.DateTime
function _CS_DateTime:AddYears(value) end

---@param t1 CS.DateTime
---@param t2 CS.DateTime
---@return integer
function _CS_DateTime.Compare(t1, t2) end

---@overload fun(self: CS.DateTime, value: CS.DateTime): integer
---@param value any
---@return integer
function _CS_DateTime:CompareTo(value) end

---@param year integer
---@param month integer
---@return integer
function _CS_DateTime.DaysInMonth(year, month) end

---@overload fun(self: CS.DateTime): integer, integer, integer
---@return CS.Object
---@return CS.Object
function _CS_DateTime:Deconstruct() end

---@overload fun(self: CS.DateTime, value: CS.DateTime): boolean
---@param value any
---@return boolean
function _CS_DateTime:Equals(value) end

---@overload fun(objA: any, objB: any): boolean
---@param t1 CS.DateTime
---@param t2 CS.DateTime
---@return boolean
function _CS_DateTime.Equals(t1, t2) end

---@param dateData integer
---@return CS.DateTime
function _CS_DateTime.FromBinary(dateData) end

---@param fileTime integer
---@return CS.DateTime
function _CS_DateTime.FromFileTime(fileTime) end

---@param fileTime integer
---@return CS.DateTime
function _CS_DateTime.FromFileTimeUtc(fileTime) end

---@param d number
---@return CS.DateTime
function _CS_DateTime.FromOADate(d) end

---@overload fun(self: CS.DateTime, provider: CS.Object): CS.Array<string>
---@overload fun(self: CS.DateTime, format: integer): CS.Array<string>
---@overload fun(self: CS.DateTime, format: integer, provider: CS.Object): CS.Array<string>
---@return CS.Array<string>
function _CS_DateTime:GetDateTimeFormats() end

---@return integer
function _CS_DateTime:GetHashCode() end

---@return integer
function _CS_DateTime:GetTypeCode() end

---@return boolean
function _CS_DateTime:IsDaylightSavingTime() end

---@param year integer
---@return boolean
function _CS_DateTime.IsLeapYear(year) end

---@overload fun(s: string, provider: CS.Object): CS.DateTime
---@overload fun(s: string, provider: CS.Object, styles: integer): CS.DateTime
---@param s string
---@return CS.DateTime
function _CS_DateTime.Parse(s) end

---@overload fun(s: string, format: string, provider: CS.Object, style: integer): CS.DateTime
---@overload fun(s: string, formats: CS.Array<string>, provider: CS.Object, style: integer): CS.DateTime
---@param s string
---@param format string
---@param provider CS.Object
---@return CS.DateTime
function _CS_DateTime.ParseExact(s, format, provider) end

---@param value CS.DateTime
---@param kind integer
---@return CS.DateTime
function _CS_DateTime.SpecifyKind(value, kind) end

---@overload fun(self: CS.DateTime, value: CS.TimeSpan): CS.DateTime
---@param value CS.DateTime
---@return CS.TimeSpan
function _CS_DateTime:Subtract(value) end

---@return integer
function _CS_DateTime:ToBinary() end

---@return integer
function _CS_DateTime:ToFileTime() end

---@return integer
function _CS_DateTime:ToFileTimeUtc() end

---@return CS.DateTime
function _CS_DateTime:ToLocalTime() end

---@return string
function _CS_DateTime:ToLongDateString() end

---@return string
function _CS_DateTime:ToLongTimeString() end

---@return number
function _CS_DateTime:ToOADate() end

---@return string
function _CS_DateTime:ToShortDateString() end

---@return string
function _CS_DateTime:ToShortTimeString() end

---@overload fun(self: CS.DateTime, format: string): string
---@overload fun(self: CS.DateTime, provider: CS.Object): string
---@overload fun(self: CS.DateTime, format: string, provider: CS.Object): string
---@return string
function _CS_DateTime:ToString() end

---@return CS.DateTime
function _CS_DateTime:ToUniversalTime() end

---@overload fun(s: string, provider: CS.Object): boolean, CS.DateTime
---@overload fun(s: string, provider: CS.Object, styles: integer): boolean, CS.DateTime
---@param s string
---@return boolean
---@return CS.DateTime
function _CS_DateTime.TryParse(s) end

---@overload fun(s: string, formats: CS.Array<string>, provider: CS.Object, style: integer): boolean, CS.DateTime
---@param s string
---@param format string
---@param provider CS.Object
---@param style integer
---@return boolean
---@return CS.DateTime
function _CS_DateTime.TryParseExact(s, format, provider, style) end

---@class CS.Decompress: CS.Object
---@field MaxDecompress integer # static
---@field PreparedCount integer # static, read-only
---@field ProgressingCount integer # static, read-only
---@field ReadBufferSize integer # static, read-only
---@field completed fun(obj: CS.Decompress)
---@field compress integer # read-only
---@field errmsg string
---@field filePath string # read-only
---@field isDone boolean # read-only
---@field keepWaiting boolean # read-only
---@field maxBytes integer # read-only
---@field output string # read-only
---@field progress number
---@field state integer # read-only
---@field status CS.EDecompressState # read-only
_CS_Decompress = {}

---@overload fun(path: string, output: string, tp: integer, callback: fun(obj: CS.Decompress), maxBytes: integer): CS.Decompress
---@param path string
---@param output string
---@param tp? integer
---@param callback? fun(obj: CS.Decompress)
---@return CS.Decompress
function _CS_Decompress.DecompressFile(path, output, tp, callback) end

---@param timeout CS.TimeSpan
---@return boolean
function _CS_Decompress:Join(timeout) end

function _CS_Decompress.Update() end

---@enum CS.DeviceLanguage
_CS_DeviceLanguage = {
    Afrikaans = 0,
    Arabic = 1,
    Basque = 2,
    Belarusian = 3,
    Bulgarian = 4,
    Catalan = 5,
    Chinese = 6,
    Czech = 7,
    Danish = 8,
    Dutch = 9,
    English = 10,
    Estonian = 11,
    Faroese = 12,
    Finnish = 13,
    French = 14,
    German = 15,
    Greek = 16,
    Hebrew = 17,
    Hungarian = 18,
    Icelandic = 19,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Latvian = 24,
    Lithuanian = 25,
    Norwegian = 26,
    Polish = 27,
    Portuguese = 28,
    Romanian = 29,
    Russian = 30,
    SerboCroatian = 31,
    Slovak = 32,
    Slovenian = 33,
    Spanish = 34,
    Swedish = 35,
    Thai = 36,
    Turkish = 37,
    Ukrainian = 38,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
    Hindi = 43,
}

---@class CS.DisColliderControll: CS.Component
---@overload fun(): CS.DisColliderControll
---@field collider2d CS.BoxShape
---@field instanceid integer
_CS_DisColliderControll = {}

---@return integer
function _CS_DisColliderControll:GetColliderInstanceID() end

---@class CS.Download: CS.Object
---@field DEFAULT_READ_BUFFER_SIZE integer # static, read-only
---@field MaxBandwidth integer # static
---@field MaxDownloads integer # static
---@field MaxRetryTimes integer # static
---@field PreparedCount integer # static, read-only
---@field ProgressingCount integer # static, read-only
---@field ReadBufferSize integer # static
---@field RetryDelayMs integer # static
---@field StallTimeout CS.TimeSpan # static
---@field TotalBandwidth integer # static, read-only
---@field Working boolean # static, read-only
---@field completed fun(obj: CS.Download)
---@field downloadedBytes integer # read-only
---@field errmsg string # read-only
---@field info CS.DownloadInfo # read-only
---@field isDone boolean # read-only
---@field keepWaiting boolean # read-only
---@field progress number # read-only
---@field retryEnabled boolean
---@field retryTimes integer
---@field size integer # read-only
---@field state integer # read-only
---@field status CS.EDownloadState # read-only
_CS_Download = {}

function _CS_Download:Cancel() end

function _CS_Download.ClearAllDownloads() end

---@overload fun(url: string, savePath: string, completed?: fun(obj: CS.Download), size?: integer, hash?: string): CS.Download
---@param info CS.DownloadInfo
---@param completed? fun(obj: CS.Download)
---@return CS.Download
function _CS_Download.DownloadFile(info, completed) end

---@param timeout CS.TimeSpan
---@return boolean
function _CS_Download:Join(timeout) end

function _CS_Download:Pause() end

function _CS_Download:Retry() end

---@param download CS.Download
function _CS_Download.Retry(download) end

function _CS_Download:UnPause() end

function _CS_Download.Update() end

---@class CS.DownloadInfo: CS.Object
---@overload fun(): CS.DownloadInfo
---@field PARTIAL_SUFFIX string # static, read-only
---@field downloadSize integer # read-only
---@field downloadedSize integer # read-only
---@field hash string
---@field partialPath string # read-only
---@field savePath string
---@field size integer
---@field url string
_CS_DownloadInfo = {}

---@class CS.DropShadow: CS.Component
---@overload fun(): CS.DropShadow
---@field Color CS.Color
---@field Copies integer
---@field CopyCount integer # read-only
---@field Offset CS.Vector2
---@field Softness number
---@field UseGraphicAlpha boolean
_CS_DropShadow = {}

---@param mesh CS.Object
function _CS_DropShadow:ModifyMesh(mesh) end

---@class CS.DynamicBlock: CS.Component
---@overload fun(): CS.DynamicBlock
---@field box CS.BoxShape
---@field curcell CS.MapCell
---@field curpos CS.Vector3
---@field mapcells CS.List<CS.MapCell>
---@field newpos CS.Vector3
---@field state CS.DynamicBlock.State
---@field State CS.DynamicBlock.State # nested type
_CS_DynamicBlock = {}

function _CS_DynamicBlock:Clear() end

function _CS_DynamicBlock:Reset() end

---@enum CS.DynamicBlock.State
_CS_DynamicBlock_State = {
    none = 0,
    normal = 1,
    moving = 2,
    stopmoving = 3,
}

---@enum CS.EDecompressState
_CS_EDecompressState = {
    Success = 0,
    Wait = 1,
    Decompressing = 2,
    Failed = 3,
}

---@enum CS.EDownloadState
_CS_EDownloadState = {
    Success = 0,
    Wait = 1,
    Downloading = 2,
    Failed = 3,
    Canceled = 4,
}

---@enum CS.EImageEffect
_CS_EImageEffect = {
    Gray = 0,
    Normal = 1,
    Light = 2,
    HalfGray = 3,
}

---@enum CS.ENetworkState
_CS_ENetworkState = {
    None = 0,
    Mobile = 1,
    Wifi = 2,
}

---@enum CS.EScrollDirection
_CS_EScrollDirection = {
    None = -1,
    Horizontal = 0,
    Vertical = 1,
}

---@enum CS.ETriggerType
_CS_ETriggerType = {
    None = 0,
    Enable = 1,
    Manual = 2,
}

---@enum CS.EType
_CS_EType = {
    AnchorMove = 0,
    LocalMove = 1,
    Move = 2,
    Scale = 3,
    Fade = 4,
    Color = 5,
    ToTarget = 6,
    FromTarget = 7,
    OffsetMove = 8,
    LocalRotate = 9,
}

---@enum CS.EUnloadWay
_CS_EUnloadWay = {
    Temp0 = 1,
    Temp5 = 2,
    Temp10 = 3,
    Temp20 = 4,
    WithScene = 5,
    Never = 6,
}

---@enum CS.EaseKind
_CS_EaseKind = {
    Unset = 0,
    Linear = 1,
    SineIn = 2,
    SineOut = 3,
    SineInOut = 4,
    QuadIn = 5,
    QuadOut = 6,
    QuadInOut = 7,
    CubicIn = 8,
    CubicOut = 9,
    CubicInOut = 10,
    QuartIn = 11,
    QuartOut = 12,
    QuartInOut = 13,
    QuintIn = 14,
    QuintOut = 15,
    QuintInOut = 16,
    ExpoIn = 17,
    ExpoOut = 18,
    ExpoInOut = 19,
    CircIn = 20,
    CircOut = 21,
    CircInOut = 22,
    ElasticIn = 23,
    ElasticOut = 24,
    ElasticInOut = 25,
    BackIn = 26,
    BackOut = 27,
    BackInOut = 28,
    BounceIn = 29,
    BounceOut = 30,
    BounceInOut = 31,
    Flash = 32,
    FlashIn = 33,
    FlashOut = 34,
    FlashInOut = 35,
}

---@class CS.Easing: CS.Object
---@field DefaultElasticAmplitude number # static, read-only
---@field DefaultElasticPeriod number # static, read-only
---@field DefaultFlashCount number # static, read-only
---@field DefaultFlashPeriod number # static, read-only
---@field DefaultOvershoot number # static, read-only
_CS_Easing = {}

---@param kind CS.EaseKind
---@param t number
---@param a? number
---@param b? number
---@return number
function _CS_Easing.Evaluate(kind, t, a, b) end

---@param code integer
---@return boolean
function _CS_Easing.IsDefined(code) end

---@class CS.EdgeShape: CS.Shape
---@overload fun(): CS.EdgeShape
---@field Points CS.Array<CS.Vector2>
_CS_EdgeShape = {}

---@class CS.EdgeSmoothing: CS.Component
---@overload fun(): CS.EdgeSmoothing
---@field KeepAlpha boolean
---@field Mode CS.EdgeSmoothingMode
---@field Quality CS.EdgeSmoothingQuality
---@field Settings CS.Object # read-only
---@field ShaderName string # static, read-only
_CS_EdgeSmoothing = {}

---@param source CS.Object
---@param destination CS.Object
function _CS_EdgeSmoothing:OnRenderImage(source, destination) end

---@enum CS.EdgeSmoothingMode
_CS_EdgeSmoothingMode = {
    None = 0,
    Fast = 1,
    Subpixel = 2,
}

---@enum CS.EdgeSmoothingQuality
_CS_EdgeSmoothingQuality = {
    Low = 0,
    Medium = 1,
    High = 2,
}

---@class CS.EngineVideoPlayer: CS.GameVideoPlayer
---@overload fun(): CS.EngineVideoPlayer
---@field RenderTarget CS.Object # read-only
---@field RtHeight integer
---@field RtWidth integer
---@field deepth integer
_CS_EngineVideoPlayer = {}

---@return CS.VideoPlayer
function _CS_EngineVideoPlayer:GetVideo() end

function _CS_EngineVideoPlayer:Init() end

function _CS_EngineVideoPlayer:InternalSetApsect() end

function _CS_EngineVideoPlayer:InternalSetLoop() end

function _CS_EngineVideoPlayer:InternalSetPlaybackSpeed() end

function _CS_EngineVideoPlayer:InternalSetWaitForFirstFrame() end

function _CS_EngineVideoPlayer:Pause() end

function _CS_EngineVideoPlayer:Play() end

function _CS_EngineVideoPlayer:Prepare() end

function _CS_EngineVideoPlayer:Resume() end

---@param frame integer
function _CS_EngineVideoPlayer:Seek(frame) end

---@param seconds number
function _CS_EngineVideoPlayer:SetTime(seconds) end

---@overload fun(self: CS.EngineVideoPlayer, assetid: integer, mode?: integer)
---@param path string
---@param mode? integer
function _CS_EngineVideoPlayer:SetVideoPath(path, mode) end

---@param url string
---@param mode? integer
function _CS_EngineVideoPlayer:SetVideoUrl(url, mode) end

---@param volume number
function _CS_EngineVideoPlayer:SetVideoVolume(volume) end

function _CS_EngineVideoPlayer:Stop() end

---@param target CS.Object
---@param image CS.RawImage
function _CS_EngineVideoPlayer:UseRenderTarget(target, image) end

---@class CS.EventPermeate: CS.PointerPassThrough
---@overload fun(): CS.EventPermeate
_CS_EventPermeate = {}

---@param eventData CS.PointerInfo
function _CS_EventPermeate:DragEnded(eventData) end

---@class CS.ExtendMethod: CS.Object
_CS_ExtendMethod = {}

---@param check integer
---@param bit integer
---@return boolean
function _CS_ExtendMethod.BitMask(check, bit) end

---@param animator CS.Object
---@param name string
---@return number
function _CS_ExtendMethod.GetClipDuration(animator, name) end

---@param obj CS.SceneObject
---@param type table
---@return CS.Component
function _CS_ExtendMethod.GetComponentDefault(obj, type) end

---@param component CS.Component
---@return CS.UIRect
function _CS_ExtendMethod.GetRectTransform(component) end

---@param obj CS.Object
---@return boolean
function _CS_ExtendMethod.IsNull(obj) end

---@param image CS.Image
---@param alpha number
function _CS_ExtendMethod.SetAlpha(image, alpha) end

---@class CS.FClickParticle: CS.Object
---@overload fun(): CS.FClickParticle
---@field obj CS.SceneObject
---@field rect CS.UIRect
---@field startTime number
_CS_FClickParticle = {}

---@class CS.FileSystem: CS.Object
---@field BUNDLE_EXTENDSION string # static, read-only
---@field VIDEO_SA_DIR string # static
---@field VideoExtend string # static, read-only
_CS_FileSystem = {}

---@param path string
---@param ex string
---@return string
function _CS_FileSystem.ChangeExtension(path, ex) end

---@param filePath string
function _CS_FileSystem.CheckAndCreate(filePath) end

---@param directory string
---@param bDeleteSelf boolean
function _CS_FileSystem.ClearPath(directory, bDeleteSelf) end

---@param src string
---@param dest string
function _CS_FileSystem.Copy(src, dest) end

---@param inPath string
---@param outPath string
---@return boolean
function _CS_FileSystem.CopyFile(inPath, outPath) end

---@param path string
function _CS_FileSystem.CreateDirectoryIfNecessary(path) end

---@param path string
function _CS_FileSystem.CreatePath(path) end

---@param path string
function _CS_FileSystem.DeleteFile(path) end

---@param dir string
---@return boolean
function _CS_FileSystem.ExistDir(dir) end

---@param file string
---@return boolean
function _CS_FileSystem.Exists(file) end

---@param path string
---@return string
function _CS_FileSystem.GetDirectoryName(path) end

---@param path string
---@return string
function _CS_FileSystem.GetFileExtension(path) end

---@param path string
---@return string
function _CS_FileSystem.GetFileName(path) end

---@param inFile string
---@return string
function _CS_FileSystem.GetFileNameWithoutExtension(inFile) end

---@param file string
---@return integer
function _CS_FileSystem.GetFileSize(file) end

---@param directory string
---@return CS.List<string>
function _CS_FileSystem.GetSubFiles(directory) end

---@param directory string
---@return CS.List<string>
function _CS_FileSystem.GetSubFolders(directory) end

---@param stream CS.Object
---@param len integer
---@return string
function _CS_FileSystem.ReadBytes(stream, len) end

---@param path string
---@return string
function _CS_FileSystem.ReadFile(path) end

---@param filePath string
---@return string
function _CS_FileSystem.ReadFileBytes(filePath) end

---@param stream CS.Object
---@return integer
function _CS_FileSystem.ReadInt(stream) end

---@param stream CS.Object
---@return string
function _CS_FileSystem.ReadString(stream) end

---@param filePath string
---@param content string
function _CS_FileSystem.ReplaceFile(filePath, content) end

---@param filePath string
---@param bytes string
function _CS_FileSystem.ReplaceFileBytes(filePath, bytes) end

---@param filePath string
---@param lines CS.Object
function _CS_FileSystem.ReplaceFileLines(filePath, lines) end

---@param stream CS.Object
---@param value integer
function _CS_FileSystem.WriteInt(stream, value) end

---@param stream CS.Object
---@param value string
function _CS_FileSystem.WriteString(stream, value) end

---@class CS.FinthingAction: CS.RoleAction
---@overload fun(controller: CS.Object, targetpos: CS.Vector2, finishCall?: fun(obj: boolean), distance?: number): CS.FinthingAction
---@field addmove CS.Vector3
---@field distance number
---@field finishCall fun(obj: boolean)
---@field speed number
---@field targetpos CS.Vector2
_CS_FinthingAction = {}

---@param isFinish boolean
function _CS_FinthingAction:OnActionEnd(isFinish) end

function _CS_FinthingAction:Play() end

function _CS_FinthingAction:Update() end

---@class CS.FixedMove: CS.RoleAction
---@overload fun(controller: CS.Object, targetpos: CS.Vector2, finishCall?: fun(obj: boolean), move_name?: string): CS.FixedMove
---@field addmove CS.Vector2
---@field move_name string
---@field speed CS.Vector2
---@field targetpos CS.Vector2
_CS_FixedMove = {}

function _CS_FixedMove:Play() end

function _CS_FixedMove:Update() end

---@class CS.FontAssetClear: CS.Object
---@overload fun(): CS.FontAssetClear
---@field CLEAR_ASSET string # static, read-only
---@field fonts CS.List<string>
_CS_FontAssetClear = {}

---@param bResetAtlasSize2Zero? boolean
function _CS_FontAssetClear.Clear(bResetAtlasSize2Zero) end

---@param json string
---@return CS.FontAssetClear
function _CS_FontAssetClear.Parse(json) end

---@class CS.GHF
---@overload fun(): CS.GHF
---@field F integer
---@field G integer
---@field H integer
_CS_GHF = {}

---@class CS.GameButton: CS.Component
---@overload fun(): CS.GameButton
---@field IsDrag boolean
---@field IsPressing boolean
---@field LongPressInternal number
---@field LongPressTime number
---@field _trigger CS.GameEventTrigger
---@field elapsed number
---@field enabled boolean
---@field onClick fun(obj: boolean)
---@field presstime number
---@field trigger CS.GameEventTrigger # read-only
_CS_GameButton = {}

---@param bActive boolean
function _CS_GameButton:SetActive(bActive) end

---@param pTime number
---@param pInternal number
function _CS_GameButton:SetLongPress(pTime, pInternal) end

function _CS_GameButton:Stop() end

---@class CS.GameEventTrigger: CS.Component
---@overload fun(): CS.GameEventTrigger
---@field BeginDrag CS.Object # read-only
---@field Drag CS.Object # read-only
---@field EndDrag CS.Object # read-only
---@field PointerClick CS.Object # read-only
---@field PointerDown CS.Object # read-only
---@field PointerEnter CS.Object # read-only
---@field PointerExit CS.Object # read-only
---@field PointerUp CS.Object # read-only
---@field Scroll CS.Object # read-only
---@field bIsDrag boolean
---@field ignoreDrag boolean
---@field onBeginDrag fun(obj: CS.PointerInfo)
---@field onDrag fun(obj: CS.PointerInfo)
---@field onEndDrag fun(obj: CS.PointerInfo)
---@field onPointerClick fun()
---@field onPointerDown fun()
---@field onPointerEnter fun()
---@field onPointerExit fun()
---@field onPointerUp fun()
---@field onScroll fun(obj: CS.PointerInfo)
---@field target CS.SceneObject
_CS_GameEventTrigger = {}

---@overload fun(node: CS.SceneNode)
---@param obj CS.SceneObject
function _CS_GameEventTrigger.Del(obj) end

---@param eventData CS.PointerInfo
function _CS_GameEventTrigger:DragEnded(eventData) end

---@param eventData CS.PointerInfo
function _CS_GameEventTrigger:DragStarted(eventData) end

---@param eventData CS.PointerInfo
function _CS_GameEventTrigger:Dragged(eventData) end

---@overload fun(node: CS.SceneNode): CS.GameEventTrigger
---@param obj CS.SceneObject
---@return CS.GameEventTrigger
function _CS_GameEventTrigger.Get(obj) end

---@param eventData CS.PointerInfo
function _CS_GameEventTrigger:PointerClicked(eventData) end

---@param eventData CS.PointerInfo
function _CS_GameEventTrigger:PointerEntered(eventData) end

---@param eventData CS.PointerInfo
function _CS_GameEventTrigger:PointerExited(eventData) end

---@param eventData CS.PointerInfo
function _CS_GameEventTrigger:PointerPressed(eventData) end

---@param eventData CS.PointerInfo
function _CS_GameEventTrigger:PointerReleased(eventData) end

---@param eventData CS.PointerInfo
function _CS_GameEventTrigger:WheelScrolled(eventData) end

---@class CS.GameManager: CS.Component
---@overload fun(): CS.GameManager
---@field CastedNoClick boolean # static
---@field ENTRY_CHUNK string # static, read-only
---@field HasInstance boolean # static, read-only
---@field Instance CS.GameManager # static, read-only
---@field LAUNCH_ARGS_GLOBAL string # static, read-only
---@field LuaEnvironment CS.Object # static, read-only
---@field MANAGERS_OBJECT_NAME string # static, read-only
---@field NextInvokeTime number # static
---@field NoClickInternal number # static
---@field applicationPauseDelegate CS.Object # read-only
---@field applicationQuitDelegate CS.Object # read-only
---@field bDisposed boolean # static
---@field bRestart boolean
---@field curOrientation CS.ScreenOrientation
---@field escapeDelegate CS.Object # read-only
---@field fixedUpdateDelegate CS.Object # read-only
---@field height integer
---@field homeDelegate CS.Object # read-only
---@field isInitilized boolean
---@field isLaunched boolean # read-only
---@field lateUpdateDelegate CS.Object # read-only
---@field luaEnvironment CS.Object
---@field luaTickTimeSpace integer
---@field noClickDelegate CS.Object # read-only
---@field onDestroyDelegate CS.Object # read-only
---@field onLowMemoryDelegate CS.Object # read-only
---@field onResoultionChangedDelegate CS.Object # read-only
---@field preTickTime number
---@field resolution CS.Vector2
---@field scriptEnv table
---@field updateDelegate CS.Object # read-only
---@field width integer
_CS_GameManager = {}

---@param cb fun(obj: boolean)
function _CS_GameManager:AddApplicationPauseDelegate(cb) end

---@param cb fun()
function _CS_GameManager:AddApplicationQuitDelegate(cb) end

---@param cb fun()
function _CS_GameManager:AddEscapeDelegate(cb) end

---@param cb fun()
function _CS_GameManager:AddFixedUpdateDelegate(cb) end

---@param cb fun()
function _CS_GameManager:AddHomeDelegate(cb) end

---@param cb fun()
function _CS_GameManager:AddLateUpdateDelegate(cb) end

---@param cb fun()
function _CS_GameManager:AddLowMemoryDelegate(cb) end

---@param cb fun(obj: boolean)
function _CS_GameManager:AddNoClickDelegate(cb) end

---@param cb fun()
function _CS_GameManager:AddOnDestroyDelegate(cb) end

---@param cb fun()
function _CS_GameManager:AddResolutionChangedDelegate(cb) end

---@param cb fun()
function _CS_GameManager:AddUpdateDelegate(cb) end

---@param cb fun(obj: boolean)
function _CS_GameManager:DelApplicationPauseDelegate(cb) end

---@param cb fun()
function _CS_GameManager:DelApplicationQuitDelegate(cb) end

---@param cb fun()
function _CS_GameManager:DelEscapeDelegate(cb) end

---@param cb fun()
function _CS_GameManager:DelFixedUpdateDelegate(cb) end

---@param cb fun()
function _CS_GameManager:DelHomeDelegate(cb) end

---@param cb fun()
function _CS_GameManager:DelLateUpdateDelegate(cb) end

---@param cb fun()
function _CS_GameManager:DelLowMemoryDelegate(cb) end

---@param cb fun(obj: boolean)
function _CS_GameManager:DelNoClickDelgate(cb) end

---@param cb fun()
function _CS_GameManager:DelOnDestroyDelegate(cb) end

---@param cb fun()
function _CS_GameManager:DelResoulutionChangedDelegate(cb) end

---@param cb fun()
function _CS_GameManager:DelUpdateDelegate(cb) end

function _CS_GameManager:Dispose() end

---@param frame? integer
---@return integer
function _CS_GameManager.GetFrame(frame) end

function _CS_GameManager:Init() end

function _CS_GameManager:PrepareRestart() end

---@param frame integer
function _CS_GameManager.SetFrame(frame) end

---@param time number
function _CS_GameManager.SetNoClickInternal(time) end

---@param bClick boolean
function _CS_GameManager.UpdateClick(bClick) end

---@class CS.GameTime: CS.Object
---@field DeltaTime number # static, read-only
---@field FixedFrameTime number # static
---@field FrameCount integer # static, read-only
---@field MaximumDeltaTime number # static
---@field RealtimeSinceStartup number # static, read-only
---@field Time number # static, read-only
---@field TimeScale number # static
---@field UnscaledDeltaTime number # static, read-only
---@field UnscaledTime number # static, read-only
_CS_GameTime = {}

---@class CS.GameVideoIntializer: CS.Object
---@field Instance CS.SceneObject # static, read-only
---@field OBJECT_NAME string # static, read-only
_CS_GameVideoIntializer = {}

function _CS_GameVideoIntializer.Destroy() end

---@param decoders integer
---@param binders integer
---@param voices integer
function _CS_GameVideoIntializer.Init(decoders, binders, voices) end

---@class CS.GameVideoPlayer: CS.Component
---@field DesireState CS.State
---@field IsInitialized boolean # read-only
---@field SKIP_BUTTON_NAME string # static, read-only
---@field additiveMode boolean
---@field applyTargetAlpha boolean
---@field aspectRatio integer
---@field clip string
---@field duration number # read-only
---@field fadeDuration number
---@field graphic CS.Object
---@field isAutoPlay boolean
---@field isLooping boolean
---@field isPaused boolean # read-only
---@field isPlayEnd boolean # read-only
---@field isPlaying boolean # read-only
---@field isPreparing boolean # read-only
---@field isReady boolean # read-only
---@field isStop boolean # read-only
---@field isTapScreenSkip boolean
---@field isWaitForFirstFrame boolean
---@field m_IsLooping boolean
---@field onPrepared fun(rsp: string)
---@field onReachedEnd fun(rsp: string)
---@field onReceivedError fun(rsp: string)
---@field onSeekCompleted fun(rsp: string)
---@field onSkipVideo fun(rsp: string)
---@field onStarted fun(rsp: string)
---@field onStopped fun(rsp: string)
---@field playbackSpeed number
---@field restartOnEnable boolean
---@field seekFrame integer
---@field skipButton CS.Button
---@field tapScrenSkip boolean
---@field totalFrames integer
---@field uiRenderMode boolean
---@field State CS.State # nested type
_CS_GameVideoPlayer = {}

---@param obj CS.Object
function _CS_GameVideoPlayer:DestoryCompent(obj) end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(arg1: CS.GameVideoPlayer, arg2: string)
function _CS_GameVideoPlayer:ErrorReceived(op, handler) end

---@param bFadeIn boolean
---@param onCompleted fun()
function _CS_GameVideoPlayer:Fade(bFadeIn, onCompleted) end

function _CS_GameVideoPlayer:Init() end

function _CS_GameVideoPlayer:InternalSetAdditiveMode() end

function _CS_GameVideoPlayer:InternalSetApplyTargetAlpha() end

function _CS_GameVideoPlayer:InternalSetApsect() end

function _CS_GameVideoPlayer:InternalSetLoop() end

function _CS_GameVideoPlayer:InternalSetPlaybackSpeed() end

function _CS_GameVideoPlayer:InternalSetRestartOnEnable() end

function _CS_GameVideoPlayer:InternalSetWaitForFirstFrame() end

function _CS_GameVideoPlayer:Pause() end

function _CS_GameVideoPlayer:Play() end

function _CS_GameVideoPlayer:Prepare() end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(obj: CS.GameVideoPlayer)
function _CS_GameVideoPlayer:ReachedEnd(op, handler) end

function _CS_GameVideoPlayer:Restart() end

function _CS_GameVideoPlayer:Resume() end

---@param frame integer
function _CS_GameVideoPlayer:Seek(frame) end

---@param seconds number
function _CS_GameVideoPlayer:SetTime(seconds) end

---@overload fun(self: CS.GameVideoPlayer, assetid: integer, mode?: integer)
---@param path string
---@param mode? integer
function _CS_GameVideoPlayer:SetVideoPath(path, mode) end

---@param url string
---@param mode? integer
function _CS_GameVideoPlayer:SetVideoUrl(url, mode) end

---@param volume number
function _CS_GameVideoPlayer:SetVideoVolume(volume) end

function _CS_GameVideoPlayer:Stop() end

---@param target CS.Object
---@param image CS.RawImage
function _CS_GameVideoPlayer:UseRenderTarget(target, image) end

---@class CS.GameWebView: CS.Component
---@overload fun(): CS.GameWebView
---@field BackForwardGestures boolean
---@field FramesShown integer # read-only
---@field HIDE_DURATION number # static, read-only
---@field IsVisible boolean # read-only
---@field LOCAL_PAGE_FORMAT string # static, read-only
---@field PageTimeLimit number # static
---@field StatusText string # read-only
---@field bShouldClose boolean
---@field duration number
---@field fade boolean
---@field file string
---@field html string
---@field onPageError fun(rsp: string)
---@field onPageFinished fun(rsp: string)
---@field onPageStarted fun(rsp: string)
---@field onRecievedMessage fun(rsp: string)
---@field onShouldClose fun()
---@field url string
---@field webView CS.RawImage # read-only
_CS_GameWebView = {}

---@return boolean
function _CS_GameWebView:AskShouldClose() end

---@param e CS.PointerInfo
function _CS_GameWebView:Dragged(e) end

---@param bCleanCache? boolean
function _CS_GameWebView:Hide(bCleanCache) end

---@param file_name? string
function _CS_GameWebView:LoadFromFile(file_name) end

---@param text? string
function _CS_GameWebView:LoadFromText(text) end

---@param url? string
function _CS_GameWebView:LoadFromUrl(url) end

---@param e CS.PointerInfo
function _CS_GameWebView:PointerPressed(e) end

---@param e CS.PointerInfo
function _CS_GameWebView:PointerReleased(e) end

---@param bEnable boolean
function _CS_GameWebView:SetBackForwardGestures(bEnable) end

---@param bAllow boolean
function _CS_GameWebView:SetOpenLinksInExternalBrowser(bAllow) end

---@param bClose boolean
function _CS_GameWebView:SetShouldClose(bClose) end

function _CS_GameWebView:Stop() end

---@param u number
---@param v number
function _CS_GameWebView:Tap(u, v) end

function _CS_GameWebView:UpdateFrame() end

---@param e CS.PointerInfo
function _CS_GameWebView:WheelScrolled(e) end

---@class CS.GaussBlurEffect: CS.Component
---@overload fun(): CS.GaussBlurEffect
---@field BlurIterations integer
---@field BlurSpreadSize number
---@field CurMaterial CS.Object # read-only
---@field CurShader CS.Object # read-only
---@field DOWN_SAMPLE_VALUE string # static, read-only
---@field DownSampleNum integer
---@field RuntimeBlur boolean
---@field ShaderName string
---@field callback fun(obj: CS.Object)
---@field shader CS.Object
_CS_GaussBlurEffect = {}

---@param width integer
---@param height integer
---@param downSampleNum integer
---@return CS.Object
function _CS_GaussBlurEffect.BlurSize(width, height, downSampleNum) end

---@param cb fun(obj: CS.Object)
function _CS_GaussBlurEffect:GrabBlurImage(cb) end

---@param source CS.Object
---@param destination CS.Object
function _CS_GaussBlurEffect:OnRenderImage(source, destination) end

---@param sample integer
---@param size number
---@param iterations integer
function _CS_GaussBlurEffect:SetBlurParam(sample, size, iterations) end

---@class CS.GoodsDarg: CS.Component
---@overload fun(): CS.GoodsDarg
---@field GHOST_SORTING_ORDER integer # static, read-only
---@field Ghost CS.SceneObject # read-only
---@field OnDragAction fun(arg1: number, arg2: number)
---@field OnEndDragAction fun(arg1: number, arg2: number)
---@field Order integer
---@field cpos CS.Vector2 # read-only
---@field dragBeginAction fun()
---@field limit integer
---@field limitLB CS.Vector2
---@field limitRT CS.Vector2
---@field offset integer
---@field scale integer
_CS_GoodsDarg = {}

---@param oldObj CS.SceneObject
---@param newObj CS.SceneObject
function _CS_GoodsDarg:ChangeParent(oldObj, newObj) end

---@param x number
---@param y number
---@return number
function _CS_GoodsDarg:CheckVecDis(x, y) end

---@param onlySelf boolean
function _CS_GoodsDarg:Destroy(onlySelf) end

---@param eventData CS.PointerInfo
function _CS_GoodsDarg:DragEnded(eventData) end

---@param eventData CS.PointerInfo
function _CS_GoodsDarg:DragStarted(eventData) end

---@param eventData CS.PointerInfo
function _CS_GoodsDarg:Dragged(eventData) end

---@param left number
---@param right number
---@param top number
---@param bottom number
function _CS_GoodsDarg:UpdateLimit(left, right, top, bottom) end

---@class CS.GoogleTranslatorWithAuth: CS.Object
---@overload fun(): CS.GoogleTranslatorWithAuth
---@field API_PATH string # static, read-only
---@field DEFAULT_TIME_OUT integer # static, read-only
---@field HOST_ENV string # static, read-only
---@field HOST_SETTING string # static, read-only
---@field KEY_ENV string # static, read-only
---@field KEY_SETTING string # static, read-only
---@field MAX_REPLY_BYTES integer # static, read-only
---@field RunningCount integer # static, read-only
---@field onTranslateCallback fun(rsp: string) # static
_CS_GoogleTranslatorWithAuth = {}

---@return CS.GoogleTranslatorWithAuth
function _CS_GoogleTranslatorWithAuth.GetInstance() end

---@param sourceLanguage string
---@param targetLanguage string
---@param sourceText string
function _CS_GoogleTranslatorWithAuth:TranslateText(sourceLanguage, targetLanguage, sourceText) end

---@class CS.GuideEventPermeate: CS.PointerPassThrough
---@overload fun(): CS.GuideEventPermeate
_CS_GuideEventPermeate = {}

---@class CS.GuideHighlightMask: CS.Component
---@overload fun(): CS.GuideHighlightMask
---@field Alpha number
---@field Canvas CS.Object # read-only
---@field Color CS.Color
---@field Hole CS.Object # read-only
---@field LastMesh CS.Object # read-only
---@field Material CS.Object
---@field MeshDirty boolean # read-only
---@field RaycastTarget boolean
---@field RectTransform CS.UIRect # read-only
---@field TintColor CS.Color
---@field arrow CS.UIRect
---@field center CS.Vector3
---@field size CS.Vector2
---@field size_offset CS.Vector2
_CS_GuideHighlightMask = {}

---@param target CS.Color
function _CS_GuideHighlightMask:CrossFadeColor(target) end

---@param local_ CS.Vector2
---@return boolean
function _CS_GuideHighlightMask:IsRaycastLocationValid(local_) end

function _CS_GuideHighlightMask:SetNativeSize() end

---@class CS.GuideHighlightMaskRaycast: CS.GuideHighlightMask
---@overload fun(): CS.GuideHighlightMaskRaycast
_CS_GuideHighlightMaskRaycast = {}

---@param local_ CS.Vector2
---@return boolean
function _CS_GuideHighlightMaskRaycast:IsRaycastLocationValid(local_) end

---@class CS.HostCallLua: CS.Object
_CS_HostCallLua = {}

---@param id integer
function _CS_HostCallLua:CallLuaEvent(id) end

---@param isenter boolean
---@param instanceid integer
---@param ownerinstanceid integer
function _CS_HostCallLua:DisTrigger(isenter, instanceid, ownerinstanceid) end

---@param isenter boolean
---@param instanceid integer
function _CS_HostCallLua:Trigger(isenter, instanceid) end

---@class CS.HostCallLuaUtil: CS.Object
---@field Call CS.HostCallLua # static, read-only
---@field GLOBAL_NAME string # static, read-only
_CS_HostCallLuaUtil = {}

---@class CS.HttpRequest: CS.Object
---@field DEFAULT_TIME_OUT integer # static, read-only
---@field RunningCount integer # static, read-only
---@field bRegistered boolean # static, read-only
_CS_HttpRequest = {}

function _CS_HttpRequest.Destroy() end

---@param url string
---@param encrypt_key string
---@param encrypt_iv string
---@param postData string
---@param token? string
---@param onComplete? fun(rsp: string)
function _CS_HttpRequest.EncryptRequest(url, encrypt_key, encrypt_iv, postData, token, onComplete) end

---@param text string
---@return string
function _CS_HttpRequest.FormEncode(text) end

function _CS_HttpRequest.Init() end

function _CS_HttpRequest.OnApplicationQuit() end

---@param url string
---@param postData string
---@param onComplete? fun(rsp: string)
function _CS_HttpRequest.Request(url, postData, onComplete) end

---@class CS.HudControll: CS.Component
---@overload fun(): CS.HudControll
---@field bone CS.SceneNode
---@field obj CS.SceneNode
---@field rect CS.UIRect
_CS_HudControll = {}

function _CS_HudControll:Remove() end

function _CS_HudControll:Update() end

---@class CS.HudManager: CS.Component
---@overload fun(): CS.HudManager
---@field HasInstance boolean # static, read-only
---@field Instance CS.HudManager # static, read-only
---@field MANAGERS_OBJECT_NAME string # static, read-only
---@field MainCamera CS.Camera # static
---@field SCENE_LAYER_NAME string # static, read-only
---@field SceneLayer CS.UIRect # static
---@field isInitilized boolean
---@field list CS.List<CS.HudControll> # read-only
_CS_HudManager = {}

---@param bindroot CS.SceneNode
---@param obj CS.SceneObject
---@return CS.HudControll
function _CS_HudManager:Add(bindroot, obj) end

function _CS_HudManager:Clear() end

function _CS_HudManager:Dispose() end

function _CS_HudManager:Init() end

---@param controll CS.HudControll
function _CS_HudManager:Remove(controll) end

function _CS_HudManager.ResetForTests() end

---@class CS.Image: CS.Component
---@overload fun(): CS.Image
---@field Alpha number
---@field Canvas CS.Object # read-only
---@field Color CS.Color
---@field FillAmount number
---@field FillCenter boolean
---@field FillClockwise boolean
---@field FillMethod integer
---@field FillOrigin integer
---@field FlexibleHeight number # read-only
---@field FlexibleWidth number # read-only
---@field LastMesh CS.Object # read-only
---@field LayoutPriority integer # read-only
---@field Material CS.Object
---@field MinHeight number # read-only
---@field MinWidth number # read-only
---@field NativeSize CS.Vector2 # read-only
---@field PixelsPerUnit number # read-only
---@field PreferredHeight number # read-only
---@field PreferredWidth number # read-only
---@field PreserveAspect boolean
---@field RaycastTarget boolean
---@field RectTransform CS.UIRect # read-only
---@field Sprite CS.Sprite
---@field TintColor CS.Color
---@field Type integer
_CS_Image = {}

---@param target CS.Color
function _CS_Image:CrossFadeColor(target) end

---@param local_ CS.Vector2
---@return boolean
function _CS_Image:IsRaycastLocationValid(local_) end

function _CS_Image:SetNativeSize() end

---@param s CS.Sprite
---@return CS.Object
function _CS_Image.SpriteUv(s) end

---@class CS.ImageEffect: CS.Component
---@overload fun(): CS.ImageEffect
---@field DisableRaycast boolean
---@field EffectType CS.EImageEffect
---@field GRAY string # static, read-only
---@field GrayMaterial CS.Object # static, read-only
---@field HalfGrayMaterial CS.Object # static, read-only
---@field LIGHT_VALUE string # static, read-only
---@field LightMaterial CS.Object # static, read-only
---@field SHADER string # static, read-only
---@field effectType CS.EImageEffect
_CS_ImageEffect = {}

---@param obj CS.SceneObject
---@return CS.ImageEffect
function _CS_ImageEffect.Get(obj) end

function _CS_ImageEffect.ResetForTests() end

---@param effect CS.EImageEffect
function _CS_ImageEffect:SetEffect(effect) end

---@class CS.Input: CS.Object
---@field AnyKey boolean # static, read-only
---@field InputString string # static, read-only
---@field MousePosition CS.Vector2 # static, read-only
---@field MousePresent boolean # static, read-only
---@field MouseScrollDelta CS.Vector2 # static, read-only
---@field TouchCount integer # static, read-only
_CS_Input = {}

---@param key CS.KeyCode
---@return boolean
function _CS_Input.GetKey(key) end

---@param key CS.KeyCode
---@return boolean
function _CS_Input.GetKeyDown(key) end

---@param key CS.KeyCode
---@return boolean
function _CS_Input.GetKeyUp(key) end

---@param button integer
---@return boolean
function _CS_Input.GetMouseButton(button) end

---@param button integer
---@return boolean
function _CS_Input.GetMouseButtonDown(button) end

---@param button integer
---@return boolean
function _CS_Input.GetMouseButtonUp(button) end

---@class CS.InputField: CS.Component
---@overload fun(): CS.InputField
---@field AsteriskChar integer
---@field CaretBlinkRate number
---@field CaretColor CS.Color
---@field CaretPosition integer
---@field CharacterLimit integer
---@field Colors CS.Object
---@field ContentType integer
---@field CurrentState integer # read-only
---@field DisplayText string # read-only
---@field Interactable boolean
---@field IsFocused boolean # read-only
---@field IsPointerDown boolean # read-only
---@field IsPointerInside boolean # read-only
---@field OnEndEdit CS.Object # read-only
---@field OnSubmit CS.Object # read-only
---@field OnValueChanged CS.Object # read-only
---@field Placeholder CS.Object
---@field RectTransform CS.UIRect # read-only
---@field TargetGraphic CS.Object
---@field TextComponent CS.Text
---@field Transition integer
---@field Validator fun(text: CS.Object, caret: CS.Object, ch: integer): integer
---@field Value string
_CS_InputField = {}

function _CS_InputField:ActivateInputField() end

function _CS_InputField:DeactivateInputField() end

---@return boolean
function _CS_InputField:IsInteractable() end

---@param eventData CS.PointerInfo
function _CS_InputField:PointerClicked(eventData) end

---@param eventData CS.PointerInfo
function _CS_InputField:PointerEntered(eventData) end

---@param eventData CS.PointerInfo
function _CS_InputField:PointerExited(eventData) end

---@param eventData CS.PointerInfo
function _CS_InputField:PointerPressed(eventData) end

---@param eventData CS.PointerInfo
function _CS_InputField:PointerReleased(eventData) end

---@param typed string
function _CS_InputField:ProcessKeys(typed) end

---@param eventData CS.Object
function _CS_InputField:SelectionFrame(eventData) end

---@param eventData CS.Object
function _CS_InputField:SelectionGained(eventData) end

---@param eventData CS.Object
function _CS_InputField:SelectionLost(eventData) end

---@param value string
function _CS_InputField:SetTextWithoutNotify(value) end

---@class CS.InputValidator: CS.Component
---@overload fun(): CS.InputValidator
---@field NONE integer # static, read-only
---@field chars string
---@field speators CS.Array<integer>
_CS_InputValidator = {}

---@param text string
---@param pos integer
---@param ch integer
---@return integer
---@return string
---@return integer
function _CS_InputValidator:Validate(text, pos, ch) end

---@class CS.Int2
---@overload fun(): CS.Int2
---@overload fun(u: integer, v: integer): CS.Int2
---@field u integer
---@field v integer
_CS_Int2 = {}

---@return string
function _CS_Int2:ToString() end

---@enum CS.KeyCode
_CS_KeyCode = {
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Pause = 19,
    Escape = 27,
    Space = 32,
    Quote = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    Alpha0 = 48,
    Alpha1 = 49,
    Alpha2 = 50,
    Alpha3 = 51,
    Alpha4 = 52,
    Alpha5 = 53,
    Alpha6 = 54,
    Alpha7 = 55,
    Alpha8 = 56,
    Alpha9 = 57,
    Semicolon = 59,
    Equals = 61,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    BackQuote = 96,
    A = 97,
    B = 98,
    C = 99,
    D = 100,
    E = 101,
    F = 102,
    G = 103,
    H = 104,
    I = 105,
    J = 106,
    K = 107,
    L = 108,
    M = 109,
    N = 110,
    O = 111,
    P = 112,
    Q = 113,
    R = 114,
    S = 115,
    T = 116,
    U = 117,
    V = 118,
    W = 119,
    X = 120,
    Y = 121,
    Z = 122,
    Delete = 127,
    Keypad0 = 256,
    Keypad1 = 257,
    Keypad2 = 258,
    Keypad3 = 259,
    Keypad4 = 260,
    Keypad5 = 261,
    Keypad6 = 262,
    Keypad7 = 263,
    Keypad8 = 264,
    Keypad9 = 265,
    KeypadPeriod = 266,
    KeypadDivide = 267,
    KeypadMultiply = 268,
    KeypadMinus = 269,
    KeypadPlus = 270,
    KeypadEnter = 271,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Insert = 277,
    Home = 278,
    End = 279,
    PageUp = 280,
    PageDown = 281,
    F1 = 282,
    F2 = 283,
    F3 = 284,
    F4 = 285,
    F5 = 286,
    F6 = 287,
    F7 = 288,
    F8 = 289,
    F9 = 290,
    F10 = 291,
    F11 = 292,
    F12 = 293,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
    RightAlt = 307,
    LeftAlt = 308,
    Menu = 319,
}

---@class CS.LayerMasks: CS.Object
---@field Building integer # static, read-only
---@field Default integer # static, read-only
---@field Obstacles integer # static, read-only
---@field Player integer # static, read-only
---@field UI integer # static, read-only
---@field Water integer # static, read-only
_CS_LayerMasks = {}

---@class CS.Layers: CS.Object
---@field Building integer # static, read-only
---@field Default integer # static, read-only
---@field Obstacles integer # static, read-only
---@field Player integer # static, read-only
---@field UI integer # static, read-only
---@field Water integer # static, read-only
_CS_Layers = {}

---@param layer integer
---@return string
function _CS_Layers.LayerToName(layer) end

---@param name string
---@return integer
function _CS_Layers.NameToLayer(name) end

---@class CS.LayoutElement: CS.Component
---@overload fun(): CS.LayoutElement
---@field FlexibleHeight number
---@field FlexibleWidth number
---@field IgnoreLayout boolean
---@field LayoutPriority integer
---@field MinHeight number
---@field MinWidth number
---@field PreferredHeight number
---@field PreferredWidth number
_CS_LayoutElement = {}

function _CS_LayoutElement:CalculateLayoutInputHorizontal() end

function _CS_LayoutElement:CalculateLayoutInputVertical() end

---@class CS.LineEffect: CS.Component
---@overload fun(): CS.LineEffect
---@field ActiveCurve CS.Object
---@field CurrentTint CS.Color # read-only
---@field EndPosition CS.Vector3 # read-only
---@field IsLineCreated boolean # read-only
---@field Line CS.LineRenderer # read-only
---@field SegmentCount integer
---@field TextureName string
---@field TilingLengthRatio number
---@field TilingWidthCount number
---@field TimeScale number
---@field TintColorName string
---@field UCurve CS.Object
---@field VCurve CS.Object
---@field WidthCurve CS.Object
---@field tintColorAry CS.Array<CS.TintColorElement>
_CS_LineEffect = {}

function _CS_LineEffect:ReStartAllAnimation() end

---@param endPos CS.Vector3
function _CS_LineEffect:SetEndPosition(endPos) end

function _CS_LineEffect:StopAllAnimation() end

---@class CS.LineRenderer: CS.Component
---@overload fun(): CS.LineRenderer
---@field AllRenderers CS.Object # static, read-only
---@field DrawMaterial CS.Object # read-only
---@field EndColor CS.Color
---@field EndWidth number
---@field HasPropertyBlock boolean # read-only
---@field IsScreenOverlay boolean # read-only
---@field Loop boolean
---@field MainTexture string # static, read-only
---@field Material CS.Object
---@field OwnCamera CS.Camera # read-only
---@field PositionCount integer
---@field SortPosition CS.Vector3 # read-only
---@field SortingLayer integer
---@field SortingOrder integer
---@field StartColor CS.Color
---@field StartWidth number
---@field UseWorldSpace boolean
---@field Width number
_CS_LineRenderer = {}

---@param index integer
---@return CS.Vector3
function _CS_LineRenderer:GetPosition(index) end

---@param into CS.Object
function _CS_LineRenderer:GetPropertyBlock(into) end

---@param context CS.Object
function _CS_LineRenderer:Render(context) end

---@param index integer
---@param position CS.Vector3
function _CS_LineRenderer:SetPosition(index, position) end

---@param block CS.Object
function _CS_LineRenderer:SetPropertyBlock(block) end

---@return boolean
---@return CS.Object?
function _CS_LineRenderer:TryGetBounds() end

---@enum CS.LoadState
_CS_LoadState = {
    Wait = 0,
    Loading = 1,
    DependentLoading = 2,
    Success = 3,
    Failure = 4,
    Unloaded = 5,
}

---@class CS.LoadingPriority: CS.Object
---@field InitialPriority CS.ThreadPriority # static, read-only
---@field MAX_SLICE number # static, read-only
---@field MIN_SLICE number # static, read-only
_CS_LoadingPriority = {}

---@param priority CS.ThreadPriority
function _CS_LoadingPriority.Init(priority) end

function _CS_LoadingPriority.RestoreLoadingPriority() end

---@param priority CS.ThreadPriority
function _CS_LoadingPriority.SetLoadingPriority(priority) end

---@param slice number
function _CS_LoadingPriority.SetMainThreadSlice(slice) end

---@class CS.LogDisplay: CS.Component
---@overload fun(): CS.LogDisplay
---@field DetailRect CS.UIRect
---@field IsDisplay boolean # read-only
---@field IsToastShown boolean # read-only
---@field MAX_LOGS integer # static, read-only
---@field REFERENCE_RESOLUTION CS.Vector2 # static, read-only
---@field ROW_COUNT integer # static, read-only
---@field SORTING_ORDER integer # static, read-only
---@field TOAST_LINK string # static, read-only
---@field TOAST_SECONDS number # static, read-only
---@field TOGGLE_KEY CS.KeyCode # static, read-only
---@field ToastText string # read-only
---@field bShowError boolean
---@field bShowLog boolean
---@field bShowWarning boolean
---@field detail CS.SceneObject
---@field droppedRecords integer
---@field firstRow integer
---@field grids CS.Dictionary<integer, CS.LogDisplay.FListItem> # read-only
---@field ins CS.LogDisplay # static, read-only
---@field itemCount integer
---@field logs CS.List<CS.Object> # read-only
---@field panel CS.SceneObject
---@field renders CS.List<CS.Object> # read-only
---@field txt_detail CS.Text
---@field types CS.List<integer> # read-only
---@field FListItem CS.LogDisplay.FListItem # nested type
_CS_LogDisplay = {}

---@return CS.LogDisplay
function _CS_LogDisplay.Create() end

function _CS_LogDisplay:Dispose() end

function _CS_LogDisplay:OnClickClear() end

function _CS_LogDisplay:OnClickDisplay() end

function _CS_LogDisplay:OnClickHideDetail() end

function _CS_LogDisplay:OnClickHideError() end

function _CS_LogDisplay:OnClickHideLog() end

function _CS_LogDisplay:OnClickHideWarning() end

function _CS_LogDisplay:OnClickToast() end

---@param bDisplay boolean
function _CS_LogDisplay:OnDisplayLogs(bDisplay) end

---@param log CS.Object
function _CS_LogDisplay:OnReceivedLog(log) end

---@param index integer
---@param rowObj CS.SceneObject
function _CS_LogDisplay:OnRowVisible(index, rowObj) end

function _CS_LogDisplay:Refresh() end

---@param delta integer
function _CS_LogDisplay:ScrollBy(delta) end

---@class CS.LogDisplay.FListItem: CS.Object
---@overload fun(): CS.LogDisplay.FListItem
---@field button CS.Button
---@field icon_1 CS.SceneObject
---@field icon_2 CS.SceneObject
---@field icon_3 CS.SceneObject
---@field log CS.Object
---@field obj CS.SceneObject
---@field onClick fun()
---@field text CS.Text
_CS_LogDisplay_FListItem = {}

---@class CS.Logger: CS.Object
---@overload fun(): CS.Logger
---@field BUILD_LOG_LEVEL integer # static, read-only
---@field FlushLogInternal number # static, read-only
---@field Instance CS.Logger # static, read-only
---@field LOG_FILE string # static, read-only
---@field PRE_LOG_FILE string # static, read-only
---@field isErrorDisabled boolean # static, read-only
---@field isLogDisabled boolean # static, read-only
---@field isWarningDisabled boolean # static, read-only
---@field logLevel integer # static, read-only
---@field logPath string # static, read-only
_CS_Logger = {}

function _CS_Logger:Dispose() end

---@param format any
---@param ... any
function _CS_Logger.Error(format, ...) end

function _CS_Logger:FlushLog() end

function _CS_Logger:Init() end

---@param level integer
---@return boolean
function _CS_Logger.IsLogLevelDisabled(level) end

---@param format any
---@param ... any
function _CS_Logger.Log(format, ...) end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(obj: CS.Object)
function _CS_Logger.OnCaptured(op, handler) end

---@param format any
---@param ... any
function _CS_Logger.Warning(format, ...) end

---@class CS.LoginSdkManager: CS.Object
---@overload fun(): CS.LoginSdkManager
---@field OnAccountInvalid fun(rsp: string)
---@field OnBindUser fun(rsp: string)
---@field OnCloseAccount fun(rsp: string)
---@field OnExit fun(rsp: string)
---@field OnGetUserInfo fun(rsp: string)
---@field OnInitialized fun(rsp: string)
---@field OnLogin fun(rsp: string)
---@field OnLogout fun(rsp: string)
---@field OnPayment fun(rsp: string)
---@field OnUpgradeAccount fun(rsp: string)
_CS_LoginSdkManager = {}

function _CS_LoginSdkManager.BindUser() end

function _CS_LoginSdkManager.CloseAccount() end

function _CS_LoginSdkManager:Dispose() end

function _CS_LoginSdkManager.Exit() end

---@return CS.LoginSdkManager
function _CS_LoginSdkManager.GetInstance() end

---@return string
function _CS_LoginSdkManager.GetSdkVersion() end

---@param token string
function _CS_LoginSdkManager.GetUserInfo(token) end

---@param sdk string
---@param param string
function _CS_LoginSdkManager.Init(sdk, param) end

function _CS_LoginSdkManager.Login() end

function _CS_LoginSdkManager.LoginGuest() end

function _CS_LoginSdkManager.Logout() end

---@param param string
function _CS_LoginSdkManager.NotifyZone(param) end

function _CS_LoginSdkManager.OpenCommunity() end

---@param param string
function _CS_LoginSdkManager.Pay(param) end

---@param param string
function _CS_LoginSdkManager.PayResult(param) end

---@param param string
function _CS_LoginSdkManager.ReportRole(param) end

function _CS_LoginSdkManager.ReviewGame() end

---@param showFloatView boolean
function _CS_LoginSdkManager.SetShowFloatView(showFloatView) end

function _CS_LoginSdkManager.ShowUserCenter() end

function _CS_LoginSdkManager.UpgradeAccount() end

---@class CS.MainPlayerControll: CS.Component
---@overload fun(): CS.MainPlayerControll
---@field collider2d CS.BoxShape
---@field instanceid integer
_CS_MainPlayerControll = {}

---@return integer
function _CS_MainPlayerControll:GetColliderInstanceID() end

---@class CS.MainThread: CS.Component
---@overload fun(): CS.MainThread
---@field HOST_OBJECT_NAME string # static, read-only
---@field PendingCount integer # static, read-only
---@field WRONG_THREAD_ERROR string # static, read-only
---@field busy boolean # static, read-only
---@field maxUpdateTimeSlice number # static
_CS_MainThread = {}

---@param act fun()
function _CS_MainThread.AddTask(act) end

function _CS_MainThread.Initialize() end

---@return boolean
function _CS_MainThread.IsMainThread() end

function _CS_MainThread.RegisterStartupHook() end

---@param routine CS.Object
---@return CS.Object
function _CS_MainThread.RunRoutine(routine) end

---@param act fun()
function _CS_MainThread.RunTask(act) end

---@class CS.MapCell: CS.Object
---@overload fun(x: integer, y: integer, obstacle: boolean, mesh: CS.PathMesh, index: integer): CS.MapCell
---@overload fun(x: integer, y: integer, cost?: integer, angleost?: integer, obstacle?: boolean): CS.MapCell
---@field END_MARK integer # static, read-only
---@field IsObstacle boolean # read-only
---@field angleost integer
---@field cost integer
---@field dynamic_block_list CS.MapCell.BlockList # read-only
---@field ghf CS.GHF
---@field index integer
---@field indexx integer
---@field indexy integer
---@field isDynamicobstacle boolean
---@field leftCell CS.MapCell
---@field mapCellState CS.MapCellState
---@field mesh CS.PathMesh
---@field next CS.MapCell
---@field parent CS.MapCell
---@field pos CS.Vector2
---@field rightCell CS.MapCell
---@field sign integer
---@field twoTreeParent CS.MapCell
---@field BlockList CS.MapCell.BlockList # nested type
_CS_MapCell = {}

---@param block CS.DynamicBlock
function _CS_MapCell:AddDynamicBlock(block) end

function _CS_MapCell:ClearTwoInfo() end

---@param cell CS.MapCell
---@return boolean
function _CS_MapCell:Compare(cell) end

---@param cell CS.MapCell
---@return integer
function _CS_MapCell:GetCostG(cell) end

---@return integer
function _CS_MapCell:GetF() end

---@return integer
function _CS_MapCell:GetG() end

---@return integer
function _CS_MapCell:GetH() end

---@param cell CS.MapCell
---@return integer
function _CS_MapCell:GetHForCell(cell) end

---@param cell CS.MapCell
---@return boolean
function _CS_MapCell:GetIsAngles(cell) end

---@return boolean
function _CS_MapCell:GetIsCanPass() end

---@param dx integer
---@param dy integer
---@return CS.MapCell
function _CS_MapCell:GetOffsetMapCell(dx, dy) end

---@return CS.Vector2
function _CS_MapCell:GetPosition() end

---@return CS.Array<integer>
function _CS_MapCell:GetRoundIds() end

---@return CS.List<CS.MapCell>
function _CS_MapCell:GetRounds() end

---@return CS.Array<integer>
function _CS_MapCell:GetRounds4() end

---@param direction CS.Vector2
---@return boolean
function _CS_MapCell:IsCritical(direction) end

---@return boolean
function _CS_MapCell:IsInCloseList() end

---@param cell CS.MapCell
---@return boolean
function _CS_MapCell:IsIncludeBlockList(cell) end

---@return boolean
function _CS_MapCell:IsSign() end

---@param block CS.DynamicBlock
function _CS_MapCell:RemoveDynamicBlock(block) end

---@param state CS.MapCellState
function _CS_MapCell:SetMapCellState(state) end

---@param flag? boolean
function _CS_MapCell:SetObstacle(flag) end

function _CS_MapCell:SetSign() end

---@param cell CS.MapCell
function _CS_MapCell:SetTwoTreeLeftCell(cell) end

---@param cell CS.MapCell
function _CS_MapCell:SetTwoTreeRightCell(cell) end

---@return string
function _CS_MapCell:ToString() end

---@class CS.MapCell.BlockList: CS.Object
---@field Count integer # read-only
_CS_MapCell_BlockList = {}

---@param item CS.DynamicBlock
function _CS_MapCell_BlockList:Add(item) end

function _CS_MapCell_BlockList:Clear() end

---@param item CS.DynamicBlock
---@return boolean
function _CS_MapCell_BlockList:Contains(item) end

---@param array CS.Array<CS.DynamicBlock>
---@param index integer
function _CS_MapCell_BlockList:CopyTo(array, index) end

---@return CS.Object
function _CS_MapCell_BlockList:GetEnumerator() end

---@param item CS.DynamicBlock
---@return integer
function _CS_MapCell_BlockList:IndexOf(item) end

---@param index integer
---@param item CS.DynamicBlock
function _CS_MapCell_BlockList:Insert(index, item) end

---@param item CS.DynamicBlock
---@return boolean
function _CS_MapCell_BlockList:Remove(item) end

---@param index integer
function _CS_MapCell_BlockList:RemoveAt(index) end

---@class CS.MapCellListData: CS.Object
---@overload fun(): CS.MapCellListData
---@field OffSize CS.Vector2
---@field mapCells CS.List<CS.MapSimpleData>
---@field mapSize CS.Vector2
---@field maxx integer
---@field maxy integer
---@field meshSize number
_CS_MapCellListData = {}

---@enum CS.MapCellState
_CS_MapCellState = {
    normal = 0,
    inclose = 1,
    inopen = 2,
}

---@class CS.MapManager: CS.Object
---@overload fun(): CS.MapManager
---@field NowCell CS.MapCell
---@field _instance CS.MapManager # static
---@field mapdatas CS.List<CS.MapCell>
---@field offset CS.Vector2
---@field pathMesh CS.PathMesh
---@field sign integer
---@field size number
---@field tempmapcells CS.Array<CS.MapCell>
---@field xcount integer
---@field ycount integer
_CS_MapManager = {}

---@overload fun(self: CS.MapManager, pos: CS.Vector3): CS.Int2
---@param pos CS.Vector2
---@return CS.Int2
function _CS_MapManager:AdJustPosition(pos) end

---@param mesh CS.PathMesh
function _CS_MapManager.CreateMap(mesh) end

---@overload fun(self: CS.MapManager, pos: CS.Vector3): CS.MapCell
---@overload fun(self: CS.MapManager, index: integer): CS.MapCell
---@overload fun(self: CS.MapManager, u: integer, v: integer): CS.MapCell
---@param pos CS.Vector2
---@return CS.MapCell
function _CS_MapManager:GetCell(pos) end

---@return CS.MapManager
function _CS_MapManager.GetInstance() end

---@return integer
function _CS_MapManager:GetSign() end

---@overload fun(self: CS.MapManager, pos: CS.Vector3): boolean
---@param pos CS.Vector2
---@return boolean
function _CS_MapManager:IsCanValid(pos) end

---@param mesh CS.PathMesh
---@return CS.MapManager
function _CS_MapManager.NewInstance(mesh) end

---@return integer
function _CS_MapManager:SignStep() end

---@class CS.MapSimpleData: CS.Object
---@overload fun(): CS.MapSimpleData
---@field cost integer
---@field indexx integer
---@field indexy integer
---@field isobstacle boolean
_CS_MapSimpleData = {}

---@class CS.MapUtils: CS.Object
_CS_MapUtils = {}

---@param point integer
---@return CS.Int2
function _CS_MapUtils.IntToUV(point) end

---@overload fun(pos: CS.Vector3): integer
---@param pos CS.Vector2
---@return integer
function _CS_MapUtils.PosToPoint(pos) end

---@overload fun(pos: CS.Vector3, mapEnlargeSize?: integer): CS.Int2
---@overload fun(x: number, y: number, mapEnlargeSize?: integer): CS.Int2
---@param pos CS.Vector2
---@param mapEnlargeSize? integer
---@return CS.Int2
function _CS_MapUtils.PosToUV(pos, mapEnlargeSize) end

---@overload fun(u: integer, v: integer): integer
---@param uv CS.Int2
---@return integer
function _CS_MapUtils.UVToInt(uv) end

---@param u integer
---@param v integer
---@return CS.Vector2
function _CS_MapUtils.UVToPos(u, v) end

---@class CS.Math: CS.Object
---@field E number # static, read-only
---@field PI number # static, read-only
---@field Tau number # static, read-only
_CS_Math = {}

---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: CS.Object): CS.Object
---@overload fun(value: integer): integer
---@overload fun(value: number): number
---@overload fun(value: number): number
---@overload fun(value: number): number
---@param value integer
---@return integer
function _CS_Math.Abs(value) end

---@param d number
---@return number
function _CS_Math.Acos(d) end

---@param d number
---@return number
function _CS_Math.Acosh(d) end

---@param d number
---@return number
function _CS_Math.Asin(d) end

---@param d number
---@return number
function _CS_Math.Asinh(d) end

---@param d number
---@return number
function _CS_Math.Atan(d) end

---@param y number
---@param x number
---@return number
function _CS_Math.Atan2(y, x) end

---@param d number
---@return number
function _CS_Math.Atanh(d) end

---@overload fun(a: integer, b: integer): integer
---@overload fun(a: integer, b: integer): CS.Object
---@overload fun(a: integer, b: integer): CS.Object
---@overload fun(a: integer, b: integer): integer, integer
---@overload fun(a: integer, b: integer): integer, integer
---@param a integer
---@param b integer
---@return integer
function _CS_Math.BigMul(a, b) end

---@param x number
---@return number
function _CS_Math.BitDecrement(x) end

---@param x number
---@return number
function _CS_Math.BitIncrement(x) end

---@param d number
---@return number
function _CS_Math.Cbrt(d) end

---@overload fun(d: number): number
---@param a number
---@return number
function _CS_Math.Ceiling(a) end

---@overload fun(value: number, min: number, max: number): number
---@overload fun(value: number, min: number, max: number): number
---@overload fun(value: integer, min: integer, max: integer): integer
---@overload fun(value: integer, min: integer, max: integer): integer
---@overload fun(value: integer, min: integer, max: integer): integer
---@overload fun(value: CS.Object, min: CS.Object, max: CS.Object): CS.Object
---@overload fun(value: integer, min: integer, max: integer): integer
---@overload fun(value: number, min: number, max: number): number
---@overload fun(value: integer, min: integer, max: integer): integer
---@overload fun(value: integer, min: integer, max: integer): integer
---@overload fun(value: integer, min: integer, max: integer): integer
---@overload fun(value: CS.Object, min: CS.Object, max: CS.Object): CS.Object
---@param value integer
---@param min integer
---@param max integer
---@return integer
function _CS_Math.Clamp(value, min, max) end

---@param x number
---@param y number
---@return number
function _CS_Math.CopySign(x, y) end

---@param d number
---@return number
function _CS_Math.Cos(d) end

---@param value number
---@return number
function _CS_Math.Cosh(value) end

---@overload fun(left: integer, right: integer): CS.Object
---@overload fun(left: integer, right: integer): CS.Object
---@overload fun(left: integer, right: integer): CS.Object
---@overload fun(left: integer, right: integer): CS.Object
---@overload fun(left: integer, right: integer): CS.Object
---@overload fun(left: integer, right: integer): CS.Object
---@overload fun(left: integer, right: integer): CS.Object
---@overload fun(left: CS.Object, right: CS.Object): CS.Object
---@overload fun(left: CS.Object, right: CS.Object): CS.Object
---@overload fun(a: integer, b: integer): integer, integer
---@overload fun(a: integer, b: integer): integer, integer
---@param left integer
---@param right integer
---@return CS.Object
function _CS_Math.DivRem(left, right) end

---@param d number
---@return number
function _CS_Math.Exp(d) end

---@overload fun(d: number): number
---@param d number
---@return number
function _CS_Math.Floor(d) end

---@param x number
---@param y number
---@param z number
---@return number
function _CS_Math.FusedMultiplyAdd(x, y, z) end

---@param x number
---@param y number
---@return number
function _CS_Math.IEEERemainder(x, y) end

---@param x number
---@return integer
function _CS_Math.ILogB(x) end

---@overload fun(a: number, newBase: number): number
---@param d number
---@return number
function _CS_Math.Log(d) end

---@param d number
---@return number
function _CS_Math.Log10(d) end

---@param x number
---@return number
function _CS_Math.Log2(x) end

---@overload fun(val1: number, val2: number): number
---@overload fun(val1: number, val2: number): number
---@overload fun(val1: integer, val2: integer): integer
---@overload fun(val1: integer, val2: integer): integer
---@overload fun(val1: integer, val2: integer): integer
---@overload fun(val1: CS.Object, val2: CS.Object): CS.Object
---@overload fun(val1: integer, val2: integer): integer
---@overload fun(val1: number, val2: number): number
---@overload fun(val1: integer, val2: integer): integer
---@overload fun(val1: integer, val2: integer): integer
---@overload fun(val1: integer, val2: integer): integer
---@overload fun(val1: CS.Object, val2: CS.Object): CS.Object
---@param val1 integer
---@param val2 integer
---@return integer
function _CS_Math.Max(val1, val2) end

---@param x number
---@param y number
---@return number
function _CS_Math.MaxMagnitude(x, y) end

---@overload fun(val1: number, val2: number): number
---@overload fun(val1: number, val2: number): number
---@overload fun(val1: integer, val2: integer): integer
---@overload fun(val1: integer, val2: integer): integer
---@overload fun(val1: integer, val2: integer): integer
---@overload fun(val1: CS.Object, val2: CS.Object): CS.Object
---@overload fun(val1: integer, val2: integer): integer
---@overload fun(val1: number, val2: number): number
---@overload fun(val1: integer, val2: integer): integer
---@overload fun(val1: integer, val2: integer): integer
---@overload fun(val1: integer, val2: integer): integer
---@overload fun(val1: CS.Object, val2: CS.Object): CS.Object
---@param val1 integer
---@param val2 integer
---@return integer
function _CS_Math.Min(val1, val2) end

---@param x number
---@param y number
---@return number
function _CS_Math.MinMagnitude(x, y) end

---@param x number
---@param y number
---@return number
function _CS_Math.Pow(x, y) end

---@param d number
---@return number
function _CS_Math.ReciprocalEstimate(d) end

---@param d number
---@return number
function _CS_Math.ReciprocalSqrtEstimate(d) end

---@overload fun(a: number): number
---@overload fun(d: number, decimals: integer): number
---@overload fun(d: number, mode: integer): number
---@overload fun(value: number, digits: integer): number
---@overload fun(value: number, mode: integer): number
---@overload fun(d: number, decimals: integer, mode: integer): number
---@overload fun(value: number, digits: integer, mode: integer): number
---@param d number
---@return number
function _CS_Math.Round(d) end

---@param x number
---@param n integer
---@return number
function _CS_Math.ScaleB(x, n) end

---@overload fun(value: number): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: CS.Object): integer
---@overload fun(value: integer): integer
---@overload fun(value: number): integer
---@param value number
---@return integer
function _CS_Math.Sign(value) end

---@param a number
---@return number
function _CS_Math.Sin(a) end

---@param x number
---@return CS.Object
function _CS_Math.SinCos(x) end

---@param value number
---@return number
function _CS_Math.Sinh(value) end

---@param d number
---@return number
function _CS_Math.Sqrt(d) end

---@param a number
---@return number
function _CS_Math.Tan(a) end

---@param value number
---@return number
function _CS_Math.Tanh(value) end

---@overload fun(d: number): number
---@param d number
---@return number
function _CS_Math.Truncate(d) end

---@class CS.Mirror: CS.Component
---@overload fun(): CS.Mirror
---@field HorFlip boolean
---@field HorMirror boolean
---@field InnerMirror boolean
---@field VerFlip boolean
---@field VerMirror boolean
_CS_Mirror = {}

---@param mesh CS.Object
function _CS_Mirror:ModifyMesh(mesh) end

---@class CS.MobileInterface: CS.Object
---@field BatteryLevel number # static, read-only
---@field GAME_CONFIG_FILE string # static, read-only
---@field bIsRepairing boolean # static, read-only
---@field bIsRestart boolean # static, read-only
_CS_MobileInterface = {}

---@param host string
---@param port string
---@return string
---@return integer
function _CS_MobileInterface.ConvertIPAddress(host, port) end

function _CS_MobileInterface.FlushLocalStorage() end

---@return string
function _CS_MobileInterface.GetApplicationVersion() end

---@return integer
function _CS_MobileInterface.GetAvailableExternalStorageSize() end

---@return integer
function _CS_MobileInterface.GetBuildVersion() end

---@param archivePath string
---@return integer
function _CS_MobileInterface.GetBuildVersionFromFile(archivePath) end

---@return string
function _CS_MobileInterface.GetBundleID() end

---@return string
function _CS_MobileInterface.GetChannel() end

---@return string
function _CS_MobileInterface.GetDeviceId() end

---@return string
function _CS_MobileInterface.GetDeviceModel() end

---@return string
function _CS_MobileInterface.GetDeviceName() end

---@return string
function _CS_MobileInterface.GetGameConfig() end

---@return string
function _CS_MobileInterface.GetGameID() end

---@return string
function _CS_MobileInterface.GetLanguage() end

---@return string
function _CS_MobileInterface.GetMsgFromClipboard() end

---@return CS.ENetworkState
function _CS_MobileInterface.GetNetworkState() end

---@return string
function _CS_MobileInterface.GetOS() end

---@return string
function _CS_MobileInterface.GetPhoneBrand() end

---@return string
function _CS_MobileInterface.GetPid() end

---@return integer
function _CS_MobileInterface.GetRam() end

---@return integer
function _CS_MobileInterface.GetSIMOperator() end

---@param archivePath string
---@return integer
function _CS_MobileInterface.InstallApplication(archivePath) end

---@param shortPath string
---@return boolean
function _CS_MobileInterface.IsExistStreamingAsset(shortPath) end

---@return boolean
function _CS_MobileInterface.IsMatchNotch() end

---@param shortPath string
---@return string
function _CS_MobileInterface.LoadBuiltInFile(shortPath) end

---@param shortPath string
---@return string
function _CS_MobileInterface.LoadFromFile(shortPath) end

function _CS_MobileInterface.Repair() end

function _CS_MobileInterface.Restart() end

---@param bSave2DCIM boolean
---@param func fun()
function _CS_MobileInterface.ScreenShot(bSave2DCIM, func) end

---@param msg string
---@return boolean
function _CS_MobileInterface.SetMsgToClipboard(msg) end

---@param channel string
---@param appid string
---@return boolean
function _CS_MobileInterface.ShowMarket(channel, appid) end

---@class CS.MoveByScroll: CS.Component
---@overload fun(): CS.MoveByScroll
---@field init_pos CS.Vector2
---@field offset CS.Vector2
---@field pos CS.Vector2
---@field scroll CS.Object
_CS_MoveByScroll = {}

---@param obj CS.SceneObject
function _CS_MoveByScroll:SetScroll(obj) end

---@class CS.MoveDrag: CS.Component
---@overload fun(): CS.MoveDrag
---@field IsDrag boolean # read-only
---@field MarginLD CS.Vector2
---@field MarginRT CS.Vector2
---@field onClick fun(rsp: string)
---@field rTMax CS.Vector2
---@field rTMin CS.Vector2
_CS_MoveDrag = {}

---@param eventData CS.PointerInfo
function _CS_MoveDrag:DragEnded(eventData) end

---@param eventData CS.PointerInfo
function _CS_MoveDrag:DragStarted(eventData) end

---@param eventData CS.PointerInfo
function _CS_MoveDrag:Dragged(eventData) end

---@param eventData CS.PointerInfo
function _CS_MoveDrag:PointerClicked(eventData) end

---@param eventData CS.PointerInfo
function _CS_MoveDrag:PointerPressed(eventData) end

function _CS_MoveDrag:UpdateMargin() end

---@class CS.MoveDragLerp: CS.Component
---@overload fun(): CS.MoveDragLerp
---@field IsMove boolean # read-only
---@field MarginLD CS.Vector2
---@field MarginRT CS.Vector2
---@field onDown fun(obj: CS.Vector2)
---@field onMove fun(obj: CS.Vector2)
---@field onUp fun(obj: CS.Vector2)
---@field rTMax CS.Vector2
---@field rTMin CS.Vector2
---@field tPos CS.Vector2
_CS_MoveDragLerp = {}

---@param eventData CS.PointerInfo
function _CS_MoveDragLerp:DragEnded(eventData) end

---@param eventData CS.PointerInfo
function _CS_MoveDragLerp:DragStarted(eventData) end

---@param eventData CS.PointerInfo
function _CS_MoveDragLerp:Dragged(eventData) end

---@param eventData CS.PointerInfo
function _CS_MoveDragLerp:PointerPressed(eventData) end

---@param eventData CS.PointerInfo
function _CS_MoveDragLerp:PointerReleased(eventData) end

function _CS_MoveDragLerp:UpdateMargin() end

---@class CS.MoveForwardAction: CS.RoleAction
---@overload fun(controller: CS.Object, movepos: CS.Vector3): CS.MoveForwardAction
---@field addmove CS.Vector3
---@field speed number
_CS_MoveForwardAction = {}

function _CS_MoveForwardAction:ForceBreak() end

function _CS_MoveForwardAction:Pause() end

function _CS_MoveForwardAction:Play() end

---@param movepos CS.Vector3
function _CS_MoveForwardAction:ResetMovePos(movepos) end

function _CS_MoveForwardAction:Update() end

---@enum CS.MoveState
_CS_MoveState = {
    none = 0,
    move = 1,
}

---@class CS.MoveToCell: CS.RoleAction
---@overload fun(controller: CS.Object, cell: CS.MapCell, speed: number, animation: string, finishCall?: fun(obj: boolean)): CS.MoveToCell
---@field addmove CS.Vector2
---@field cell CS.MapCell
---@field speed number
---@field targetpos CS.Vector2
_CS_MoveToCell = {}

function _CS_MoveToCell:Update() end

---@class CS.MoviePlayer: CS.Object
---@overload fun(): CS.MoviePlayer
---@field Additive boolean
---@field ApplyTargetAlpha boolean
---@field AudioOutput CS.AudioOutput
---@field BufferTime number
---@field FileCount integer # read-only
---@field FrameInfo CS.Object? # read-only
---@field IsPaused boolean # read-only
---@field Loop boolean
---@field MaxFrameDrop integer
---@field MovieInfo CS.Object? # read-only
---@field Speed number
---@field Status integer # read-only
---@field Stream CS.Object # read-only
---@field Texture CS.Object # read-only
---@field Volume number
_CS_MoviePlayer = {}

function _CS_MoviePlayer:ClearFiles() end

function _CS_MoviePlayer:Dispose() end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(arg1: CS.MoviePlayer, arg2: string)
function _CS_MoviePlayer.MessageRaised(op, handler) end

---@param value boolean
function _CS_MoviePlayer:Pause(value) end

function _CS_MoviePlayer:PrepareForRendering() end

---@param path string
---@param mode integer
function _CS_MoviePlayer:SetFile(path, mode) end

---@param frame integer
function _CS_MoviePlayer:SetSeekPosition(frame) end

function _CS_MoviePlayer:Start() end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(obj: integer)
function _CS_MoviePlayer:StatusChanged(op, handler) end

function _CS_MoviePlayer:Stop() end

function _CS_MoviePlayer:StopForSeek() end

---@param dt number
function _CS_MoviePlayer:Update(dt) end

---@class CS.MovingBody: CS.Component
---@overload fun(): CS.MovingBody
---@field Velocity CS.Vector2
_CS_MovingBody = {}

---@param position CS.Vector2
function _CS_MovingBody:MoveTo(position) end

---@class CS.NoDrawingRayCaster: CS.Component
---@overload fun(): CS.NoDrawingRayCaster
---@field Alpha number
---@field Canvas CS.Object # read-only
---@field Color CS.Color
---@field LastMesh CS.Object # read-only
---@field Material CS.Object
---@field RaycastTarget boolean
---@field RectTransform CS.UIRect # read-only
---@field TintColor CS.Color
_CS_NoDrawingRayCaster = {}

---@param target CS.Color
function _CS_NoDrawingRayCaster:CrossFadeColor(target) end

---@param local_ CS.Vector2
---@return boolean
function _CS_NoDrawingRayCaster:IsRaycastLocationValid(local_) end

function _CS_NoDrawingRayCaster:SetNativeSize() end

---@class CS.NormalAction: CS.RoleAction
---@overload fun(controller: CS.Object): CS.NormalAction
_CS_NormalAction = {}

function _CS_NormalAction:Play() end

---@class CS.ObjectHelper: CS.Component
---@overload fun(): CS.ObjectHelper
---@field bDisposed boolean
---@field callbacks fun(obj: CS.SceneObject)
_CS_ObjectHelper = {}

function _CS_ObjectHelper:ClearCallback() end

---@param onlySelf? boolean
function _CS_ObjectHelper:Destroy(onlySelf) end

---@param obj CS.SceneObject
---@return CS.ObjectHelper
function _CS_ObjectHelper.Get(obj) end

---@param cb fun(obj: CS.SceneObject)
function _CS_ObjectHelper:RegisterCallback(cb) end

---@class CS.ObjectSelecter: CS.Component
---@overload fun(): CS.ObjectSelecter
---@field DRAG_START_SQR number # static, read-only
---@field can_click boolean
---@field clickCallBack fun()
---@field dragBeginCallBack fun(obj: CS.Vector3)
---@field dragCallBack fun(obj: CS.Vector3)
---@field dragEndCallBack fun(obj: CS.Vector3)
---@field dragOffset CS.Vector3
---@field inDrag boolean
---@field lastPosition CS.Vector3
---@field mouseDown boolean
---@field operation integer
---@field pointerPosition CS.Vector3
---@field targetCamera CS.Camera
---@field targetLeftBttom CS.Vector3
---@field targetRightTop CS.Vector3
_CS_ObjectSelecter = {}

function _CS_ObjectSelecter:Clear() end

---@param camera CS.Camera
---@param leftBottom CS.Vector3
---@param rightTop CS.Vector3
---@param op integer
function _CS_ObjectSelecter:Init(camera, leftBottom, rightTop, op) end

---@param world CS.Vector3
---@return boolean
function _CS_ObjectSelecter:Inside(world) end

---@param op integer
function _CS_ObjectSelecter:SetOperation(op) end

---@class CS.PageDarg: CS.Component
---@overload fun(): CS.PageDarg
---@field Direction CS.PageDarg.DargDirection
---@field DragThreshold number
---@field IsMoveTrun boolean
---@field OnDragAction fun(obj: CS.Vector2)
---@field OnDragDeltaAction fun(obj: CS.Vector2)
---@field OnEndDragAction fun(obj: integer)
---@field OnEndDragDeltaAction fun(obj: CS.Vector2)
---@field ScrollDirection CS.EScrollDirection
---@field beginPos CS.Vector2
---@field hasHorizontal boolean
---@field hasVertical boolean
---@field raycastTarget boolean
---@field DargDirection CS.PageDarg.DargDirection # nested type
_CS_PageDarg = {}

---@param eventData CS.PointerInfo
function _CS_PageDarg:DragEnded(eventData) end

---@param eventData CS.PointerInfo
function _CS_PageDarg:DragStarted(eventData) end

---@param eventData CS.PointerInfo
function _CS_PageDarg:Dragged(eventData) end

---@param bRaycast boolean
function _CS_PageDarg:SetRaycastTarget(bRaycast) end

---@enum CS.PageDarg.DargDirection
_CS_PageDarg_DargDirection = {
    None = 0,
    Up = 1,
    Down = 2,
    Left = 3,
    Right = 4,
}

---@class CS.ParticleEffect: CS.Component
---@overload fun(): CS.ParticleEffect
---@field AllRenderers CS.Object # static, read-only
---@field DrawMaterial CS.Object # read-only
---@field HasPropertyBlock boolean # read-only
---@field IsPlaying boolean # read-only
---@field IsScreenOverlay boolean # read-only
---@field Material CS.Object
---@field OwnCamera CS.Camera # read-only
---@field ParticleCount integer # read-only
---@field PlayOnEnable boolean
---@field Simulation CS.ParticleSimulation
---@field SortPosition CS.Vector3 # read-only
---@field SortingLayer integer
---@field SortingOrder integer
---@field Sprite CS.Sprite
---@field Texture CS.Texture
---@field UseRealTime boolean
_CS_ParticleEffect = {}

function _CS_ParticleEffect:Clear() end

---@param count integer
function _CS_ParticleEffect:Emit(count) end

---@param into CS.Object
function _CS_ParticleEffect:GetPropertyBlock(into) end

function _CS_ParticleEffect:Play() end

---@param context CS.Object
function _CS_ParticleEffect:Render(context) end

---@param block CS.Object
function _CS_ParticleEffect:SetPropertyBlock(block) end

---@param clear? boolean
function _CS_ParticleEffect:Stop(clear) end

---@return boolean
---@return CS.Object?
function _CS_ParticleEffect:TryGetBounds() end

---@class CS.ParticleSimulation: CS.Object
---@overload fun(): CS.ParticleSimulation
---@field AliveInProcess integer # static, read-only
---@field Bursts CS.List<CS.Object>
---@field ColorOverLife CS.List<CS.Object>
---@field Count integer # read-only
---@field Direction number
---@field Drag number
---@field Duration number
---@field Gravity CS.Vector2
---@field IsAlive boolean # read-only
---@field IsEmitting boolean # read-only
---@field Lifetime CS.Vector2
---@field Loop boolean
---@field MAX_PARTICLES_LIMIT integer # static, read-only
---@field MaxParticles integer
---@field Radius number
---@field Rate number
---@field Rotation CS.Vector2
---@field Seed integer
---@field Size CS.Vector2
---@field SizeOverLife CS.List<CS.Vector2>
---@field Space integer
---@field Speed CS.Vector2
---@field Spin CS.Vector2
---@field Spread number
---@field StartColor CS.Color
---@field StartDelay number
---@field Time number # read-only
---@field TimeScale number
_CS_ParticleSimulation = {}

function _CS_ParticleSimulation:Clear() end

---@param t number
---@return CS.Color
function _CS_ParticleSimulation:EvaluateColor(t) end

---@param t number
---@return number
function _CS_ParticleSimulation:EvaluateSize(t) end

function _CS_ParticleSimulation:KeysChanged() end

function _CS_ParticleSimulation:Play() end

---@param clear? boolean
function _CS_ParticleSimulation:Stop(clear) end

---@return boolean
---@return CS.Object
function _CS_ParticleSimulation:TryGetBounds() end

---@class CS.PathAI: CS.Object
---@overload fun(player: CS.PathAgent): CS.PathAI
---@field CollectList CS.Dictionary<integer, integer>
---@field allcost integer
---@field begincell CS.MapCell
---@field callback fun()
---@field distance number
---@field findMapList CS.List<integer>
---@field next CS.MapCell
---@field nextIndex integer
---@field now CS.MapCell
---@field openlist CS.Dictionary<integer, integer>
---@field player CS.PathAgent
---@field state boolean
---@field target CS.MapCell
---@field tempcell CS.MapCell
---@field twotree CS.TwoTree
---@field useTwoTree boolean
_CS_PathAI = {}

function _CS_PathAI:Arrive() end

function _CS_PathAI:DealPathList() end

function _CS_PathAI:FindPath() end

function _CS_PathAI:GetPathList() end

---@param cell CS.MapCell
function _CS_PathAI:SaveGHF(cell) end

---@param start CS.MapCell
---@param goal CS.MapCell
---@return boolean
function _CS_PathAI:SearchFrom(start, goal) end

---@overload fun(self: CS.PathAI, target: CS.MapCell, distance?: number, finish?: fun())
---@param targetpos CS.Vector2
---@param distance? number
---@param finish? fun()
function _CS_PathAI:SetTarget(targetpos, distance, finish) end

function _CS_PathAI:Stop() end

function _CS_PathAI:Update() end

---@class CS.PathAgent: CS.Component
---@overload fun(): CS.PathAgent
---@field Speed number
---@field dir CS.Vector3
---@field nowCell CS.MapCell
---@field pa CS.PathAI
_CS_PathAgent = {}

---@overload fun(self: CS.PathAgent, x: number, y: number): boolean
---@param direction CS.Vector2
---@return boolean
function _CS_PathAgent:Move(direction) end

function _CS_PathAgent:SetNowCell() end

---@param pos CS.Vector3
---@param finish? fun()
function _CS_PathAgent:SetTarget(pos, finish) end

function _CS_PathAgent:StopMove() end

---@overload fun(self: CS.PathAgent, point: CS.Vector3)
---@param point CS.Vector2
function _CS_PathAgent:lookAt(point) end

---@class CS.PathHelp: CS.Object
_CS_PathHelp = {}

---@param cell CS.MapCell
---@return CS.Vector3
function _CS_PathHelp.GetPosByCell(cell) end

---@class CS.PathManager: CS.Component
---@overload fun(): CS.PathManager
---@field roleController CS.RoleController
_CS_PathManager = {}

---@class CS.PathMesh: CS.Component
---@overload fun(): CS.PathMesh
---@field NAV_LAYER string # static, read-only
---@field OffSize CS.Vector2
---@field aroundtemppos CS.Array<integer>
---@field aroundtemppos4 CS.Array<integer>
---@field height integer
---@field isShowMesh boolean
---@field mapCells CS.Array<CS.MapCell>
---@field mapSize CS.Vector2
---@field mapdatas CS.List<CS.MapCell>
---@field meshHarfSize number
---@field meshSize number
---@field pathText CS.TextFile
---@field tempmapcells CS.Array<CS.MapCell>
---@field width integer
_CS_PathMesh = {}

---@overload fun(self: CS.PathMesh, pos: CS.Vector3): CS.MapCell
---@overload fun(self: CS.PathMesh, index: integer): CS.MapCell
---@overload fun(self: CS.PathMesh, u: integer, v: integer): CS.MapCell
---@param pos CS.Vector2
---@return CS.MapCell
function _CS_PathMesh:GetCell(pos) end

---@return CS.PathMesh
function _CS_PathMesh.GetInstance() end

---@param u integer
---@param v integer
---@return CS.Vector2
function _CS_PathMesh:GetPosition(u, v) end

---@param x number
---@param y number
---@return CS.MapCell
function _CS_PathMesh.LuaGetCell(x, y) end

---@param x integer
---@param y integer
---@param cost? integer
---@param angleost? integer
---@param obstacle? boolean
---@return CS.MapCell
function _CS_PathMesh.NewCell(x, y, cost, angleost, obstacle) end

function _CS_PathMesh:ResData() end

function _CS_PathMesh:ResetMapData() end

---@param columns integer
---@param rows integer
---@param offset CS.Vector2
---@param obstacle fun(arg1: integer, arg2: integer): boolean
function _CS_PathMesh:SetGrid(columns, rows, offset, obstacle) end

---@param list CS.List<CS.MapCell>
function _CS_PathMesh:SetMapdatas(list) end

---@class CS.Paths: CS.Object
---@field FULL_PATH_PREFIX string # static, read-only
---@field LuaExtention string # static, read-only
---@field LuaPath string # static, read-only
---@field PACKED_SPRITE_PATH string # static, read-only
---@field applicationPath string # static, read-only
---@field assetsPath string # static, read-only
---@field cachePath string # static, read-only
---@field datPath string # static, read-only
---@field extends CS.Dictionary<table, string> # static, read-only
---@field iconPath string # static, read-only
---@field logPath string # static, read-only
---@field projectName string # static, read-only
---@field rootPath string # static, read-only
---@field screenShotPath string # static, read-only
---@field streamingAssetPath string # static, read-only
_CS_Paths = {}

---@param filePath string
---@return string
function _CS_Paths.GetAssetPath(filePath) end

---@return string
function _CS_Paths.GetDiskRootPath() end

---@param assetType table
---@param path string
---@return string
function _CS_Paths.GetFullPath(assetType, path) end

function _CS_Paths.Init() end

---@param file string
---@return boolean
function _CS_Paths.IsPackedSprite(file) end

---@param assetType table
---@param extension string
function _CS_Paths.RegisterExtension(assetType, extension) end

---@class CS.PointerInfo: CS.Object
---@overload fun(router: CS.Object): CS.PointerInfo
---@field ClickCount integer
---@field ClickTime number
---@field CurrentHit CS.Object
---@field Delta CS.Vector2
---@field Dragging boolean
---@field EligibleForClick boolean
---@field EnterEventCamera CS.Camera # read-only
---@field Hovered CS.List<CS.SceneObject> # read-only
---@field IsPointerMoving boolean # read-only
---@field PointerDrag CS.SceneObject
---@field PointerEnter CS.SceneObject
---@field PointerId integer
---@field PointerPress CS.SceneObject
---@field PointerRouter CS.Object # read-only
---@field Position CS.Vector2
---@field PressEventCamera CS.Camera # read-only
---@field PressHit CS.Object
---@field PressPosition CS.Vector2
---@field RawPointerPress CS.SceneObject
---@field ScrollDelta CS.Vector2
---@field SelectedObject CS.SceneObject # read-only
---@field Used boolean # read-only
_CS_PointerInfo = {}

function _CS_PointerInfo:Use() end

---@class CS.PointerPassThrough: CS.Component
---@field bIsDrag boolean
---@field target CS.SceneObject
_CS_PointerPassThrough = {}

---@param action fun(obj: CS.PointerInfo)
function _CS_PointerPassThrough:AddClickCallBack(action) end

---@param onlySelf boolean
function _CS_PointerPassThrough:Destroy(onlySelf) end

---@param eventData CS.PointerInfo
function _CS_PointerPassThrough:DragStarted(eventData) end

---@param eventData CS.PointerInfo
function _CS_PointerPassThrough:Dragged(eventData) end

---@param eventData CS.PointerInfo
function _CS_PointerPassThrough:PointerClicked(eventData) end

---@param eventData CS.PointerInfo
function _CS_PointerPassThrough:PointerPressed(eventData) end

---@param eventData CS.PointerInfo
function _CS_PointerPassThrough:PointerReleased(eventData) end

---@param action fun(obj: CS.PointerInfo)
function _CS_PointerPassThrough:RemoveClickCallBack(action) end

---@class CS.PolygonImage: CS.Image
---@overload fun(): CS.PolygonImage
---@field Polygon CS.PolygonShape # read-only
_CS_PolygonImage = {}

---@param local_ CS.Vector2
---@return boolean
function _CS_PolygonImage:IsRaycastLocationValid(local_) end

---@class CS.PolygonShape: CS.Shape
---@overload fun(): CS.PolygonShape
---@field Points CS.Array<CS.Vector2>
_CS_PolygonShape = {}

---@enum CS.PrimitiveShape
_CS_PrimitiveShape = {
    Sphere = 0,
    Capsule = 1,
    Cylinder = 2,
    Cube = 3,
    Plane = 4,
    Quad = 5,
}

---@class CS.ProfilerTools: CS.Object
---@field ElapsedMilliseconds number # static, read-only
---@field FRAME_BUDGET_MS number # static, read-only
---@field FrameMilliseconds number # static, read-only
---@field NET_BUDGET_MS number # static, read-only
---@field QUEUE_BUDGET_MS number # static, read-only
---@field SinceMarkMilliseconds number # static, read-only
_CS_ProfilerTools = {}

function _CS_ProfilerTools.BeginFrame() end

---@param limitMs? number
---@return boolean
function _CS_ProfilerTools.IsFrameOverTime(limitMs) end

---@param limitMs number
---@return boolean
function _CS_ProfilerTools.IsOverTime(limitMs) end

function _CS_ProfilerTools.Mark() end

function _CS_ProfilerTools.Restart() end

---@class CS.Quaternion
---@overload fun(): CS.Quaternion
---@overload fun(vectorPart: CS.Vector3, scalarPart: number): CS.Quaternion
---@overload fun(x: number, y: number, z: number, w: number): CS.Quaternion
---@field Identity CS.Quaternion # static, read-only
---@field IsIdentity boolean # read-only
---@field W number
---@field X number
---@field Y number
---@field Z number
---@field Zero CS.Quaternion # static, read-only
_CS_Quaternion = {}

---@param value1 CS.Quaternion
---@param value2 CS.Quaternion
---@return CS.Quaternion
function _CS_Quaternion.Add(value1, value2) end

---@param value1 CS.Quaternion
---@param value2 CS.Quaternion
---@return CS.Quaternion
function _CS_Quaternion.Concatenate(value1, value2) end

---@param value CS.Quaternion
---@return CS.Quaternion
function _CS_Quaternion.Conjugate(value) end

---@overload fun(x: number, y: number, z: number, w: number): CS.Quaternion
---@param vectorPart CS.Vector3
---@param scalarPart number
---@return CS.Quaternion
function _CS_Quaternion.Create(vectorPart, scalarPart) end

---@param axis CS.Vector3
---@param angle number
---@return CS.Quaternion
function _CS_Quaternion.CreateFromAxisAngle(axis, angle) end

---@param matrix CS.Object
---@return CS.Quaternion
function _CS_Quaternion.CreateFromRotationMatrix(matrix) end

---@param yaw number
---@param pitch number
---@param roll number
---@return CS.Quaternion
function _CS_Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll) end

---@param value1 CS.Quaternion
---@param value2 CS.Quaternion
---@return CS.Quaternion
function _CS_Quaternion.Divide(value1, value2) end

---@param quaternion1 CS.Quaternion
---@param quaternion2 CS.Quaternion
---@return number
function _CS_Quaternion.Dot(quaternion1, quaternion2) end

---@overload fun(self: CS.Quaternion, other: CS.Quaternion): boolean
---@param obj any
---@return boolean
function _CS_Quaternion:Equals(obj) end

---@return integer
function _CS_Quaternion:GetHashCode() end

---@param value CS.Quaternion
---@return CS.Quaternion
function _CS_Quaternion.Inverse(value) end

---@return number
function _CS_Quaternion:Length() end

---@return number
function _CS_Quaternion:LengthSquared() end

---@param quaternion1 CS.Quaternion
---@param quaternion2 CS.Quaternion
---@param amount number
---@return CS.Quaternion
function _CS_Quaternion.Lerp(quaternion1, quaternion2, amount) end

---@overload fun(value1: CS.Quaternion, value2: number): CS.Quaternion
---@param value1 CS.Quaternion
---@param value2 CS.Quaternion
---@return CS.Quaternion
function _CS_Quaternion.Multiply(value1, value2) end

---@param value CS.Quaternion
---@return CS.Quaternion
function _CS_Quaternion.Negate(value) end

---@param value CS.Quaternion
---@return CS.Quaternion
function _CS_Quaternion.Normalize(value) end

---@param quaternion1 CS.Quaternion
---@param quaternion2 CS.Quaternion
---@param amount number
---@return CS.Quaternion
function _CS_Quaternion.Slerp(quaternion1, quaternion2, amount) end

---@param value1 CS.Quaternion
---@param value2 CS.Quaternion
---@return CS.Quaternion
function _CS_Quaternion.Subtract(value1, value2) end

---@return string
function _CS_Quaternion:ToString() end

---@class CS.RawImage: CS.Component
---@overload fun(): CS.RawImage
---@field Alpha number
---@field Canvas CS.Object # read-only
---@field Color CS.Color
---@field LastMesh CS.Object # read-only
---@field Material CS.Object
---@field RaycastTarget boolean
---@field RectTransform CS.UIRect # read-only
---@field Texture CS.Texture
---@field TintColor CS.Color
---@field UvRect CS.Object
_CS_RawImage = {}

---@param target CS.Color
function _CS_RawImage:CrossFadeColor(target) end

---@param local_ CS.Vector2
---@return boolean
function _CS_RawImage:IsRaycastLocationValid(local_) end

function _CS_RawImage:SetNativeSize() end

---@class CS.RenderQuality: CS.Object
---@field AppliedVersion integer # static, read-only
---@field DefaultLevel integer # static, read-only
---@field EdgeSmoothingAllowed boolean # static, read-only
---@field Level integer # static, read-only
---@field LevelCount integer # static, read-only
---@field Sampling integer # static, read-only
_CS_RenderQuality = {}

---@param level integer
---@return integer
function _CS_RenderQuality.SamplingAt(level) end

---@param level integer
---@param applyExpensiveChanges? boolean
function _CS_RenderQuality.SetLevel(level, applyExpensiveChanges) end

---@class CS.ResourceManager: CS.Object
---@overload fun(): CS.ResourceManager
---@field ASSET_ID_FILE string # static, read-only
---@field ASSET_ID_GLOBAL string # static, read-only
---@field AssetBundles CS.Dictionary<string, CS.Object> # static, read-only
---@field AssetResolver CS.Object # static, read-only
---@field AssetsID CS.List<string> # static, read-only
---@field Cache CS.Object # static, read-only
---@field ContentSource CS.Object # static, read-only
---@field Creator fun(arg1: string, arg2: CS.EUnloadWay, arg3: table, arg4: boolean): CS.Object # static
---@field Instance CS.ResourceManager # static, read-only
---@field LUA_EXTENSION string # static, read-only
---@field LUA_PATH string # static, read-only
---@field Loading CS.List<CS.Object> # static, read-only
---@field Obj2Ref CS.Dictionary<integer, CS.Object> # static, read-only
---@field ResourceCache CS.Dictionary<string, CS.Object> # static, read-only
---@field Unused CS.List<CS.Object> # static, read-only
---@field bUnloadAllAssets boolean # static
---@field callback fun()
---@field initError string # static, read-only
---@field isInitialized boolean
_CS_ResourceManager = {}

---@param obj CS.Object
---@param res CS.Object
function _CS_ResourceManager.AddObjectCache(obj, res) end

---@param obj CS.Object
---@param asset CS.Object
function _CS_ResourceManager.AddObjectRef(obj, asset) end

---@param table table
---@param bytes string
function _CS_ResourceManager.BuildAssetIDTable(table, bytes) end

---@param obj CS.Object
function _CS_ResourceManager.DecObjectRef(obj) end

---@param obj CS.Object
function _CS_ResourceManager.DelObjectCache(obj) end

---@param res CS.Object
function _CS_ResourceManager.DeleteUnusedAsset(res) end

---@param bUnloadAllAssets? boolean
function _CS_ResourceManager.Destroy(bUnloadAllAssets) end

function _CS_ResourceManager:Dispose() end

---@param assetid integer
---@return string
function _CS_ResourceManager.GetShortPath(assetid) end

---@param videoPath string
---@return string
function _CS_ResourceManager.GetVideoLocalShortPath(videoPath) end

---@overload fun(self: CS.ResourceManager, cb: fun())
function _CS_ResourceManager:Init() end

---@param template CS.TemplateAsset
---@param parent? CS.SceneNode
---@return CS.SceneObject
function _CS_ResourceManager.Instantiate(template, parent) end

---@param path string
---@param type table
---@param unloadWay CS.EUnloadWay
---@param callback fun(obj: CS.Object)
---@param bIsSubAssets boolean
---@return CS.Object
function _CS_ResourceManager.InternalLoadAsset(path, type, unloadWay, callback, bIsSubAssets) end

---@param name string
---@param callback fun(obj: CS.Object)
---@return CS.Object
function _CS_ResourceManager.InternalLoadBundle(name, callback) end

---@param name string
---@return boolean
function _CS_ResourceManager.IsBundleOpen(name) end

---@param path string
---@param type? table
---@return boolean
function _CS_ResourceManager.IsLoaded(path, type) end

---@overload fun(type: table, assetid: integer, unloadWay?: CS.EUnloadWay): CS.Object
---@param type table
---@param path string
---@param unloadWay? CS.EUnloadWay
---@return CS.Object
function _CS_ResourceManager.LoadAsset(type, path, unloadWay) end

---@overload fun(type: table, assetid: integer, callback: fun(obj: CS.Object), unloadWay?: CS.EUnloadWay)
---@param type table
---@param path string
---@param callback fun(obj: CS.Object)
---@param unloadWay? CS.EUnloadWay
function _CS_ResourceManager.LoadAssetAsync(type, path, callback, unloadWay) end

function _CS_ResourceManager:LoadAssetID() end

---@param name string
---@return CS.Object
function _CS_ResourceManager.LoadBundle(name) end

---@param name string
---@param callback fun(obj: CS.Object)
---@return CS.Object
function _CS_ResourceManager.LoadBundleAsync(name, callback) end

---@param path string
---@return string
function _CS_ResourceManager.LoadProtocol(path) end

---@param name string
---@return string
function _CS_ResourceManager.ModulePath(name) end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(obj: string)
function _CS_ResourceManager.OnInitFailed(op, handler) end

function _CS_ResourceManager:OnInitialized() end

function _CS_ResourceManager.OnUpdate() end

---@param filepath string
---@return string
---@return string
function _CS_ResourceManager.RequireLua(filepath) end

---@param newSource CS.Object
function _CS_ResourceManager.UseSource(newSource) end

---@class CS.RichTextFace: CS.Component
---@overload fun(): CS.RichTextFace
---@field FACE_SHADER string # static, read-only
---@field FaceColor CS.Color
---@field FaceTexture CS.Texture
---@field OutLineFaceColor CS.Color
---@field OutLineTexture CS.Texture
---@field OutLineWidth number
---@field _faceColor CS.Color
---@field _faceTexture CS.Texture
---@field _outlineColor CS.Color
---@field _outlineTexture CS.Texture
---@field _outlineWidth number
---@field mat CS.Object
---@field underlay CS.RichTextFace.Underlay
---@field EUnderlay CS.RichTextFace.EUnderlay # nested type
---@field Underlay CS.RichTextFace.Underlay # nested type
_CS_RichTextFace = {}

function _CS_RichTextFace:Apply() end

---@enum CS.RichTextFace.EUnderlay
_CS_RichTextFace_EUnderlay = {
    None = 0,
    Normal = 1,
    Inner = 2,
}

---@class CS.RichTextFace.Underlay: CS.Object
---@overload fun(): CS.RichTextFace.Underlay
---@field color CS.Color
---@field dilate number
---@field offestx number
---@field offesty number
---@field softness number
---@field state CS.RichTextFace.EUnderlay
_CS_RichTextFace_Underlay = {}

---@class CS.RichTextHyperLink: CS.Component
---@overload fun(): CS.RichTextHyperLink
---@field onClick fun(rsp: string)
_CS_RichTextHyperLink = {}

---@param screen CS.Vector2
---@return string
function _CS_RichTextHyperLink:LinkAt(screen) end

---@param eventData CS.PointerInfo
function _CS_RichTextHyperLink:PointerClicked(eventData) end

---@class CS.RoleAction: CS.Object
---@field IsEnded boolean # read-only
---@field IsEnding boolean # read-only
---@field _callback fun(obj: boolean)
---@field actionType CS.RoleActionType
---@field allowBreak boolean
---@field controller CS.Object
---@field pause boolean
_CS_RoleAction = {}

---@return boolean
function _CS_RoleAction:CanMove() end

function _CS_RoleAction:ForceBreak() end

---@param isFinish boolean
function _CS_RoleAction:OnActionEnd(isFinish) end

function _CS_RoleAction:Pause() end

function _CS_RoleAction:Play() end

function _CS_RoleAction:Recover() end

---@return boolean
function _CS_RoleAction:TryBreak() end

function _CS_RoleAction:Update() end

---@enum CS.RoleActionType
_CS_RoleActionType = {
    None = 0,
    Move = 1,
    Animation = 2,
    AutoFinding = 3,
    AutoFindingWithSpeedOrAnimation = 4,
    Follow = 5,
    MoveToTargetPos = 6,
}

---@class CS.RoleController: CS.Component
---@overload fun(): CS.RoleController
---@field CurrentAnimationName string
---@field DefaultAnimationName string
---@field DefaultSpeed number
---@field IdleAnimName string
---@field Pa CS.PathAgent # read-only
---@field RunAnimName string
---@field SkeletonAni CS.SkeletonAnimator # read-only
---@field _action CS.RoleAction
---@field addmove CS.Vector3
---@field body CS.MovingBody # read-only
---@field isSimpleMove boolean
---@field moveState CS.MoveState
_CS_RoleController = {}

---@param speed number
function _CS_RoleController:AddSpeed(speed) end

---@param name string
---@param isloop? boolean
---@param duration? number
---@param finishCall? fun(obj: boolean)
function _CS_RoleController:AnimationAction(name, isloop, duration, finishCall) end

function _CS_RoleController:Click() end

function _CS_RoleController:ForceBreakAction() end

---@return number
function _CS_RoleController:GetAnimationLength() end

---@return CS.Vector3
function _CS_RoleController:GetPosition() end

---@return CS.Vector2
function _CS_RoleController:GetPositionXY() end

---@param pos CS.Vector3
---@param finishCall? fun(obj: boolean)
---@param distance? number
function _CS_RoleController:GotoAction(pos, finishCall, distance) end

---@param pos CS.Vector3
---@param finish fun()
function _CS_RoleController:GotoPosition(pos, finish) end

---@param dir CS.Vector3
function _CS_RoleController:MoveForTouchAction(dir) end

---@param cell CS.MapCell
---@param speed number
---@param animation string
---@param finishCall? fun(obj: boolean)
function _CS_RoleController:MoveToCellAction(cell, speed, animation, finishCall) end

function _CS_RoleController:OnActionDone() end

---@param name string
---@param isloop? boolean
function _CS_RoleController:PlayAnimation(name, isloop) end

function _CS_RoleController:PlayDefaultAnimation() end

function _CS_RoleController:PlayRun() end

function _CS_RoleController:RecoverSpeed() end

function _CS_RoleController:RestDefaultState() end

---@param name string
function _CS_RoleController:SetDefultAnimation(name) end

---@param state CS.MoveState
function _CS_RoleController:SetMoveState(state) end

---@param pos CS.Vector3
function _CS_RoleController:SetPosition(pos) end

---@param name string
function _CS_RoleController:SetRunAnimation(name) end

---@param speed number
function _CS_RoleController:SetSpeed(speed) end

function _CS_RoleController:StopMove() end

---@class CS.RoundSelectorListEx: CS.Component
---@overload fun(): CS.RoundSelectorListEx
---@field BringupInternal number
---@field DontCastClickTop boolean
---@field EnableDrag boolean
---@field InfinateMode boolean
---@field IsReachEnd boolean # read-only
---@field PoolSize integer
---@field PositionOffest CS.Vector2
---@field ReportEndDrag boolean
---@field animationTime number
---@field bInited boolean
---@field cardCount integer
---@field center CS.Vector2
---@field centerCardIdx integer
---@field centerOffest integer
---@field clickBringup boolean
---@field curTop integer
---@field cur_indexs CS.List<integer>
---@field current number
---@field elapsed number
---@field freeIdxs CS.Object # read-only
---@field halfRenderCount integer
---@field isBringup boolean
---@field isDraging boolean
---@field isFocusDirty boolean
---@field isLoop boolean
---@field m_Viewport CS.UIRect
---@field mask CS.Object
---@field new_indexs CS.List<integer>
---@field nodes CS.List<CS.RoundSelectorListEx.Node> # read-only
---@field offset number
---@field onCellValid fun(arg1: integer, arg2: CS.SceneObject)
---@field onFocusCell fun(arg1: CS.SceneObject, arg2: boolean)
---@field p number
---@field pos2Node CS.Dictionary<integer, CS.RoundSelectorListEx.Node> # read-only
---@field positionCurve CS.Object
---@field reverseOrder boolean
---@field scale number
---@field scaleCurve CS.Object
---@field scaleMode CS.RoundSelectorListEx.ScaleMode
---@field showCardCount integer
---@field space number
---@field speed number
---@field step integer
---@field template CS.SceneObject
---@field touchMode CS.RoundSelectorListEx.Mode
---@field useless CS.Object # read-only
---@field Mode CS.RoundSelectorListEx.Mode # nested type
---@field Node CS.RoundSelectorListEx.Node # nested type
---@field ScaleMode CS.RoundSelectorListEx.ScaleMode # nested type
_CS_RoundSelectorListEx = {}

---@param idx integer
---@param bAnimation? boolean
---@param bImmediately? boolean
function _CS_RoundSelectorListEx:BringUp(idx, bAnimation, bImmediately) end

---@param bRight? boolean
function _CS_RoundSelectorListEx:BringUpNext(bRight) end

function _CS_RoundSelectorListEx:Clear() end

---@param eventData CS.PointerInfo
function _CS_RoundSelectorListEx:DragEnded(eventData) end

---@param eventData CS.PointerInfo
function _CS_RoundSelectorListEx:DragStarted(eventData) end

---@param eventData CS.PointerInfo
function _CS_RoundSelectorListEx:Dragged(eventData) end

---@param obj CS.SceneObject
---@return boolean
function _CS_RoundSelectorListEx:IsOnTop(obj) end

---@param len integer
---@param cur? integer
function _CS_RoundSelectorListEx:LoadData(len, cur) end

---@param eventData CS.PointerInfo
function _CS_RoundSelectorListEx:PointerClicked(eventData) end

function _CS_RoundSelectorListEx:Refresh() end

---@param x number
---@param y number
function _CS_RoundSelectorListEx:SetPositionOffest(x, y) end

---@param x number
---@param y number
---@param z? number
---@param w? number
function _CS_RoundSelectorListEx:SetRectMaskSize(x, y, z, w) end

---@param x number
---@param y number
function _CS_RoundSelectorListEx:SetViewCenter(x, y) end

---@enum CS.RoundSelectorListEx.Mode
_CS_RoundSelectorListEx_Mode = {
    Horizontal = 0,
    Vertical = 1,
}

---@class CS.RoundSelectorListEx.Node: CS.Object
---@overload fun(): CS.RoundSelectorListEx.Node
---@field IsCanCast boolean # read-only
---@field _IsCanCast boolean
---@field idx integer
---@field obj CS.SceneObject
---@field pos integer
---@field trans CS.UIRect
_CS_RoundSelectorListEx_Node = {}

---@param i integer
---@param p integer
function _CS_RoundSelectorListEx_Node:SetIndexAndPos(i, p) end

---@param p integer
function _CS_RoundSelectorListEx_Node:SetPos(p) end

---@enum CS.RoundSelectorListEx.ScaleMode
_CS_RoundSelectorListEx_ScaleMode = {
    Center = 0,
    All = 1,
}

---@enum CS.SIMOperator
_CS_SIMOperator = {
    None = -2,
    Unknown = -1,
    ChinaMobile = 0,
    ChinaTelecom = 1,
    ChinaUnicom = 2,
    ChinaRailcom = 3,
}

---@class CS.SafeArea: CS.Component
---@overload fun(): CS.SafeArea
---@field bFullDisplay boolean
---@field offest CS.Vector2
---@field rTrans CS.UIRect
---@field uimanager CS.UIManager
_CS_SafeArea = {}

---@param notch number
---@param margins CS.Vector2
---@param canvasHeight number
---@param fullDisplay boolean
---@return number
function _CS_SafeArea.AdjustNotch(notch, margins, canvasHeight, fullDisplay) end

---@param margins CS.Vector2
---@param notch number
---@param orientation CS.ScreenOrientation
---@return CS.Object
function _CS_SafeArea.ComputeOffsets(margins, notch, orientation) end

---@param obj CS.SceneObject
---@return CS.SafeArea
function _CS_SafeArea.Get(obj) end

---@param notch number
function _CS_SafeArea:OnNotchChanged(notch) end

---@class CS.SceneCameraManager: CS.Component
---@overload fun(): CS.SceneCameraManager
---@field Camera CS.Camera # static, read-only
---@field HasInstance boolean # static, read-only
---@field Instance CS.SceneCameraManager # static, read-only
---@field MAIN_CAMERA_NAME string # static, read-only
---@field MANAGERS_OBJECT_NAME string # static, read-only
---@field RAY_DISTANCE number # static, read-only
---@field SceneCamera CS.Camera # static, read-only
---@field SceneLayerMask integer # static, read-only
---@field isInitilized boolean
---@field mainCamera CS.Camera # static
---@field sceneCamera CS.Camera # static
_CS_SceneCameraManager = {}

function _CS_SceneCameraManager:Dispose() end

---@overload fun(worldPos: CS.Vector3): CS.Vector2
---@param forwardZ number
---@return number
function _CS_SceneCameraManager.GetCameraViewWidth(forwardZ) end

---@return CS.SceneObject
function _CS_SceneCameraManager.GetRayObject() end

function _CS_SceneCameraManager:Init() end

---@overload fun(x: number, y: number, z: number): CS.Vector3
---@param screenPos CS.Vector3
---@return CS.Vector3
function _CS_SceneCameraManager.ScreenToWorldPos(screenPos) end

---@param obj CS.SceneObject
function _CS_SceneCameraManager.SetCamera(obj) end

---@overload fun(x: number, y: number, z: number): CS.Vector3
---@param worldPos CS.Vector3
---@return CS.Vector3
function _CS_SceneCameraManager.WorldToScreenPos(worldPos) end

---@class CS.SceneLoadManager: CS.Object
---@overload fun(): CS.SceneLoadManager
---@field Instance CS.SceneLoadManager # static, read-only
---@field IsLoadingScene boolean # static
---@field LOADING_SCENE_NAME string # static, read-only
---@field PER_GAME_SCENE number # static, read-only
---@field PER_GARBABE_COLLECTION number # static, read-only
---@field PER_LOADING_SCENE number # static, read-only
---@field isInitialized boolean
---@field m_LoadScene CS.Object # static
---@field onSceneLoadedCallback fun(scene: string) # static
---@field onSceneLoadingProgressCallback fun(progress: number) # static
_CS_SceneLoadManager = {}

function _CS_SceneLoadManager:Dispose() end

function _CS_SceneLoadManager:Init() end

---@param scene_name string
---@param bSingleMode boolean
---@param osl fun(scene: string)
function _CS_SceneLoadManager.LoadScene(scene_name, bSingleMode, osl) end

---@param scene_name string
---@param bSingleMode boolean
---@param osl fun(scene: string)
---@param oals fun(progress: number)
function _CS_SceneLoadManager.LoadSceneAsync(scene_name, bSingleMode, osl, oals) end

---@param scene string
---@param mode integer
function _CS_SceneLoadManager.onSceneLoaded(scene, mode) end

---@class CS.SceneMatch: CS.Component
---@overload fun(): CS.SceneMatch
---@field camera CS.Camera
_CS_SceneMatch = {}

---@param width integer
---@param height integer
---@param orientation CS.ScreenOrientation
---@return number
function _CS_SceneMatch.ComputeOrthographicSize(width, height, orientation) end

---@class CS.SceneNode: CS.Object
---@field ChildCount integer # read-only
---@field Children CS.Object # read-only
---@field EulerAngles CS.Vector3
---@field Forward CS.Vector3 # read-only
---@field LocalEulerAngles CS.Vector3
---@field LocalMatrix CS.Object # read-only
---@field LocalPosition CS.Vector3
---@field LocalRotation CS.Quaternion
---@field LocalScale CS.Vector3
---@field LocalToWorldMatrix CS.Object # read-only
---@field LossyScale CS.Vector3 # read-only
---@field Name string
---@field Parent CS.SceneNode # read-only
---@field Position CS.Vector3
---@field Right CS.Vector3 # read-only
---@field Root CS.SceneNode # read-only
---@field Rotation CS.Quaternion
---@field SceneObject CS.SceneObject # read-only
---@field Up CS.Vector3 # read-only
---@field WorldToLocalMatrix CS.Object # read-only
_CS_SceneNode = {}

---@return CS.Object
function _CS_SceneNode:EnumerateSubtree() end

---@param nameOrPath string
---@return CS.SceneNode
function _CS_SceneNode:FindChild(nameOrPath) end

---@param index integer
---@return CS.SceneNode
function _CS_SceneNode:GetChild(index) end

---@return integer
function _CS_SceneNode:GetSiblingIndex() end

---@param world CS.Vector3
---@return CS.Vector3
function _CS_SceneNode:InverseTransformDirection(world) end

---@param world CS.Vector3
---@return CS.Vector3
function _CS_SceneNode:InverseTransformPoint(world) end

---@param other CS.SceneNode
---@return boolean
function _CS_SceneNode:IsChildOf(other) end

---@param eulerDegrees CS.Vector3
function _CS_SceneNode:Rotate(eulerDegrees) end

function _CS_SceneNode:SetAsFirstSibling() end

function _CS_SceneNode:SetAsLastSibling() end

---@param position CS.Vector3
---@param rotation CS.Quaternion
function _CS_SceneNode:SetLocalPositionAndRotation(position, rotation) end

---@param parent CS.SceneNode
---@param worldPositionStays? boolean
function _CS_SceneNode:SetParent(parent, worldPositionStays) end

---@param index integer
function _CS_SceneNode:SetSiblingIndex(index) end

---@return string
function _CS_SceneNode:ToString() end

---@param local_ CS.Vector3
---@return CS.Vector3
function _CS_SceneNode:TransformDirection(local_) end

---@param local_ CS.Vector3
---@return CS.Vector3
function _CS_SceneNode:TransformPoint(local_) end

---@param delta CS.Vector3
---@param inWorldSpace? boolean
function _CS_SceneNode:Translate(delta, inWorldSpace) end

---@class CS.SceneObject: CS.Object
---@overload fun(name?: string): CS.SceneObject
---@overload fun(name: string, ...: table): CS.SceneObject
---@field ActiveInHierarchy boolean # read-only
---@field ActiveSelf boolean # read-only
---@field Components CS.Object # read-only
---@field InstanceId integer # read-only
---@field IsDestroyPending boolean # read-only
---@field IsDestroyed boolean # read-only
---@field Layer integer
---@field Name string
---@field Node CS.SceneNode # read-only
---@field Scene CS.Object # read-only
---@field Tag string
_CS_SceneObject = {}

---@param type table
---@return CS.Component
function _CS_SceneObject:AddComponent(type) end

---@param tag string
---@return boolean
function _CS_SceneObject:CompareTag(tag) end

---@overload fun(o: CS.Object, delaySeconds: number)
---@param o CS.Object
function _CS_SceneObject.Destroy(o) end

---@param o CS.Object
function _CS_SceneObject.DestroyImmediate(o) end

---@return CS.Object
function _CS_SceneObject.EnumerateAll() end

---@param name string
---@return CS.SceneObject
function _CS_SceneObject.Find(name) end

---@param tag string
---@return CS.Array<CS.SceneObject>
function _CS_SceneObject.FindAllWithTag(tag) end

---@param tag string
---@return CS.SceneObject
function _CS_SceneObject.FindWithTag(tag) end

---@param type table
---@return CS.Component
function _CS_SceneObject:GetComponent(type) end

---@param original CS.SceneObject
---@param parent? CS.SceneNode
---@param worldPositionStays? boolean
---@return CS.SceneObject
function _CS_SceneObject.Instantiate(original, parent, worldPositionStays) end

---@param o CS.Object
---@return boolean
function _CS_SceneObject.IsAlive(o) end

---@param value boolean
function _CS_SceneObject:SetActive(value) end

---@param o CS.SceneObject
function _CS_SceneObject.SurviveSceneChanges(o) end

---@return string
function _CS_SceneObject:ToString() end

---@class CS.Screen: CS.Object
---@field Cutouts CS.Array<CS.Object> # static, read-only
---@field Dpi number # static, read-only
---@field Height integer # static, read-only
---@field Orientation CS.ScreenOrientation # static, read-only
---@field SafeArea CS.Object # static, read-only
---@field SimulatedNotch integer # static
---@field Width integer # static, read-only
_CS_Screen = {}

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun()
function _CS_Screen.SizeChanged(op, handler) end

---@class CS.ScreenFade: CS.Component
---@overload fun(): CS.ScreenFade
---@field HasInstance boolean # static, read-only
---@field Instance CS.ScreenFade # static, read-only
---@field MANAGERS_OBJECT_NAME string # static, read-only
---@field REFERENCE_RESOLUTION CS.Vector2 # static, read-only
---@field SORTING_ORDER integer # static, read-only
---@field _callback fun()
---@field curve CS.ScreenFade.EaseCurve
---@field duration number
---@field elpasedTime number
---@field img CS.RawImage
---@field isFadeIn boolean
---@field isFading boolean
---@field isInitilized boolean
---@field EaseCurve CS.ScreenFade.EaseCurve # nested type
_CS_ScreenFade = {}

function _CS_ScreenFade:Dispose() end

---@param duration number
---@param callback fun()
function _CS_ScreenFade:FadeIn(duration, callback) end

---@param duration number
---@param callback fun()
function _CS_ScreenFade:FadeOut(duration, callback) end

function _CS_ScreenFade:Init() end

---@class CS.ScreenFade.EaseCurve: CS.Object
---@overload fun(startTime: number, startValue: number, endTime: number, endValue: number): CS.ScreenFade.EaseCurve
_CS_ScreenFade_EaseCurve = {}

---@param t number
---@return number
function _CS_ScreenFade_EaseCurve:Evaluate(t) end

---@class CS.ScreenMatchMode: CS.Component
---@overload fun(): CS.ScreenMatchMode
_CS_ScreenMatchMode = {}

---@enum CS.ScreenOrientation
_CS_ScreenOrientation = {
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}

---@class CS.ScreenShotUtil: CS.Object
---@field SHOT_CAMERA_DEPTH integer # static, read-only
---@field SHOT_CAMERA_NAME string # static, read-only
---@field SHOT_CANVAS_NAME string # static, read-only
---@field SHOT_PANEL_NAME string # static, read-only
---@field SHOT_ROOT_NAME string # static, read-only
---@field isInitilized boolean # static, read-only
---@field shotCamera CS.Camera # static, read-only
---@field shotPanel CS.UIRect # static, read-only
_CS_ScreenShotUtil = {}

---@param r CS.Object
---@param screenWidth integer
---@param screenHeight integer
---@return CS.Object
function _CS_ScreenShotUtil.Clamp(r, screenWidth, screenHeight) end

function _CS_ScreenShotUtil.Init() end

---@param x number
---@param y number
---@param width number
---@param height number
---@return CS.Object
function _CS_ScreenShotUtil.Round(x, y, width, height) end

---@param sz_path string
---@param onComplete fun(obj: CS.Texture)
function _CS_ScreenShotUtil.TakeShot(sz_path, onComplete) end

---@param area CS.SceneObject
---@param image CS.SceneObject
---@param onComplete fun()
function _CS_ScreenShotUtil.TakeShotArea(area, image, onComplete) end

---@param model CS.SceneObject
---@param image CS.SceneObject
---@param onComplete fun()
function _CS_ScreenShotUtil.TakeShotModel(model, image, onComplete) end

---@param path string
---@param area CS.SceneObject
---@param onComplete fun(obj: CS.Texture)
function _CS_ScreenShotUtil.TakeShotUIElement(path, area, onComplete) end

---@param area CS.UIRect
---@return boolean
---@return CS.Object
---@return CS.Camera
function _CS_ScreenShotUtil.TryGetScreenRect(area) end

---@class CS.ScrollCell: CS.Component
---@overload fun(): CS.ScrollCell
---@field isPooled boolean
_CS_ScrollCell = {}

function _CS_ScrollCell:UpdateBounds() end

---@class CS.ScrollHead: CS.Component
---@overload fun(): CS.ScrollHead
---@field MIN_HEADS integer # static, read-only
---@field circle integer
---@field duration number
---@field headCount integer
---@field heads CS.Array<CS.UIRect>
---@field height number
---@field progress number
---@field scrollTime number
---@field startScroll boolean
---@field totalHeight number
_CS_ScrollHead = {}

---@class CS.ShaderManager: CS.Object
---@field MAX_CACHE_MATERIALS integer # static, read-only
---@field SHADER_BUNDLE_NAME string # static, read-only
---@field SHADER_DIR string # static, read-only
---@field cacheMaterials CS.Dictionary<string, CS.Object> # static, read-only
---@field callback fun() # static
---@field isInitialized boolean # static
---@field shaderBundle CS.Object # static
---@field shaders CS.Dictionary<string, CS.Object> # static, read-only
_CS_ShaderManager = {}

function _CS_ShaderManager.Dispose() end

---@param mat CS.Object
function _CS_ShaderManager.DisposeMaterial(mat) end

---@overload fun(mat: CS.Object): CS.Object
---@param shaderName string
---@return CS.Object
function _CS_ShaderManager.GetMaterial(shaderName) end

---@param shaderName string
---@return CS.Object
function _CS_ShaderManager.GetShader(shaderName) end

---@param cb fun()
function _CS_ShaderManager.Init(cb) end

---@param bundle CS.Object
function _CS_ShaderManager.OnLoadShaderBundle(bundle) end

---@param obj CS.SceneObject
function _CS_ShaderManager.ReplaceShader(obj) end

---@param shaderName string
---@return CS.Object
function _CS_ShaderManager.newMat(shaderName) end

---@class CS.ShakeHandle: CS.Component
---@overload fun(): CS.ShakeHandle
---@field accelerometerUpdateInterval number
---@field lowPassFilterFactor number
---@field lowPassKernelWidthInSeconds number
---@field lowPassValue CS.Vector3
---@field shakeDetectionThreshold number
---@field shakeHandle fun()
_CS_ShakeHandle = {}

---@class CS.Shape: CS.Component
---@field Bounds CS.Object # read-only
---@field IsTrigger boolean
---@field Layer integer # read-only
---@field Offset CS.Vector2
_CS_Shape = {}

---@param point CS.Vector2
---@return boolean
function _CS_Shape:ContainsPoint(point) end

---@param other CS.Shape
---@return boolean
function _CS_Shape:Overlaps(other) end

---@param box CS.Object
---@return boolean
function _CS_Shape:OverlapsBox(box) end

---@class CS.ShapeHitTester: CS.Component
---@overload fun(): CS.ShapeHitTester
---@field EventCamera CS.Camera # read-only
---@field EventMask integer
_CS_ShapeHitTester = {}

---@param screenPosition CS.Vector2
---@param results CS.List<CS.Object>
function _CS_ShapeHitTester:Raycast(screenPosition, results) end

---@class CS.SkeletonAnimationInfo: CS.Object
---@overload fun(): CS.SkeletonAnimationInfo
---@field animation string
---@field delay number
---@field duration number
---@field isLoop boolean
---@field nextState string
---@field offsetPos CS.Vector3
---@field scale number
---@field stateName string
---@field useMix boolean
_CS_SkeletonAnimationInfo = {}

---@class CS.SkeletonAnimator: CS.Component
---@overload fun(): CS.SkeletonAnimator
---@field AllRenderers CS.Object # static, read-only
---@field Atlas CS.Texture
---@field Color CS.Color
---@field CurrentAnimation CS.Object # read-only
---@field CurrentAnimationInfo CS.SkeletonAnimationInfo # read-only
---@field Data CS.Object
---@field DefaultState string
---@field DeltaTime number # read-only
---@field DrawMaterial CS.Object # read-only
---@field DrivenExternally boolean
---@field Freeze boolean
---@field HasPropertyBlock boolean # read-only
---@field IsScreenOverlay boolean # read-only
---@field LoopAnimations CS.Array<string> # static, read-only
---@field Material CS.Object
---@field MixAnimations CS.Array<string> # static, read-only
---@field OwnCamera CS.Camera # read-only
---@field Pose CS.Object # read-only
---@field Skeleton CS.Object # read-only
---@field SortPosition CS.Vector3 # read-only
---@field SortingLayer integer
---@field SortingOrder integer
---@field Speed number
---@field State CS.Object # read-only
---@field StateTime number # read-only
---@field TimeScale number
---@field animationInfos CS.Array<CS.SkeletonAnimationInfo>
_CS_SkeletonAnimator = {}

---@param into CS.Object
function _CS_SkeletonAnimator:GetPropertyBlock(into) end

---@param state_name string
---@return boolean
function _CS_SkeletonAnimator:HasAnimation(state_name) end

function _CS_SkeletonAnimator:Init() end

---@param name string
---@return boolean
function _CS_SkeletonAnimator.IsLoop(name) end

---@param name string
---@return boolean
function _CS_SkeletonAnimator.IsMix(name) end

---@param state_name string
function _CS_SkeletonAnimator:Play(state_name) end

---@param context CS.Object
function _CS_SkeletonAnimator:Render(context) end

---@param block CS.Object
function _CS_SkeletonAnimator:SetPropertyBlock(block) end

---@param speed number
---@param start number
---@param end_ number
function _CS_SkeletonAnimator:SetSectionSpeed(speed, start, end_) end

---@param p CS.Vector2
---@return CS.Vector3
function _CS_SkeletonAnimator:SkeletonToWorld(p) end

---@return boolean
---@return CS.Object?
function _CS_SkeletonAnimator:TryGetBounds() end

---@param delta number
function _CS_SkeletonAnimator:UpdateByDelta(delta) end

---@class CS.SkeletonDataAsset: CS.Object
---@overload fun(data: CS.Object, atlas: CS.Texture): CS.SkeletonDataAsset
---@field Atlas CS.Texture # read-only
---@field Data CS.Object # read-only
_CS_SkeletonDataAsset = {}

---@overload fun(self: CS.SkeletonDataAsset, graphic: CS.SkeletonGraphic)
---@param renderer CS.Object
function _CS_SkeletonDataAsset:ApplyTo(renderer) end

---@param path string
---@return CS.SkeletonDataAsset
function _CS_SkeletonDataAsset.Load(path) end

---@class CS.SkeletonGraphic: CS.Component
---@overload fun(): CS.SkeletonGraphic
---@field Alpha number
---@field Atlas CS.Texture
---@field Canvas CS.Object # read-only
---@field Color CS.Color
---@field Data CS.Object
---@field DrivenExternally boolean
---@field Freeze boolean
---@field InitialSkinName string
---@field LastMesh CS.Object # read-only
---@field Material CS.Object
---@field MeshBounds CS.Object # read-only
---@field Pose CS.Object # read-only
---@field PremultiplyVertexColors boolean
---@field RaycastTarget boolean
---@field RectTransform CS.UIRect # read-only
---@field Skeleton CS.Object # read-only
---@field State CS.Object # read-only
---@field TintColor CS.Color
---@field UnscaledTime boolean
_CS_SkeletonGraphic = {}

---@param target CS.Color
function _CS_SkeletonGraphic:CrossFadeColor(target) end

---@param local_ CS.Vector2
---@return boolean
function _CS_SkeletonGraphic:IsRaycastLocationValid(local_) end

function _CS_SkeletonGraphic:SetNativeSize() end

---@param p CS.Vector2
---@return CS.Vector3
function _CS_SkeletonGraphic:SkeletonToWorld(p) end

---@class CS.SkeletonGraphicController: CS.Component
---@overload fun(): CS.SkeletonGraphicController
---@field HipBoneName string # static, read-only
---@field PremultipliedVertexColors boolean # read-only
---@field animationName string
---@field animationState CS.Object
---@field bClickEnabled boolean
---@field bInit boolean
---@field canvasGroupCompitaleProperty string # static, read-only
---@field colorProperty string # static, read-only
---@field darkProperty string # static, read-only
---@field hipBoneWorldX number
---@field hipBoneWorldY number
---@field isDestory boolean
---@field loop boolean
---@field onAnimationComplete fun(obj: string)
---@field skeleton CS.Object
---@field skeletonGraphic CS.SkeletonGraphic
---@field trackIndex integer
_CS_SkeletonGraphicController = {}

---@param trackIndex integer
---@param animationName string
---@param loop boolean
---@param delay number
---@return boolean
function _CS_SkeletonGraphicController:AddAnimation(trackIndex, animationName, loop, delay) end

---@param trackIndex? integer
function _CS_SkeletonGraphicController:ClearTrack(trackIndex) end

---@param obj CS.SceneObject
---@return CS.SkeletonGraphicController
function _CS_SkeletonGraphicController.Get(obj) end

---@param animName string
---@return number
function _CS_SkeletonGraphicController:GetAnimationDuration(animName) end

---@param boneName string
---@return CS.Vector3
function _CS_SkeletonGraphicController:GetBonePos(boneName) end

---@return CS.Vector3
function _CS_SkeletonGraphicController:GetHipBonePos() end

function _CS_SkeletonGraphicController:Init() end

---@param freeze boolean
function _CS_SkeletonGraphicController:Pause(freeze) end

---@param trackIndex integer
---@param animationName string
---@param loop boolean
---@return boolean
function _CS_SkeletonGraphicController:PlayAnimation(trackIndex, animationName, loop) end

function _CS_SkeletonGraphicController:Reset() end

---@param value integer
function _CS_SkeletonGraphicController:SetCanvasGroupCompatible(value) end

---@param r number
---@param g number
---@param b number
---@param a number
function _CS_SkeletonGraphicController:SetColor(r, g, b, a) end

---@param flag boolean
function _CS_SkeletonGraphicController:SetRaycastTarget(flag) end

---@class CS.SkeletonGraphicPlayer: CS.Component
---@overload fun(): CS.SkeletonGraphicPlayer
---@field CurrentAnimationInfo CS.SkeletonAnimationInfo # read-only
---@field DefaultState string
---@field PlayOnAwake boolean
---@field StateData CS.Object # read-only
---@field anim_time number
---@field animationInfos CS.Array<CS.SkeletonAnimationInfo>
---@field current_animation any
---@field current_animation_info CS.SkeletonAnimationInfo
---@field dafault_state_name string
---@field dicAnimationInfo CS.Dictionary<string, CS.SkeletonAnimationInfo> # read-only
---@field rect CS.UIRect
---@field skeletonGraphic CS.SkeletonGraphic
_CS_SkeletonGraphicPlayer = {}

---@param index integer
---@param anim string
---@param loop? boolean
---@param delay? number
function _CS_SkeletonGraphicPlayer:AddAnimation(index, anim, loop, delay) end

---@param x? number
---@param y? number
function _CS_SkeletonGraphicPlayer:AttachAnchorPosition(x, y) end

---@param r integer
---@param g integer
---@param b integer
---@param a integer
---@param duration number
function _CS_SkeletonGraphicPlayer:CrossColor(r, g, b, a, duration) end

---@param anim string
---@param loop? boolean
function _CS_SkeletonGraphicPlayer:CrossPlay(anim, loop) end

---@param anim string
---@return number
function _CS_SkeletonGraphicPlayer:GetAnimationLength(anim) end

function _CS_SkeletonGraphicPlayer:Init() end

---@param state_name string
---@param track? integer
---@param isLoop? boolean
---@param isBack? boolean
function _CS_SkeletonGraphicPlayer:Play(state_name, track, isLoop, isBack) end

---@param x? number
---@param y? number
function _CS_SkeletonGraphicPlayer:SetAnchorPosition(x, y) end

---@param stateName string
---@param scale number
---@param offsetPos CS.Vector3
---@param isLoop boolean
function _CS_SkeletonGraphicPlayer:SetAnimationInfo(stateName, scale, offsetPos, isLoop) end

---@param trackIndex? integer
---@param maxDuration? number
function _CS_SkeletonGraphicPlayer:SetEmptyAnimation(trackIndex, maxDuration) end

---@param flip_x boolean
---@param flip_y boolean
function _CS_SkeletonGraphicPlayer:SetFlip(flip_x, flip_y) end

---@param anim1 string
---@param anim2 string
---@param time number
function _CS_SkeletonGraphicPlayer:SetPlayMix(anim1, anim2, time) end

---@param flag boolean
function _CS_SkeletonGraphicPlayer:SetRaycast(flag) end

---@param y number
function _CS_SkeletonGraphicPlayer:SetRotateY(y) end

---@param skin_name string
function _CS_SkeletonGraphicPlayer:SetSkin(skin_name) end

---@param delta number
function _CS_SkeletonGraphicPlayer:UpdateByDelta(delta) end

---@class CS.SkeletonModelController: CS.Component
---@overload fun(): CS.SkeletonModelController
---@field Body CS.SceneObject # read-only
---@field SkeletonData CS.Object
---@field SkeletonDataAssets CS.Array<CS.SkeletonDataAsset>
---@field animationName string
---@field animationState CS.Object
---@field bClickEnabled boolean
---@field bInit boolean
---@field colorId string
---@field colorProperty string # static, read-only
---@field darkId string
---@field darkProperty string # static, read-only
---@field hipBoneWorldX number
---@field hipBoneWorldY number
---@field isDestory boolean
---@field loop boolean
---@field matPropertyBlock CS.Object
---@field material CS.Object
---@field meshRender CS.Object
---@field onAnimationComplete fun(obj: string)
---@field skeleton CS.Object
---@field skeletonAnimation CS.Object
---@field trackIndex integer
_CS_SkeletonModelController = {}

---@param trackIndex integer
---@param animationName string
---@param loop boolean
---@param delay number
---@return boolean
function _CS_SkeletonModelController:AddAnimation(trackIndex, animationName, loop, delay) end

---@param asset CS.SkeletonDataAsset
function _CS_SkeletonModelController:ChangeSkeletonDataAsset(asset) end

---@param trackIndex? integer
function _CS_SkeletonModelController:ClearTrack(trackIndex) end

---@param animName string
---@return number
function _CS_SkeletonModelController:GetAnimationDuration(animName) end

---@param boneName string
---@return CS.Vector3
function _CS_SkeletonModelController:GetBonePos(boneName) end

---@return CS.Vector3
function _CS_SkeletonModelController:GetHipBonePos() end

function _CS_SkeletonModelController:Init() end

---@param trackIndex integer
---@param animationName string
---@param loop boolean
---@param groupIndex? integer
---@return boolean
function _CS_SkeletonModelController:PlayAnimation(trackIndex, animationName, loop, groupIndex) end

---@param r number
---@param g number
---@param b number
---@param a number
function _CS_SkeletonModelController:SetColor(r, g, b, a) end

---@param dark number
function _CS_SkeletonModelController:SetDarkness(dark) end

---@param skinName string
function _CS_SkeletonModelController:SetSkin(skinName) end

---@class CS.SkeletonRespectParent: CS.Component
---@overload fun(): CS.SkeletonRespectParent
---@field m_SetToSetupPoseWhenScaling boolean
---@field m_initialRectWithBounds CS.Object
---@field m_initialSkeletonScale CS.Vector2
---@field m_isEditorUpdateStopped boolean
---@field m_isInitialized boolean
---@field m_preserveAspectRatio boolean
---@field skeletonGraphic CS.SkeletonGraphic
_CS_SkeletonRespectParent = {}

---@return boolean
function _CS_SkeletonRespectParent:CacheRectTransformWithBounds() end

---@return boolean
function _CS_SkeletonRespectParent:CacheSize() end

---@param overwrite boolean
function _CS_SkeletonRespectParent:Initialize(overwrite) end

---@param graphic CS.SkeletonGraphic
---@return boolean
function _CS_SkeletonRespectParent:MatchRectTransformWithBounds_lowVersionCompatablity(graphic) end

---@param rect CS.Object
---@param initial CS.Object
---@return CS.Object
function _CS_SkeletonRespectParent:PreserveAspectRatio(rect, initial) end

---@return boolean
function _CS_SkeletonRespectParent:RespectRectTranform() end

---@param x number
---@param y number
function _CS_SkeletonRespectParent:SetScale(x, y) end

---@class CS.Slider: CS.Component
---@overload fun(): CS.Slider
---@field Colors CS.Object
---@field CurrentState integer # read-only
---@field Direction integer
---@field FillRect CS.UIRect
---@field HandleRect CS.UIRect
---@field Interactable boolean
---@field IsPointerDown boolean # read-only
---@field IsPointerInside boolean # read-only
---@field MaxValue number
---@field MinValue number
---@field NormalizedValue number
---@field OnValueChanged CS.Object # read-only
---@field RectTransform CS.UIRect # read-only
---@field TargetGraphic CS.Object
---@field Transition integer
---@field Value number
---@field WholeNumbers boolean
_CS_Slider = {}

---@param eventData CS.PointerInfo
function _CS_Slider:DragPending(eventData) end

---@param eventData CS.PointerInfo
function _CS_Slider:Dragged(eventData) end

---@return boolean
function _CS_Slider:IsInteractable() end

---@param eventData CS.PointerInfo
function _CS_Slider:PointerEntered(eventData) end

---@param eventData CS.PointerInfo
function _CS_Slider:PointerExited(eventData) end

---@param eventData CS.PointerInfo
function _CS_Slider:PointerPressed(eventData) end

---@param eventData CS.PointerInfo
function _CS_Slider:PointerReleased(eventData) end

---@param value number
function _CS_Slider:SetValueWithoutNotify(value) end

---@class CS.SliderLayer: CS.Component
---@overload fun(): CS.SliderLayer
---@field FADE_DISTANCE number # static, read-only
---@field fadeLayer CS.CanvasGroup
---@field layerDatas CS.List<CS.SliderLayerData>
_CS_SliderLayer = {}

function _CS_SliderLayer:RecordStarts() end

---@class CS.SliderLayerData: CS.Object
---@overload fun(): CS.SliderLayerData
---@field power number
---@field rect CS.UIRect
---@field startPosition CS.Vector2
_CS_SliderLayerData = {}

---@class CS.SoftKeyboard: CS.Object
---@field Height integer # static, read-only
---@field IsVisible boolean # static, read-only
---@field SimulatedHeight integer # static
_CS_SoftKeyboard = {}

---@param owner any
function _CS_SoftKeyboard.Close(owner) end

---@param owner any
---@param focused fun(): boolean
function _CS_SoftKeyboard.Open(owner, focused) end

---@class CS.Space2D: CS.Object
---@field AllLayers integer # static, read-only
---@field AllShapes CS.Object # static, read-only
---@field CellSize number # static
---@field ShapeCount integer # static, read-only
_CS_Space2D = {}

---@param origin CS.Vector2
---@param direction CS.Vector2
---@param maxDistance number
---@param layerMask integer
---@return boolean
---@return CS.Object
function _CS_Space2D.CastRay(origin, direction, maxDistance, layerMask) end

---@param point CS.Vector2
---@param layerMask integer
---@return CS.Shape
function _CS_Space2D.FirstAtPoint(point, layerMask) end

---@param box CS.Object
---@param layerMask integer
---@param results CS.List<CS.Shape>
---@return integer
function _CS_Space2D.QueryBox(box, layerMask, results) end

---@param point CS.Vector2
---@param layerMask integer
---@param results CS.List<CS.Shape>
---@return integer
function _CS_Space2D.QueryPoint(point, layerMask, results) end

---@param deltaTime number
function _CS_Space2D.Step(deltaTime) end

function _CS_Space2D.SyncAll() end

---@class CS.Splash: CS.Component
---@overload fun(): CS.Splash
---@field OnSplashCompleted fun(rsp: string)
---@field excludes CS.List<CS.SceneNode>
---@field m_curPlayIndex integer
---@field m_renderTexture CS.Object
---@field m_videoPlayer CS.GameVideoPlayer
---@field splashLastTime number
---@field splashParent CS.SceneNode
---@field splashes CS.List<CS.SceneNode> # read-only
_CS_Splash = {}

function _CS_Splash:OnComplete() end

---@class CS.Sprite: CS.Object
---@overload fun(texture: CS.Texture, rect: CS.Object, pivot: CS.Vector2, pixelsPerUnit?: number, border?: CS.Object): CS.Sprite
---@field AssetPath string # read-only
---@field Border CS.Object # read-only
---@field InstanceId integer # read-only
---@field IsDestroyPending boolean # read-only
---@field IsDestroyed boolean # read-only
---@field Name string
---@field Pivot CS.Vector2 # read-only
---@field PixelsPerUnit number # read-only
---@field Rect CS.Object # read-only
---@field Size CS.Vector2 # read-only
---@field Texture CS.Texture # read-only
_CS_Sprite = {}

---@overload fun(o: CS.Object, delaySeconds: number)
---@param o CS.Object
function _CS_Sprite.Destroy(o) end

---@param o CS.Object
function _CS_Sprite.DestroyImmediate(o) end

---@param o CS.Object
---@return boolean
function _CS_Sprite.IsAlive(o) end

---@return string
function _CS_Sprite:ToString() end

---@class CS.SpriteLoader: CS.Component
---@overload fun(): CS.SpriteLoader
---@field Transparent CS.Color # static, read-only
---@field asset CS.Sprite
---@field assetid integer
---@field bDisposed boolean
---@field bInitialized boolean
---@field image CS.Image # read-only
---@field loaders CS.Dictionary<integer, CS.SpriteLoader> # static, read-only
---@field m_InsID integer
---@field originalColor CS.Color
_CS_SpriteLoader = {}

---@param onlySelf? boolean
function _CS_SpriteLoader:Destroy(onlySelf) end

---@param obj CS.SceneObject
---@return CS.SpriteLoader
function _CS_SpriteLoader.Get(obj) end

---@param id integer
---@param callback fun()
---@param bNative boolean
---@param bAsync boolean
function _CS_SpriteLoader:InternalLoad(id, callback, bNative, bAsync) end

---@param obj CS.SceneObject
---@param id integer
---@param callback? fun()
---@param bNative? boolean
---@param bAsync? boolean
function _CS_SpriteLoader.Load(obj, id, callback, bNative, bAsync) end

---@param picture CS.Sprite
---@param bNative boolean
---@param callback fun()
function _CS_SpriteLoader:OnAssetLoaded(picture, bNative, callback) end

---@class CS.SpriteRenderLoader: CS.Component
---@overload fun(): CS.SpriteRenderLoader
---@field Transparent CS.Color # static, read-only
---@field asset CS.Sprite
---@field assetid integer
---@field bDisposed boolean
---@field bInitialized boolean
---@field loaders CS.Dictionary<integer, CS.SpriteRenderLoader> # static, read-only
---@field m_InsID integer
---@field originalColor CS.Color
---@field spriteRenderer CS.SpriteRenderer # read-only
_CS_SpriteRenderLoader = {}

---@param onlySelf? boolean
function _CS_SpriteRenderLoader:Destroy(onlySelf) end

---@param obj CS.SceneObject
---@return CS.SpriteRenderLoader
function _CS_SpriteRenderLoader.Get(obj) end

---@param id integer
---@param callback fun()
---@param bNative boolean
---@param bAsync boolean
function _CS_SpriteRenderLoader:InternalLoad(id, callback, bNative, bAsync) end

---@param obj CS.SceneObject
---@param id integer
---@param callback? fun()
---@param bNative? boolean
---@param bAsync? boolean
function _CS_SpriteRenderLoader.Load(obj, id, callback, bNative, bAsync) end

---@overload fun(self: CS.SpriteRenderLoader, picture: CS.Sprite, bNative: boolean, callback: fun())
---@param sprite CS.Sprite
---@param callback fun()
function _CS_SpriteRenderLoader:OnAssetLoaded(sprite, callback) end

---@class CS.SpriteRenderer: CS.Component
---@overload fun(): CS.SpriteRenderer
---@field AllRenderers CS.Object # static, read-only
---@field Color CS.Color
---@field DrawMaterial CS.Object # read-only
---@field FlipX boolean
---@field FlipY boolean
---@field HasPropertyBlock boolean # read-only
---@field IsScreenOverlay boolean # read-only
---@field Material CS.Object
---@field OwnCamera CS.Camera # read-only
---@field SortPosition CS.Vector3 # read-only
---@field SortingLayer integer
---@field SortingOrder integer
---@field Sprite CS.Sprite
_CS_SpriteRenderer = {}

---@param into CS.Object
function _CS_SpriteRenderer:GetPropertyBlock(into) end

---@param context CS.Object
function _CS_SpriteRenderer:Render(context) end

---@param block CS.Object
function _CS_SpriteRenderer:SetPropertyBlock(block) end

---@return boolean
---@return CS.Object?
function _CS_SpriteRenderer:TryGetBounds() end

---@param s CS.Sprite
---@param flipX boolean
---@param flipY boolean
---@return CS.Object
function _CS_SpriteRenderer.UvOf(s, flipX, flipY) end

---@class CS.StatManager: CS.Object
_CS_StatManager = {}

---@param name string
function _CS_StatManager.ButtonClick(name) end

---@param param string
function _CS_StatManager.CustomEvent(param) end

function _CS_StatManager.Exit() end

---@param levelid string
function _CS_StatManager.FinishGame(levelid) end

---@param levelid string
---@param reason string
function _CS_StatManager.GameFail(levelid, reason) end

---@return boolean
function _CS_StatManager.IsEnabled() end

---@param name string
---@param param string
function _CS_StatManager.Login(name, param) end

function _CS_StatManager.Logout() end

---@param param string
function _CS_StatManager.SetPlayerInfo(param) end

---@param levelid string
function _CS_StatManager.StartGame(levelid) end

---@enum CS.State
_CS_State = {
    None = 0,
    Prepare = 1,
    WaitPrep = 2,
    Ready = 3,
    Playing = 4,
    Paused = 5,
    Stop = 6,
    PlayEnd = 7,
    Seek = 8,
    Restart = 9,
    Skip = 10,
}

---@class CS.StoredSettings: CS.Object
---@field FileName string # static, read-only
---@field FilePath string # static, read-only
---@field Folder string # static, read-only
---@field HasUnsavedChanges boolean # static, read-only
_CS_StoredSettings = {}

function _CS_StoredSettings.DeleteAll() end

---@param key string
function _CS_StoredSettings.DeleteKey(key) end

---@param key string
---@param defaultValue? number
---@return number
function _CS_StoredSettings.GetFloat(key, defaultValue) end

---@param key string
---@param defaultValue? integer
---@return integer
function _CS_StoredSettings.GetInt(key, defaultValue) end

---@param key string
---@param defaultValue? string
---@return string
function _CS_StoredSettings.GetString(key, defaultValue) end

---@param key string
---@return boolean
function _CS_StoredSettings.HasKey(key) end

function _CS_StoredSettings.Reload() end

function _CS_StoredSettings.Save() end

---@param key string
---@param value number
function _CS_StoredSettings.SetFloat(key, value) end

---@param key string
---@param value integer
function _CS_StoredSettings.SetInt(key, value) end

---@param key string
---@param value string
function _CS_StoredSettings.SetString(key, value) end

---@param folder string
function _CS_StoredSettings.UseFolder(folder) end

---@class CS.StreamBufferPool: CS.Object
---@field BUFFER_POOL_SIZE integer # static, read-only
---@field BufferCount integer # static, read-only
---@field StreamCount integer # static, read-only
_CS_StreamBufferPool = {}

---@param bytes string
---@return string
function _CS_StreamBufferPool.DeepCopy(bytes) end

---@overload fun(streamBuffer: CS.Object): string
---@overload fun(streamBuffer: CS.Object, start: integer, length: integer): string
---@param expectedSize integer
---@return string
function _CS_StreamBufferPool.GetBuffer(expectedSize) end

---@param expectedSize integer
---@param canWrite boolean
---@param canRead boolean
---@return CS.Object
function _CS_StreamBufferPool.GetStream(expectedSize, canWrite, canRead) end

---@param buffer string
function _CS_StreamBufferPool.RecycleBuffer(buffer) end

---@param stream CS.Object
function _CS_StreamBufferPool.RecycleStream(stream) end

---@class CS.String: CS.Object
---@overload fun(value: CS.Array<integer>): CS.String
---@overload fun(c: integer, count: integer): CS.String
---@overload fun(value: CS.Array<integer>, startIndex: integer, length: integer): CS.String
---@field Empty string # static, read-only
---@field Length integer # read-only
_CS_String = {}

---@return any
function _CS_String:Clone() end

---@overload fun(strA: string, strB: string, ignoreCase: boolean): integer
---@overload fun(strA: string, strB: string, comparisonType: integer): integer
---@overload fun(strA: string, strB: string, culture: CS.Object, options: integer): integer
---@overload fun(strA: string, strB: string, ignoreCase: boolean, culture: CS.Object): integer
---@overload fun(strA: string, indexA: integer, strB: string, indexB: integer, length: integer): integer
---@overload fun(strA: string, indexA: integer, strB: string, indexB: integer, length: integer, ignoreCase: boolean): integer
---@overload fun(strA: string, indexA: integer, strB: string, indexB: integer, length: integer, comparisonType: integer): integer
---@overload fun(strA: string, indexA: integer, strB: string, indexB: integer, length: integer, ignoreCase: boolean, culture: CS.Object): integer
---@overload fun(strA: string, indexA: integer, strB: string, indexB: integer, length: integer, culture: CS.Object, options: integer): integer
---@param strA string
---@param strB string
---@return integer
function _CS_String.Compare(strA, strB) end

---@overload fun(strA: string, indexA: integer, strB: string, indexB: integer, length: integer): integer
---@param strA string
---@param strB string
---@return integer
function _CS_String.CompareOrdinal(strA, strB) end

---@overload fun(self: CS.String, strB: string): integer
---@param value any
---@return integer
function _CS_String:CompareTo(value) end

---@overload fun(...: any): string
---@overload fun(values: CS.Object): string
---@overload fun(...: string): string
---@overload fun(arg0: any, arg1: any): string
---@overload fun(str0: string, str1: string): string
---@overload fun(arg0: any, arg1: any, arg2: any): string
---@overload fun(str0: string, str1: string, str2: string): string
---@overload fun(str0: string, str1: string, str2: string, str3: string): string
---@param arg0 any
---@return string
function _CS_String.Concat(arg0) end

---@overload fun(self: CS.String, value: integer): boolean
---@overload fun(self: CS.String, value: string, comparisonType: integer): boolean
---@overload fun(self: CS.String, value: integer, comparisonType: integer): boolean
---@param value string
---@return boolean
function _CS_String:Contains(value) end

---@param str string
---@return string
function _CS_String.Copy(str) end

---@param sourceIndex integer
---@param destination CS.Array<integer>
---@param destinationIndex integer
---@param count integer
function _CS_String:CopyTo(sourceIndex, destination, destinationIndex, count) end

---@overload fun(self: CS.String, value: integer): boolean
---@overload fun(self: CS.String, value: string, comparisonType: integer): boolean
---@overload fun(self: CS.String, value: string, ignoreCase: boolean, culture: CS.Object): boolean
---@param value string
---@return boolean
function _CS_String:EndsWith(value) end

---@return CS.Object
function _CS_String:EnumerateRunes() end

---@overload fun(self: CS.String, value: string): boolean
---@overload fun(self: CS.String, value: string, comparisonType: integer): boolean
---@param obj any
---@return boolean
function _CS_String:Equals(obj) end

---@overload fun(objA: any, objB: any): boolean
---@overload fun(a: string, b: string, comparisonType: integer): boolean
---@param a string
---@param b string
---@return boolean
function _CS_String.Equals(a, b) end

---@overload fun(format: string, ...: any): string
---@overload fun(format: string, arg0: any, arg1: any): string
---@overload fun(provider: CS.Object, format: string, arg0: any): string
---@overload fun(provider: CS.Object, format: string, ...: any): string
---@overload fun(provider: CS.Object, format: CS.Object, ...: any): string
---@overload fun(format: string, arg0: any, arg1: any, arg2: any): string
---@overload fun(provider: CS.Object, format: string, arg0: any, arg1: any): string
---@overload fun(provider: CS.Object, format: string, arg0: any, arg1: any, arg2: any): string
---@param format string
---@param arg0 any
---@return string
function _CS_String.Format(format, arg0) end

---@return CS.Object
function _CS_String:GetEnumerator() end

---@overload fun(self: CS.String, comparisonType: integer): integer
---@return integer
function _CS_String:GetHashCode() end

---@return integer
function _CS_String:GetTypeCode() end

---@overload fun(self: CS.String, value: string): integer
---@overload fun(self: CS.String, value: integer, startIndex: integer): integer
---@overload fun(self: CS.String, value: integer, comparisonType: integer): integer
---@overload fun(self: CS.String, value: string, startIndex: integer): integer
---@overload fun(self: CS.String, value: string, comparisonType: integer): integer
---@overload fun(self: CS.String, value: integer, startIndex: integer, count: integer): integer
---@overload fun(self: CS.String, value: string, startIndex: integer, count: integer): integer
---@overload fun(self: CS.String, value: string, startIndex: integer, comparisonType: integer): integer
---@overload fun(self: CS.String, value: string, startIndex: integer, count: integer, comparisonType: integer): integer
---@param value integer
---@return integer
function _CS_String:IndexOf(value) end

---@overload fun(self: CS.String, anyOf: CS.Array<integer>, startIndex: integer): integer
---@overload fun(self: CS.String, anyOf: CS.Array<integer>, startIndex: integer, count: integer): integer
---@param anyOf CS.Array<integer>
---@return integer
function _CS_String:IndexOfAny(anyOf) end

---@param startIndex integer
---@param value string
---@return string
function _CS_String:Insert(startIndex, value) end

---@param str string
---@return string
function _CS_String.Intern(str) end

---@param str string
---@return string
function _CS_String.IsInterned(str) end

---@overload fun(self: CS.String, normalizationForm: integer): boolean
---@return boolean
function _CS_String:IsNormalized() end

---@param value string
---@return boolean
function _CS_String.IsNullOrEmpty(value) end

---@param value string
---@return boolean
function _CS_String.IsNullOrWhiteSpace(value) end

---@overload fun(separator: string, ...: string): string
---@overload fun(separator: string, values: CS.Object): string
---@overload fun(separator: integer, ...: any): string
---@overload fun(separator: string, ...: any): string
---@overload fun(separator: integer, value: CS.Array<string>, startIndex: integer, count: integer): string
---@overload fun(separator: string, value: CS.Array<string>, startIndex: integer, count: integer): string
---@param separator integer
---@param ... string
---@return string
function _CS_String.Join(separator, ...) end

---@overload fun(self: CS.String, value: string): integer
---@overload fun(self: CS.String, value: integer, startIndex: integer): integer
---@overload fun(self: CS.String, value: string, startIndex: integer): integer
---@overload fun(self: CS.String, value: string, comparisonType: integer): integer
---@overload fun(self: CS.String, value: integer, startIndex: integer, count: integer): integer
---@overload fun(self: CS.String, value: string, startIndex: integer, count: integer): integer
---@overload fun(self: CS.String, value: string, startIndex: integer, comparisonType: integer): integer
---@overload fun(self: CS.String, value: string, startIndex: integer, count: integer, comparisonType: integer): integer
---@param value integer
---@return integer
function _CS_String:LastIndexOf(value) end

---@overload fun(self: CS.String, anyOf: CS.Array<integer>, startIndex: integer): integer
---@overload fun(self: CS.String, anyOf: CS.Array<integer>, startIndex: integer, count: integer): integer
---@param anyOf CS.Array<integer>
---@return integer
function _CS_String:LastIndexOfAny(anyOf) end

---@overload fun(self: CS.String, normalizationForm: integer): string
---@return string
function _CS_String:Normalize() end

---@overload fun(self: CS.String, totalWidth: integer, paddingChar: integer): string
---@param totalWidth integer
---@return string
function _CS_String:PadLeft(totalWidth) end

---@overload fun(self: CS.String, totalWidth: integer, paddingChar: integer): string
---@param totalWidth integer
---@return string
function _CS_String:PadRight(totalWidth) end

---@overload fun(self: CS.String, startIndex: integer, count: integer): string
---@param startIndex integer
---@return string
function _CS_String:Remove(startIndex) end

---@overload fun(self: CS.String, oldValue: string, newValue: string): string
---@overload fun(self: CS.String, oldValue: string, newValue: string, comparisonType: integer): string
---@overload fun(self: CS.String, oldValue: string, newValue: string, ignoreCase: boolean, culture: CS.Object): string
---@param oldChar integer
---@param newChar integer
---@return string
function _CS_String:Replace(oldChar, newChar) end

---@overload fun(self: CS.String, replacementText: string): string
---@return string
function _CS_String:ReplaceLineEndings() end

---@overload fun(self: CS.String, separator: integer, options?: integer): CS.Array<string>
---@overload fun(self: CS.String, separator: CS.Array<integer>, count: integer): CS.Array<string>
---@overload fun(self: CS.String, separator: CS.Array<integer>, options: integer): CS.Array<string>
---@overload fun(self: CS.String, separator: string, options?: integer): CS.Array<string>
---@overload fun(self: CS.String, separator: CS.Array<string>, options: integer): CS.Array<string>
---@overload fun(self: CS.String, separator: integer, count: integer, options?: integer): CS.Array<string>
---@overload fun(self: CS.String, separator: CS.Array<integer>, count: integer, options: integer): CS.Array<string>
---@overload fun(self: CS.String, separator: string, count: integer, options?: integer): CS.Array<string>
---@overload fun(self: CS.String, separator: CS.Array<string>, count: integer, options: integer): CS.Array<string>
---@param ... integer
---@return CS.Array<string>
function _CS_String:Split(...) end

---@overload fun(self: CS.String, value: integer): boolean
---@overload fun(self: CS.String, value: string, comparisonType: integer): boolean
---@overload fun(self: CS.String, value: string, ignoreCase: boolean, culture: CS.Object): boolean
---@param value string
---@return boolean
function _CS_String:StartsWith(value) end

---@overload fun(self: CS.String, startIndex: integer, length: integer): string
---@param startIndex integer
---@return string
function _CS_String:Substring(startIndex) end

---@overload fun(self: CS.String, startIndex: integer, length: integer): CS.Array<integer>
---@return CS.Array<integer>
function _CS_String:ToCharArray() end

---@overload fun(self: CS.String, culture: CS.Object): string
---@return string
function _CS_String:ToLower() end

---@return string
function _CS_String:ToLowerInvariant() end

---@overload fun(self: CS.String, provider: CS.Object): string
---@return string
function _CS_String:ToString() end

---@overload fun(self: CS.String, culture: CS.Object): string
---@return string
function _CS_String:ToUpper() end

---@return string
function _CS_String:ToUpperInvariant() end

---@overload fun(self: CS.String, trimChar: integer): string
---@overload fun(self: CS.String, ...: integer): string
---@return string
function _CS_String:Trim() end

---@overload fun(self: CS.String, trimChar: integer): string
---@overload fun(self: CS.String, ...: integer): string
---@return string
function _CS_String:TrimEnd() end

---@overload fun(self: CS.String, trimChar: integer): string
---@overload fun(self: CS.String, ...: integer): string
---@return string
function _CS_String:TrimStart() end

---@class CS.TemplateAsset: CS.Object
---@overload fun(json: string): CS.TemplateAsset
---@field AssetPath string # read-only
---@field InstanceId integer # read-only
---@field IsDestroyPending boolean # read-only
---@field IsDestroyed boolean # read-only
---@field Json string # read-only
---@field Name string
_CS_TemplateAsset = {}

---@overload fun(o: CS.Object, delaySeconds: number)
---@param o CS.Object
function _CS_TemplateAsset.Destroy(o) end

---@param o CS.Object
function _CS_TemplateAsset.DestroyImmediate(o) end

---@param o CS.Object
---@return boolean
function _CS_TemplateAsset.IsAlive(o) end

---@return string
function _CS_TemplateAsset:ToString() end

---@class CS.Text: CS.Component
---@overload fun(): CS.Text
---@field Alignment integer
---@field Alpha number
---@field BestFit boolean
---@field Canvas CS.Object # read-only
---@field Color CS.Color
---@field FlexibleHeight number # read-only
---@field FlexibleWidth number # read-only
---@field Font CS.Object
---@field FontSize number
---@field LastMesh CS.Object # read-only
---@field Layout CS.Object # read-only
---@field LayoutPriority integer # read-only
---@field Layouts CS.Object # read-only
---@field LineSpacing number
---@field Material CS.Object
---@field MaxSize integer
---@field MinHeight number # read-only
---@field MinSize integer
---@field MinWidth number # read-only
---@field Overflow integer
---@field PreferredHeight number # read-only
---@field PreferredWidth number # read-only
---@field RaycastTarget boolean
---@field RectTransform CS.UIRect # read-only
---@field ResolvedFontSize number # read-only
---@field RichText boolean
---@field TintColor CS.Color
---@field Value string
---@field Wrap boolean
_CS_Text = {}

---@param target CS.Color
function _CS_Text:CrossFadeColor(target) end

---@param local_ CS.Vector2
---@return string
function _CS_Text:FindLink(local_) end

---@param local_ CS.Vector2
---@return boolean
function _CS_Text:IsRaycastLocationValid(local_) end

function _CS_Text:SetNativeSize() end

---@class CS.TextEx: CS.Component
---@overload fun(): CS.TextEx
---@field m_characterSpacing integer
_CS_TextEx = {}

---@param a integer
---@return number
function _CS_TextEx.AlignFactor(a) end

---@param layout CS.Object
---@return CS.Object
function _CS_TextEx:ModifyLayout(layout) end

---@param unwrapped CS.Object
---@return number
function _CS_TextEx:ModifyPreferredWidth(unwrapped) end

---@class CS.TextFile: CS.Object
---@overload fun(bytes: string): CS.TextFile
---@overload fun(text: string): CS.TextFile
---@field AssetPath string # read-only
---@field Bytes string # read-only
---@field InstanceId integer # read-only
---@field IsDestroyPending boolean # read-only
---@field IsDestroyed boolean # read-only
---@field Name string
---@field Text string # read-only
_CS_TextFile = {}

---@overload fun(o: CS.Object, delaySeconds: number)
---@param o CS.Object
function _CS_TextFile.Destroy(o) end

---@param o CS.Object
function _CS_TextFile.DestroyImmediate(o) end

---@param o CS.Object
---@return boolean
function _CS_TextFile.IsAlive(o) end

---@return string
function _CS_TextFile:ToString() end

---@class CS.Texture: CS.Object
---@overload fun(png: string): CS.Texture
---@field AssetPath string # read-only
---@field BackendHandle any
---@field Bytes string # read-only
---@field Height integer # read-only
---@field InstanceId integer # read-only
---@field IsDestroyPending boolean # read-only
---@field IsDestroyed boolean # read-only
---@field Name string
---@field Width integer # read-only
_CS_Texture = {}

---@overload fun(o: CS.Object, delaySeconds: number)
---@param o CS.Object
function _CS_Texture.Destroy(o) end

---@param o CS.Object
function _CS_Texture.DestroyImmediate(o) end

---@param o CS.Object
---@return boolean
function _CS_Texture.IsAlive(o) end

---@return string
function _CS_Texture:ToString() end

---@class CS.TextureLoader: CS.Component
---@overload fun(): CS.TextureLoader
---@field Transparent CS.Color # static, read-only
---@field asset CS.Texture
---@field assetid integer
---@field bDisposed boolean
---@field bInitialized boolean
---@field image CS.RawImage # read-only
---@field loaders CS.Dictionary<integer, CS.TextureLoader> # static, read-only
---@field m_InsID integer
---@field originalColor CS.Color
_CS_TextureLoader = {}

---@param onlySelf? boolean
function _CS_TextureLoader:Destroy(onlySelf) end

---@param obj CS.SceneObject
---@return CS.TextureLoader
function _CS_TextureLoader.Get(obj) end

---@param id integer
---@param callback fun()
---@param bNative boolean
---@param bAsync boolean
function _CS_TextureLoader:InternalLoad(id, callback, bNative, bAsync) end

---@param obj CS.SceneObject
---@param id integer
---@param callback? fun()
---@param bNative? boolean
---@param bAsync? boolean
function _CS_TextureLoader.Load(obj, id, callback, bNative, bAsync) end

---@param picture CS.Texture
---@param bNative boolean
---@param callback fun()
function _CS_TextureLoader:OnAssetLoaded(picture, bNative, callback) end

---@enum CS.ThreadPriority
_CS_ThreadPriority = {
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}

---@class CS.TileGrid: CS.Component
---@overload fun(): CS.TileGrid
---@field CellSize CS.Vector2
_CS_TileGrid = {}

---@param cell CS.Object
---@return CS.Vector3
function _CS_TileGrid:CellCenterToWorld(cell) end

---@param cell CS.Object
---@return CS.Vector3
function _CS_TileGrid:CellToWorld(cell) end

---@param world CS.Vector3
---@return CS.Object
function _CS_TileGrid:WorldToCell(world) end

---@class CS.TileLayer: CS.Component
---@overload fun(): CS.TileLayer
---@field AllRenderers CS.Object # static, read-only
---@field CellMax CS.Object # read-only
---@field CellSize CS.Vector2 # read-only
---@field Color CS.Color
---@field DrawMaterial CS.Object # read-only
---@field Grid CS.TileGrid # read-only
---@field HasPropertyBlock boolean # read-only
---@field Height integer
---@field IsScreenOverlay boolean # read-only
---@field Material CS.Object
---@field Origin CS.Object
---@field OwnCamera CS.Camera # read-only
---@field Palette CS.Array<CS.Sprite>
---@field SortPosition CS.Vector3 # read-only
---@field SortingLayer integer
---@field SortingOrder integer
---@field TileCount integer # read-only
---@field Tiles CS.Array<integer>
---@field Width integer
_CS_TileLayer = {}

---@param into CS.Object
function _CS_TileLayer:GetPropertyBlock(into) end

---@param cell CS.Object
---@return integer
function _CS_TileLayer:GetTile(cell) end

---@param cell CS.Object
---@return boolean
function _CS_TileLayer:HasTile(cell) end

---@param context CS.Object
function _CS_TileLayer:Render(context) end

---@param width integer
---@param height integer
---@param origin CS.Object
function _CS_TileLayer:Resize(width, height, origin) end

---@param block CS.Object
function _CS_TileLayer:SetPropertyBlock(block) end

---@param cell CS.Object
---@param tile integer
function _CS_TileLayer:SetTile(cell, tile) end

---@return boolean
---@return CS.Object?
function _CS_TileLayer:TryGetBounds() end

---@class CS.TileMapShape: CS.Shape
---@overload fun(): CS.TileMapShape
_CS_TileMapShape = {}

---@class CS.TimeLineUtils: CS.Object
---@field blackdata CS.Dictionary<string, any> # static, read-only
_CS_TimeLineUtils = {}

---@return boolean
function _CS_TimeLineUtils.GetIsPlayingNormal() end

---@param obj CS.SceneObject
---@return string
function _CS_TimeLineUtils.GetRootName(obj) end

---@param key string
---@param value any
function _CS_TimeLineUtils.SetBlackData(key, value) end

---@class CS.TimeLineVideoAsset: CS.Object
---@overload fun(): CS.TimeLineVideoAsset
---@field m_clip CS.Object
---@field objpath string
---@field path string
---@field playabledirector CS.TimelineDirector
---@field startortime integer
---@field video CS.GameVideoPlayer
_CS_TimeLineVideoAsset = {}

---@class CS.TimeLineVideoTrack: CS.Object
---@overload fun(): CS.TimeLineVideoTrack
---@field Clips CS.List<CS.Object> # read-only
---@field KIND string # static, read-only
---@field Kind string # read-only
---@field Markers CS.List<CS.Object> # read-only
---@field Target string # read-only
_CS_TimeLineVideoTrack = {}

---@param director CS.TimelineDirector
---@param clip CS.Object
---@return CS.TimeLineVideoAsset
function _CS_TimeLineVideoTrack:AssetOf(director, clip) end

---@param director CS.TimelineDirector
---@param time number
---@return CS.TimeLineVideoAsset
function _CS_TimeLineVideoTrack.ClipAt(director, time) end

---@param director CS.TimelineDirector
---@param clip CS.Object
---@param local_ number
function _CS_TimeLineVideoTrack:Enter(director, clip, local_) end

---@param director CS.TimelineDirector
---@param clip CS.Object
function _CS_TimeLineVideoTrack:Exit(director, clip) end

---@param director CS.TimelineDirector
---@param clip CS.Object
function _CS_TimeLineVideoTrack:Pause(director, clip) end

---@param director CS.TimelineDirector
function _CS_TimeLineVideoTrack:Prepare(director) end

---@param director CS.TimelineDirector
---@param clip CS.Object
---@param local_ number
function _CS_TimeLineVideoTrack:Process(director, clip, local_) end

function _CS_TimeLineVideoTrack.Register() end

---@param director CS.TimelineDirector
function _CS_TimeLineVideoTrack:Release(director) end

---@param director CS.TimelineDirector
---@param clip CS.Object
function _CS_TimeLineVideoTrack:Resume(director, clip) end

---@class CS.TimeSpan
---@overload fun(): CS.TimeSpan
---@overload fun(ticks: integer): CS.TimeSpan
---@overload fun(hours: integer, minutes: integer, seconds: integer): CS.TimeSpan
---@overload fun(days: integer, hours: integer, minutes: integer, seconds: integer): CS.TimeSpan
---@overload fun(days: integer, hours: integer, minutes: integer, seconds: integer, milliseconds: integer): CS.TimeSpan
---@overload fun(days: integer, hours: integer, minutes: integer, seconds: integer, milliseconds: integer, microseconds: integer): CS.TimeSpan
---@field Days integer # read-only
---@field Hours integer # read-only
---@field HoursPerDay integer # static, read-only
---@field MaxValue CS.TimeSpan # static, read-only
---@field Microseconds integer # read-only
---@field MicrosecondsPerDay integer # static, read-only
---@field MicrosecondsPerHour integer # static, read-only
---@field MicrosecondsPerMillisecond integer # static, read-only
---@field MicrosecondsPerMinute integer # static, read-only
---@field MicrosecondsPerSecond integer # static, read-only
---@field Milliseconds integer # read-only
---@field MillisecondsPerDay integer # static, read-only
---@field MillisecondsPerHour integer # static, read-only
---@field MillisecondsPerMinute integer # static, read-only
---@field MillisecondsPerSecond integer # static, read-only
---@field MinValue CS.TimeSpan # static, read-only
---@field Minutes integer # read-only
---@field MinutesPerDay integer # static, read-only
---@field MinutesPerHour integer # static, read-only
---@field Nanoseconds integer # read-only
---@field NanosecondsPerTick integer # static, read-only
---@field Seconds integer # read-only
---@field SecondsPerDay integer # static, read-only
---@field SecondsPerHour integer # static, read-only
---@field SecondsPerMinute integer # static, read-only
---@field Ticks integer # read-only
---@field TicksPerDay integer # static, read-only
---@field TicksPerHour integer # static, read-only
---@field TicksPerMicrosecond integer # static, read-only
---@field TicksPerMillisecond integer # static, read-only
---@field TicksPerMinute integer # static, read-only
---@field TicksPerSecond integer # static, read-only
---@field TotalDays number # read-only
---@field TotalHours number # read-only
---@field TotalMicroseconds number # read-only
---@field TotalMilliseconds number # read-only
---@field TotalMinutes number # read-only
---@field TotalNanoseconds number # read-only
---@field TotalSeconds number # read-only
---@field Zero CS.TimeSpan # static, read-only
_CS_TimeSpan = {}

---@param ts CS.TimeSpan
---@return CS.TimeSpan
function _CS_TimeSpan:Add(ts) end

---@param t1 CS.TimeSpan
---@param t2 CS.TimeSpan
---@return integer
function _CS_TimeSpan.Compare(t1, t2) end

---@overload fun(self: CS.TimeSpan, value: CS.TimeSpan): integer
---@param value any
---@return integer
function _CS_TimeSpan:CompareTo(value) end

---@overload fun(self: CS.TimeSpan, ts: CS.TimeSpan): number
---@param divisor number
---@return CS.TimeSpan
function _CS_TimeSpan:Divide(divisor) end

---@return CS.TimeSpan
function _CS_TimeSpan:Duration() end

---@overload fun(self: CS.TimeSpan, obj: CS.TimeSpan): boolean
---@param value any
---@return boolean
function _CS_TimeSpan:Equals(value) end

---@overload fun(objA: any, objB: any): boolean
---@param t1 CS.TimeSpan
---@param t2 CS.TimeSpan
---@return boolean
function _CS_TimeSpan.Equals(t1, t2) end

---@overload fun(days: integer): CS.TimeSpan
---@overload fun(days: integer, hours?: integer, minutes?: integer, seconds?: integer, milliseconds?: integer, microseconds?: integer): CS.TimeSpan
---@param value number
---@return CS.TimeSpan
function _CS_TimeSpan.FromDays(value) end

---@overload fun(value: number): CS.TimeSpan
---@overload fun(hours: integer, minutes?: integer, seconds?: integer, milliseconds?: integer, microseconds?: integer): CS.TimeSpan
---@param hours integer
---@return CS.TimeSpan
function _CS_TimeSpan.FromHours(hours) end

---@overload fun(value: number): CS.TimeSpan
---@param microseconds integer
---@return CS.TimeSpan
function _CS_TimeSpan.FromMicroseconds(microseconds) end

---@overload fun(value: number): CS.TimeSpan
---@overload fun(milliseconds: integer, microseconds: integer): CS.TimeSpan
---@param milliseconds integer
---@return CS.TimeSpan
function _CS_TimeSpan.FromMilliseconds(milliseconds) end

---@overload fun(value: number): CS.TimeSpan
---@overload fun(minutes: integer, seconds?: integer, milliseconds?: integer, microseconds?: integer): CS.TimeSpan
---@param minutes integer
---@return CS.TimeSpan
function _CS_TimeSpan.FromMinutes(minutes) end

---@overload fun(value: number): CS.TimeSpan
---@overload fun(seconds: integer, milliseconds?: integer, microseconds?: integer): CS.TimeSpan
---@param seconds integer
---@return CS.TimeSpan
function _CS_TimeSpan.FromSeconds(seconds) end

---@param value integer
---@return CS.TimeSpan
function _CS_TimeSpan.FromTicks(value) end

---@return integer
function _CS_TimeSpan:GetHashCode() end

---@param factor number
---@return CS.TimeSpan
function _CS_TimeSpan:Multiply(factor) end

---@return CS.TimeSpan
function _CS_TimeSpan:Negate() end

---@overload fun(input: string, formatProvider: CS.Object): CS.TimeSpan
---@param s string
---@return CS.TimeSpan
function _CS_TimeSpan.Parse(s) end

---@overload fun(input: string, formats: CS.Array<string>, formatProvider: CS.Object): CS.TimeSpan
---@overload fun(input: string, format: string, formatProvider: CS.Object, styles: integer): CS.TimeSpan
---@overload fun(input: string, formats: CS.Array<string>, formatProvider: CS.Object, styles: integer): CS.TimeSpan
---@param input string
---@param format string
---@param formatProvider CS.Object
---@return CS.TimeSpan
function _CS_TimeSpan.ParseExact(input, format, formatProvider) end

---@param ts CS.TimeSpan
---@return CS.TimeSpan
function _CS_TimeSpan:Subtract(ts) end

---@overload fun(self: CS.TimeSpan, format: string): string
---@overload fun(self: CS.TimeSpan, format: string, formatProvider: CS.Object): string
---@return string
function _CS_TimeSpan:ToString() end

---@overload fun(input: string, formatProvider: CS.Object): boolean, CS.TimeSpan
---@param s string
---@return boolean
---@return CS.TimeSpan
function _CS_TimeSpan.TryParse(s) end

---@overload fun(input: string, formats: CS.Array<string>, formatProvider: CS.Object): boolean, CS.TimeSpan
---@overload fun(input: string, format: string, formatProvider: CS.Object, styles: integer): boolean, CS.TimeSpan
---@overload fun(input: string, formats: CS.Array<string>, formatProvider: CS.Object, styles: integer): boolean, CS.TimeSpan
---@param input string
---@param format string
---@param formatProvider CS.Object
---@return boolean
---@return CS.TimeSpan
function _CS_TimeSpan.TryParseExact(input, format, formatProvider) end

---@class CS.TimelineDirector: CS.Component
---@overload fun(): CS.TimelineDirector
---@field Asset CS.Object
---@field Duration number # read-only
---@field PlayOnAwake boolean
---@field State integer # read-only
---@field Time number
---@field Timeline string
---@field WrapMode integer # read-only
_CS_TimelineDirector = {}

---@param t number
function _CS_TimelineDirector:Evaluate(t) end

function _CS_TimelineDirector:Pause() end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(obj: CS.TimelineDirector)
function _CS_TimelineDirector:Paused(op, handler) end

function _CS_TimelineDirector:Play() end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(obj: CS.TimelineDirector)
function _CS_TimelineDirector:Played(op, handler) end

function _CS_TimelineDirector:Resume() end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(arg1: CS.TimelineDirector, arg2: string)
function _CS_TimelineDirector:Signal(op, handler) end

function _CS_TimelineDirector:Stop() end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(obj: CS.TimelineDirector)
function _CS_TimelineDirector:Stopped(op, handler) end

---@class CS.TintColorElement: CS.Object
---@overload fun(): CS.TintColorElement
---@field color CS.Color
---@field delayTime number
---@field durationTime number
---@field isGraident boolean
---@field passTime number
_CS_TintColorElement = {}

---@class CS.Toggle: CS.Component
---@overload fun(): CS.Toggle
---@field Colors CS.Object
---@field CurrentState integer # read-only
---@field Graphic CS.Object
---@field Group CS.Object
---@field Interactable boolean
---@field IsOn boolean
---@field IsPointerDown boolean # read-only
---@field IsPointerInside boolean # read-only
---@field OnValueChanged CS.Object # read-only
---@field RectTransform CS.UIRect # read-only
---@field TargetGraphic CS.Object
---@field Transition integer
_CS_Toggle = {}

---@return boolean
function _CS_Toggle:IsInteractable() end

---@param eventData CS.PointerInfo
function _CS_Toggle:PointerClicked(eventData) end

---@param eventData CS.PointerInfo
function _CS_Toggle:PointerEntered(eventData) end

---@param eventData CS.PointerInfo
function _CS_Toggle:PointerExited(eventData) end

---@param eventData CS.PointerInfo
function _CS_Toggle:PointerPressed(eventData) end

---@param eventData CS.PointerInfo
function _CS_Toggle:PointerReleased(eventData) end

---@param value boolean
function _CS_Toggle:SetIsOnWithoutNotify(value) end

---@class CS.ToggleSupport: CS.Component
---@overload fun(): CS.ToggleSupport
---@field ChangeTextColor boolean
---@field DirectDisable boolean
---@field FocusColor CS.Color
---@field LostFocusColor CS.Color
---@field m_Graphics CS.List<CS.Object>
---@field m_Toggle CS.Toggle
---@field markObject CS.SceneObject
---@field targetObject CS.SceneObject
---@field text CS.Text
_CS_ToggleSupport = {}

---@class CS.ToggleView: CS.Component
---@overload fun(): CS.ToggleView
---@field m_Toggle CS.Toggle
---@field m_off_obj CS.SceneObject
---@field m_on_obj CS.SceneObject
_CS_ToggleView = {}

---@class CS.TouchView: CS.Component
---@overload fun(): CS.TouchView
---@field IsLock boolean
---@field Player CS.RoleController # read-only
---@field ShowDelay number # static, read-only
---@field _camera CS.Camera
---@field ai CS.RoleController
---@field drawing boolean
---@field game_event CS.GameEventTrigger
---@field isdown boolean
---@field maxlen number
---@field point_rect CS.UIRect
---@field rect CS.UIRect
---@field roller_rect CS.UIRect
_CS_TouchView = {}

function _CS_TouchView:Click() end

function _CS_TouchView:Down() end

---@param data CS.PointerInfo
function _CS_TouchView:Drag(data) end

---@param data CS.PointerInfo
function _CS_TouchView:DragEnd(data) end

function _CS_TouchView:Enter() end

---@param flag boolean
function _CS_TouchView:SetLock(flag) end

---@class CS.TransformExtension: CS.Object
_CS_TransformExtension = {}

---@param obj CS.SceneObject
---@param z number
function _CS_TransformExtension.ChangeAngleZ(obj, z) end

---@param obj CS.SceneObject
---@param y number
function _CS_TransformExtension.ChangeEulerAnglesY(obj, y) end

---@param obj CS.SceneObject
---@param z number
function _CS_TransformExtension.ChangeEulerAnglesZ(obj, z) end

---@param obj CS.SceneObject
---@param x number
function _CS_TransformExtension.ChangeLocalPositionX(obj, x) end

---@param obj CS.SceneObject
---@param y number
function _CS_TransformExtension.ChangeLocalPositionY(obj, y) end

---@param obj CS.SceneObject
---@param x number
---@param y number
function _CS_TransformExtension.ChangeSacle(obj, x, y) end

---@param obj CS.SceneObject
---@param x number
function _CS_TransformExtension.ChangeSacleX(obj, x) end

---@overload fun(obj: CS.SceneObject, showcount: integer, func?: fun(arg1: CS.SceneObject, arg2: integer))
---@param node CS.SceneNode
---@param showcount integer
---@param func? fun(arg1: CS.SceneObject, arg2: integer)
function _CS_TransformExtension.CopyItem(node, showcount, func) end

---@param node CS.SceneNode
function _CS_TransformExtension.Destroy(node) end

---@param obj CS.SceneObject
function _CS_TransformExtension.Reset(obj) end

---@overload fun(rect: CS.UIRect, x?: number, y?: number)
---@param node CS.SceneNode
---@param x? number
---@param y? number
function _CS_TransformExtension.SetAnchorPosition(node, x, y) end

---@param node CS.SceneNode
---@param layername string
function _CS_TransformExtension.SetColliderLayer(node, layername) end

---@param node CS.SceneNode
---@param r integer
---@param g integer
---@param b integer
---@param a? integer
function _CS_TransformExtension.SetColor(node, r, g, b, a) end

---@overload fun(button: CS.Button, flag: boolean)
---@param obj CS.SceneObject
---@param flag boolean
function _CS_TransformExtension.SetGray(obj, flag) end

---@param node CS.SceneNode
---@param layername string
function _CS_TransformExtension.SetLayer(node, layername) end

---@overload fun(obj: CS.SceneObject, scale: number)
---@param node CS.SceneNode
---@param scale number
function _CS_TransformExtension.SetLoalScale(node, scale) end

---@param obj CS.SceneObject
---@param x? number
---@param y? number
---@param z? number
function _CS_TransformExtension.SetLocalPosition(obj, x, y, z) end

---@param node CS.SceneNode
---@param name string
function _CS_TransformExtension.SetName(node, name) end

---@param node CS.SceneNode
---@param x? number
---@param y? number
---@param z? number
function _CS_TransformExtension.SetPosition(node, x, y, z) end

---@param node CS.SceneNode
---@param y? number
function _CS_TransformExtension.SetRotateY(node, y) end

---@param node CS.SceneNode
---@param z? number
function _CS_TransformExtension.SetRotateZ(node, z) end

---@class CS.TweenAlpha: CS.TweenBase
---@overload fun(): CS.TweenAlpha
---@field from number
---@field startVisible boolean
---@field to number
_CS_TweenAlpha = {}

---@return CS.Object
function _CS_TweenAlpha:OnTween() end

function _CS_TweenAlpha:Reset() end

---@class CS.TweenBase: CS.Component
---@field ComponentTypes CS.Array<table> # static, read-only
---@field IsPlaying boolean # read-only
---@field autoStart boolean
---@field autokill boolean
---@field currentAsFrom boolean
---@field curve CS.Object
---@field delayStart number
---@field duration number
---@field ease integer
---@field isKilled boolean
---@field loop boolean
---@field loopCount integer
---@field loopType integer
---@field m_ForceUseCurve boolean
---@field m_duration number
---@field m_ease integer
---@field m_rc CS.UIRect
---@field m_t CS.Object
---@field m_timeScale number
---@field onComplete fun()
---@field onRewind fun()
---@field timeScale number
---@field useCurve boolean
_CS_TweenBase = {}

function _CS_TweenBase:CreateTween() end

---@param reset? boolean
function _CS_TweenBase:Kill(reset) end

function _CS_TweenBase:OnComplete() end

function _CS_TweenBase:OnRewind() end

---@return CS.Object
function _CS_TweenBase:OnTween() end

function _CS_TweenBase:Pause() end

function _CS_TweenBase:Play() end

function _CS_TweenBase:PlayBackwards() end

function _CS_TweenBase:PlayForward() end

function _CS_TweenBase:Playback() end

function _CS_TweenBase.RegisterComponentTypes() end

function _CS_TweenBase:Resume() end

---@param t CS.Object
function _CS_TweenBase:SetEase(t) end

---@param t CS.Object
---@return CS.Object
function _CS_TweenBase:SetTweener(t) end

function _CS_TweenBase:TogglePause() end

---@class CS.TweenColor: CS.TweenBase
---@overload fun(): CS.TweenColor
---@field COLOR_PROPERTY string # static, read-only
---@field from CS.Color
---@field richText boolean
---@field to CS.Color
_CS_TweenColor = {}

---@return CS.Object
function _CS_TweenColor:OnTween() end

---@class CS.TweenEvents: CS.Component
---@overload fun(): CS.TweenEvents
---@field IsAutoPlay boolean
---@field IsAutoPlayBack boolean
---@field IsCheckChild boolean
---@field _refuseTween CS.List<CS.Object>
---@field _useTween boolean
---@field completed integer
---@field onCompleted fun()
---@field onRewinded fun()
---@field onStarted fun()
---@field rewinded integer
---@field total integer
---@field tweens CS.Array<CS.Object>
---@field useTween boolean
_CS_TweenEvents = {}

function _CS_TweenEvents:OnComplete() end

function _CS_TweenEvents:OnRewind() end

function _CS_TweenEvents:Play() end

function _CS_TweenEvents:PlayBack() end

---@param bEnable boolean
function _CS_TweenEvents:SetEnable(bEnable) end

---@class CS.TweenFadeSwitchover: CS.TweenBase
---@overload fun(): CS.TweenFadeSwitchover
---@field InitialFade CS.RawImage
---@field IsReverse boolean
---@field StayTime number
---@field TargetFade CS.RawImage
---@field _curstayTime number
---@field _initialAlpha number
---@field _isSwitch boolean
---@field _maxAlpha number
---@field _minAlpha number
---@field _targetAlpha number
_CS_TweenFadeSwitchover = {}

---@return CS.Object
function _CS_TweenFadeSwitchover:OnTween() end

function _CS_TweenFadeSwitchover:ReStart() end

function _CS_TweenFadeSwitchover:Recover() end

---@return CS.Object
function _CS_TweenFadeSwitchover:StartFade() end

---@class CS.TweenFillAmount: CS.TweenBase
---@overload fun(): CS.TweenFillAmount
---@field from number
---@field to number
_CS_TweenFillAmount = {}

---@param end_ number
function _CS_TweenFillAmount:ForceUpdate(end_) end

---@return CS.Object
function _CS_TweenFillAmount:OnTween() end

---@class CS.TweenMove: CS.TweenBase
---@overload fun(): CS.TweenMove
---@field Dir integer
---@field IsEnabled boolean
---@field IsOnRewind boolean
---@field localMove boolean
---@field offsetMove number
---@field to CS.Vector3
_CS_TweenMove = {}

function _CS_TweenMove:LuaOnRewind() end

---@return CS.Object
function _CS_TweenMove:OnTween() end

---@class CS.TweenNumber: CS.TweenBase
---@overload fun(): CS.TweenNumber
---@field MIN_DURATION number # static, read-only
---@field extension string
---@field from number
---@field prefix string
---@field to number
_CS_TweenNumber = {}

---@return CS.Object
function _CS_TweenNumber:OnTween() end

---@class CS.TweenPath: CS.TweenBase
---@overload fun(): CS.TweenPath
---@field PATH_RESOLUTION integer # static, read-only
---@field from CS.Vector3
---@field localMove boolean
---@field path CS.List<CS.Vector3>
_CS_TweenPath = {}

function _CS_TweenPath:ClearPath() end

---@return CS.Object
function _CS_TweenPath:OnTween() end

---@param x number
---@param y number
---@param z number
function _CS_TweenPath:RegisterPathPoint(x, y, z) end

---@class CS.TweenPosition: CS.TweenBase
---@overload fun(): CS.TweenPosition
---@field from CS.Vector2
---@field lockX boolean
---@field lockY boolean
---@field to CS.Vector2
_CS_TweenPosition = {}

---@return CS.Object
function _CS_TweenPosition:OnTween() end

---@class CS.TweenPosition3D: CS.TweenBase
---@overload fun(): CS.TweenPosition3D
---@field from CS.Vector3
---@field localMove boolean
---@field to CS.Vector3
_CS_TweenPosition3D = {}

---@return CS.Object
function _CS_TweenPosition3D:OnTween() end

---@class CS.TweenRotation: CS.TweenBase
---@overload fun(): CS.TweenRotation
---@field from CS.Vector3
---@field rotateMode integer
---@field to CS.Vector3
---@field useEulerRotate boolean
---@field useWorldSpace boolean
_CS_TweenRotation = {}

---@param start CS.Vector3
---@param to CS.Vector3
---@param mode integer
---@return CS.Vector3
function _CS_TweenRotation.EulerEnd(start, to, mode) end

---@return CS.Object
function _CS_TweenRotation:OnTween() end

---@class CS.TweenScale: CS.TweenBase
---@overload fun(): CS.TweenScale
---@field from CS.Vector3
---@field startVisible boolean
---@field to CS.Vector3
_CS_TweenScale = {}

---@return CS.Object
function _CS_TweenScale:OnTween() end

---@class CS.TweenShake: CS.TweenBase
---@overload fun(): CS.TweenShake
---@field fadeOut boolean
---@field randomness number
---@field strength number
---@field vibrato integer
_CS_TweenShake = {}

---@return CS.Object
function _CS_TweenShake:OnTween() end

---@class CS.TweenSize: CS.TweenBase
---@overload fun(): CS.TweenSize
---@field from CS.Vector2
---@field to CS.Vector2
_CS_TweenSize = {}

---@return CS.Object
function _CS_TweenSize:OnTween() end

---@class CS.TweenSlider: CS.TweenBase
---@overload fun(): CS.TweenSlider
---@field from number
---@field text CS.Text
---@field to number
_CS_TweenSlider = {}

---@param end_ number
function _CS_TweenSlider:ForceUpdate(end_) end

---@return CS.Object
function _CS_TweenSlider:OnTween() end

---@param v number
---@return string
function _CS_TweenSlider.Percent(v) end

---@class CS.TweenText: CS.TweenBase
---@overload fun(): CS.TweenText
---@field animationMode integer
---@field extension string
---@field scrambleChars string
---@field scrambleMode integer
---@field str_start string
---@field supportRichText boolean
_CS_TweenText = {}

---@return CS.Object
function _CS_TweenText:OnTween() end

---@class CS.TwoTree: CS.Object
---@overload fun(): CS.TwoTree
---@field MAX_DESCENT integer # static, read-only
---@field minnode CS.MapCell
---@field newnode CS.MapCell
---@field rootnode CS.MapCell
---@field step integer
---@field tempnode CS.MapCell
---@field tempnode1 CS.MapCell
---@field tempnode2 CS.MapCell
---@field tempnode3 CS.MapCell
_CS_TwoTree = {}

---@param index integer
function _CS_TwoTree:AddNode(index) end

function _CS_TwoTree:ClearTree() end

---@return boolean
function _CS_TwoTree:GetIsVaild() end

---@overload fun(self: CS.TwoTree, cell: CS.MapCell): CS.MapCell
---@return CS.MapCell
function _CS_TwoTree:GetMaxNode() end

---@return CS.MapCell
function _CS_TwoTree:GetMinNode() end

---@overload fun(self: CS.TwoTree, cell: CS.MapCell): CS.MapCell
---@return CS.MapCell
function _CS_TwoTree:GetMinNodeAll() end

function _CS_TwoTree:Print() end

---@param index integer
function _CS_TwoTree:Remove(index) end

---@param parent CS.MapCell
---@param child CS.MapCell
function _CS_TwoTree:RemoveTreeLeftCell(parent, child) end

---@param parent CS.MapCell
---@param child CS.MapCell
function _CS_TwoTree:RemoveTreeRightCell(parent, child) end

---@param cell CS.MapCell
function _CS_TwoTree:SetMinNode(cell) end

---@param cell CS.MapCell
function _CS_TwoTree:SetRootNode(cell) end

---@param parent CS.MapCell
---@param child CS.MapCell
function _CS_TwoTree:SetTwoTreeLeftCell(parent, child) end

---@param parent CS.MapCell
---@param child CS.MapCell
function _CS_TwoTree:SetTwoTreeRightCell(parent, child) end

---@class CS.UIAnimation: CS.Component
---@overload fun(): CS.UIAnimation
---@field Animations CS.List<CS.AnimationData>
---@field Once boolean
---@field WaitLayout boolean
---@field duration number
---@field m_rc CS.UIRect
---@field tweens CS.List<CS.Object> # read-only
_CS_UIAnimation = {}

function _CS_UIAnimation:CleanAnimation() end

---@param data CS.AnimationData
function _CS_UIAnimation:DoAnimation(data) end

function _CS_UIAnimation:ForceOver() end

---@param callback fun()
---@return number
function _CS_UIAnimation:OnManual(callback) end

---@param trigger_type CS.ETriggerType
---@param only_one boolean
---@param callback fun()
function _CS_UIAnimation:PlayAnimation(trigger_type, only_one, callback) end

function _CS_UIAnimation:Restore() end

---@param index integer
---@param delay number
function _CS_UIAnimation:SetDelay(index, delay) end

---@param index integer
---@param duration number
function _CS_UIAnimation:SetDuration(index, duration) end

---@class CS.UIAnimationManager: CS.Component
---@overload fun(): CS.UIAnimationManager
---@field Animations CS.List<CS.UIAnimation>
---@field TriggerType CS.ETriggerType
---@field duration number
_CS_UIAnimationManager = {}

---@param callback fun()
function _CS_UIAnimationManager:OnManual(callback) end

---@param callback fun()
function _CS_UIAnimationManager:PlayAnimation(callback) end

---@class CS.UIDark: CS.Component
---@overload fun(): CS.UIDark
---@field Camera CS.Camera
---@field FollowCameraSource fun(): CS.Camera # static
---@field Materal CS.Object # read-only
---@field OFF_SCREEN number # static, read-only
---@field SPOT_SHADER string # static, read-only
---@field TWEEN_SECONDS number # static, read-only
---@field materal CS.Object
---@field traget CS.SceneNode
_CS_UIDark = {}

---@param value number
function _CS_UIDark:SetDarkDecrease(value) end

---@param value number
function _CS_UIDark:SetDarkRange(value) end

---@param obj CS.SceneObject
function _CS_UIDark:SetTarget(obj) end

---@class CS.UIDepth: CS.Component
---@overload fun(): CS.UIDepth
---@field _increase integer
---@field _mycanvas CS.UIWindow
---@field _order integer
---@field attachRaycaster boolean
---@field bRegister boolean
---@field increase integer
---@field inherit boolean
---@field isUI boolean
---@field order integer
_CS_UIDepth = {}

function _CS_UIDepth:Fresh() end

---@class CS.UIExtendMethod: CS.Object
_CS_UIExtendMethod = {}

---@param inputField CS.InputField
---@param val string
function _CS_UIExtendMethod.SetPlaceholderText(inputField, val) end

---@param inputField CS.InputField
---@param val string
function _CS_UIExtendMethod.SetPlaceholderTextTMP(inputField, val) end

---@class CS.UIGrayEffect: CS.Component
---@overload fun(): CS.UIGrayEffect
---@field Excepts CS.List<CS.SceneNode>
---@field GRAY_FACTOR string # static, read-only
---@field GRAY_SHADER string # static, read-only
---@field GreyFactor number
---@field IncludeChildren boolean
---@field Mat CS.Object
---@field ShieldFactor number
---@field UpdateImmediately boolean
---@field graphics CS.List<CS.Object>
---@field material CS.Object
---@field oldFactor number
---@field oldMaterial CS.Dictionary<CS.Object, CS.Object>
---@field oldShieldFactor number
---@field raycastTargets CS.Dictionary<integer, boolean>
_CS_UIGrayEffect = {}

---@param v number
function _CS_UIGrayEffect:SetGray(v) end

---@class CS.UIManager: CS.Component
---@overload fun(): CS.UIManager
---@field BLUR_IMAGE_NAME string # static, read-only
---@field BlurImageSize CS.Vector2 # static
---@field CanvasAspect number # static
---@field DESIGN_ASPECT number # static, read-only
---@field DESIGN_HEIGHT number # static, read-only
---@field DESIGN_WIDTH number # static, read-only
---@field EVENT_SYSTEM_NAME string # static, read-only
---@field GM_NAME string # static, read-only
---@field GmRoot CS.SceneObject # static
---@field HasInstance boolean # static, read-only
---@field Instance CS.UIManager # static, read-only
---@field MAIN_UI_DEPTH integer # static, read-only
---@field MANAGERS_OBJECT_NAME string # static, read-only
---@field MAX_CONTENT_HEIGHT number # static, read-only
---@field MAX_CONTENT_WIDTH number # static, read-only
---@field MainUICamera CS.UIManager.UICamera # static
---@field SEC_UI_DEPTH integer # static, read-only
---@field SafeAreaOffest CS.Vector2 # static, read-only
---@field SecUICamera CS.UIManager.UICamera # static
---@field _offest CS.Vector2 # static
---@field cameras CS.List<CS.UIManager.UICamera> # static, read-only
---@field canvasHeight number # static
---@field canvasWidth number # static
---@field isInitilized boolean
---@field mainUiCamera CS.Camera # static, read-only
---@field notchWidth number # static
---@field renderBuffers CS.Dictionary<integer, CS.UIManager.BlurCache> # static, read-only
---@field secUiCamera CS.Camera # static, read-only
---@field uiScale number # static
---@field BlurCache CS.UIManager.BlurCache # nested type
---@field UICamera CS.UIManager.UICamera # nested type
_CS_UIManager = {}

---@param callback fun(obj: number)
function _CS_UIManager:AddNotchDelegate(callback) end

---@param window CS.SceneObject
function _CS_UIManager.CloseWindow(window) end

---@param w integer
---@param h integer
---@return CS.Object
function _CS_UIManager.ComputeCanvasSize(w, h) end

---@param bIsMain boolean
function _CS_UIManager:CreateCamera(bIsMain) end

---@param callback fun(obj: number)
function _CS_UIManager:DelNotchDelegate(callback) end

---@param obj CS.SceneObject
function _CS_UIManager.DeleteBlurImage(obj) end

function _CS_UIManager:Dispose() end

---@param bIsMain boolean
---@return CS.GaussBlurEffect
function _CS_UIManager.GetGaussBlur(bIsMain) end

---@param bIsMain boolean
---@return CS.SceneObject
function _CS_UIManager.GetUIRoot(bIsMain) end

---@param obj CS.SceneObject
---@param bIsMain boolean
---@param callback fun()
function _CS_UIManager.GrabBlurImage(obj, bIsMain, callback) end

function _CS_UIManager:Init() end

---@param size number
function _CS_UIManager:InternalSetNotch(size) end

function _CS_UIManager:OnResolutionChanged() end

---@param path string
---@param bIsMain boolean
---@param order integer
---@return CS.SceneObject
function _CS_UIManager.OpenWindow(path, bIsMain, order) end

function _CS_UIManager.RegisterComponentTypes() end

---@param id integer
function _CS_UIManager.RemoveRender(id) end

---@param size number
function _CS_UIManager.SetNotch(size) end

---@class CS.UIManager.BlurCache: CS.Object
---@overload fun(): CS.UIManager.BlurCache
---@field image CS.RawImage
---@field obj CS.SceneObject
---@field renderTexture CS.Object
_CS_UIManager_BlurCache = {}

---@class CS.UIManager.UICamera: CS.Object
---@overload fun(): CS.UIManager.UICamera
---@field IsBlur boolean
---@field camera CS.Camera
---@field canvasScaler CS.Object
---@field effect CS.GaussBlurEffect
---@field rootCanvas CS.Object
---@field uiRoot CS.SceneObject
_CS_UIManager_UICamera = {}

---@class CS.UIMaskableMateralAnim: CS.Component
---@overload fun(): CS.UIMaskableMateralAnim
---@field Property CS.List<CS.UIMaskableMateralAnim.Entry>
---@field graphic CS.Object
---@field material CS.Object
---@field meshRenderer CS.Object
---@field Entry CS.UIMaskableMateralAnim.Entry # nested type
_CS_UIMaskableMateralAnim = {}

---@class CS.UIMaskableMateralAnim.Entry: CS.Object
---@overload fun(): CS.UIMaskableMateralAnim.Entry
---@field enable boolean
---@field name string
---@field type string
_CS_UIMaskableMateralAnim_Entry = {}

---@class CS.UIMaskableMateralAnimManager: CS.Component
---@overload fun(): CS.UIMaskableMateralAnimManager
_CS_UIMaskableMateralAnimManager = {}

---@class CS.UIMatch: CS.Component
---@overload fun(): CS.UIMatch
---@field rTrans CS.UIRect
_CS_UIMatch = {}

---@param width integer
---@param height integer
---@param orientation CS.ScreenOrientation
---@param notch number
---@return CS.Object
function _CS_UIMatch.ComputeOffsets(width, height, orientation, notch) end

function _CS_UIMatch:match() end

---@class CS.UIMultipleController: CS.Component
---@overload fun(): CS.UIMultipleController
---@field BackImmediatly boolean
---@field BornDuration number
---@field DefaultDirection CS.UIMultipleController.Direction
---@field DragThreshold number
---@field Draggable boolean
---@field FinishDuration number
---@field INSTANT_FINISH number # static, read-only
---@field OnBornCompleted fun()
---@field OnDragEnd fun(obj: integer)
---@field ScrollDirection CS.EScrollDirection
---@field ShadowAnimation boolean
---@field ShadowDelay number
---@field ShadowInDuration number
---@field ShadowInEase CS.EaseKind
---@field TotalDistance number
---@field TotalMoved number
---@field beginPosition CS.Vector2
---@field canvasGroup CS.CanvasGroup # read-only
---@field childs CS.List<CS.UIMultipleController.FControlChild>
---@field direction CS.UIMultipleController.Direction
---@field ease CS.EaseKind
---@field shadow CS.DropShadow
---@field shadowAlpha number
---@field shadowOffest CS.Vector2
---@field Direction CS.UIMultipleController.Direction # nested type
---@field FControlChild CS.UIMultipleController.FControlChild # nested type
_CS_UIMultipleController = {}

---@param eventData CS.PointerInfo
function _CS_UIMultipleController:DragEnded(eventData) end

---@param eventData CS.PointerInfo
function _CS_UIMultipleController:DragStarted(eventData) end

---@param eventData CS.PointerInfo
function _CS_UIMultipleController:Dragged(eventData) end

---@overload fun(self: CS.UIMultipleController, dir: CS.UIMultipleController.Direction)
function _CS_UIMultipleController:FinishDrag() end

---@param bSkipAnimation? boolean
function _CS_UIMultipleController:PlayBornAnimation(bSkipAnimation) end

function _CS_UIMultipleController:RecordBornPositions() end

function _CS_UIMultipleController:Reset() end

---@param bDraggable boolean
function _CS_UIMultipleController:SetDraggable(bDraggable) end

---@enum CS.UIMultipleController.Direction
_CS_UIMultipleController_Direction = {
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

---@class CS.UIMultipleController.FControlChild: CS.Object
---@overload fun(): CS.UIMultipleController.FControlChild
---@field BackDuration number
---@field BornOffest number
---@field bornPosition CS.Vector2
---@field dest CS.Vector2
---@field ease CS.EaseKind
---@field speed number
---@field trans CS.UIRect
_CS_UIMultipleController_FControlChild = {}

---@class CS.UIObjTable: CS.Component
---@overload fun(): CS.UIObjTable
---@field DISPATCHER_NAME string # static, read-only
---@field goTable table
---@field list CS.List<CS.Object>
---@field regex CS.Object # static, read-only
_CS_UIObjTable = {}

---@param instanceid? integer
---@return table
function _CS_UIObjTable:GetLuaGoTable(instanceid) end

---@param name string
---@return string
function _CS_UIObjTable.KeyOf(name) end

---@class CS.UIParticleEffect: CS.Component
---@overload fun(): CS.UIParticleEffect
---@field Alpha number
---@field Canvas CS.Object # read-only
---@field Color CS.Color
---@field IsPlaying boolean # read-only
---@field LastMesh CS.Object # read-only
---@field Material CS.Object
---@field ParticleCount integer # read-only
---@field PlayOnEnable boolean
---@field RaycastTarget boolean
---@field RectTransform CS.UIRect # read-only
---@field Simulation CS.ParticleSimulation
---@field Sprite CS.Sprite
---@field Texture CS.Texture
---@field TintColor CS.Color
---@field UseRealTime boolean
_CS_UIParticleEffect = {}

function _CS_UIParticleEffect:Clear() end

---@param target CS.Color
function _CS_UIParticleEffect:CrossFadeColor(target) end

---@param count integer
function _CS_UIParticleEffect:Emit(count) end

---@param local_ CS.Vector2
---@return boolean
function _CS_UIParticleEffect:IsRaycastLocationValid(local_) end

function _CS_UIParticleEffect:Play() end

function _CS_UIParticleEffect:SetNativeSize() end

---@param clear? boolean
function _CS_UIParticleEffect:Stop(clear) end

---@class CS.UIRect: CS.Component
---@overload fun(): CS.UIRect
---@field AnchorMax CS.Vector2
---@field AnchorMin CS.Vector2
---@field AnchoredPosition CS.Vector2
---@field OffsetMax CS.Vector2
---@field OffsetMin CS.Vector2
---@field ParentRect CS.UIRect # read-only
---@field Pivot CS.Vector2
---@field Rect CS.Object # read-only
---@field Size CS.Vector2 # read-only
---@field SizeDelta CS.Vector2
_CS_UIRect = {}

---@param screen CS.Vector2
---@param camera CS.Camera
---@return boolean
function _CS_UIRect:ContainsScreenPoint(screen, camera) end

---@param o CS.SceneObject
---@return CS.UIRect
function _CS_UIRect.Ensure(o) end

---@param o CS.SceneObject
---@return CS.UIRect
function _CS_UIRect.Get(o) end

---@param corners CS.Array<CS.Vector3>
function _CS_UIRect:GetLocalCorners(corners) end

---@overload fun(self: CS.UIRect, corners: CS.Array<CS.Vector3>)
---@return CS.Array<CS.Vector3>
function _CS_UIRect:GetWorldCorners() end

---@param screen CS.Vector2
---@param camera CS.Camera
---@return boolean
---@return CS.Vector2
function _CS_UIRect:ScreenPointToLocalPoint(screen, camera) end

---@param axis integer
---@param size number
function _CS_UIRect:SetSizeWithCurrentAnchors(axis, size) end

---@param offsetMin? CS.Vector2
---@param offsetMax? CS.Vector2
function _CS_UIRect:Stretch(offsetMin, offsetMax) end

---@param world CS.Vector3
---@return CS.Vector2
function _CS_UIRect:WorldToLocal(world) end

---@class CS.UIViewObjTable: CS.UIObjTable
---@overload fun(): CS.UIViewObjTable
_CS_UIViewObjTable = {}

---@class CS.UIWindow: CS.Component
---@overload fun(): CS.UIWindow
---@field animator CS.Object # read-only
---@field canvas CS.Object # read-only
---@field duration number
---@field onAnimationCompleted fun(obj: string)
---@field overrideSorting boolean
---@field sortingOrder integer
_CS_UIWindow = {}

---@param callback fun()
function _CS_UIWindow:AddDelegate(callback) end

---@param name string
---@param callback? fun(obj: string)
function _CS_UIWindow:PlayAnimation(name, callback) end

---@param callback fun()
function _CS_UIWindow:RemoveDelegate(callback) end

---@param order integer
function _CS_UIWindow:SetRenderOrder(order) end

---@class CS.UsmSeamlessVideoPlayer: CS.UsmVideoPlayer
---@overload fun(): CS.UsmSeamlessVideoPlayer
---@field ClipCount integer
---@field seamless CS.List<CS.UsmSeamlessVideoPlayer.SeamlessEntry> # read-only
---@field SeamlessEntry CS.UsmSeamlessVideoPlayer.SeamlessEntry # nested type
_CS_UsmSeamlessVideoPlayer = {}

---@overload fun(self: CS.UsmSeamlessVideoPlayer, assetid: integer, mode: integer)
---@param clip string
---@param mode integer
function _CS_UsmSeamlessVideoPlayer:AddSeamless(clip, mode) end

function _CS_UsmSeamlessVideoPlayer:ClearSeamless() end

function _CS_UsmSeamlessVideoPlayer:Init() end

function _CS_UsmSeamlessVideoPlayer:OnPrepared() end

function _CS_UsmSeamlessVideoPlayer:OnReachLoopPoint() end

function _CS_UsmSeamlessVideoPlayer:OnStarted() end

function _CS_UsmSeamlessVideoPlayer:OnStopped() end

---@param index integer
function _CS_UsmSeamlessVideoPlayer:RemoveSeamless(index) end

function _CS_UsmSeamlessVideoPlayer:Restart() end

---@param frame integer
function _CS_UsmSeamlessVideoPlayer:Seek(frame) end

---@param seconds number
function _CS_UsmSeamlessVideoPlayer:SetTime(seconds) end

---@param url string
---@param mode? integer
function _CS_UsmSeamlessVideoPlayer:SetVideoUrl(url, mode) end

---@class CS.UsmSeamlessVideoPlayer.SeamlessEntry: CS.Object
---@overload fun(): CS.UsmSeamlessVideoPlayer.SeamlessEntry
---@field clip string
---@field mode integer
_CS_UsmSeamlessVideoPlayer_SeamlessEntry = {}

---@class CS.UsmVideoController: CS.GameVideoPlayer
---@field ClearRenderSetting boolean
---@field DoAspectAdaptPrepared boolean
---@field IsSinglePlayer boolean
---@field Player CS.MoviePlayer # read-only
---@field bufferTime number
---@field m_ClipDic CS.Dictionary<string, string> # read-only
---@field m_CurrentIndex integer
---@field maxFrameDrop integer
---@field unpauseOnApplicationUnpause boolean
_CS_UsmVideoController = {}

---@param path string
---@return string
function _CS_UsmVideoController:GetVideoPath(path) end

function _CS_UsmVideoController:Init() end

function _CS_UsmVideoController:InternalSetAdditiveMode() end

function _CS_UsmVideoController:InternalSetApplyTargetAlpha() end

function _CS_UsmVideoController:InternalSetApsect() end

function _CS_UsmVideoController:InternalSetLoop() end

function _CS_UsmVideoController:InternalSetPlaybackSpeed() end

function _CS_UsmVideoController:InternalSetWaitForFirstFrame() end

---@param msg string
function _CS_UsmVideoController:OnErrorReceived(msg) end

function _CS_UsmVideoController:OnPrepared() end

function _CS_UsmVideoController:OnReachLoopPoint() end

function _CS_UsmVideoController:OnStarted() end

function _CS_UsmVideoController:OnStopped() end

function _CS_UsmVideoController:Pause() end

function _CS_UsmVideoController:Play() end

function _CS_UsmVideoController:Prepare() end

function _CS_UsmVideoController:Restart() end

function _CS_UsmVideoController:Resume() end

---@param frame integer
function _CS_UsmVideoController:Seek(frame) end

---@param time number
function _CS_UsmVideoController:SetBufferTime(time) end

---@param num integer
function _CS_UsmVideoController:SetMaxFrameDrop(num) end

---@param seconds number
function _CS_UsmVideoController:SetTime(seconds) end

---@overload fun(self: CS.UsmVideoController, assetid: integer, mode?: integer)
---@param path string
---@param mode? integer
function _CS_UsmVideoController:SetVideoPath(path, mode) end

---@param url string
---@param mode? integer
function _CS_UsmVideoController:SetVideoUrl(url, mode) end

---@param volume number
function _CS_UsmVideoController:SetVideoVolume(volume) end

function _CS_UsmVideoController:Stop() end

---@class CS.UsmVideoPlayer: CS.UsmVideoController
---@overload fun(): CS.UsmVideoPlayer
_CS_UsmVideoPlayer = {}

function _CS_UsmVideoPlayer:Init() end

---@param rt CS.Object
---@param image CS.RawImage
function _CS_UsmVideoPlayer:UseRenderTarget(rt, image) end

---@class CS.UsmVideoPlayerMesh: CS.UsmVideoController
---@overload fun(): CS.UsmVideoPlayerMesh
_CS_UsmVideoPlayerMesh = {}

function _CS_UsmVideoPlayerMesh:Init() end

---@class CS.Util: CS.Object
---@field InvalidCustomChars CS.Array<integer> # static, read-only
---@field IsDistribution boolean # static, read-only
---@field IsEditor boolean # static, read-only
---@field IsSkipRecord boolean # static, read-only
---@field LanguageKey string # static, read-only
---@field LuaTick fun() # static
---@field RoutineHost CS.Component # static
---@field RuntimePlatform CS.BuildPlatform # static, read-only
---@field RuntimePlatformName string # static, read-only
---@field START_TIME CS.DateTime # static, read-only
---@field SkipUpdate boolean # static, read-only
---@field UseBundle boolean # static, read-only
---@field bGCCompleted boolean # static, read-only
---@field systemLanguage integer # static, read-only
_CS_Util = {}

---@param obj CS.SceneObject
---@param type table
---@return CS.Component
function _CS_Util.AddComponent(obj, type) end

---@param start CS.Vector3
---@param control CS.Vector3
---@param end_ CS.Vector3
---@param t number
---@return CS.Vector3
function _CS_Util.Bezier2(start, control, end_, t) end

---@param start CS.Vector3
---@param control CS.Vector3
---@param end_ CS.Vector3
---@param pointCount number
---@return CS.Array<CS.Vector3>
function _CS_Util.Bezier2Path(start, control, end_, pointCount) end

---@param start CS.Vector3
---@param c1 CS.Vector3
---@param c2 CS.Vector3
---@param end_ CS.Vector3
---@param t number
---@return CS.Vector3
function _CS_Util.Bezier3(start, c1, c2, end_, t) end

---@param start CS.Vector3
---@param c1 CS.Vector3
---@param c2 CS.Vector3
---@param end_ CS.Vector3
---@param pointCount number
---@return CS.Array<CS.Vector3>
function _CS_Util.Bezier3Path(start, c1, c2, end_, pointCount) end

---@param rect CS.SceneObject
---@return number
---@return number
function _CS_Util.CalculateRectSize(rect) end

---@overload fun(text: CS.Text, msg: string): number
---@param text CS.Text
---@return number
function _CS_Util.CalculateTextSize(text) end

---@param bResetAtlasSize2Zero? boolean
function _CS_Util.ClearFontAssetData(bResetAtlasSize2Zero) end

---@param asset CS.SceneObject
---@param bAsset? boolean
---@param parent? CS.SceneObject
---@return CS.SceneObject
function _CS_Util.Clone(asset, bAsset, parent) end

---@param filename string
---@return string
function _CS_Util.ComputeFileHash(filename) end

---@overload fun(bytes: string): string
---@overload fun(stream: CS.Object): string
---@param text string
---@return string
function _CS_Util.ComputeHash(text) end

---@param text CS.Text
---@param str string
---@return string
function _CS_Util.ConstructorFinalStr(text, str) end

---@param type CS.PrimitiveShape
---@param parent CS.SceneObject
---@return CS.SceneObject
function _CS_Util.CreatePrimitive(type, parent) end

---@param parent CS.SceneObject
---@param DontDestroy? boolean
---@return CS.SceneObject
function _CS_Util.CreateSceneObject(parent, DontDestroy) end

---@param key string
function _CS_Util.DeleteStoredSetting(key) end

---@param obj CS.Component
function _CS_Util.DestroyComponent(obj) end

---@param obj CS.SceneObject
---@param immedia? boolean
function _CS_Util.DestroySceneObject(obj, immedia) end

---@param obj CS.SceneObject
---@param x number
---@param y number
---@param z number
---@param time number
---@return CS.Object
function _CS_Util.DoMove(obj, x, y, z, time) end

---@param go CS.SceneObject
function _CS_Util.ExecutePointerClick(go) end

function _CS_Util.ExitApplication() end

---@param obj CS.SceneObject
---@param path string
---@return CS.SceneObject
function _CS_Util.Find(obj, path) end

---@param obj CS.SceneObject
function _CS_Util.ForceRebuildLayout(obj) end

---@param bFullGC? boolean
function _CS_Util.GC(bFullGC) end

---@param obj CS.SceneObject
---@return CS.Vector2
function _CS_Util.GetAnchorPosition(obj) end

---@param beginP CS.Vector3
---@param endP CS.Vector3
---@param ctrlP CS.Vector3
---@param step? number
---@return CS.List<CS.Vector3>
function _CS_Util.GetBezierStep2(beginP, endP, ctrlP, step) end

---@param obj CS.SceneObject
---@param idx? integer
---@return CS.SceneObject
function _CS_Util.GetChild(obj, idx) end

---@param obj CS.SceneObject
---@return integer
function _CS_Util.GetChildCount(obj) end

---@param obj CS.SceneObject
---@param type table
---@return CS.Array<CS.Component>
function _CS_Util.GetChildrenComponent(obj, type) end

---@param obj CS.SceneObject
---@return number
function _CS_Util.GetColliderHight(obj) end

---@param colorStr string
---@return CS.Color
function _CS_Util.GetColorHexString(colorStr) end

---@param obj CS.SceneObject
---@param type table
---@param path string
---@return CS.Component
function _CS_Util.GetComponent(obj, type, path) end

---@param center CS.Vector3
---@param left CS.Vector3
---@param right CS.Vector3
---@return number
function _CS_Util.GetDot(center, left, right) end

---@param obj CS.SceneObject
---@return CS.Vector3
function _CS_Util.GetLocalEuler(obj) end

---@param obj CS.SceneObject
---@return CS.Vector3
function _CS_Util.GetLocalPosition(obj) end

---@param obj CS.SceneObject
---@return CS.SceneObject
function _CS_Util.GetParent(obj) end

---@return CS.List<CS.SceneObject>
function _CS_Util.GetPointerUIObject() end

---@param obj CS.SceneObject
---@return CS.Vector3
function _CS_Util.GetPosition(obj) end

---@param scamera CS.Camera
---@param sobj CS.SceneObject
---@param tobj CS.SceneObject
---@return number
---@return number
function _CS_Util.GetPositionIn2dTargetObj(scamera, sobj, tobj) end

---@param sobj CS.SceneObject
---@param tobj CS.SceneObject
---@return number
---@return number
function _CS_Util.GetPositionInTargetObj(sobj, tobj) end

---@param obj CS.SceneObject
---@return number
function _CS_Util.GetScale(obj) end

---@param obj CS.SceneObject
---@return number
---@return number
---@return number
---@return number
function _CS_Util.GetScreenPosition(obj) end

---@return integer
---@return integer
function _CS_Util.GetScreenResolution() end

---@return CS.Vector2
function _CS_Util.GetScreenSize() end

---@param obj CS.SceneObject
---@return number
---@return number
function _CS_Util.GetSizeDelata(obj) end

---@param key string
---@param defaultValue? string
---@return string
function _CS_Util.GetStoredSetting(key, defaultValue) end

---@param bSeconds? boolean
---@return integer
function _CS_Util.GetTimeStamp(bSeconds) end

---@param year integer
---@param month integer
---@param day integer
---@param hour? integer
---@param min? integer
---@param sec? integer
---@return integer
function _CS_Util.GetTimestampFrom1970(year, month, day, hour, min, sec) end

---@param obj CS.SceneObject
---@return CS.Camera
function _CS_Util.GetUICamera(obj) end

---@return number
function _CS_Util.GetUIScale() end

---@param obj CS.SceneObject
---@return CS.Camera
---@return CS.Object
function _CS_Util.GetUiCamear(obj) end

---@param obj CS.Object
---@return boolean
function _CS_Util.IsNull(obj) end

---@return boolean
function _CS_Util.IsPointerOverUIObject() end

---@param obj CS.SceneObject
---@return boolean
function _CS_Util.IsPointerOverUIObjectExclude(obj) end

---@return boolean
function _CS_Util.IsSkipGuide() end

---@param chars string
---@return boolean
function _CS_Util.IsValidChar(chars) end

---@param obj CS.SceneObject
---@return number
---@return number
function _CS_Util.ObjWorldToScreenPoint(obj) end

---@param url string
function _CS_Util.OpenUrl(url) end

function _CS_Util.PenetrateNextRayCast() end

---@param rect CS.UIRect
---@param control CS.Vector3
---@param end_ CS.Vector3
---@param pointCount number
---@param duration number
---@param action fun()
---@return CS.Object
function _CS_Util.RectTransfromDoPathBezier2(rect, control, end_, pointCount, duration, action) end

---@param obj CS.SceneObject
---@return number
---@return number
---@return number
function _CS_Util.ScreenPosToWorld(obj) end

---@param obj CS.SceneObject
---@param bActive? boolean
function _CS_Util.SetActive(obj, bActive) end

---@param obj CS.SceneObject
---@param active boolean
function _CS_Util.SetActiveWithCanvasGroup(obj, active) end

---@param obj CS.SceneObject
---@param x number
---@param y number
function _CS_Util.SetAnchorPosition(obj, x, y) end

---@param obj CS.SceneObject
---@param min CS.Vector2
---@param max CS.Vector2
---@param pivot CS.Vector2
function _CS_Util.SetAnchors(obj, min, max, pivot) end

---@param obj CS.SceneObject
---@param b boolean
function _CS_Util.SetCanvasOverrideSort(obj, b) end

---@param obj CS.SceneObject
---@param order integer
function _CS_Util.SetCanvasSortOrder(obj, order) end

---@param language integer
---@return integer
function _CS_Util.SetLanguage(language) end

---@overload fun(obj: CS.SceneObject, layer: integer)
---@param obj CS.SceneObject
---@param layer string
function _CS_Util.SetLayer(obj, layer) end

---@param obj CS.SceneObject
---@param x number
---@param y number
---@param z number
function _CS_Util.SetLocalEuler(obj, x, y, z) end

---@param obj CS.SceneObject
---@param z number
function _CS_Util.SetLocalEulerZ(obj, z) end

---@param obj CS.SceneObject
---@param x number
---@param y number
---@param z number
function _CS_Util.SetLocalPosition(obj, x, y, z) end

---@param obj CS.SceneObject
---@param x number
function _CS_Util.SetLocalPostionX(obj, x) end

---@param b boolean
function _CS_Util.SetManualDestroyLoaders(b) end

---@param obj CS.SceneObject
---@param order integer
function _CS_Util.SetOrderInLayer(obj, order) end

---@overload fun(obj: CS.SceneObject, parent: CS.SceneObject, isWorldPositionStays: boolean, bResetLocal: boolean)
---@param obj CS.SceneObject
---@param parent CS.SceneObject
---@param bResetLocal? boolean
function _CS_Util.SetParent(obj, parent, bResetLocal) end

---@param obj CS.SceneObject
---@param order integer
function _CS_Util.SetParticleOrder(obj, order) end

---@param obj CS.SceneObject
---@param x number
---@param y number
---@param z number
function _CS_Util.SetPosition(obj, x, y, z) end

---@param obj CS.SceneObject
---@param x number
---@param y number
function _CS_Util.SetPositionXY(obj, x, y) end

---@param obj CS.SceneObject
---@param z number
function _CS_Util.SetPositionZ(obj, z) end

---@param obj CS.SceneObject
---@param anti_level integer
function _CS_Util.SetPostProcess(obj, anti_level) end

---@param level integer
function _CS_Util.SetQualityLevel(level) end

---@param obj CS.SceneObject
---@param x number
---@param y number
function _CS_Util.SetRectTransPviot(obj, x, y) end

---@param obj CS.SceneObject
---@param x number
---@param y number
function _CS_Util.SetRectTransformAnchorMax(obj, x, y) end

---@param obj CS.SceneObject
---@param x number
---@param y number
function _CS_Util.SetRectTransformAnchorMin(obj, x, y) end

---@param obj CS.SceneObject
---@param x number
---@param y number
function _CS_Util.SetRectTransformAnchorPosition(obj, x, y) end

---@param obj CS.SceneObject
---@param minX number
---@param minY number
---@param maxX number
---@param maxY number
function _CS_Util.SetRectTransformOffest(obj, minX, minY, maxX, maxY) end

---@param obj CS.SceneObject
---@param width number
---@param height number
function _CS_Util.SetRectTransformSize(obj, width, height) end

---@param obj CS.SceneObject
---@param x number
---@param y number
function _CS_Util.SetRectTransformSizeDelta(obj, x, y) end

---@param obj CS.SceneObject
---@param x number
---@param y number
---@param z number
function _CS_Util.SetScale(obj, x, y, z) end

---@param obj CS.SceneObject
---@param x number
function _CS_Util.SetScaleX(obj, x) end

---@param obj CS.SceneObject
---@param bLast boolean
function _CS_Util.SetSibling(obj, bLast) end

---@param key string
---@param val string
function _CS_Util.SetStoredSetting(key, val) end

---@param transform CS.SceneNode
---@param endVec CS.Vector3
---@param duration number
---@param action fun()
---@return CS.Object
function _CS_Util.TransfromDoMove(transform, endVec, duration, action) end

---@param transform CS.SceneNode
---@param control CS.Vector3
---@param end_ CS.Vector3
---@param pointCount number
---@param duration number
---@param action fun()
---@return CS.Object
function _CS_Util.TransfromDoPathBezier2(transform, control, end_, pointCount, duration, action) end

---@param transform CS.SceneNode
---@param c1 CS.Vector3
---@param c2 CS.Vector3
---@param end_ CS.Vector3
---@param pointCount number
---@param duration number
---@param action fun()
---@return CS.Object
function _CS_Util.TransfromDoPathBezier3(transform, c1, c2, end_, pointCount, duration, action) end

---@overload fun(vec: CS.Vector3, rectObj: CS.SceneObject): number, number
---@param obj CS.SceneObject
---@param rectObj CS.SceneObject
---@return number
---@return number
function _CS_Util.WorldToScreenPos(obj, rectObj) end

---@param vec CS.Vector3
---@param rectObj CS.SceneObject
---@return number
---@return number
function _CS_Util.WorldToScreenPos1(vec, rectObj) end

---@param vec CS.Vector3
---@param rectObj CS.SceneObject
---@return number
---@return number
function _CS_Util.WorldToScreenPos2(vec, rectObj) end

---@param camera CS.Camera
---@param obj CS.SceneObject
---@return number
---@return number
---@return number
function _CS_Util.WorldToScreenPosCamera(camera, obj) end

---@class CS.Vector2
---@overload fun(): CS.Vector2
---@overload fun(value: number): CS.Vector2
---@overload fun(x: number, y: number): CS.Vector2
---@field AllBitsSet CS.Vector2 # static, read-only
---@field E CS.Vector2 # static, read-only
---@field Epsilon CS.Vector2 # static, read-only
---@field NaN CS.Vector2 # static, read-only
---@field NegativeInfinity CS.Vector2 # static, read-only
---@field NegativeZero CS.Vector2 # static, read-only
---@field One CS.Vector2 # static, read-only
---@field Pi CS.Vector2 # static, read-only
---@field PositiveInfinity CS.Vector2 # static, read-only
---@field Tau CS.Vector2 # static, read-only
---@field UnitX CS.Vector2 # static, read-only
---@field UnitY CS.Vector2 # static, read-only
---@field X number
---@field Y number
---@field Zero CS.Vector2 # static, read-only
_CS_Vector2 = {}

---@param value CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Abs(value) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Add(left, right) end

---@param vector CS.Vector2
---@param value number
---@return boolean
function _CS_Vector2.All(vector, value) end

---@param vector CS.Vector2
---@return boolean
function _CS_Vector2.AllWhereAllBitsSet(vector) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function _CS_Vector2.AndNot(left, right) end

---@param vector CS.Vector2
---@param value number
---@return boolean
function _CS_Vector2.Any(vector, value) end

---@param vector CS.Vector2
---@return boolean
function _CS_Vector2.AnyWhereAllBitsSet(vector) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function _CS_Vector2.BitwiseAnd(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function _CS_Vector2.BitwiseOr(left, right) end

---@param value1 CS.Vector2
---@param min CS.Vector2
---@param max CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Clamp(value1, min, max) end

---@param value1 CS.Vector2
---@param min CS.Vector2
---@param max CS.Vector2
---@return CS.Vector2
function _CS_Vector2.ClampNative(value1, min, max) end

---@param condition CS.Vector2
---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function _CS_Vector2.ConditionalSelect(condition, left, right) end

---@param value CS.Vector2
---@param sign CS.Vector2
---@return CS.Vector2
function _CS_Vector2.CopySign(value, sign) end

---@overload fun(self: CS.Vector2, array: CS.Array<number>, index: integer)
---@param array CS.Array<number>
function _CS_Vector2:CopyTo(array) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Cos(vector) end

---@param vector CS.Vector2
---@param value number
---@return integer
function _CS_Vector2.Count(vector, value) end

---@param vector CS.Vector2
---@return integer
function _CS_Vector2.CountWhereAllBitsSet(vector) end

---@overload fun(x: number, y: number): CS.Vector2
---@param value number
---@return CS.Vector2
function _CS_Vector2.Create(value) end

---@param x number
---@return CS.Vector2
function _CS_Vector2.CreateScalar(x) end

---@param x number
---@return CS.Vector2
function _CS_Vector2.CreateScalarUnsafe(x) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return number
function _CS_Vector2.Cross(value1, value2) end

---@param degrees CS.Vector2
---@return CS.Vector2
function _CS_Vector2.DegreesToRadians(degrees) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return number
function _CS_Vector2.Distance(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return number
function _CS_Vector2.DistanceSquared(value1, value2) end

---@overload fun(left: CS.Vector2, divisor: number): CS.Vector2
---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Divide(left, right) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return number
function _CS_Vector2.Dot(value1, value2) end

---@overload fun(self: CS.Vector2, other: CS.Vector2): boolean
---@param obj any
---@return boolean
function _CS_Vector2:Equals(obj) end

---@overload fun(objA: any, objB: any): boolean
---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Equals(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function _CS_Vector2.EqualsAll(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function _CS_Vector2.EqualsAny(left, right) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Exp(vector) end

---@param left CS.Vector2
---@param right CS.Vector2
---@param addend CS.Vector2
---@return CS.Vector2
function _CS_Vector2.FusedMultiplyAdd(left, right, addend) end

---@return integer
function _CS_Vector2:GetHashCode() end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function _CS_Vector2.GreaterThan(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function _CS_Vector2.GreaterThanAll(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function _CS_Vector2.GreaterThanAny(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function _CS_Vector2.GreaterThanOrEqual(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function _CS_Vector2.GreaterThanOrEqualAll(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function _CS_Vector2.GreaterThanOrEqualAny(left, right) end

---@param x CS.Vector2
---@param y CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Hypot(x, y) end

---@param vector CS.Vector2
---@param value number
---@return integer
function _CS_Vector2.IndexOf(vector, value) end

---@param vector CS.Vector2
---@return integer
function _CS_Vector2.IndexOfWhereAllBitsSet(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.IsEvenInteger(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.IsFinite(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.IsInfinity(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.IsInteger(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.IsNaN(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.IsNegative(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.IsNegativeInfinity(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.IsNormal(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.IsOddInteger(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.IsPositive(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.IsPositiveInfinity(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.IsSubnormal(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.IsZero(vector) end

---@param vector CS.Vector2
---@param value number
---@return integer
function _CS_Vector2.LastIndexOf(vector, value) end

---@param vector CS.Vector2
---@return integer
function _CS_Vector2.LastIndexOfWhereAllBitsSet(vector) end

---@return number
function _CS_Vector2:Length() end

---@return number
function _CS_Vector2:LengthSquared() end

---@overload fun(value1: CS.Vector2, value2: CS.Vector2, amount: CS.Vector2): CS.Vector2
---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@param amount number
---@return CS.Vector2
function _CS_Vector2.Lerp(value1, value2, amount) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function _CS_Vector2.LessThan(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function _CS_Vector2.LessThanAll(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function _CS_Vector2.LessThanAny(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function _CS_Vector2.LessThanOrEqual(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function _CS_Vector2.LessThanOrEqualAll(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function _CS_Vector2.LessThanOrEqualAny(left, right) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Log(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Log2(vector) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Max(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function _CS_Vector2.MaxMagnitude(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function _CS_Vector2.MaxMagnitudeNumber(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function _CS_Vector2.MaxNative(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function _CS_Vector2.MaxNumber(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Min(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function _CS_Vector2.MinMagnitude(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function _CS_Vector2.MinMagnitudeNumber(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function _CS_Vector2.MinNative(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function _CS_Vector2.MinNumber(value1, value2) end

---@overload fun(left: CS.Vector2, right: number): CS.Vector2
---@overload fun(left: number, right: CS.Vector2): CS.Vector2
---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Multiply(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@param addend CS.Vector2
---@return CS.Vector2
function _CS_Vector2.MultiplyAddEstimate(left, right, addend) end

---@param value CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Negate(value) end

---@param vector CS.Vector2
---@param value number
---@return boolean
function _CS_Vector2.None(vector, value) end

---@param vector CS.Vector2
---@return boolean
function _CS_Vector2.NoneWhereAllBitsSet(vector) end

---@param value CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Normalize(value) end

---@param value CS.Vector2
---@return CS.Vector2
function _CS_Vector2.OnesComplement(value) end

---@param radians CS.Vector2
---@return CS.Vector2
function _CS_Vector2.RadiansToDegrees(radians) end

---@param vector CS.Vector2
---@param normal CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Reflect(vector, normal) end

---@overload fun(vector: CS.Vector2, mode: integer): CS.Vector2
---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Round(vector) end

---@param vector CS.Vector2
---@param xIndex integer
---@param yIndex integer
---@return CS.Vector2
function _CS_Vector2.Shuffle(vector, xIndex, yIndex) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Sin(vector) end

---@param vector CS.Vector2
---@return CS.Object
function _CS_Vector2.SinCos(vector) end

---@param value CS.Vector2
---@return CS.Vector2
function _CS_Vector2.SquareRoot(value) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Subtract(left, right) end

---@param value CS.Vector2
---@return number
function _CS_Vector2.Sum(value) end

---@overload fun(self: CS.Vector2, format: string): string
---@overload fun(self: CS.Vector2, format: string, formatProvider: CS.Object): string
---@return string
function _CS_Vector2:ToString() end

---@overload fun(position: CS.Vector2, matrix: CS.Object): CS.Vector2
---@overload fun(value: CS.Vector2, rotation: CS.Quaternion): CS.Vector2
---@param position CS.Vector2
---@param matrix CS.Object
---@return CS.Vector2
function _CS_Vector2.Transform(position, matrix) end

---@overload fun(normal: CS.Vector2, matrix: CS.Object): CS.Vector2
---@param normal CS.Vector2
---@param matrix CS.Object
---@return CS.Vector2
function _CS_Vector2.TransformNormal(normal, matrix) end

---@param vector CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Truncate(vector) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function _CS_Vector2.Xor(left, right) end

---@class CS.Vector3
---@overload fun(): CS.Vector3
---@overload fun(value: number): CS.Vector3
---@overload fun(value: CS.Vector2, z: number): CS.Vector3
---@overload fun(x: number, y: number, z: number): CS.Vector3
---@field AllBitsSet CS.Vector3 # static, read-only
---@field E CS.Vector3 # static, read-only
---@field Epsilon CS.Vector3 # static, read-only
---@field NaN CS.Vector3 # static, read-only
---@field NegativeInfinity CS.Vector3 # static, read-only
---@field NegativeZero CS.Vector3 # static, read-only
---@field One CS.Vector3 # static, read-only
---@field Pi CS.Vector3 # static, read-only
---@field PositiveInfinity CS.Vector3 # static, read-only
---@field Tau CS.Vector3 # static, read-only
---@field UnitX CS.Vector3 # static, read-only
---@field UnitY CS.Vector3 # static, read-only
---@field UnitZ CS.Vector3 # static, read-only
---@field X number
---@field Y number
---@field Z number
---@field Zero CS.Vector3 # static, read-only
_CS_Vector3 = {}

---@param value CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Abs(value) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Add(left, right) end

---@param vector CS.Vector3
---@param value number
---@return boolean
function _CS_Vector3.All(vector, value) end

---@param vector CS.Vector3
---@return boolean
function _CS_Vector3.AllWhereAllBitsSet(vector) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function _CS_Vector3.AndNot(left, right) end

---@param vector CS.Vector3
---@param value number
---@return boolean
function _CS_Vector3.Any(vector, value) end

---@param vector CS.Vector3
---@return boolean
function _CS_Vector3.AnyWhereAllBitsSet(vector) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function _CS_Vector3.BitwiseAnd(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function _CS_Vector3.BitwiseOr(left, right) end

---@param value1 CS.Vector3
---@param min CS.Vector3
---@param max CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Clamp(value1, min, max) end

---@param value1 CS.Vector3
---@param min CS.Vector3
---@param max CS.Vector3
---@return CS.Vector3
function _CS_Vector3.ClampNative(value1, min, max) end

---@param condition CS.Vector3
---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function _CS_Vector3.ConditionalSelect(condition, left, right) end

---@param value CS.Vector3
---@param sign CS.Vector3
---@return CS.Vector3
function _CS_Vector3.CopySign(value, sign) end

---@overload fun(self: CS.Vector3, array: CS.Array<number>, index: integer)
---@param array CS.Array<number>
function _CS_Vector3:CopyTo(array) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Cos(vector) end

---@param vector CS.Vector3
---@param value number
---@return integer
function _CS_Vector3.Count(vector, value) end

---@param vector CS.Vector3
---@return integer
function _CS_Vector3.CountWhereAllBitsSet(vector) end

---@overload fun(vector: CS.Vector2, z: number): CS.Vector3
---@overload fun(x: number, y: number, z: number): CS.Vector3
---@param value number
---@return CS.Vector3
function _CS_Vector3.Create(value) end

---@param x number
---@return CS.Vector3
function _CS_Vector3.CreateScalar(x) end

---@param x number
---@return CS.Vector3
function _CS_Vector3.CreateScalarUnsafe(x) end

---@param vector1 CS.Vector3
---@param vector2 CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Cross(vector1, vector2) end

---@param degrees CS.Vector3
---@return CS.Vector3
function _CS_Vector3.DegreesToRadians(degrees) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return number
function _CS_Vector3.Distance(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return number
function _CS_Vector3.DistanceSquared(value1, value2) end

---@overload fun(left: CS.Vector3, divisor: number): CS.Vector3
---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Divide(left, right) end

---@param vector1 CS.Vector3
---@param vector2 CS.Vector3
---@return number
function _CS_Vector3.Dot(vector1, vector2) end

---@overload fun(self: CS.Vector3, other: CS.Vector3): boolean
---@param obj any
---@return boolean
function _CS_Vector3:Equals(obj) end

---@overload fun(objA: any, objB: any): boolean
---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Equals(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function _CS_Vector3.EqualsAll(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function _CS_Vector3.EqualsAny(left, right) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Exp(vector) end

---@param left CS.Vector3
---@param right CS.Vector3
---@param addend CS.Vector3
---@return CS.Vector3
function _CS_Vector3.FusedMultiplyAdd(left, right, addend) end

---@return integer
function _CS_Vector3:GetHashCode() end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function _CS_Vector3.GreaterThan(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function _CS_Vector3.GreaterThanAll(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function _CS_Vector3.GreaterThanAny(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function _CS_Vector3.GreaterThanOrEqual(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function _CS_Vector3.GreaterThanOrEqualAll(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function _CS_Vector3.GreaterThanOrEqualAny(left, right) end

---@param x CS.Vector3
---@param y CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Hypot(x, y) end

---@param vector CS.Vector3
---@param value number
---@return integer
function _CS_Vector3.IndexOf(vector, value) end

---@param vector CS.Vector3
---@return integer
function _CS_Vector3.IndexOfWhereAllBitsSet(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.IsEvenInteger(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.IsFinite(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.IsInfinity(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.IsInteger(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.IsNaN(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.IsNegative(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.IsNegativeInfinity(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.IsNormal(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.IsOddInteger(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.IsPositive(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.IsPositiveInfinity(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.IsSubnormal(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.IsZero(vector) end

---@param vector CS.Vector3
---@param value number
---@return integer
function _CS_Vector3.LastIndexOf(vector, value) end

---@param vector CS.Vector3
---@return integer
function _CS_Vector3.LastIndexOfWhereAllBitsSet(vector) end

---@return number
function _CS_Vector3:Length() end

---@return number
function _CS_Vector3:LengthSquared() end

---@overload fun(value1: CS.Vector3, value2: CS.Vector3, amount: CS.Vector3): CS.Vector3
---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@param amount number
---@return CS.Vector3
function _CS_Vector3.Lerp(value1, value2, amount) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function _CS_Vector3.LessThan(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function _CS_Vector3.LessThanAll(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function _CS_Vector3.LessThanAny(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function _CS_Vector3.LessThanOrEqual(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function _CS_Vector3.LessThanOrEqualAll(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function _CS_Vector3.LessThanOrEqualAny(left, right) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Log(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Log2(vector) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Max(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function _CS_Vector3.MaxMagnitude(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function _CS_Vector3.MaxMagnitudeNumber(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function _CS_Vector3.MaxNative(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function _CS_Vector3.MaxNumber(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Min(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function _CS_Vector3.MinMagnitude(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function _CS_Vector3.MinMagnitudeNumber(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function _CS_Vector3.MinNative(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function _CS_Vector3.MinNumber(value1, value2) end

---@overload fun(left: CS.Vector3, right: number): CS.Vector3
---@overload fun(left: number, right: CS.Vector3): CS.Vector3
---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Multiply(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@param addend CS.Vector3
---@return CS.Vector3
function _CS_Vector3.MultiplyAddEstimate(left, right, addend) end

---@param value CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Negate(value) end

---@param vector CS.Vector3
---@param value number
---@return boolean
function _CS_Vector3.None(vector, value) end

---@param vector CS.Vector3
---@return boolean
function _CS_Vector3.NoneWhereAllBitsSet(vector) end

---@param value CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Normalize(value) end

---@param value CS.Vector3
---@return CS.Vector3
function _CS_Vector3.OnesComplement(value) end

---@param radians CS.Vector3
---@return CS.Vector3
function _CS_Vector3.RadiansToDegrees(radians) end

---@param vector CS.Vector3
---@param normal CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Reflect(vector, normal) end

---@overload fun(vector: CS.Vector3, mode: integer): CS.Vector3
---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Round(vector) end

---@param vector CS.Vector3
---@param xIndex integer
---@param yIndex integer
---@param zIndex integer
---@return CS.Vector3
function _CS_Vector3.Shuffle(vector, xIndex, yIndex, zIndex) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Sin(vector) end

---@param vector CS.Vector3
---@return CS.Object
function _CS_Vector3.SinCos(vector) end

---@param value CS.Vector3
---@return CS.Vector3
function _CS_Vector3.SquareRoot(value) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Subtract(left, right) end

---@param value CS.Vector3
---@return number
function _CS_Vector3.Sum(value) end

---@overload fun(self: CS.Vector3, format: string): string
---@overload fun(self: CS.Vector3, format: string, formatProvider: CS.Object): string
---@return string
function _CS_Vector3:ToString() end

---@overload fun(value: CS.Vector3, rotation: CS.Quaternion): CS.Vector3
---@param position CS.Vector3
---@param matrix CS.Object
---@return CS.Vector3
function _CS_Vector3.Transform(position, matrix) end

---@param normal CS.Vector3
---@param matrix CS.Object
---@return CS.Vector3
function _CS_Vector3.TransformNormal(normal, matrix) end

---@param vector CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Truncate(vector) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function _CS_Vector3.Xor(left, right) end

---@class CS.VersionControl: CS.Object
---@overload fun(): CS.VersionControl
---@field BundlePaths CS.Dictionary<string, string> # static, read-only
---@field Instance CS.VersionControl # static, read-only
---@field IsDevelopmentContent boolean # static, read-only
---@field RequireSignedDownloads boolean # static
---@field UPDATE_KEY_FILE string # static, read-only
---@field asset2Bundle CS.Dictionary<string, string> # static, read-only
---@field bundlesSize CS.Dictionary<string, integer> # static, read-only
---@field callback fun()
---@field depends CS.Dictionary<string, CS.List<string>> # static, read-only
---@field error string # static, read-only
---@field isInitialized boolean
---@field manifest CS.Object # static, read-only
---@field name2LocalName CS.Dictionary<string, string> # static, read-only
---@field signatureError string # static, read-only
---@field signatureFallback boolean # static, read-only
---@field version CS.VersionControl.RuntimeVersion # static, read-only
---@field RuntimeVersion CS.VersionControl.RuntimeVersion # nested type
_CS_VersionControl = {}

---@param path string
---@return string
function _CS_VersionControl.CheckDownloadedFile(path) end

---@param fileName string
---@param data string
---@param signatureText string
---@return string
function _CS_VersionControl.CheckDownloadedSignature(fileName, data, signatureText) end

---@param cb fun()
function _CS_VersionControl.ClearExpireAssets(cb) end

---@param stagingFolder string
---@return string
function _CS_VersionControl.CommitUpdate(stagingFolder) end

---@param assetpath string
---@return boolean
function _CS_VersionControl.Contains(assetpath) end

---@param name string
---@return boolean
function _CS_VersionControl.ContainsBundle(name) end

function _CS_VersionControl:Dispose() end

---@return integer
function _CS_VersionControl.GetAssetVersion() end

---@param name string
---@return string
function _CS_VersionControl.GetBundleLocalName(name) end

---@param assetpath string
---@return string
function _CS_VersionControl.GetBundleLocalNameViaPath(assetpath) end

---@param assetpath string
---@return string
function _CS_VersionControl.GetBundleName(assetpath) end

---@param name string
---@return string
function _CS_VersionControl.GetBundlePath(name) end

---@param name string
---@return integer
function _CS_VersionControl.GetBundleSize(name) end

---@param assetpath string
---@return string
---@return CS.Array<string>
---@return CS.List<string>
function _CS_VersionControl.GetDependencies(assetpath) end

---@param bPatch? boolean
---@return string
function _CS_VersionControl.GetDisplayVersion(bPatch) end

---@param path string
---@return integer
function _CS_VersionControl.GetFreeSpace(path) end

---@overload fun(self: CS.VersionControl, cb: fun())
function _CS_VersionControl:Init() end

---@return boolean
function _CS_VersionControl.IsInstalledSplit() end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(obj: string)
function _CS_VersionControl.OnInitFailed(op, handler) end

function _CS_VersionControl.ReloadVersionFile() end

---@param version integer
function _CS_VersionControl.SetAssetVersion(version) end

---@overload fun(bDownload: boolean)
function _CS_VersionControl.SetInstalledSplit() end

---@return boolean
function _CS_VersionControl.ShipsUpdateKey() end

---@class CS.VersionControl.RuntimeVersion: CS.Object
---@overload fun(): CS.VersionControl.RuntimeVersion
---@field asset_version integer
---@field build_version integer
---@field bundle_version string
---@field manifest string
_CS_VersionControl_RuntimeVersion = {}

---@param text string
---@return CS.VersionControl.RuntimeVersion
function _CS_VersionControl_RuntimeVersion.Parse(text) end

---@class CS.Vibration: CS.Object
---@field PulseCount integer # static, read-only
_CS_Vibration = {}

function _CS_Vibration.Pulse() end

---@class CS.VideoClip: CS.Object
---@overload fun(filePath: string): CS.VideoClip
---@field AssetPath string # read-only
---@field FilePath string # read-only
---@field InstanceId integer # read-only
---@field IsDestroyPending boolean # read-only
---@field IsDestroyed boolean # read-only
---@field Name string
_CS_VideoClip = {}

---@overload fun(o: CS.Object, delaySeconds: number)
---@param o CS.Object
function _CS_VideoClip.Destroy(o) end

---@param o CS.Object
function _CS_VideoClip.DestroyImmediate(o) end

---@param o CS.Object
---@return boolean
function _CS_VideoClip.IsAlive(o) end

---@param path string
---@return boolean
function _CS_VideoClip.IsRawFile(path) end

---@return string
function _CS_VideoClip:ToString() end

---@class CS.VideoPlayer: CS.Component
---@overload fun(): CS.VideoPlayer
---@field AspectRatio integer
---@field AudioOutput CS.AudioOutput
---@field CanSetTime boolean # read-only
---@field Clip CS.VideoClip
---@field Frame integer # read-only
---@field FrameCount integer # read-only
---@field IsLooping boolean
---@field IsPaused boolean # read-only
---@field IsPlaying boolean # read-only
---@field IsPrepared boolean # read-only
---@field Length number # read-only
---@field PlayOnAwake boolean
---@field PlaybackSpeed number
---@field Source integer
---@field TargetTexture CS.Object
---@field Texture CS.Texture # read-only
---@field Time number # read-only
---@field Url string
---@field WaitForFirstFrame boolean
_CS_VideoPlayer = {}

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(arg1: CS.VideoPlayer, arg2: string)
function _CS_VideoPlayer:ErrorReceived(op, handler) end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(obj: CS.VideoPlayer)
function _CS_VideoPlayer:LoopPointReached(op, handler) end

function _CS_VideoPlayer:Pause() end

function _CS_VideoPlayer:Play() end

function _CS_VideoPlayer:Prepare() end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(obj: CS.VideoPlayer)
function _CS_VideoPlayer:Prepared(op, handler) end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(obj: CS.VideoPlayer)
function _CS_VideoPlayer:SeekCompleted(op, handler) end

---@param seconds number
function _CS_VideoPlayer:SetTime(seconds) end

---Adds ('+') or removes ('-') a handler of the event.
---@param op "+"|"-"
---@param handler fun(obj: CS.VideoPlayer)
function _CS_VideoPlayer:Started(op, handler) end

function _CS_VideoPlayer:Stop() end
