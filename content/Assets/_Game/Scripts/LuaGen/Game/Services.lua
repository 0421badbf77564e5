-- Game.Services: the sample's platform services screen, opened by the login window's SERVICES button.
-- A web view shows the help page shipped in "local_www" (its button's message is shown under the view)
-- or the dev server's page ("<update_url>web/index.html"); TRANSLATE sends the chat line to the
-- translation service (settings "translate_host"/"translate_key" or TERN_TRANSLATE_HOST/TERN_TRANSLATE_KEY);
-- SCREENSHOT saves the screen as "<screenShotPath>shot_<time>.png" and shows it small; PORTRAIT has the
-- shot camera draw the badge alone into a picture.
-- With LAUNCH_ARGS containing "services-demo" the screen opens by itself once the login is up and presses
-- everything in turn (the dev page, the help page's button, translate, screenshot, portrait), logging
-- each answer, then quits: window tests and the README picture come from it.
local Boot = require("Framework.Boot")
local cjson = require("cjson")
Boot.Word("services-demo")

local UIManager = CS.UIManager
local Services = { state = "closed" }

local WINDOW = "UI/Flow/ServicesWindow"
local ORDER = 150
Services.HELP_PAGE = "help.html"
Services.TARGET_LANGUAGE = "fr"

local function find(win, path, type)
  local node = win.Node:FindChild(path)
  if node == nil then error("Game.Services: the window has no " .. path, 2) end
  return type and node.SceneObject:GetComponent(typeof(type)) or node.SceneObject
end

local function say(label, text)
  label.Value = text
  print("Game.Services: " .. text)
end

-- The page's message as the scripts get it: {"action": ..., "args": {...}}.
local function onMessage(json)
  Services.lastMessage = json
  local ok, msg = pcall(cjson.decode, json)
  local shown = json
  if ok and type(msg) == "table" and msg.action then
    local parts = {}
    for k, v in pairs(msg.args or {}) do parts[#parts + 1] = k .. "=" .. tostring(v) end
    table.sort(parts)
    shown = msg.action .. (#parts > 0 and (": " .. table.concat(parts, ", ")) or "")
  end
  say(Services.message, "Page says " .. shown)
  print("Game.Services: message " .. json)
end

function Services.ShowHelp()
  Services.page = "help"
  Services.view:LoadFromFile(Services.HELP_PAGE)
end

function Services.ShowDevPage()
  Services.page = "dev"
  Services.view:LoadFromUrl(Services.devUrl)
end

function Services.Translate()
  CS.GoogleTranslatorWithAuth.onTranslateCallback = function(text)
    if text == "" then
      say(Services.message, "Translation failed (see the log)")
    else
      Services.chat.Value = text
      print("Game.Services: translated: " .. text)
    end
    Services.translated = true
  end
  CS.GoogleTranslatorWithAuth.GetInstance():TranslateText("en", Services.TARGET_LANGUAGE, Services.chat.Value)
end

function Services.Screenshot()
  local path = CS.Paths.screenShotPath .. "shot_" .. os.date("%Y%m%d%H%M%S") .. ".png"
  CS.ScreenShotUtil.TakeShot(path, function(texture)
    if texture == nil then
      Services.shotInfo.Value = "not saved"
    else
      Services.thumb.Texture = texture
      Services.thumb.Color = CS.Color.White
      Services.shotInfo.Value = string.format("%dx%d saved", texture.Width, texture.Height)
      print("Game.Services: screenshot saved " .. path)
    end
    Services.shot = true
  end)
end

function Services.Portrait()
  -- The capture keeps the badge's local place on the shot panel (its centre) and brings it back keeping
  -- its world place. It is posed at full size for the picture, then put back small in its slot.
  local model = Services.model
  local rect, small = model:GetComponent(typeof(CS.UIRect)), model.Node.LocalScale
  CS.ScreenShotUtil.TakeShotModel(model, Services.portrait.SceneObject, function()
    if not model.IsDestroyed then
      model.Node.LocalScale = small
      rect.AnchoredPosition = CS.Vector2(0, 0)
    end
    Services.portrait.Color = CS.Color.White
    Services.portraitInfo.Value = "portrait taken"
    print("Game.Services: portrait taken")
    Services.portraitDone = true
  end)
  model.Node.LocalScale = CS.Vector3(1, 1, 1)
end

function Services.Close()
  local win = Services.window
  if win == nil then return end
  Services.window = nil
  Services.state = "closed"
  if Services.ticking then
    CS.GameManager.Instance:DelUpdateDelegate(Services.onFrame)
    Services.ticking = false
  end
  UIManager.CloseWindow(win)
end

-- The demo: one step a frame once the step before has been answered.
local demo = { step = "start" }
local function pageShown(view, since) return view.FramesShown > since and view.StatusText == "" end

function Services.onFrame()
  if not Boot.HasArg(LAUNCH_ARGS, "services-demo") or Services.window == nil then return end
  local view, s = Services.view, demo.step
  if s == "start" then
    demo.frames = view.FramesShown
    Services.ShowDevPage()
    demo.step = "dev"
  elseif s == "dev" and Services.pageFinished == Services.devUrl and pageShown(view, demo.frames) then
    -- The dev page's script button sits under its text; a tap on the page presses it.
    Services.lastMessage = nil
    view:Tap(0.3, 0.62)
    demo.step = "dev-message"
  elseif s == "dev-message" and Services.lastMessage then
    demo.frames = view.FramesShown
    Services.lastMessage = nil
    Services.ShowHelp()
    demo.step = "help"
  elseif s == "help" and Services.pageFinished and Services.pageFinished:find("help.html", 1, true) and pageShown(view, demo.frames) then
    view:Tap(0.5, 0.78)
    demo.step = "help-message"
  elseif s == "help-message" and Services.lastMessage then
    Services.Translate()
    demo.step = "translate"
  elseif s == "translate" and Services.translated then
    Services.Portrait()
    demo.step = "portrait"
  elseif s == "portrait" and Services.portraitDone then
    Services.Screenshot()
    demo.step = "shot"
  elseif s == "shot" and Services.shot then
    demo.step = "settle"
    demo.at = CS.GameTime.FrameCount
  elseif s == "settle" and CS.GameTime.FrameCount - demo.at >= 3 then
    print("Game.Services: demo done")
    CS.Application.Quit(0)
    demo.step = "done"
  end
end

function Services.Open(config)
  if Services.window ~= nil then return end
  local win = UIManager.OpenWindow(WINDOW, true, ORDER)
  if win == nil then
    print("Game.Services: the services window could not be opened")
    return
  end
  Services.window = win
  Services.state = "open"
  local base = (config and config.update_url) or "http://127.0.0.1:8080/"
  Services.devUrl = base .. "web/index.html"
  Services.message = find(win, "Content/Message", CS.Text)
  Services.chat = find(win, "Content/ChatPanel/Chat", CS.Text)
  Services.thumb = find(win, "Content/Thumb/Picture", CS.RawImage)
  Services.portrait = find(win, "Content/Portrait/Picture", CS.RawImage)
  Services.shotInfo = find(win, "Content/ShotInfo", CS.Text)
  Services.portraitInfo = find(win, "Content/PortraitInfo", CS.Text)
  Services.model = find(win, "Content/ModelSlot/Model")
  local view = find(win, "Content/WebFrame/WebView", CS.GameWebView)
  Services.view = view
  view.onRecievedMessage = onMessage
  view.onPageStarted = function(url) print("Game.Services: page started " .. url) end
  view.onPageFinished = function(url)
    Services.pageFinished = url
    print("Game.Services: page finished " .. url)
  end
  view.onPageError = function(err) say(Services.message, "Page error: " .. err) end
  find(win, "Content/HelpButton", CS.Button).OnClick:AddListener(Services.ShowHelp)
  find(win, "Content/DevButton", CS.Button).OnClick:AddListener(Services.ShowDevPage)
  find(win, "Content/ChatPanel/TranslateButton", CS.Button).OnClick:AddListener(Services.Translate)
  find(win, "Content/ShotButton", CS.Button).OnClick:AddListener(Services.Screenshot)
  find(win, "Content/PortraitButton", CS.Button).OnClick:AddListener(Services.Portrait)
  find(win, "Content/BackButton", CS.Button).OnClick:AddListener(Services.Close)
  if not Boot.HasArg(LAUNCH_ARGS, "services-demo") then Services.ShowHelp() end
  if not Services.ticking then
    Services.ticking = true
    CS.GameManager.Instance:AddUpdateDelegate(Services.onFrame)
  end
  print("Game.Services: window open")
end

return Services
