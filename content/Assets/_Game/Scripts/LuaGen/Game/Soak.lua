-- Game.Soak: the soak mode (launch word "soak"), for long runs that show whether anything grows. Once the
-- login window is up it goes round, for ever: the popup opened and closed through its buttons' paths,
-- every window of the sample opened and closed on its stack, the tweens and widgets screens run for a moment, templates and sprites of every content bundle
-- loaded, cloned and let go until their bundles have closed, a walk on the world map and back, and a ping
-- and a chat line to the game server when the link is up. Every "soak-restart=S" seconds (default 180) it
-- restarts the client in place; after "soak-minutes=M" minutes of the process (default: never) it quits
-- with 0, a few seconds past the last whole minute so a once-a-minute sampler gets its last row.
-- A step that does not finish in time is logged as "Soak: FAILED ..." and the run goes on.
-- Usage (from Framework.Launch): require("Game.Soak").Start(gameFlow, updateFlow) when the word is given.
local Boot = require("Framework.Boot")
Boot.Word("soak")
Boot.Word("soak-minutes=")
Boot.Word("soak-restart=")
local World = require("Game.World")
local Tweens = require("Game.Tweens")
local Widgets = require("Game.Widgets")

local UIManager = CS.UIManager
local RM = CS.ResourceManager
local GameTime = CS.GameTime

local Soak = { cycles = 0, failures = 0, RESTART_SECONDS = 180, STEP_SECONDS = 30 }

-- Every window of the sample: path, main stack or not, order.
Soak.WINDOWS = {
  { "UI/Flow/UpdateWindow", true, 150 },
  { "UI/Flow/LoginWindow", true, 160 },
  { "UI/Flow/NoticePopup", false, 250 },
  { "UI/Flow/TweensWindow", true, 170 },
  { "UI/Flow/ServicesWindow", true, 180 },
  { "UI/Flow/MoviesWindow", false, 260 },
  { "UI/Flow/WidgetsWindow", true, 190 },
}

-- Something of every bundle that opens and closes on demand (lua.u and shader.u stay open).
Soak.TEMPLATES = { "UI/Prefabs/Login", "UI/Prefabs/RewardTip" }
Soak.SPRITES = { "UI/Common/button", "UI/Common/panel", "UI/Common/icons", "UI/Flow/bar", "UI/Flow/bg", "World/tiles" }

local function log(fmt, ...) print("Soak: " .. string.format(fmt, ...)) end

local function now() return GameTime.RealtimeSinceStartup end

local function number(word, default)
  if type(LAUNCH_ARGS) ~= "string" then return default end
  for w in string.gmatch(LAUNCH_ARGS, "[^%s,]+") do
    local v = string.match(w, "^" .. word .. "=(.+)$")
    if v then return tonumber(v) or default end
  end
  return default
end

-- Yields once per frame until pred() holds; false (logged) when `seconds` ran out first.
local function waitUntil(what, pred, seconds)
  local deadline = now() + (seconds or Soak.STEP_SECONDS)
  while not pred() do
    if now() >= deadline then
      Soak.failures = Soak.failures + 1
      log("FAILED %s within %s s", what, tostring(seconds or Soak.STEP_SECONDS))
      return false
    end
    coroutine.yield()
  end
  return true
end

local function pause(seconds)
  local untilAt = now() + seconds
  while now() < untilAt do coroutine.yield() end
end

local function popup(flow)
  flow.OpenPopup()
  if not waitUntil("the popup opening", function() return flow.state == "popup" end) then return end
  pause(0.5)
  flow.ClosePopup()
  waitUntil("the popup closing", function() return flow.state == "login" and flow.popup == nil end)
end

local function windows()
  for _, w in ipairs(Soak.WINDOWS) do
    local window = UIManager.OpenWindow(w[1], w[2], w[3])
    if window == nil then
      Soak.failures = Soak.failures + 1
      log("FAILED to open %s", w[1])
    else
      pause(0.2)
      UIManager.CloseWindow(window)
    end
  end
end

-- The tweens screen through its own script, its tweens and components running for a moment.
local function tweens()
  if Tweens.Open() == nil then
    Soak.failures = Soak.failures + 1
    log("FAILED to open the tweens screen")
    return
  end
  pause(1.5)
  Tweens.Close()
