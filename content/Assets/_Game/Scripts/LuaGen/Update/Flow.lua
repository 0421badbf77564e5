-- Update.Flow: keeps the content current, then opens the game-server link.
-- At start it asks the update server for its index (the newest version file with the update's file
-- list); when that names newer content it stages what this client lacks under caches/update/stage/
-- (version file, manifest and their ".sig" files when signed; a pack from our version when the server
-- has one, single bundles otherwise), each file checked by size and MD5; then VersionControl.CommitUpdate installs it (the version file last, by one rename)
-- and the client restarts in place. A start that finds a stage for the same version resumes it.
-- Without an update server the game goes on with the content it has after a short, logged time-out.
-- What it does is shown by Update.Screen; `ready` turns true once the game may leave the update window
-- (content current, updates off, or offline / failed after the notice was up for NOTICE_SECONDS).
-- Usage (from Framework.Launch): require("Update.Flow").Start()
local cjson = require("cjson")
local Config = require("Update.Config")
local Screen = require("Update.Screen")

local Download = CS.Download
local Decompress = CS.Decompress
local FileSystem = CS.FileSystem
local Paths = CS.Paths
local VC = CS.VersionControl
local GameTime = CS.GameTime

local Flow = { state = "idle", ready = false, screen = Screen }

local VERSION_FILE = CS.Util.ComputeHash("version") .. ".json"
local SUCCESS, FAILED, CANCELED = 0, 3, 4
local PROGRESS_SECONDS = 0.5
local SPACE_MARGIN = 1024 * 1024
local NOTICE_SECONDS = 2 -- game time, so runs with a fixed frame time show it for a known number of frames
local RESTART_SECONDS = 0.5 -- "Restarting..." stays up this long before the teardown

local function log(fmt, ...)
  print("Update.Flow: " .. string.format(fmt, ...))
end

local function now() return GameTime.RealtimeSinceStartup end

-- Yields once per frame until pred() is true; false when `seconds` ran out first.
local function waitUntil(pred, seconds)
  local deadline = seconds and (now() + seconds) or nil
  while not pred() do
    if deadline and now() >= deadline then return false end
    coroutine.yield()
  end
  return true
end

local function decode(text)
  if type(text) ~= "string" or text == "" then return nil end
  local ok, v = pcall(cjson.decode, text)
  if ok and type(v) == "table" then return v end
  return nil
end

-- Names from the server become local file names: plain names only.
local function plainName(s)
  return type(s) == "string" and s ~= "" and s ~= "." and s ~= ".." and not string.find(s, "[/\\:%z]")
end

local function extension(name)
  return string.match(name, "(%.[^./]*)$") or ""
end

local function kib(n) return string.format("%.1f KiB", n / 1024) end

