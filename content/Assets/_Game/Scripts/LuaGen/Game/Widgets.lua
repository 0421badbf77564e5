-- Game.Widgets: the sample's gesture widgets on one screen. A carousel of 100 cards in infinite mode (a
-- pool of five card objects, filled as they come into view; the centred one is full size), three pages
-- that swipe away sideways with dots showing which is up, and an inventory whose items drag as a ghost:
-- dropped on a slot they swap with what is there, dropped elsewhere they fly back. "Back" returns.
-- require("Game.Widgets").Open(onBack) opens it on the main UI stack.
local Widgets = { state = "idle" }

local UIManager = CS.UIManager
local WINDOW = "UI/Flow/WidgetsWindow"
local ORDER = 100
Widgets.CARDS = 100
Widgets.PAGES = { "Tides", "Winds", "Stars" }
Widgets.PAGE_TEXT = { "Swipe left or right", "Each swipe turns a page", "Three pages, round and round" }
local NAMES = { "Gull", "Reef", "Cove", "Kelp", "Tern", "Wave", "Mast", "Buoy", "Isle", "Pier" }
local DESIGN_WIDTH = 720

local ScreenParts = require("Game.ScreenParts")
local node = ScreenParts.Finder(Widgets, "Game.Widgets")
local get = ScreenParts.Get
local say = ScreenParts.Sayer(Widgets, "Game.Widgets")

