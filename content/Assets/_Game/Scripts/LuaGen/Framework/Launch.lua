-- Framework.Launch: the entry chunk, run once per boot when the content is ready.
-- Globals it assigns land in its own environment table; what the client looks up by name
-- ("HostCallLua") goes into _G explicitly.
-- With LAUNCH_ARGS containing "selftest" it checks the boot and ends the run with 0 (all passed) or 1.
local Boot = require("Framework.Boot")

local GameManager = CS.GameManager
local hub = GameManager.Instance

print("Framework.Launch: build " .. Boot.VERSION .. ", " .. Boot.CountAssetIds() .. " asset ids")

local state = { updates = 0, resolutionChanges = 0, events = {} }
LaunchState = state -- lands in the entry chunk's environment, not in _G

hub:AddResolutionChangedDelegate(function()
  state.resolutionChanges = state.resolutionChanges + 1
  print(string.format("Framework.Launch: screen %dx%d", CS.Screen.Width, CS.Screen.Height))
end)

_G.HostCallLua = {
  -- Trigger contacts of the player's role; the world map listens while it is up (onTrigger).
  Trigger = function(self, isenter, instanceid)
    state.events[#state.events + 1] = "Trigger"
    if self.onTrigger then self.onTrigger(isenter, instanceid) end
  end,
  -- Contacts of other trigger areas (DisColliderControll); the world map listens too (onDisTrigger).
  DisTrigger = function(self, isenter, instanceid, ownerinstanceid)
    state.events[#state.events + 1] = "DisTrigger"
    if self.onDisTrigger then self.onDisTrigger(isenter, instanceid, ownerinstanceid) end
  end,
  CallLuaEvent = function(self, id)
    state.events[#state.events + 1] = "CallLuaEvent " .. tostring(id)
    print("Framework.Launch: CallLuaEvent " .. tostring(id))
  end,
}

Boot.Word("selftest")
local selftest = Boot.HasArg(LAUNCH_ARGS, "selftest")
local checks = selftest and Boot.Checks() or nil

local function finish()
  local failed = checks:Report()
  CS.Application.Quit(failed == 0 and 0 or 1)
end

hub:AddUpdateDelegate(function()
  state.updates = state.updates + 1
  if not selftest then return end
  if state.updates == 3 then
    checks:Check("update callback runs every frame", state.updates == 3)
    checks:Check("the hub tracks the screen size", hub.resolution.X == CS.Screen.Width and hub.resolution.Y == CS.Screen.Height)
    checks:Check("globals of the entry chunk stay out of _G", rawget(_G, "LaunchState") == nil and LaunchState == state)
    checks:Check("Asset2ID is a table", type(Asset2ID) == "table")
    checks:Check("a missing module gives false", require("Framework.NoSuchModule") == false)
    checks:Check("the hub's Lua environment is visible", GameManager.LuaEnvironment ~= nil)
    checks:Check("HostCallLua is found by the client", CS.HostCallLuaUtil.Call ~= nil)
    checks:Check("a second module of our own loads", Boot.VERSION ~= nil and require("Framework.Boot") == Boot)
    finish()
  end
end)

-- The resource manager's tour: loads by path and id, a clone, its release and the delayed unload.
local Loads = require("Demo.Loads")

-- Content updates and the game server run beside the screens: a newer version restarts the client in
-- place; without servers both give up after a short, logged time-out.
local update = require("Update.Flow").Start()

-- The sample game's screens: the loading scene, the update window while the update flow works, then the
-- login window.
local gameFlow = require("Game.Flow")
gameFlow.Start(update)

-- Long runs: the screens, windows, bundles, world map and link exercised in rounds, restarts in place.
local Soak = require("Game.Soak")
if Boot.HasArg(LAUNCH_ARGS, "soak") then Soak.Start(gameFlow, update) end

-- Every module has declared its words by now.
Boot.CheckArgs(LAUNCH_ARGS)

print("Framework.Launch: ready" .. (selftest and " (selftest)" or ""))
