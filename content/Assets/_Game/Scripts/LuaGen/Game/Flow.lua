-- Game.Flow: the sample game's first screens. The "Loading" scene with its progress bar, then the
-- "launch" scene, then the login window on the main UI stack; its button opens a notice popup on the
-- secondary stack. require("Game.Flow").Start() runs it.
-- With LAUNCH_ARGS containing "flow-popup" the button is pressed once the login window is up (for
-- screenshots of the popup).
local Boot = require("Framework.Boot")

local UIManager = CS.UIManager
local SceneLoadManager = CS.SceneLoadManager
local SceneObject = CS.SceneObject

local Flow = { state = "idle", progress = {} }

local LOGIN_WINDOW = "UI/Flow/LoginWindow"
local NOTICE_POPUP = "UI/Flow/NoticePopup"
local LOGIN_ORDER = 100
local POPUP_ORDER = 200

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

function Flow.OpenPopup()
  if Flow.popup ~= nil then return end
  local popup = UIManager.OpenWindow(NOTICE_POPUP, false, POPUP_ORDER)
  if popup == nil then return end
  Flow.popup = popup
  local field = component(Flow.login, "Content/Panel/NameField", CS.InputField)
  local name = field and field.Value or ""
  if name == "" then name = "traveller" end
  component(popup, "Panel/Message", CS.Text).Value = "Fair winds, " .. name .. "!\nYour ship is ready."
  component(popup, "Panel/OkButton", CS.Button).OnClick:AddListener(Flow.ClosePopup)
  popup:GetComponent(typeof(CS.UIWindow)):PlayAnimation("open", function() Flow.state = "popup" end)
  print("Game.Flow: popup open")
end

local function onLaunchLoaded(name)
  print("Game.Flow: scene " .. name .. " loaded")
  local camera = SceneObject.Find("SceneCamera")
  if camera then CS.SceneCameraManager.SetCamera(camera) end
  local login = UIManager.OpenWindow(LOGIN_WINDOW, true, LOGIN_ORDER)
  if login == nil then
    print("Game.Flow: the login window could not be opened")
    return
  end
  Flow.login = login
  Flow.state = "login"
  component(login, "Content/Panel/EnterButton", CS.Button).OnClick:AddListener(Flow.OpenPopup)
  print("Game.Flow: login window open")
  if Boot.HasArg(LAUNCH_ARGS, "flow-popup") then
    component(login, "Content/Panel/EnterButton", CS.Button).OnClick:Invoke()
  end
end

function Flow.Start()
  Flow.state = "loading"
  SceneLoadManager.LoadSceneAsync("launch", true, onLaunchLoaded, onProgress)
end

return Flow
