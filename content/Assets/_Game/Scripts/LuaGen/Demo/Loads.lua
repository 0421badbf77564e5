-- Demo.Loads: the resource manager as the scripts see it. Loads by path and by id, synchronously and
-- asynchronously, clones a template whose bundle needs another bundle, drops the clone and reports in
-- the log when the template is unloaded after its delay (5 s for Temp5).
-- require("Demo.Loads") starts it; the returned table tells how far it got (done, failures, lines).
local RM = CS.ResourceManager
local GameTime = CS.GameTime

local Loads = { done = false, failures = 0, lines = {} }

local TEMPLATE = "UI/Prefabs/Login"
local TEMPLATE_PATH = "Assets/_Game/AssetBundle/UI/Prefabs/Login.prefab"

local function log(text)
  Loads.lines[#Loads.lines + 1] = text
  print("Demo.Loads: " .. text)
end

local function check(what, ok)
  if not ok then Loads.failures = Loads.failures + 1 end
  log((ok and "ok   " or "FAIL ") .. what)
end

local function name(obj)
  return obj and obj.Name or "nothing"
end

-- By path, synchronously: the template and a sprite of the bundle it depends on.
local template = RM.LoadAsset(typeof(CS.TemplateAsset), TEMPLATE)
check("sync by path: " .. TEMPLATE .. " -> " .. name(template), template ~= nil)
-- With bundles (not in development mode) the template's bundle and the bundle it depends on are open now.
local bundled = RM.IsBundleOpen("ui_prefabs.u")
check("its dependency bundle is open too", RM.IsBundleOpen("ui_common.u") == bundled)

-- By id, synchronously: ids come from the published table Asset2ID.
local buttonId = Asset2ID["UI/Common/button"]
local button = buttonId and RM.LoadAsset(typeof(CS.Sprite), buttonId) or nil
check("sync by id " .. tostring(buttonId) .. " -> " .. name(button), button ~= nil)

-- Repeated loads answer the same object from the cache.
check("a repeated load gives the same object", RM.LoadAsset(typeof(CS.TemplateAsset), TEMPLATE) == template)

-- Asynchronously, by path and by id; both callbacks come on later frames.
local pending = 2
RM.LoadAssetAsync(typeof(CS.Sprite), "UI/Common/panel", function(obj)
  check("async by path: UI/Common/panel -> " .. name(obj), obj ~= nil)
  pending = pending - 1
end)
local iconsId = Asset2ID["UI/Common/icons"]
RM.LoadAssetAsync(typeof(CS.Sprite), iconsId or 0, function(obj)
  check("async by id " .. tostring(iconsId) .. " -> " .. name(obj), obj ~= nil)
  pending = pending - 1
end)

-- Nothing for what the content does not hold.
check("a missing path gives nothing", RM.LoadAsset(typeof(CS.Sprite), "UI/NoSuchSprite") == nil)

-- Clone the template, then drop the clone: the template goes once its unload delay has passed.
local clone = template and RM.Instantiate(template) or nil
check("clone of " .. TEMPLATE .. " -> " .. name(clone), clone ~= nil)

local hub = CS.GameManager.Instance
local releasedAt, unloadedAt
local step

local function finish()
  hub:DelUpdateDelegate(step)
  Loads.done = true
  log(string.format("finished with %d failure(s)", Loads.failures))
end

step = function()
  if Loads.done or pending > 0 then return end
  if not releasedAt then
    if clone then CS.SceneObject.Destroy(clone) end
    releasedAt = GameTime.Time
    log(string.format("clone released at %.2f s; the template stays for its delay", releasedAt))
    return
  end
  local waited = GameTime.Time - releasedAt
  if waited > 30 then
    check("the template and its bundles were unloaded within 30 s", false)
    finish()
    return
  end
  if not unloadedAt then
    if RM.IsLoaded(TEMPLATE_PATH) then return end
    unloadedAt = GameTime.Time
    -- Without a clone nothing held the template: its delay ran from the load, not from the release.
    check(string.format("the template was unloaded %.2f s after the release", waited), clone == nil or waited >= 4.5)
  end
  -- Its bundles close on the next passes, once no dependency record needs them.
  if bundled and (RM.IsBundleOpen("ui_prefabs.u") or RM.IsBundleOpen("ui_common.u")) then return end
  if bundled then log("bundles ui_prefabs.u and ui_common.u closed") end
  finish()
end
hub:AddUpdateDelegate(step)

return Loads
