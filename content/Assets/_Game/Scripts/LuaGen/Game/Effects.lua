-- Game.Effects: the sample's UI effects on one screen. Mesh effects (a gradient grid, a mirrored gradient,
-- a star that takes taps only inside its points, a card with a soft drop shadow), image effects on four
-- sub-trees (normal, grey, half grey, light) with a toggle that greys the whole row, an animated line
-- whose tint steps through three colours, a button that tells taps from long presses, rich text with a
-- styled title, links that answer taps and wide character spacing, and a chat panel whose field refuses
-- punctuation and rises above the on-screen keyboard (--keyboard-height on the desktop). "Guide" returns
-- to the login with the tutorial mask over its EFFECTS button; "Back" returns plainly.
-- The window's buttons reach the scripts through its object table (UIObjTableUtils.BtnClick).
-- require("Game.Effects").Open(onBack) opens it on the main UI stack; onBack(guide) is called on leaving.
local Effects = { state = "idle" }

local UIManager = CS.UIManager
local WINDOW = "UI/Flow/EffectsWindow"
local ORDER = 100
local LINE_WIDTH, DASH_LENGTH = 14, 60
local LINE_CYCLE = 1.8 -- seconds: the three tint steps of the line

local ScreenParts = require("Game.ScreenParts")
local node = ScreenParts.Finder(Effects, "Game.Effects")
local get = ScreenParts.Get
local say = ScreenParts.Sayer(Effects, "Game.Effects")

-- Clicks of object-table buttons, by the table's instance id; other screens may add theirs.
UIObjTableUtils = UIObjTableUtils or { handlers = {} }
UIObjTableUtils.handlers = UIObjTableUtils.handlers or {}
function UIObjTableUtils:BtnClick(instanceid, obj, isOn)
  local h = self.handlers[instanceid]
  if h then h(obj.Name, isOn) end
end
function UIObjTableUtils:Destory(instanceid) self.handlers[instanceid] = nil end

local function onButton(name, isOn)
  if Effects.state ~= "ready" then return end
  if name == "$_btn_Back" then Effects.Back(false)
  elseif name == "$_btn_Guide" then Effects.Back(true)
  elseif name == "$_btn_Star" then
    Effects.stars = Effects.stars + 1
    say("Star tapped (" .. Effects.stars .. ")")
  elseif name == "$_tog_GreyAll" then
    Effects.grey.Enabled = isOn
    if isOn then Effects.grey:SetGray(1) end
    say(isOn and "Row greyed" or "Row in colour")
  elseif name == "$_btn_Send" then Effects.Send()
  end
end

