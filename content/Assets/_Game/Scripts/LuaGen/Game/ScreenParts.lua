-- Game.ScreenParts: how a sample screen reaches the parts of its window and reports what happens, the
-- same way on every screen. `screen` is the screen's module table (its `window` and `status` fields),
-- `name` the name its log lines carry ("Game.Effects").
local ScreenParts = {}

-- A function path -> object below screen.window; a missing part is an error naming the screen and the path.
function ScreenParts.Finder(screen, name)
  return function(path)
    local n = screen.window.Node:FindChild(path)
    if n == nil then error(name .. ": the window has no '" .. path .. "'", 2) end
    return n.SceneObject
  end
end

function ScreenParts.Get(obj, type) return obj:GetComponent(typeof(type)) end

-- A function text -> shows it on screen.status and prints it under the screen's name.
function ScreenParts.Sayer(screen, name)
  return function(text)
    screen.status.Value = text
    print(name .. ": " .. text)
  end
end

return ScreenParts
