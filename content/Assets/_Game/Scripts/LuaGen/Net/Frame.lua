-- Net.Frame: the game server's framing. Every message is a 2-byte big-endian body length, then the
-- body: one UTF-8 JSON object with a text member "cmd".
local cjson = require("cjson")

local Frame = { MAX_BODY = 65535 }

-- The bytes of one message; nil and a reason when it does not fit one frame.
function Frame.Encode(msg)
  local body = cjson.encode(msg)
  if #body == 0 or #body > Frame.MAX_BODY then
    return nil, "message of " .. #body .. " bytes does not fit one frame"
  end
  return string.pack(">s2", body)
end

-- A reader that takes chunks as they arrive (a chunk may hold part of a message or several) and hands
-- each whole message, decoded, to onMessage; a body that is not a JSON object goes to onError.
-- The second result, finish, is for the link's close: a message the close cut off goes to onError
-- too, and is dropped.
function Frame.Reader(onMessage, onError)
  local buffer = ""
  local function read(chunk)
    buffer = buffer .. chunk
    while #buffer >= 2 do
      local len = string.unpack(">I2", buffer)
      if #buffer < 2 + len then break end
      local body = string.sub(buffer, 3, 2 + len)
      buffer = string.sub(buffer, 3 + len)
      local ok, msg = pcall(cjson.decode, body)
      if ok and type(msg) == "table" then onMessage(msg)
      elseif onError then onError("a message that is not a JSON object: " .. tostring(msg)) end
    end
  end
  local function finish()
    local left = buffer
    buffer = ""
    if #left == 0 or not onError then return end
    if #left < 2 then
      onError("the link closed inside a message header (1 of 2 bytes)")
    else
      onError(string.format("the link closed inside a message: %d of %d body bytes", #left - 2, string.unpack(">I2", left)))
    end
  end
  return read, finish
end

return Frame