function Widgets.CardName(pos) return NAMES[pos % #NAMES + 1] .. " " .. (pos + 1) end

-- --- carousel ---

local function buildCarousel()
  local view = node("Content/Carousel")
  local list = view:AddComponent(typeof(CS.RoundSelectorListEx))
  list.template = node("Content/Carousel/Card")
  list.InfinateMode = true
  list.showCardCount = 3
  list.scaleMode = CS.RoundSelectorListEx.ScaleMode.All
  list.onCellValid = function(pos, card)
    get(card.Node:FindChild("Number").SceneObject, CS.Text).Value = tostring(pos + 1)
    get(card.Node:FindChild("Name").SceneObject, CS.Text).Value = Widgets.CardName(pos)
  end
  list.onFocusCell = function(card, clicked)
    Widgets.focused = tonumber(card.Name)
    if Widgets.state == "ready" then say("Card " .. Widgets.CardName(Widgets.focused) .. (clicked and " clicked" or " in the centre")) end
  end
  list:LoadData(Widgets.CARDS, 0)
  -- One card's spacing of pointer movement (in screen pixels) moves the carousel by one card.
  list.speed = 1 / (list.offset * CS.Screen.Width / DESIGN_WIDTH)
  Widgets.carousel = list
end

-- --- pages ---

local function showPage()
  local i = Widgets.page
  get(node("Content/Pages/Page/Heading"), CS.Text).Value = "Page " .. i .. ": " .. Widgets.PAGES[i]
  get(node("Content/Pages/Page/Body"), CS.Text).Value = Widgets.PAGE_TEXT[i]
  for d = 1, 3 do
    get(node("Content/Pages/Dot" .. (d - 1)), CS.Image).Color = d == i and CS.Color(0.95, 0.64, 0.23, 1) or CS.Color(0.96, 0.95, 0.98, 0.5)
  end
end

local function buildPages()
  local page = node("Content/Pages/Page")
  local c = page:AddComponent(typeof(CS.UIMultipleController))
  for _, spec in ipairs({ { "Content/Pages/Page/Heading", 1 }, { "Content/Pages/Page/Body", 0.6 } }) do
    local child = CS.UIMultipleController.FControlChild()
    child.trans = get(node(spec[1]), CS.UIRect)
    child.speed = spec[2]
    c.childs:Add(child)
  end
  c:RecordBornPositions()
  -- Dragged leftwards the page leaves to the right of the story: the next one comes in.
  c.OnDragEnd = function(dir)
    local forward = dir == 3
    Widgets.page = (Widgets.page - 1 + (forward and 1 or -1)) % 3 + 1
    c.direction = dir
    showPage()
    c:PlayBornAnimation(false)
    say("Page " .. Widgets.page .. " of 3")
  end
  Widgets.page = 1
  showPage()
  Widgets.pages = c
end

-- --- inventory ---

local function slotUnder(screen)
  local camera = UIManager.mainUiCamera
  for i, slot in ipairs(Widgets.slots) do
    if get(slot, CS.UIRect):ContainsScreenPoint(screen, camera) then return i end
  end
  return nil
end

local function itemIn(slot)
  local n = slot.Node:FindChild("Item")
  return n and n.SceneObject or nil
end

local function putIn(item, slot)
  item.Node:SetParent(slot.Node, false)
  get(item, CS.UIRect).AnchoredPosition = CS.Vector2(0, 0)
end

local function labelOf(item) return get(item.Node:FindChild("Label").SceneObject, CS.Text).Value end

local function flyBack(item, x, y)
  -- The drop point is the ghost's lower-left corner in the slot's space; the item starts at its centre.
  local size = get(item, CS.UIRect).SizeDelta
  local rect = get(item, CS.UIRect)
  rect.AnchoredPosition = CS.Vector2(x + size.X / 2, y + size.Y / 2)
  local tween = get(item, CS.TweenPosition) or item:AddComponent(typeof(CS.TweenPosition))
  tween.autoStart = false
  tween.currentAsFrom = true
  tween.to = CS.Vector2(0, 0)
  tween.duration = 0.3
  tween.onComplete = function() print("Game.Widgets: " .. labelOf(item) .. " is back") end
  tween:Play()
end

local function makeDraggable(item)
  local drag = item:AddComponent(typeof(CS.GoodsDarg))
  local image = get(item, CS.Image)
  drag.dragBeginAction = function()
    image.Color = CS.Color(image.Color.R, image.Color.G, image.Color.B, 0.35)
  end
  drag.OnEndDragAction = function(x, y)
    image.Color = CS.Color(image.Color.R, image.Color.G, image.Color.B, 1)
    local from = item.Node.Parent.SceneObject
    local to = slotUnder(CS.Input.MousePosition)
    if to == nil or Widgets.slots[to] == from then
      flyBack(item, x, y)
      say(labelOf(item) .. " returns")
      return
    end
    local target = Widgets.slots[to]
    local other = itemIn(target)
    putIn(item, target)
    if other then putIn(other, from) end
    say(labelOf(item) .. " to slot " .. to .. (other and (", " .. labelOf(other) .. " to " .. from.Name) or ""))
  end
end

local function buildInventory()
  Widgets.slots = {}
  for i = 1, 8 do
    local slot = node("Content/Inventory/Slot" .. i)
    Widgets.slots[i] = slot
    local item = itemIn(slot)
    if item then makeDraggable(item) end
  end
end

-- Where each item lies, as "Slot1=Gem Slot2=Map ..." (for the window tests).
function Widgets.Layout()
  local parts = {}
  for i, slot in ipairs(Widgets.slots) do
    local item = itemIn(slot)
    parts[#parts + 1] = slot.Name .. "=" .. (item and labelOf(item) or "-")
  end
  return table.concat(parts, " ")
end

function Widgets.Open(onBack)
  Widgets.onBack = onBack
  Widgets.window = UIManager.OpenWindow(WINDOW, true, ORDER)
  if Widgets.window == nil then error("Game.Widgets: the window could not be opened") end
  Widgets.status = get(node("Content/Status"), CS.Text)
  buildCarousel()
  buildPages()
  buildInventory()
  get(node("Content/BackButton"), CS.Button).OnClick:AddListener(Widgets.Back)
  Widgets.state = "ready"
  Widgets.status.Value = "Drag the cards, swipe the page, move the items"
  print(string.format("Game.Widgets: ready at frame %d, %d cards in %d card objects, focus %d", CS.GameTime.FrameCount,
    Widgets.CARDS, Widgets.carousel.nodes.Count, Widgets.focused))
  if not Widgets.ticking then
    Widgets.ticking = true
    CS.GameManager.Instance:AddUpdateDelegate(Widgets.Report)
  end
end

-- Once a second of frames, what changed (the window tests read the last report).
function Widgets.Report()
  if Widgets.state ~= "ready" then return end
  local line = string.format("card %d, page %d, %s", Widgets.focused or -1, Widgets.page, Widgets.Layout())
  if line ~= Widgets.lastReport then
    Widgets.lastReport = line
    print("Game.Widgets: now " .. line)
  end
end

function Widgets.Back()
  if Widgets.state ~= "ready" then return end
  Widgets.state = "idle"
  print("Game.Widgets: back")
  UIManager.CloseWindow(Widgets.window)
  Widgets.window = nil
  if Widgets.onBack then Widgets.onBack() end
end

return Widgets
