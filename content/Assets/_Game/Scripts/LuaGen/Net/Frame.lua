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
function Frame.Reader(onMessage, onError)
  local buffer = ""
  return function(chunk)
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
end

return Frame
