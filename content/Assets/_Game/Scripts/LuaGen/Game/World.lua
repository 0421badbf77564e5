-- Game.World: the sample's world map, the "World" scene. The floor tiles on the "Nav" layer are the
-- walkable area (PathMesh samples them into the grid); the walls are the cells without floor. A tap on
-- the map walks the traveller there along the found path, drawn with the line renderer; the cart rolls
-- to and fro as a moving blocker that paths route around; stepping on the golden ring is reported by the
-- client as a trigger contact (HostCallLua.Trigger) and shown at the top. "Back" returns to the login.
-- The traveller is the skeletal role (Role/role.skel): idle at rest, run while walking, facing the way it
-- goes, with its name plate on the HUD layer ("UI_RogueLike") kept over it by the HudManager.
-- The scene file puts the grid, the role's agent, the cart's blocker, the ring's area and the touch area
-- in place; this script builds the grid and wires them up.
-- require("Game.World").Open(onBack) loads it.
local World = { state = "idle", arrivals = 0, gateEntries = 0 }

local SceneObject = CS.SceneObject
local Vector3 = CS.Vector3

World.CART_SPEED = 1.2
World.CART_LEFT, World.CART_RIGHT = 1.5, 5.5
World.ROLE_SKELETON = "Assets/_Game/AssetBundle/Role/role.skel"
World.ROLE_NAME = "Traveller"

local function find(name)
  local o = SceneObject.Find(name)
  if o == nil then error("Game.World: the scene has no object '" .. name .. "'", 2) end
  return o
end

-- A component the scene file puts on the object.
local function part(object, type)
  local c = object:GetComponent(typeof(type))
  if c == nil then error("Game.World: '" .. object.Name .. "' has no " .. tostring(type), 2) end
  return c
end

local function cellText(cell)
  if cell == nil then return "none" end
  return string.format("(%d, %d)", cell.indexx, cell.indexy)
end

local function say(text)
  if World.status then World.status.Value = text end
end

-- The line from the traveller through the waypoints still ahead.
local function drawPath()
  local line, pa, mesh = World.line, World.agent.pa, World.mesh
  local points = pa.findMapList
  if not pa.state or points.Count == 0 then
    line.PositionCount = 0
    return
  end
  line.PositionCount = points.Count + 1
  local p = World.role.Node.Position
  line:SetPosition(0, Vector3(p.X, p.Y, 0))
  for i = 0, points.Count - 1 do
    local c = mesh:GetCell(points[i]):GetPosition()
    line:SetPosition(i + 1, Vector3(c.X, c.Y, 0))
  end
end

local function moveCart(dt)
  local body, node = World.cart, World.cartNode
  local x = node.Position.X
  if x >= World.CART_RIGHT then World.cartDir = -1 elseif x <= World.CART_LEFT then World.cartDir = 1 end
  body.Velocity = CS.Vector2(World.CART_SPEED * World.cartDir, 0)
end

-- The role looks the way it walks: its body's x scale follows the sign of the step.
local function face()
  local node, x = World.bodyNode, World.role.Node.Position.X
  local last = World.lastX or x
  World.lastX = x
  if math.abs(x - last) < 0.0001 then return end
  local s = node.LocalScale
  local want = (x < last) and -math.abs(s.X) or math.abs(s.X)
  if want ~= s.X then node.LocalScale = Vector3(want, s.Y, s.Z) end
end

local function onFrame()
  if World.state ~= "walking" and World.state ~= "standing" then return end
  moveCart()
  drawPath()
  face()
end

-- A tap on the map: walk to the point under the pointer.
function World.WalkTo(screen)
  local p = World.camera:ScreenToWorldPoint(Vector3(screen.X, screen.Y, 0))
  local cell = World.map:GetCell(p)
  if cell == nil or not cell:GetIsCanPass() then
    say("Can't walk there")
    print("Game.World: tap on " .. cellText(cell) .. " refused")
    return false
  end
  World.state = "walking"
  World.controller:PlayRun()
  World.agent:SetTarget(Vector3(p.X, p.Y, 0), function()
    World.state = "standing"
    World.controller:PlayDefaultAnimation()
    World.arrivals = World.arrivals + 1
    local here = World.agent.nowCell
    print(string.format("Game.World: arrived at %s, position %.2f, %.2f", cellText(here), World.role.Node.Position.X, World.role.Node.Position.Y))
    if World.gateEntries == 0 then say("Arrived at " .. cellText(here)) end
  end)
  local waypoints = World.agent.pa.findMapList.Count
  print(string.format("Game.World: walking to %s, %d waypoints", cellText(cell), waypoints))
  if waypoints == 0 and World.state == "walking" then say("Already there") end
  if World.state ~= "walking" then World.controller:PlayDefaultAnimation() end
  return true
