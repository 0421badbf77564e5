-- Update.Config: where the update server and the game server are. Read from "GameConfig.json"
-- ({"update_url": "...", "game_host": "...", "game_port": 9000, "user": "..."}), then from words of
-- LAUNCH_ARGS ("update_url=URL", "game=HOST:PORT", "user=NAME", "index_timeout=S", "connect_timeout=S",
-- "stall_timeout=S", "reconnect=S", "no-update", "quit-when-ready", "quit-at=POINT"), which win. Absent keys take the
-- defaults below. "quit-at" ends the run once the screens show a point of the flow (with --screenshot
-- that frame is saved): "download:F" (the update bar past the fraction F), "notice" (the offline notice),
-- "login" (the login window with the game server's state), "messages:N" (N server messages shown).
local cjson = require("cjson")
local Boot = require("Framework.Boot")
for _, w in ipairs({ "update_url=", "user=", "game=", "index_timeout=", "connect_timeout=", "stall_timeout=", "reconnect=", "quit-at=",
  "no-update", "quit-when-ready" }) do Boot.Word(w) end

local Config = {
  QUIT_POINTS = { download = true, notice = true, login = true, messages = true, tweens = true, cutscene = true },
  DEFAULT_UPDATE_URL = "http://127.0.0.1:8080/",
  DEFAULT_GAME_HOST = "127.0.0.1",
  DEFAULT_GAME_PORT = 9000,
}

local function words(args)
  local list = {}
  if type(args) == "string" then
    for w in string.gmatch(args, "[^%s,]+") do list[#list + 1] = w end
  end
  return list
end

function Config.Load()
  local c = {
    update_url = Config.DEFAULT_UPDATE_URL,
    game_host = Config.DEFAULT_GAME_HOST,
    game_port = Config.DEFAULT_GAME_PORT,
    user = "tern",
    index_timeout = 5,     -- seconds to wait for the update server's index before starting offline
    stall_timeout = 20,    -- seconds without a downloaded byte before an update is given up (resumed next start)
    connect_timeout = 3,   -- seconds for the game server's connect
    reconnect = nil,       -- seconds after a closed link before connecting again; nil = stay offline
    -- Development mode runs the content folder as it is: an installed update would never be what boots.
    update = not CS.VersionControl.IsDevelopmentContent,
    quit_when_ready = false,
    quit_at = nil,
  }
  local text = CS.MobileInterface.GetGameConfig()
  if type(text) == "string" and text ~= "" then
    local ok, t = pcall(cjson.decode, text)
    if ok and type(t) == "table" then
      for _, k in ipairs({ "update_url", "game_host", "user" }) do
        if type(t[k]) == "string" and t[k] ~= "" then c[k] = t[k] end
      end
      for _, k in ipairs({ "game_port", "index_timeout", "stall_timeout", "connect_timeout" }) do
        if type(t[k]) == "number" then c[k] = t[k] end
      end
    else
      print("Update.Config: GameConfig.json is not a JSON object; using the defaults")
    end
  end
  for _, w in ipairs(words(LAUNCH_ARGS)) do
    local key, value = string.match(w, "^([%w_%-]+)=(.+)$")
    if key == "update_url" then c.update_url = value
    elseif key == "user" then c.user = value
    elseif key == "index_timeout" or key == "connect_timeout" or key == "stall_timeout" or key == "reconnect" then
      c[key] = tonumber(value) or c[key]
    elseif key == "game" then
      local host, port = string.match(value, "^(.+):(%d+)$")
      if host then c.game_host, c.game_port = host, tonumber(port) end
    elseif key == "quit-at" then
      local point, amount = string.match(value, "^([%a]+):?([%d.]*)$")
      if Config.QUIT_POINTS[point] then c.quit_at = { point = point, amount = tonumber(amount) or 0 } end
    elseif w == "no-update" then c.update = false
    elseif w == "quit-when-ready" then c.quit_when_ready = true
    end
    if key == "quit-at" and c.quit_at == nil then
      error(string.format("LAUNCH_ARGS: '%s' needs download:F, notice, login, messages:N, tweens:S or cutscene:S", w), 0)
    end
  end
  if string.sub(c.update_url, -1) ~= "/" then c.update_url = c.update_url .. "/" end
  return c
end

-- Ends the run when the launch words asked to stop at this point and `amount` reached theirs.
function Config.QuitAt(cfg, point, amount)
  local q = cfg and cfg.quit_at
  if q == nil or q.point ~= point or (amount or 0) < q.amount or q.done then return false end
  -- The run ends on what the player sees once the screen has settled, not under a fade.
  local fade = CS.ScreenFade.Instance
  if fade ~= nil and fade.isFading then return false end
  q.done = true
  print(string.format("Update.Config: quit at %s (%s)", point, tostring(amount or "")))
  CS.Application.Quit(0)
  return true
end

return Config
