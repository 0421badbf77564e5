-- Game.Flow: the sample game's first screens. The intro movie (Game.Splash), the "Loading" scene with its progress bar, then the
-- "launch" scene, then the update window (Update.Screen) until the update flow lets the game go on,
-- then the login window on the main UI stack with the game server's state and last messages; its button
-- opens a notice popup on the secondary stack over a blurred snapshot of the login screen; its SERVICES
-- button opens the platform services screen (Game.Services). The "launch"
-- scene comes up out of black (ScreenFade). require("Game.Flow").Start(updateFlow) runs it (without
-- an update flow the login window opens at once).
-- The popup's "Explore" button leaves for the world map (Game.World), whose "Back" returns to the login;
-- the login's "Widgets" button opens the gesture widgets screen (Game.Widgets), "widgets" presses it;
-- its "Effects" button opens the UI effects screen (Game.Effects), "effects" presses it, and "guide" goes on
-- through the effects screen's "Guide" back to the login under the tutorial mask.
-- With LAUNCH_ARGS containing "flow-popup" the button is pressed once the login window is up (for
-- screenshots of the popup); with "world" the popup's "Explore" is pressed too, once it is open; with "tweens"
-- the login's TWEENS button is (the "Tweens" screen, Game.Tweens).
local Boot = require("Framework.Boot")
Boot.Word("flow-popup")
Boot.Word("world")
Boot.Word("widgets")
Boot.Word("tweens")
Boot.Word("effects")
Boot.Word("guide")
local World = require("Game.World")
local Widgets = require("Game.Widgets")
local Effects = require("Game.Effects")
local Config = require("Update.Config")
local Screen = require("Update.Screen")
local Tweens = require("Game.Tweens")
local Services = require("Game.Services")
local Movies = require("Game.Movies")
local Splash = require("Game.Splash")
local Cutscene = require("Game.Cutscene")

local UIManager = CS.UIManager
local SceneLoadManager = CS.SceneLoadManager
local SceneObject = CS.SceneObject

local Flow = { state = "idle", progress = {} }

local LOGIN_WINDOW = "UI/Flow/LoginWindow"
Flow.PORTRAIT_SKELETON = "Assets/_Game/AssetBundle/Role/role.skel"
local UPDATE_WINDOW = "UI/Flow/UpdateWindow"
local NOTICE_POPUP = "UI/Flow/NoticePopup"
local LOGIN_ORDER = 100
local POPUP_ORDER = 200
Flow.FADE_IN_SECONDS = 0.5

local function component(obj, path, type)
  local node = obj and (path == "" and obj.Node or obj.Node:FindChild(path)) or nil
  return node and node.SceneObject:GetComponent(typeof(type)) or nil
end

