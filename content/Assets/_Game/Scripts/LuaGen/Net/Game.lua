-- Net.Game: the link to the sample game server over ClientConn: connects, logs in, says hello in the
-- chat and logs what the server pushes. Without a server the connect fails or times out (logged) and
-- the game plays offline; nothing waits on it.
-- Usage: local game = require("Net.Game").Start(cfg, onReady); onReady(result) is called once, with
-- "online" after the chat line came back, or "offline".
-- The link table is what the screens show: `state` ("connecting", "online", "closed"), `reason` (why it
-- closed), `lines` (the last few server messages, oldest first) and `serial`, raised on every change.
-- `link.Send(msg)` sends a message table. With cfg.reconnect (seconds; the "reconnect=S" launch word) a
-- closed link connects again after that long and logs in anew (`link.connects` counts the connects).
local Frame = require("Net.Frame")

local Game = { KEEP_LINES = 3 }

local function log(fmt, ...)
  print("Net.Game: " .. string.format(fmt, ...))
end

function Game.Start(cfg, onReady)
  local link = { state = "connecting", pushes = 0, messages = 0, lines = {}, serial = 1, connects = 0,
    host = cfg.game_host, port = cfg.game_port }
  local function changed() link.serial = link.serial + 1 end
  local function show(line)
    local lines = link.lines
    lines[#lines + 1] = line
    if #lines > Game.KEEP_LINES then table.remove(lines, 1) end
    link.messages = link.messages + 1
    changed()
  end
  local conn = CS.ClientConn()
  link.conn = conn
  local reported = false
  local function ready(result)
    if reported then return end
    reported = true
    if onReady then onReady(result) end
  end
  local function send(msg)
    local bytes, err = Frame.Encode(msg)
    if not bytes then log("not sent: %s", err) return end
    conn:SendMessage(bytes)
  end
  link.Send = send

  local read, finish = Frame.Reader(function(msg)
    local cmd = msg.cmd
    if cmd == "login" and msg.ok then
      link.state = "online"
      log("logged in as %s: %s", cfg.user, tostring(msg.motd))
      if type(msg.motd) == "string" and msg.motd ~= "" then show(msg.motd) else changed() end
      send({ cmd = "chat", text = "hello from Tern" })
    elseif cmd == "chat" then
      log("chat <%s> %s", tostring(msg.from), tostring(msg.text))
      show(string.format("<%s> %s", tostring(msg.from), tostring(msg.text)))
      if msg.from == cfg.user then ready("online") end
    elseif cmd == "push" then
      link.pushes = link.pushes + 1
      log("push %s: %s", tostring(msg.seq), tostring(msg.text))
      show(tostring(msg.text))
    elseif cmd == "pong" then
      log("pong %s", tostring(msg.t))
    elseif cmd == "error" then
      log("server error %s: %s", tostring(msg.code), tostring(msg.message))
      show("Server error: " .. tostring(msg.message))
    end
  end, function(err) log("%s", err) end)

  conn.onSocketConnected = function(code, msg)
    log("connected to %s:%d", cfg.game_host, cfg.game_port)
    send({ cmd = "login", user = cfg.user })
  end
  conn.onSocketClosed = function(code, msg)
    finish()
    local was = link.state
    link.state = "closed"
    link.reason = tostring(msg)
    link.wasOnline = was == "online"
    changed()
    if was == "connecting" then
      log("no game server at %s:%d (%s); playing offline", cfg.game_host, cfg.game_port, tostring(msg))
    else
      log("link closed (%s)", tostring(msg))
    end
    ready("offline")
    if cfg.reconnect and link.conn then link.retryAt = CS.GameTime.RealtimeSinceStartup + cfg.reconnect end
  end
  conn.onReceivedMsg = read

  local hub = CS.GameManager.Instance
  local function retry()
    local at = link.retryAt
    if at == nil or CS.GameTime.RealtimeSinceStartup < at or not link.conn then return end
    link.retryAt = nil
    link.state = "connecting"
    changed()
    link.connects = link.connects + 1
    log("connecting again to %s:%d", cfg.game_host, cfg.game_port)
    conn:Connect()
  end
  if cfg.reconnect then hub:AddUpdateDelegate(retry) end

  -- The link holds script callbacks: let go of them before the Lua environment goes (quit or restart).
  local function shut()
    if not link.conn then return end
    link.conn = nil
    link.retryAt = nil
    if cfg.reconnect then hub:DelUpdateDelegate(retry) end
    conn:Dispose() -- also drops the callbacks
  end
  link.Close = shut
  hub:AddApplicationQuitDelegate(shut)
  require("Framework.Boot").BeforeRestart(shut)
  hub:AddOnDestroyDelegate(shut)

  conn:SetHostPort(cfg.game_host, cfg.game_port)
  conn:SetConnectTimeLimit(cfg.connect_timeout)
  link.connects = 1
  conn:Connect()
  return link
end

return Game