end

function World.OnTrigger(isenter, instanceid)
  if instanceid ~= World.gateId then return end
  if isenter then
    World.gateEntries = World.gateEntries + 1
    say("You found the golden ring!")
    print("Game.World: entered the ring")
  else
    print("Game.World: left the ring")
  end
end

local function build()
  World.camera = find("SceneCamera"):GetComponent(typeof(CS.Camera))
  CS.SceneCameraManager.SetCamera(find("SceneCamera"))

  local mesh = part(find("Map"), CS.PathMesh)
  CS.MapManager.CreateMap(mesh)
  World.mesh = mesh
  World.map = CS.MapManager.GetInstance()

  local role = find("Role")
  World.role = role
  World.agent = part(role, CS.PathAgent)

  -- The skeletal body: its data and atlas, then its states (idle, run, atk1) and the rest pose.
  local bodyObject = find("RoleBody")
  local animator = bodyObject:GetComponent(typeof(CS.SkeletonAnimator))
  local data = CS.SkeletonDataAsset.Load(World.ROLE_SKELETON)
  if data == nil then error("Game.World: no role skeleton at " .. World.ROLE_SKELETON) end
  data:ApplyTo(animator)
  animator:Init()
  World.animator = animator
  World.bodyNode = bodyObject.Node
  World.lastX = nil
  World.controller = role:AddComponent(typeof(CS.RoleController))
  World.controller:PlayDefaultAnimation()

  -- The name plate over the role's head, placed late in each frame.
  CS.HudManager.MainCamera = World.camera
  World.plate = CS.HudManager.Instance:Add(find("RolePlate").Node, find("NamePlate"))
  find("NamePlate"):GetComponent(typeof(CS.Text)).Value = World.ROLE_NAME

  local cart = find("Cart")
  World.cart = part(cart, CS.MovingBody)
  World.cartNode = cart.Node
  World.cartDir = 1

  World.gateId = part(find("Gate"), CS.ColliderControll):GetColliderInstanceID()
  HostCallLua.onTrigger = World.OnTrigger

  World.line = find("Path"):GetComponent(typeof(CS.LineRenderer))
  World.status = find("Status"):GetComponent(typeof(CS.Text))

  -- The whole screen under the top bar takes taps, without drawing anything.
  local trigger = part(find("TouchArea"), CS.GameEventTrigger)
  trigger.onPointerClick = function() World.WalkTo(CS.Input.MousePosition) end

  find("BackButton"):GetComponent(typeof(CS.Button)).OnClick:AddListener(World.Back)

  print(string.format("Game.World: role skeleton with %d bones, playing %s", animator.Skeleton.Bones.Length,
    tostring(World.controller.CurrentAnimationName)))
  print(string.format("Game.World: map %dx%d, role at %s, ready at frame %d", mesh.width, mesh.height,
    cellText(World.map:GetCell(role.Node.Position)), CS.GameTime.FrameCount))
end

local function onLoaded(name)
  local ok, err = xpcall(build, debug.traceback)
  if not ok then
    World.state = "failed"
    error(err, 0)
  end
  World.state = "standing"
  if not World.ticking then
    World.ticking = true
    CS.GameManager.Instance:AddUpdateDelegate(onFrame)
  end
end

function World.Open(onBack)
  World.onBack = onBack
  World.state = "loading"
  -- Only "launch" loads asynchronously; other scenes load in one step behind the loading scene.
  CS.SceneLoadManager.LoadScene("World", true, onLoaded)
end

function World.Back()
  if World.state == "loading" or World.state == "idle" then return end
  World.state = "idle"
  HostCallLua.onTrigger = nil
  if World.plate then World.plate:Remove(); World.plate = nil end
  CS.HudManager.MainCamera = nil
  CS.MapManager._instance = nil
  print("Game.World: back")
  if World.onBack then World.onBack() end
end

return World