local function onProgress(p)
  Flow.progress[#Flow.progress + 1] = p
  local fill = SceneObject.Find("Fill")
  if fill == nil then return end
  -- The scene change reports 0..0.8; the bar shows it as 0..100 %.
  local shown = math.min(1, p / 0.8)
  fill:GetComponent(typeof(CS.Image)).FillAmount = shown
  local percent = SceneObject.Find("Percent")
  if percent then percent:GetComponent(typeof(CS.Text)).Value = string.format("%d%%", math.floor(shown * 100 + 0.5)) end
end

function Flow.ClosePopup()
  local popup = Flow.popup
  if popup == nil then return end
  Flow.popup = nil
  local window = popup:GetComponent(typeof(CS.UIWindow))
  window:PlayAnimation("close", function() UIManager.CloseWindow(popup) end)
  Flow.state = "login"
end

local function buildPopup(popup)
  local field = component(Flow.login, "Content/Panel/NameField", CS.InputField)
  local name = field and field.Value or ""
  if name == "" then name = "traveller" end
  component(popup, "Panel/Message", CS.Text).Value = "Fair winds, " .. name .. "!\nYour ship is ready."
  component(popup, "Panel/OkButton", CS.Button).OnClick:AddListener(Flow.ClosePopup)
  local explore = component(popup, "Panel/SailButton", CS.Button)
  explore.OnClick:AddListener(Flow.OpenWorld)
  -- The main stack's next frame, blurred, becomes the popup's background (its first child).
  Flow.blurred = false
  UIManager.GrabBlurImage(popup, true, function() Flow.blurred = true end)
  popup:GetComponent(typeof(CS.UIWindow)):PlayAnimation("open", function()
    Flow.state = "popup"
    if Boot.HasArg(LAUNCH_ARGS, "world") then explore.OnClick:Invoke() end
  end)
end

function Flow.OpenPopup()
  if Flow.popup ~= nil then return end
  local popup = UIManager.OpenWindow(NOTICE_POPUP, false, POPUP_ORDER)
  if popup == nil then return end
  Flow.popup = popup
  local ok, err = xpcall(buildPopup, debug.traceback, popup)
  if not ok then
    -- A half-built popup has no working close button: take it down, then let the error be seen.
    Flow.popup = nil
    UIManager.CloseWindow(popup)
    error(err, 0)
  end
  print("Game.Flow: popup open")
end

-- The login window's game-server panel, written from the link table when it changed.
local function bindServerPanel(login)
  local panel = login.Node:FindChild("Content/ServerPanel")
  if panel == nil then return nil end
  local view = { serial = 0, lights = {}, lines = {} }
  for _, name in ipairs({ "Connecting", "Online", "Offline" }) do
    view.lights[name] = panel:FindChild(name).SceneObject
  end
  view.status = panel:FindChild("Status").SceneObject:GetComponent(typeof(CS.Text))
  for i = 1, 3 do view.lines[i] = panel:FindChild("Line" .. i).SceneObject:GetComponent(typeof(CS.Text)) end
  return view
end

-- Light and words for the link's state; nil link = the game server is not asked (yet).
function Flow.ServerStatus(link, user)
  if link == nil or link.state == "connecting" then
    local where = link and string.format(" %s:%d", link.host, link.port) or ""
    return "Connecting", "Game server" .. where .. ": connecting..."
  elseif link.state == "online" then
    return "Online", string.format("Online as %s \u{00B7} %s:%d", user, link.host, link.port)
  elseif link.wasOnline then
    return "Offline", "Disconnected - playing offline"
  end
  return "Offline", "Offline - no server at " .. string.format("%s:%d", link.host, link.port)
end

local function refreshServerPanel()
  local view, link = Flow.serverView, Flow.update and Flow.update.game or nil
  if view == nil then return end
  local serial = link and link.serial or 0
  if view.serial == serial and view.shown then return end
  view.serial, view.shown = serial, true
  local cfg = Flow.update and Flow.update.config or {}
  local light, words = Flow.ServerStatus(link, cfg.user or "")
  for name, obj in pairs(view.lights) do obj:SetActive(name == light) end
  view.status.Value = words
  local lines = link and link.lines or {}
  for i = 1, 3 do view.lines[i].Value = lines[i] or "" end
  print("Game.Flow: server panel: " .. words .. (#lines > 0 and (" | " .. lines[#lines]) or ""))
  if link and link.state ~= "connecting" then Config.QuitAt(cfg, "login", 0) end
  Config.QuitAt(cfg, "messages", link and link.messages or 0)
end

-- The traveller's skeletal portrait in the login panel's corner: a UI skeleton in its idle loop, its
-- rectangle first matched to the pose's bounds, then stretched over the corner and fitted to it.
function Flow.ShowPortrait(login)
  local holder = login.Node:FindChild("Content/Panel/Portrait/Skeleton")
  if holder == nil then
    print("Game.Flow: the login window has no portrait place")
    return nil
  end
  local data = CS.SkeletonDataAsset.Load(Flow.PORTRAIT_SKELETON)
  if data == nil then
    print("Game.Flow: no portrait skeleton at " .. Flow.PORTRAIT_SKELETON)
    return nil
  end
  local obj = holder.SceneObject
  local graphic = obj:AddComponent(typeof(CS.SkeletonGraphic))
  data:ApplyTo(graphic)
  graphic.RaycastTarget = false
  local fit = obj:AddComponent(typeof(CS.SkeletonRespectParent))
  fit.skeletonGraphic = graphic
  fit:CacheRectTransformWithBounds()
  local rect = graphic.RectTransform
  rect.AnchorMin = CS.Vector2(0, 0)
  rect.AnchorMax = CS.Vector2(1, 1)
  rect.SizeDelta = CS.Vector2(0, 0)
  fit:RespectRectTranform()
  local player = obj:AddComponent(typeof(CS.SkeletonGraphicPlayer))
  player.skeletonGraphic = graphic
  player:Init()
  player:Play(player.DefaultState)
  return player
end

local function openLogin()
  local login = UIManager.OpenWindow(LOGIN_WINDOW, true, LOGIN_ORDER)
  if login == nil then
    print("Game.Flow: the login window could not be opened")
    return
  end
  Flow.login = login
  Flow.state = "login"
  component(login, "Content/Version", CS.Text).Value = Screen.Footer(CS.VersionControl.GetAssetVersion())
  Flow.serverView = bindServerPanel(login)
  component(login, "Content/Panel/EnterButton", CS.Button).OnClick:AddListener(Flow.OpenPopup)
  local tweensButton = component(login, "Content/TweensButton", CS.Button)
  tweensButton.OnClick:AddListener(Tweens.Open)
  local function openServices() Services.Open(Flow.update and Flow.update.config or nil) end
  component(login, "Content/ServicesButton", CS.Button).OnClick:AddListener(openServices)
  component(login, "Content/Panel/WidgetsButton", CS.Button).OnClick:AddListener(Flow.OpenWidgets)
  component(login, "Content/Panel/EffectsButton", CS.Button).OnClick:AddListener(Flow.OpenEffects)
  component(login, "Content/MoviesButton", CS.Button).OnClick:AddListener(Movies.Open)
  Flow.portrait = Flow.ShowPortrait(login)
  print("Game.Flow: login window open")
  if Boot.HasArg(LAUNCH_ARGS, "services-demo") then openServices() end
  if Boot.HasArg(LAUNCH_ARGS, "movies") then Movies.Open() end
  if Boot.HasArg(LAUNCH_ARGS, "widgets") and not Flow.visitedWidgets then
    component(login, "Content/Panel/WidgetsButton", CS.Button).OnClick:Invoke()
    return
  end
  if Flow.guideNext then
    Flow.guideNext = false
    Flow.guideMask = Effects.Guide(login, "Content/Panel/EffectsButton")
    return
  end
  if (Boot.HasArg(LAUNCH_ARGS, "effects") or Boot.HasArg(LAUNCH_ARGS, "guide")) and not Flow.visitedEffects then
    component(login, "Content/Panel/EffectsButton", CS.Button).OnClick:Invoke()
    if Boot.HasArg(LAUNCH_ARGS, "guide") then Effects.Back(true) end
    return
  end
  if Boot.HasArg(LAUNCH_ARGS, "flow-popup") or (Boot.HasArg(LAUNCH_ARGS, "world") and not Flow.visitedWorld) then
    component(login, "Content/Panel/EnterButton", CS.Button).OnClick:Invoke()
  end
  if Boot.HasArg(LAUNCH_ARGS, "tweens") then tweensButton.OnClick:Invoke() end
end

local function openUpdateWindow()
  local window = UIManager.OpenWindow(UPDATE_WINDOW, true, LOGIN_ORDER)
  if window == nil then
    -- Without it the update still runs (and logs); the player gets the login rather than nothing.
    print("Game.Flow: the update window could not be opened")
    openLogin()
    return
  end
  Flow.updateWindow = window
  Flow.state = "update"
  Screen.Bind(window)
  print("Game.Flow: update window open")
end

-- Every frame after "launch": the update window until the update flow is done, then the login.
local function onFrame()
  if Flow.state == "update" then
    Screen.Refresh()
    local cfg = Flow.update.config
    if Screen.stage == "downloading" then Config.QuitAt(cfg, "download", Screen.Fraction()) end
    if Screen.notice then Config.QuitAt(cfg, "notice", 0) end
    if Flow.update.ready then
      Screen.Unbind()
      UIManager.CloseWindow(Flow.updateWindow)
      Flow.updateWindow = nil
      openLogin()
    end
  elseif Flow.login ~= nil then
    refreshServerPanel()
    if Tweens.window ~= nil then Config.QuitAt(Flow.update and Flow.update.config, "tweens", Tweens.elapsed) end
  end
end

local function onLaunchLoaded(name)
  print("Game.Flow: scene " .. name .. " loaded")
  local fade = CS.ScreenFade.Instance
  if fade ~= nil then
    fade.duration = Flow.FADE_IN_SECONDS
    fade:FadeIn(Flow.FADE_IN_SECONDS, function() print("Game.Flow: faded in") end)
  end
  local camera = SceneObject.Find("SceneCamera")
  if camera then CS.SceneCameraManager.SetCamera(camera) end
  if Flow.update and not Flow.update.ready then openUpdateWindow() else openLogin() end
  if not Flow.ticking then
    Flow.ticking = true
    CS.GameManager.Instance:AddUpdateDelegate(onFrame)
  end
end

-- Leaves the login screens for the world map; its "Back" loads "launch" again, which reopens the login.
function Flow.OpenWorld()
  if Flow.state == "world" then return end
  local popup, login = Flow.popup, Flow.login
  Flow.popup, Flow.login, Flow.serverView = nil, nil, nil
  if popup then UIManager.CloseWindow(popup) end
  if login then UIManager.CloseWindow(login) end
  Flow.state = "world"
  Flow.visitedWorld = true
  print("Game.Flow: to the world map")
  World.Open(function()
    Flow.state = "loading"
    SceneLoadManager.LoadSceneAsync("launch", true, onLaunchLoaded, onProgress)
  end)
end

-- The Movies screen's cut-scene has a scene of its own; at its end "launch" comes back with the login.
function Flow.OpenCutscene()
  if Flow.state == "cutscene" then return end
  Movies.Close()
  local popup, login = Flow.popup, Flow.login
  Flow.popup, Flow.login, Flow.serverView = nil, nil, nil
  if popup then UIManager.CloseWindow(popup) end
  if login then UIManager.CloseWindow(login) end
  Flow.state = "cutscene"
  print("Game.Flow: to the cut-scene")
  Cutscene.Play(function()
    Flow.state = "loading"
    SceneLoadManager.LoadSceneAsync("launch", true, onLaunchLoaded, onProgress)
  end, Flow.update and Flow.update.config or nil)
end
Movies.onCutscene = Flow.OpenCutscene

-- The login gives way to the widgets screen; its "Back" opens the login again.
function Flow.OpenWidgets()
  if Flow.state ~= "login" then return end
  local login = Flow.login
  Flow.login, Flow.serverView = nil, nil
  UIManager.CloseWindow(login)
  Flow.state = "widgets"
  Flow.visitedWidgets = true
  print("Game.Flow: to the widgets")
  Widgets.Open(openLogin)
end

-- The login gives way to the effects screen; its "Back" opens the login again, its "Guide" opens it under
-- the tutorial mask over the EFFECTS button (a tap there opens the effects screen and ends the guide).
function Flow.OpenEffects()
  if Flow.state ~= "login" then return end
  local login = Flow.login
  Flow.login, Flow.serverView, Flow.guideMask = nil, nil, nil
  UIManager.CloseWindow(login)
  Flow.state = "effects"
  Flow.visitedEffects = true
  print("Game.Flow: to the effects")
  Effects.Open(function(guide)
    Flow.guideNext = guide
    openLogin()
  end)
end

-- The windows' buttons hold script callbacks: the windows go before a restart in place, not after the
-- Lua environment (their objects would still be alive, callbacks and all, when it is disposed).
local function closeWindows()
  Splash.Close()
  Tweens.Close()
  Services.Close()
  Movies.Close()
  Effects.Close()
  if Widgets.window then
    Widgets.state = "idle"
    UIManager.CloseWindow(Widgets.window)
    Widgets.window = nil
  end
  local windows = { Flow.popup, Flow.login, Flow.updateWindow }
  Flow.popup, Flow.login, Flow.updateWindow, Flow.serverView = nil, nil, nil, nil
  for _, w in pairs(windows) do UIManager.CloseWindow(w) end
end

function Flow.Start(update)
  Boot.BeforeRestart(closeWindows)
  -- Window backgrounds are blurred with a shader from the shader bundle.
  CS.ShaderManager.Init(nil)
  Flow.update = update
  Flow.state = "splash"
  Splash.Run(function()
    Flow.state = "loading"
    SceneLoadManager.LoadSceneAsync("launch", true, onLaunchLoaded, onProgress)
  end)
end

return Flow