end

-- The widgets screen through the login's path and back, which opens the login again.
local function widgets(flow)
  flow.OpenWidgets()
  if not waitUntil("the widgets screen", function() return Widgets.state == "ready" end) then return end
  pause(1)
  Widgets.Back()
  waitUntil("the login after the widgets", function() return flow.state == "login" end)
end

local function openBundles() return RM.AssetBundles.Count end

-- Loads by path, synchronously and not, clones the templates and drops the clones; the loads unload
-- after their delay (Temp5) and then their bundles close.
local function bundles()
  local before = openBundles()
  local clones, pending = {}, 0
  for _, path in ipairs(Soak.TEMPLATES) do
    local t = RM.LoadAsset(typeof(CS.TemplateAsset), path)
    if t == nil then
      Soak.failures = Soak.failures + 1
      log("FAILED to load %s", path)
    else
      clones[#clones + 1] = RM.Instantiate(t)
    end
  end
  for _, path in ipairs(Soak.SPRITES) do
    pending = pending + 1
    RM.LoadAssetAsync(typeof(CS.Sprite), path, function(obj)
      pending = pending - 1
      if obj == nil then
        Soak.failures = Soak.failures + 1
        log("FAILED to load %s", path)
      end
    end)
  end
  waitUntil("the sprite loads", function() return pending == 0 end)
  local opened = openBundles()
  pause(0.5)
  for _, c in ipairs(clones) do CS.SceneObject.Destroy(c) end
  -- Temp5: five seconds after the last reference, then the bundles close on the next passes.
  waitUntil("the bundles closing", function() return openBundles() <= before end, 30)
  return opened - before
end

local function world(flow)
  flow.OpenWorld()
  if not waitUntil("the world map", function() return World.state == "standing" end) then return end
  pause(0.5)
  -- A walk from where the role stands to the far side of the map and (next round) back.
  local screen = CS.Screen
  local x = (Soak.cycles % 2 == 0) and screen.Width * 0.3 or screen.Width * 0.7
  World.WalkTo(CS.Vector2(x, screen.Height * 0.45))
  pause(2)
  World.Back()
  waitUntil("the way back to the login", function() return flow.state == "login" end)
end

local function net(update)
  local link = update and update.game
  if link and link.state == "online" and link.Send then
    link.Send({ cmd = "ping", t = Soak.cycles })
    link.Send({ cmd = "chat", text = "soak round " .. Soak.cycles })
  end
end

local function run(flow, update, endAt, restartAt)
  waitUntil("the login window", function() return flow.state == "login" end, 120)
  while true do
    if endAt and now() >= endAt then
      log("done after %.1f minutes, %d failure(s) in the last boot", now() / 60, Soak.failures)
      CS.Application.Quit(0)
      return
    end
    if now() >= restartAt then
      log("restarting in place after round %d", Soak.cycles)
      Boot.Restart()
      return
    end
    Soak.cycles = Soak.cycles + 1
    popup(flow)
    windows()
    tweens()
    widgets(flow)
    local opened = bundles()
    world(flow)
    net(update)
    local link = update and update.game
    log("round %d: %d bundles opened and closed, link %s (%d connects), Lua %d KB", Soak.cycles, opened,
      link and link.state or "none", link and link.connects or 0, math.floor(collectgarbage("count")))
  end
end

function Soak.Start(flow, update)
  local minutes = number("soak%-minutes", nil)
  local restart = number("soak%-restart", Soak.RESTART_SECONDS)
  local endAt = minutes and (minutes * 60 + 3) or nil
  local restartAt = now() + restart
  log("on: restart every %d s%s", restart, endAt and string.format(", quit at %.0f s", endAt) or "")
  local co = coroutine.create(run)
  local first = true
  local hub = CS.GameManager.Instance
  local step
  step = function()
    if coroutine.status(co) == "dead" then
      hub:DelUpdateDelegate(step)
      return
    end
    local ok, err
    if first then
      first = false
      ok, err = coroutine.resume(co, flow, update, endAt, restartAt)
    else
      ok, err = coroutine.resume(co)
    end
    if not ok then error("Soak: " .. tostring(err), 0) end
  end
  hub:AddUpdateDelegate(step)
  return Soak
end

return Soak