-- Downloads every item ({url, path, size, hash}) at once, logging progress. True when all arrived
-- and passed their checks; false (after cancelling the rest) when a transfer stalled or kept failing.
-- With `screenBase`/`screenTotal` the bytes also go to the update bar (screenBase bytes already shown).
local function fetchAll(items, cfg, what, screenBase, screenTotal)
  if #items == 0 then return true end
  local jobs, total = {}, 0
  for i, it in ipairs(items) do
    jobs[i] = Download.DownloadFile(it.url, it.path, nil, it.size or 0, it.hash)
    total = total + (it.size or 0)
  end
  local failures, lastBytes, lastChange, lastLog = 0, -1, now(), now()
  local seenFailed = {}
  local function sum()
    local got, done = 0, true
    for i, d in ipairs(jobs) do
      got = got + d.downloadedBytes
      local st = d.state
      if st == FAILED and not seenFailed[i] then
        seenFailed[i] = true
        failures = failures + 1
        log("%s failed: %s", items[i].url, tostring(d.errmsg))
      elseif st ~= FAILED then
        seenFailed[i] = nil
      end
      if st ~= SUCCESS then done = false end
      if st == CANCELED then return got, true, true end
    end
    return got, done, false
  end
  while true do
    local got, done, canceled = sum()
    if done then
      if screenTotal then Screen.SetProgress(screenBase + got, screenTotal, Download.TotalBandwidth) end
      log("%s: %d files, %s", what, #jobs, kib(got))
      return true
    end
    if canceled then return false end
    local t = now()
    if screenTotal then Screen.SetProgress(screenBase + got, screenTotal, Download.TotalBandwidth) end
    if got ~= lastBytes then lastBytes, lastChange = got, t end
    if t - lastLog >= PROGRESS_SECONDS then
      lastLog = t
      log("%s: %d / %d bytes, %s/s", what, got, total, kib(Download.TotalBandwidth))
    end
    if failures >= 3 or t - lastChange >= cfg.stall_timeout then
      log("%s given up (%s); the next start resumes it", what, failures >= 3 and "repeated failures" or "no progress")
      for _, d in ipairs(jobs) do if not d.isDone then d:Cancel() end end
      return false
    end
    coroutine.yield()
  end
end

-- `limit`: the most the pack may write (its .tmp and its entries), from the signed manifest.
local function unpack(packPath, output, kind, limit)
  local job = Decompress.DecompressFile(packPath, output, kind, nil, limit)
  waitUntil(function() return job.isDone end)
  if job.state ~= SUCCESS then
    log("unpacking %s failed: %s", packPath, tostring(job.errmsg))
    return false
  end
  return true
end

-- What a file pack of these entries unpacks to: the entry count, then per entry its name (after a
-- 7-bit length) and a 64-bit size before the bytes. Nil when an entry is not a bundle of the manifest.
local function packedSize(files, sizes)
  local total = 8
  for _, f in ipairs(files) do
    local size = type(f) == "string" and sizes[f]
    if not size then return nil end
    local n, lengthBytes = #f, 1
    while n >= 128 do n = n // 128 lengthBytes = lengthBytes + 1 end
    total = total + lengthBytes + #f + 8 + size
  end
  return total
end

-- What this content says about itself (Update.Notes ships in the script bundle, so it always matches
-- the content version that booted).
local function notes()
  local ok, text = pcall(require, "Update.Notes")
  if ok and type(text) == "string" then return text end
  return nil
end

-- The steps of one update attempt share `u`: cfg, the content version that booted, the stage folders
-- and, as the steps learn them, the server's index, the new manifest and what this client lacks. Each
-- step answers nil to go on, or the attempt's result: "current", "offline", "failed" or "restarting".

-- The index: small, fetched whole every time (never resumed from an older copy).
local function askIndex(u)
  local cfg, current = u.cfg, u.current
  u.indexPath = u.root .. "index.json"
  FileSystem.DeleteFile(u.indexPath)
  local d = Download.DownloadFile(cfg.update_url .. VERSION_FILE, u.indexPath, nil, 0, nil)
  d.retryEnabled = false
  Screen.SetVersions(current, nil)
  Screen.SetStage("checking")
  local giveUp = now() + cfg.index_timeout
  local answered = waitUntil(function()
    Screen.SetCountdown(giveUp - now())
    return d.isDone
  end, cfg.index_timeout)
  Screen.SetCountdown(nil)
  if not answered then
    d:Cancel()
    log("no answer from %s within %s s; starting on content %d", cfg.update_url, tostring(cfg.index_timeout), current)
    return "offline"
  end
  if d.state ~= SUCCESS then
    log("update server %s unreachable (%s); starting on content %d", cfg.update_url, tostring(d.errmsg), current)
    return "offline"
  end
end

-- The index names the packs with their sizes and hashes: it is trusted only when signed, as the
-- version file and manifest are (a development build without a key takes it with a warning).
local function checkIndexSignature(u)
  local cfg = u.cfg
  local indexSig = u.indexPath .. ".sig"
  FileSystem.DeleteFile(indexSig)
  local ds = Download.DownloadFile(cfg.update_url .. VERSION_FILE .. ".sig", indexSig, nil, 0, nil)
  ds.retryEnabled = false
  if not waitUntil(function() return ds.isDone end, cfg.index_timeout) then ds:Cancel() end
  if ds.state ~= SUCCESS then FileSystem.DeleteFile(indexSig) end
  local refused = VC.CheckDownloadedFile(u.indexPath)
  if refused ~= "" then
    log("the update server's index failed its signature check: %s; starting on content %d", refused, u.current)
    return "failed"
  end
end

-- Whether the index offers newer content, and under which folder of the server.
local function readIndex(u)
  local current = u.current
  local index = decode(FileSystem.ReadFile(u.indexPath))
  if not index or math.type(index.asset_version) ~= "integer" or not plainName(index.manifest) then
    log("the update server's index is unusable; starting on content %d", current)
    return "offline"
  end
  if index.asset_version <= current then
    log("content %d is current (server offers %d)", current, index.asset_version)
    FileSystem.ClearPath(u.stage, false)
    FileSystem.ClearPath(u.packDir, false)
    return "current"
  end
  local folder = tostring(index.folder or index.asset_version)
  if not plainName(folder) then
    log("the update server's index names an unusable folder")
    return "offline"
  end
  log("content %d -> %d (%s)", current, index.asset_version, tostring(index.bundle_version))
  Screen.SetVersions(current, index.asset_version)
  Screen.SetStage("downloading")
  u.index, u.base = index, u.cfg.update_url .. folder .. "/"
end

-- The new version file and manifest, with their signatures when the server has them.
local function fetchManifest(u)
  local index, stage, base = u.index, u.stage, u.base
  -- A stage left by an earlier attempt is resumed only when it is for this very version.
  local staged = decode(FileSystem.ReadFile(stage .. VERSION_FILE))
  if staged and (staged.asset_version ~= index.asset_version or staged.manifest ~= index.manifest) then
    log("dropping a stale stage of content %s", tostring(staged.asset_version))
    FileSystem.ClearPath(stage, false)
    FileSystem.ClearPath(u.packDir, false)
  end

  if not fetchAll({
    { url = base .. VERSION_FILE, path = stage .. VERSION_FILE, size = index.version_size, hash = index.version_hash },
    { url = base .. index.manifest, path = stage .. index.manifest, size = index.manifest_size, hash = index.manifest_hash },
  }, u.cfg, "version file and manifest") then return "failed" end

  -- Signed builds have them; the commit decides whether they must be there.
  for _, f in ipairs({ VERSION_FILE, index.manifest }) do
    local sig = f .. ".sig"
    FileSystem.DeleteFile(stage .. sig)
    local s = Download.DownloadFile(base .. sig, stage .. sig, nil, 0, nil)
    s.retryEnabled = false
    if not waitUntil(function() return s.isDone end, u.cfg.index_timeout) then s:Cancel() end
    if s.state ~= SUCCESS then FileSystem.DeleteFile(stage .. sig) end
  end

  u.manifest = decode(FileSystem.ReadFile(stage .. index.manifest))
  if not u.manifest or type(u.manifest.bundles) ~= "table" then
    log("the new manifest is unusable")
    FileSystem.DeleteFile(stage .. index.manifest)
    return "failed"
  end
end

-- The last usable pack from our version that holds every file in `needList`, and the most it may
-- write; nil when there is none.
local function choosePack(packs, current, needList, sizes)
  local pack, packLimit
  for _, p in ipairs(type(packs) == "table" and packs or {}) do
    local limit = type(p.files) == "table" and packedSize(p.files, sizes)
    if p.from == current and plainName(p.file) and math.type(p.size) == "integer" and limit then
      local covers = {}
      for _, f in ipairs(p.files or {}) do covers[f] = true end
      local all = true
      for _, name in ipairs(needList) do if not covers[name] then all = false end end
      if all then pack, packLimit = p, limit end
    end
  end
  return pack, packLimit
end

local function isStaged(u, name) return FileSystem.GetFileSize(u.stage .. name) == u.need[name].size end

-- What this client lacks (bundles neither downloaded before nor built in), and a pack that has it.
local function findNeeds(u)
  local need, needList, needBytes, sizes = {}, {}, 0, {}
  for _, b in ipairs(u.manifest.bundles) do
    local name = tostring(b.hash) .. extension(tostring(b.name))
    if not plainName(name) or math.type(b.size) ~= "integer" or b.size < 0 then
      log("the new manifest has an unusable bundle record")
      return "failed"
    end
    sizes[name] = b.size
    if not FileSystem.Exists(Paths.assetsPath .. name) and not CS.MobileInterface.IsExistStreamingAsset(name) and not need[name] then
      need[name] = b
      needList[#needList + 1] = name
      needBytes = needBytes + b.size
    end
  end
  table.sort(needList)
  u.need, u.needList, u.needBytes = need, needList, needBytes
  u.pack, u.packLimit = choosePack(u.index.packs, u.current, needList, sizes)
  u.missing = 0
  for _, name in ipairs(needList) do if not isStaged(u, name) then u.missing = u.missing + 1 end end
end

local function checkSpace(u)
  local pack, packLimit = u.pack, u.packLimit
  -- With a pack: the download, its decoded .tmp (LZMA) and the entries it writes, at most packLimit each.
  local usePack = pack and u.missing > 0
  local required = SPACE_MARGIN + (usePack and (pack.size + packLimit + (pack.compress == 2 and packLimit or 0)) or u.needBytes)
  local free = VC.GetFreeSpace(u.stage)
  if free >= 0 and free < required then
    log("not enough free space for the update: %s needed, %s free; starting on content %d", kib(required), kib(free), u.current)
    return "failed"
  end
  log("%d new files, %s%s", #u.needList, kib(u.needBytes), pack and (" (pack " .. pack.file .. ")") or "")
end

local function fetchPack(u)
  local pack = u.pack
  if not (pack and u.missing > 0) then return nil end
  local packPath = u.packDir .. tostring(u.index.asset_version) .. "_" .. pack.file
  if not fetchAll({ { url = u.base .. pack.file, path = packPath, size = pack.size, hash = pack.hash } }, u.cfg, "pack " .. pack.file, 0, pack.size) then
    return "failed"
  end
  Screen.SetStage("unpacking")
  -- Into the stage, never into the live folder: nothing is installed before the commit.
  if unpack(packPath, string.sub(u.stage, 1, -2), pack.compress == 2 and 2 or 1, u.packLimit) then
    FileSystem.ClearPath(u.packDir, false)
  else
    -- Fetched again next time rather than taken as done for its size; the bundles come singly now.
    FileSystem.DeleteFile(packPath)
  end
end

-- The commit checks every staged file against the manifest and drops a bad one; one more round
-- fetches it again.
local function install(u)
  for attempt = 1, 2 do
    -- Finished downloads stay known by url until the scheduler has reported them all.
    waitUntil(function() return not Download.Working end, 5)
    coroutine.yield()
    local singles = {}
    for _, name in ipairs(u.needList) do
      if not isStaged(u, name) then
        local b = u.need[name]
        singles[#singles + 1] = { url = u.base .. name, path = u.stage .. name, size = b.size, hash = b.hash }
      end
    end
    local singleBytes = 0
    for _, it in ipairs(singles) do singleBytes = singleBytes + it.size end
    if #singles > 0 then
      Screen.SetStage("downloading")
      Screen.SetProgress(0, singleBytes, 0)
    end
    if not fetchAll(singles, u.cfg, "bundles", 0, singleBytes) then return "failed" end
    -- The check reads every staged file in this frame: let the player see why it pauses.
    Screen.SetStage("verifying")
    coroutine.yield()
    local err = VC.CommitUpdate(u.stage)
    if err == "" then return nil end
    log("the update was not installed: %s", err)
    if attempt == 2 then
      log("starting on content %d", u.current)
      return "failed"
    end
  end
end

local function restart(u)
  FileSystem.ClearPath(u.stage, false)
  log("content %d installed; restarting", u.index.asset_version)
  Screen.SetStage("restarting")
  local shown = GameTime.Time + RESTART_SECONDS
  waitUntil(function() return GameTime.Time >= shown end)
  require("Framework.Boot").Restart()
  return "restarting"
end

-- One update attempt. Answers "current", "offline", "failed" or "restarting".
local function update(cfg)
  local u = { cfg = cfg }
  u.current = VC.GetAssetVersion()
  u.root = Paths.cachePath .. "update/"
  u.stage = u.root .. "stage/"
  u.packDir = u.root .. "packs/"
  FileSystem.CreatePath(u.stage)
  FileSystem.CreatePath(u.packDir)
  return askIndex(u) or checkIndexSignature(u) or readIndex(u) or fetchManifest(u) or findNeeds(u) or checkSpace(u) or fetchPack(u)
    or install(u) or restart(u)
end

local function run(cfg)
  log("content %d (%s)%s", VC.GetAssetVersion(), VC.GetDisplayVersion(false),
    cfg.update and (", update server " .. cfg.update_url)
    or VC.IsDevelopmentContent and ", updates off: development mode runs the content folder as it is"
    or ", updates off")
  local text = notes()
  if text then log("notes: %s", text) end
  if cfg.update then
    local ok, result = pcall(update, cfg)
    if not ok then
      log("update check failed: %s", tostring(result))
      result = "failed"
    end
    Flow.state = result
    if result == "restarting" then return end
  else
    Flow.state = "off"
  end
  local Game = require("Net.Game")
  Flow.game = Game.Start(cfg, function(result)
    log("ready (%s, game server %s)", Flow.state, result)
    if cfg.quit_when_ready then CS.Application.Quit(0) end
  end)
  -- The player is told why there was no update, for a moment, before the game goes on.
  if Flow.state == "offline" then
    Screen.SetStage("offline")
    Screen.SetNotice("Update server not reachable - playing offline")
  elseif Flow.state == "failed" then
    Screen.SetStage("failed")
    Screen.SetNotice("The update could not be finished - playing offline")
  elseif Flow.state == "current" then
    Screen.SetStage("current")
  end
  if Screen.notice then
    local until_ = GameTime.Time + NOTICE_SECONDS
    waitUntil(function() return GameTime.Time >= until_ end)
  end
  Flow.ready = true
end

-- Starts the flow on the hub's frames; returns the flow table (its `state` tells how far it got).
function Flow.Start(cfg)
  cfg = cfg or Config.Load()
  Flow.config = cfg
  local co = coroutine.create(run)
  local first = true
  CS.GameManager.Instance:AddUpdateDelegate(function()
    if coroutine.status(co) == "dead" then return end
    local ok, err
    if first then
      first = false
      ok, err = coroutine.resume(co, cfg)
    else
      ok, err = coroutine.resume(co)
    end
    if not ok then
      log("stopped by an error: %s", tostring(err))
      -- The game goes on with what it has rather than wait behind the update window for ever.
      Flow.ready = true
    end
  end)
  return Flow
end

return Flow
