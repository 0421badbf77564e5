-- Framework.Boot: helpers of the entry chunk (argument words, asset-id count, a small check list).
local Boot = {}

Boot.VERSION = "1073"

function Boot.HasArg(args, word)
  if type(args) ~= "string" then return false end
  for w in string.gmatch(args, "[^%s,]+") do
    if w == word then return true end
  end
  return false
end

-- The launch words the modules understand: "word" or "key=" (for key=value). Each module declares its own;
-- Framework.Launch checks LAUNCH_ARGS against them once everything is loaded.
Boot.words = {}

function Boot.Word(word) Boot.words[word] = true end

-- Raises an error naming the first word no module declared: a mistyped word would otherwise do nothing.
function Boot.CheckArgs(args)
  if type(args) ~= "string" then return end
  for w in string.gmatch(args, "[^%s,]+") do
    local key = string.match(w, "^([^=]+)=")
    if not Boot.words[w] and not (key and Boot.words[key .. "="]) then
      error(string.format("LAUNCH_ARGS: unknown word '%s' (Tern.Game --help lists the words)", w), 0)
    end
  end
end

-- A restart in place drops the hub's destroy list, so what holds script callbacks in C# (a game-server
-- link, say) would outlive the Lua environment, threads and socket included. Whatever must be let go
-- first registers here; Boot.Restart() runs each (an error is printed, the rest still run), then restarts.
Boot.beforeRestart = {}

function Boot.BeforeRestart(fn) Boot.beforeRestart[#Boot.beforeRestart + 1] = fn end

function Boot.Restart()
  local list = Boot.beforeRestart
  Boot.beforeRestart = {}
  for _, fn in ipairs(list) do
    local ok, err = pcall(fn)
    if not ok then print("Framework.Boot: before the restart: " .. tostring(err)) end
  end
  CS.MobileInterface.Restart()
end

function Boot.CountAssetIds()
  local n = 0
  if type(Asset2ID) == "table" then
    for _ in pairs(Asset2ID) do n = n + 1 end
  end
  return n
end

local Checks = {}
Checks.__index = Checks

function Boot.Checks()
  return setmetatable({ passed = 0, failed = 0 }, Checks)
end

function Checks:Check(name, ok)
  if ok then
    self.passed = self.passed + 1
    print("selftest ok: " .. name)
  else
    self.failed = self.failed + 1
    print("selftest FAILED: " .. name)
  end
end

-- Prints the summary and returns the number of failed checks.
function Checks:Report()
  print(string.format("selftest: %d passed, %d failed", self.passed, self.failed))
  return self.failed
end

return Boot
