-- Game.Tweens: the "Tweens" screen, opened from the login window. Every tween component plays in a row of
-- its own (set up in the template; only TweenMove is chained here, since it alternates out and back one
-- play at a time), a chart draws all 36 ease codes as curves from the engine's own ease functions, and a
-- small window runs its UIAnimation open and close sequences in turn with the lengths they report.
-- Tweens.Open() shows it; the BACK button closes it. Tweens.elapsed counts the screen's scaled time.
local Tweens = { elapsed = 0 }

local UIManager = CS.UIManager
local Util = CS.Util

local WINDOW = "UI/Flow/TweensWindow"
local ORDER = 150
local HOLD_OPEN, HOLD_CLOSED = 1.2, 0.6

-- Short names of the ease codes, in code order (0..35).
Tweens.EASE_NAMES = { [0] = "unset", "linear" }
for _, family in ipairs({ "sine", "quad", "cubic", "quart", "quint", "expo", "circ", "elastic", "back", "bounce" }) do
  for _, way in ipairs({ "in", "out", "in-out" }) do Tweens.EASE_NAMES[#Tweens.EASE_NAMES + 1] = way .. "-" .. family end
end
for _, name in ipairs({ "flash", "in-flash", "out-flash", "in-out-flash" }) do Tweens.EASE_NAMES[#Tweens.EASE_NAMES + 1] = name end

local SAMPLES = 28
-- Values from LOW to HIGH fill a plot's height: elastic and back overshoot both ends.
local LOW, HIGH = -0.45, 1.45

local function find(root, path)
  local node = root.Node:FindChild(path)
  return node and node.SceneObject or nil
end

local function component(root, path, type)
  local obj = find(root, path)
  return obj and obj:GetComponent(typeof(type)) or nil
end

-- One thin bar from (x1, y1) to (x2, y2) in the plot's own coordinates (origin bottom-left).
local function segment(template, parent, x1, y1, x2, y2)
  local seg = Util.Clone(template, false, parent)
  seg:SetActive(true)
  local dx, dy = x2 - x1, y2 - y1
  Util.SetAnchorPosition(seg, x1, y1)
  Util.SetRectTransformSizeDelta(seg, math.sqrt(dx * dx + dy * dy) + 1, 2)
  Util.SetLocalEulerZ(seg, math.deg(math.atan(dy, dx)))
end

-- The chart's cells, six to a row; each plot's width and height in design units are given by the template.
function Tweens.DrawChart(root)
  local chart = find(root, "Content/EaseChart")
  local cells, cellTemplate, segTemplate = find(chart, "Cells"), find(chart, "Cell"), find(chart, "Segment")
  local plotW, plotH = 100, 44
  for code = 0, 35 do
    local cell = Util.Clone(cellTemplate, false, cells)
    cell:SetActive(true)
    Util.SetAnchorPosition(cell, 4 + (code % 6) * 118, -math.floor(code / 6) * 70)
    component(cell, "Name", CS.Text).Value = code .. " " .. Tweens.EASE_NAMES[code]
    local plot = find(cell, "Plot")
    -- The 0 and 1 lines of the plot sit where those values are drawn.
    Util.SetAnchorPosition(find(plot, "Zero"), 0, plotH * (0 - LOW) / (HIGH - LOW))
    Util.SetAnchorPosition(find(plot, "One"), 0, plotH * (1 - HIGH) / (HIGH - LOW))
    local px, py
    for i = 0, SAMPLES do
      local t = i / SAMPLES
      local v = CS.Easing.Evaluate(code, t)
      local x, y = plotW * t, plotH * (v - LOW) / (HIGH - LOW)
      if px then segment(segTemplate, plot, px, py, x, y) end
      px, py = x, y
    end
  end
end

-- The window demo: open (a group over the frame and title), hold, close (the window's own entries), hold.
local function demoStep(demo)
  if Tweens.window == nil then return end
  if demo.phase == "closed" then
    demo.window:Restore()
    demo.group:OnManual(function() demo.phase, demo.since = "open", Tweens.elapsed end)
    demo.openLength = demo.group.duration
    print(string.format("Game.Tweens: the window's open sequence reports %.2f s", demo.openLength))
    demo.phase = "opening"
    demo.opened = demo.opened + 1
  elseif demo.phase == "open" and Tweens.elapsed - demo.since >= HOLD_OPEN then
    demo.closeLength = demo.window:OnManual(function() demo.phase, demo.since = "closed-wait", Tweens.elapsed end)
    print(string.format("Game.Tweens: the window's close sequence reports %.2f s", demo.closeLength))
    demo.phase = "closing"
  elseif demo.phase == "closed-wait" and Tweens.elapsed - demo.since >= HOLD_CLOSED then
    demo.phase = "closed"
  end
  local state = demo.phase == "opening" and "opening" or demo.phase == "closing" and "closing"
    or demo.phase == "open" and "open" or "closed"
  demo.label.Value = string.format("open sequence: %.2f s\nclose sequence: %s\nnow: %s (#%d)", demo.openLength,
    demo.closeLength and string.format("%.2f s", demo.closeLength) or "-", state, demo.opened)
end

local function onFrame()
  if Tweens.window == nil then return end
  Tweens.elapsed = Tweens.elapsed + CS.GameTime.DeltaTime
  if Tweens.shake ~= nil then
    Tweens.shake:PlayForward()
    Tweens.shake = nil
  end
  demoStep(Tweens.demo)
  if Tweens.onFrame then Tweens.onFrame(Tweens.elapsed) end
end

function Tweens.Close()
  local window = Tweens.window
  if window == nil then return end
  Tweens.window = nil
  CS.GameManager.Instance:DelUpdateDelegate(onFrame)
  UIManager.CloseWindow(window)
  print("Game.Tweens: closed")
end

function Tweens.Open()
  if Tweens.window ~= nil then return Tweens.window end
  local window = UIManager.OpenWindow(WINDOW, true, ORDER)
  if window == nil then
    print("Game.Tweens: the tweens window could not be opened")
    return nil
  end
  Tweens.window, Tweens.elapsed = window, 0
  component(window, "Content/BackButton", CS.Button).OnClick:AddListener(Tweens.Close)
  -- TweenMove builds its next tween (the other way) each time one completes.
  local move = component(window, "Content/Move/Track/Pill", CS.TweenMove)
  move.onComplete = function() move:Play() end
  -- The shake moves the world position: its strength in design units is scaled to the canvas's world size,
  -- and it starts once the layout has placed the box (it shakes around where the box is when it begins).
  local shakeBox = find(window, "Content/Shake/Track/Box")
  Tweens.shake = shakeBox:GetComponent(typeof(CS.TweenShake))
  Tweens.shake.strength = 6 * shakeBox.Node.LossyScale.X
  Tweens.DrawChart(window)
  local demoWindow = find(window, "Content/WindowDemo/Window")
  Tweens.demo = {
    phase = "closed", opened = 0, openLength = 0,
    window = demoWindow:GetComponent(typeof(CS.UIAnimation)),
    group = demoWindow:GetComponent(typeof(CS.UIAnimationManager)),
    label = component(window, "Content/WindowDemo/Lengths", CS.Text),
  }
  CS.GameManager.Instance:AddUpdateDelegate(onFrame)
  print("Game.Tweens: open")
  return window
end

return Tweens