local function buildImageEffects()
  local E = CS.EImageEffect
  for name, effect in pairs({ Normal = E.Normal, Gray = E.Gray, HalfGray = E.HalfGray, Light = E.Light }) do
    CS.ImageEffect.Get(node("Content/ImageEffects/Row/" .. name)):SetEffect(effect)
  end
  -- The row's grey effect is off until the toggle says otherwise: while on it holds every picture's
  -- material (the image effects' included) and gives them back when turned off.
  local row = node("Content/ImageEffects/Row")
  local grey = row:AddComponent(typeof(CS.UIGrayEffect))
  grey.IncludeChildren = true
  grey.Enabled = false
  Effects.grey = grey
  local toggle = node("Content/ImageEffects/$_tog_GreyAll")
  local view = toggle:AddComponent(typeof(CS.ToggleView))
  view.m_on_obj = node("Content/ImageEffects/$_tog_GreyAll/On")
  view.m_off_obj = node("Content/ImageEffects/$_tog_GreyAll/Off")
  get(toggle, CS.Toggle):SetIsOnWithoutNotify(false)
  view.m_on_obj:SetActive(false)
end

local function buildHold()
  local button = get(node("Content/Motion/$_btn_Hold"), CS.GameButton)
  local count = get(node("Content/Motion/$_txt_HoldCount"), CS.Text)
  button.onClick = function(long)
    if long then Effects.longs = Effects.longs + 1 else Effects.taps = Effects.taps + 1 end
    count.Value = string.format("taps %d, long %d", Effects.taps, Effects.longs)
    say(long and ("Long press " .. Effects.longs) or ("Tap " .. Effects.taps))
  end
end

local function buildRichText()
  local links = get(node("Content/RichText/$_txt_Links"), CS.RichTextHyperLink)
  links.onClick = function(id)
    Effects.link = id
    say("Link: " .. id)
  end
end

local function buildChat()
  local chat = node("Content/$_obj_Chat")
  local adapt = get(chat, CS.ChatViewAdaptMobileKeyBoard)
  adapt._inputField = get(node("Content/$_obj_Chat/$_inp_Field"), CS.InputField)
  adapt._adaptPanelRt = get(chat, CS.UIRect)
  Effects.chat = adapt
  Effects.field = adapt._inputField
  Effects.messages = get(node("Content/$_obj_Chat/$_txt_Messages"), CS.Text)
end

function Effects.Send()
  local line = Effects.field.Value
  if line == "" then return end
  Effects.messages.Value = "You: " .. line
  Effects.field.Value = ""
  say("Sent: " .. line)
end

-- The line runs from its object to its "End" child; both are placed by the layout, so once it has run.
-- Widths and dash lengths are authored in canvas units; the line lives in world units.
local function startLine()
  local from, to = node("Content/Motion/Line").Node.Position, node("Content/Motion/Line/End").Node.Position
  local dx, dy = to.X - from.X, to.Y - from.Y
  local perUnit = math.sqrt(dx * dx + dy * dy) / get(node("Content/Motion/Line/End"), CS.UIRect).AnchoredPosition.X
  local renderer = get(node("Content/Motion/Line"), CS.LineRenderer)
  CS.ShaderManager.ReplaceShader(renderer.SceneObject)
  renderer.StartWidth = LINE_WIDTH * perUnit
  renderer.EndWidth = LINE_WIDTH * perUnit
  local line = get(node("Content/Motion/Line"), CS.LineEffect)
  line.TilingLengthRatio = DASH_LENGTH * perUnit
  line:SetEndPosition(to)
  Effects.line = line
end

function Effects.Open(onBack)
  Effects.onBack = onBack
  Effects.window = UIManager.OpenWindow(WINDOW, true, ORDER)
  if Effects.window == nil then error("Game.Effects: the window could not be opened") end
  Effects.status = get(node("Content/$_txt_Status"), CS.Text)
  Effects.stars, Effects.taps, Effects.longs, Effects.link = 0, 0, 0, "-"
  local objects = get(Effects.window, CS.UIObjTable)
  objects:GetLuaGoTable(0)
  UIObjTableUtils.handlers[objects.InstanceId] = onButton
  buildImageEffects()
  buildHold()
  buildRichText()
  buildChat()
  Effects.line = nil
  Effects.state = "ready"
  Effects.status.Value = "Tap, hold and type"
  print(string.format("Game.Effects: ready at frame %d", CS.GameTime.FrameCount))
  if not Effects.ticking then
    Effects.ticking = true
    CS.GameManager.Instance:AddUpdateDelegate(Effects.Report)
  end
end

-- Every frame: what changed (the window tests read the last report).
function Effects.Report()
  if Effects.state ~= "ready" then return end
  if Effects.line == nil then
    startLine()
    Effects.lineStarted = CS.GameTime.Time
  elseif CS.GameTime.Time - Effects.lineStarted >= LINE_CYCLE then
    -- The tint runs through its colours once; the sample plays it round and round.
    Effects.lineStarted = CS.GameTime.Time
    Effects.line:ReStartAllAnimation()
  end
  local y = get(node("Content/$_obj_Chat"), CS.UIRect).AnchoredPosition.Y
  local line = string.format("stars %d, taps %d, long %d, link %s, chat %.0f, keyboard %d, messages %s", Effects.stars,
    Effects.taps, Effects.longs, Effects.link, y, CS.SoftKeyboard.Height, Effects.messages.Value)
  if line ~= Effects.lastReport then
    Effects.lastReport = line
    print("Game.Effects: now " .. line)
  end
end

function Effects.Close()
  if Effects.window == nil then return end
  Effects.state = "idle"
  UIManager.CloseWindow(Effects.window)
  Effects.window = nil
end

function Effects.Back(guide)
  if Effects.state ~= "ready" then return end
  print("Game.Effects: back" .. (guide and " with the guide" or ""))
  Effects.Close()
  if Effects.onBack then Effects.onBack(guide) end
end

-- The tutorial mask over one button of a window: the rest of the screen is dimmed and takes no taps,
-- a tap in the hole reaches the button. Returns the mask's object (destroy it to end the guide).
function Effects.Guide(window, buttonPath)
  local target = window.Node:FindChild(buttonPath)
  if target == nil then error("Game.Effects: no '" .. buttonPath .. "' to guide to") end
  local mask = CS.SceneObject("GuideMask")
  mask.Layer = target.SceneObject.Layer
  mask.Node:SetParent(target.Parent, false)
  local rect = mask:AddComponent(typeof(CS.UIRect))
  rect.SizeDelta = CS.Vector2(4000, 4000)
  local graphic = mask:AddComponent(typeof(CS.GuideHighlightMaskRaycast))
  graphic.Color = CS.Color(0.02, 0.03, 0.08, 0.72)
  graphic.arrow = get(target.SceneObject, CS.UIRect)
  graphic.size_offset = CS.Vector2(16, 16)
  -- Drawn and hit above the whole window, though it sits beside the button (the hole follows the
  -- button's place in their common parent).
  local depth = mask:AddComponent(typeof(CS.UIDepth))
  depth.attachRaycaster = true
  depth.inherit = true
  depth.increase = 10
  print("Game.Effects: guide over " .. buttonPath)
  return mask
end

return Effects
