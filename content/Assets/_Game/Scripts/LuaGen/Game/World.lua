-- Game.World: the sample's world map, the "World" scene. The floor tiles on the "Nav" layer are the
-- walkable area (PathMesh samples them into the grid); the walls are the cells without floor. A tap on
-- the map walks the traveller there along the found path, drawn with the line renderer; the cart rolls
-- to and fro as a moving blocker that paths route around; stepping on the golden ring is reported by the
-- client as a trigger contact (HostCallLua.Trigger) and shown at the top. "Back" returns to the login.
-- The traveller is the skeletal role (Role/role.skel): idle at rest, run while walking, facing the way it
-- goes, with its name plate on the HUD layer ("UI_RogueLike") kept over it by the HudManager. A press held
-- on the map brings up the joystick (TouchView): dragging steers the role, letting go stops it. The camera
-- follows the role inside the map (CameraFollow). "Attack" (or the space key) swings (atk1, then idle);
-- the swing's "hit" event lands on Master Oak when the role stands in his area (DisColliderControll), which
-- opens his dialog: his health bar on the HUD drops and the camera shakes. With "world-trace" in
-- LAUNCH_ARGS every frame prints the role, the camera, the animation and the joystick (window tests).
-- The scene file puts the grid, the role's agent, the cart's blocker, the ring's area and the touch area
-- in place; this script builds the grid and wires them up.
-- require("Game.World").Open(onBack) loads it.
local Boot = require("Framework.Boot")
Boot.Word("world-trace")

local World = { state = "idle", arrivals = 0, gateEntries = 0 }

local SceneObject = CS.SceneObject
local Vector3 = CS.Vector3

World.CART_SPEED = 1.2
World.cartVelocity = {}
World.CART_LEFT, World.CART_RIGHT = 1.5, 5.5
World.ROLE_SKELETON = "Assets/_Game/AssetBundle/Role/role.skel"
World.ROLE_NAME = "Traveller"
World.ZOOM = 0.6875
World.NPC_NAME = "Master Oak"
World.NPC_HP = 100
World.NPC_TINT = CS.Color(1, 0.55, 0.35, 1)
World.SHAKE = { duration = 0.3, strength = 0.18, vibrato = 14, randomness = 90 }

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
  -- One vector per direction, made once: a new one each frame is garbage on both sides of the bridge.
  local v = World.cartVelocity[World.cartDir]
  if not v then
    v = CS.Vector2(World.CART_SPEED * World.cartDir, 0)
    World.cartVelocity[World.cartDir] = v
  end
  body.Velocity = v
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

-- The camera's centre stays where the view keeps inside the map; a view larger than the map in one
-- direction centres it there.
local function clampCamera()
  local follow, cam = World.follow, World.camera
  local halfH = cam.OrthographicSize
  local halfW = halfH * CS.Screen.Width / math.max(1, CS.Screen.Height)
  local w, h = World.mesh.width, World.mesh.height
  local x0, x1 = halfW, w - halfW
  local y0, y1 = halfH, h - halfH
  if x0 > x1 then x0, x1 = w / 2, w / 2 end
  if y0 > y1 then y0, y1 = h / 2, h / 2 end
  -- Called every frame; the bounds change only with the view, and new vectors each frame are garbage.
  local last = World.cameraBounds
  if last and last[1] == x0 and last[2] == y0 and last[3] == x1 and last[4] == y1 then return end
  World.cameraBounds = { x0, y0, x1, y1 }
  follow.minxy = CS.Vector2(x0, y0)
  follow.maxxy = CS.Vector2(x1, y1)
end

local function animationName()
  local info = World.animator.CurrentAnimationInfo
  return info and info.stateName or "none"
end

local function trace()
  local p, c = World.role.Node.Position, World.camera.Node.Position
  local knob = World.knob.AnchoredPosition
  print(string.format("Game.World: trace frame %d role %.3f,%.3f camera %.3f,%.3f anim %s t %.3f joystick %s %.1f,%.1f hp %d",
    CS.GameTime.FrameCount, p.X, p.Y, c.X, c.Y, animationName(), World.animator.StateTime,
    World.touch.drawing and "shown" or "hidden", knob.X, knob.Y, World.npcHp))
end

local function onFrame()
  if World.state ~= "walking" and World.state ~= "standing" then return end
  moveCart()
  drawPath()
  face()
  clampCamera()
  if CS.Input.GetKeyDown(CS.KeyCode.Space) then World.Attack() end
  if World.tracing then trace() end
end

-- A swing: atk1 once, then back to idle (the role's animation action); a walk in progress stops first.
function World.Attack()
  if World.state ~= "walking" and World.state ~= "standing" then return false end
  if World.attacking then return false end
  World.attacking = true
  World.agent:StopMove()
  World.state = "standing"
  World.controller:AnimationAction("atk1", false, 0, function()
    World.attacking = false
  end)
  print(string.format("Game.World: attack at frame %d, playing %s", CS.GameTime.FrameCount, animationName()))
  return true
end

local function showDialog(text)
  World.dialog:SetActive(text ~= nil)
  if text then World.dialogText.Value = text end
end

-- The swing's "hit" event: it lands on Master Oak when the role stands in his area.
local function onHit(amount)
  if not World.nearNpc then
    say("Swish! Nothing in reach")
    return
  end
  if World.npcHp <= 0 then World.npcHp = World.NPC_HP end
  World.npcHp = math.max(0, World.npcHp - amount)
  World.npcFill.FillAmount = World.npcHp / World.NPC_HP
  CS.CameraFollow.Shake(World.SHAKE.duration, World.SHAKE.strength, World.SHAKE.vibrato, World.SHAKE.randomness)
  print(string.format("Game.World: hit at frame %d, %s at %d", CS.GameTime.FrameCount, World.NPC_NAME, World.npcHp))
  if World.npcHp == 0 then
    showDialog(World.NPC_NAME .. ": Well struck! Enough for today.")
  else
    say(string.format("Hit! %s %d/%d", World.NPC_NAME, World.npcHp, World.NPC_HP))
  end
end

local function onSkeletonEvent(entry, e)
  if e.Data.Name == "hit" then onHit(e.Int) end
end

function World.OnDisTrigger(isenter, instanceid, ownid)
  if ownid ~= World.npcId or instanceid ~= World.roleShapeId then return end
  World.nearNpc = isenter
  if isenter then
    showDialog(World.NPC_NAME .. ": A traveller! Show me your swing - press Attack.")
    print("Game.World: met " .. World.NPC_NAME)
  else
    showDialog(nil)
    print("Game.World: left " .. World.NPC_NAME)
  end
end

-- A tap on the map: walk to the point under the pointer.
function World.WalkTo(screen)
  if World.attacking then return false end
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
  -- Closer than the whole-map view the scene matches to the screen, so the camera has room to follow.
  World.camera.OrthographicSize = World.camera.OrthographicSize * World.ZOOM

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
  World.controller.DefaultSpeed = World.agent.Speed
  World.controller:PlayDefaultAnimation()
  World.roleShapeId = part(role, CS.MainPlayerControll):GetColliderInstanceID()
  World.skeletonState = animator.State
  World.skeletonState:EventFired("+", onSkeletonEvent)

  -- Master Oak: the same skeleton in his own colours, facing the way in, his area a trigger of its own.
  local npcAnimator = find("NpcBody"):GetComponent(typeof(CS.SkeletonAnimator))
  data:ApplyTo(npcAnimator)
  npcAnimator:Init()
  npcAnimator:Play("idle")
  npcAnimator.Color = World.NPC_TINT
  World.npcId = find("Npc"):AddComponent(typeof(CS.DisColliderControll)):GetColliderInstanceID()
  World.npcHp = World.NPC_HP
  World.nearNpc = false
  HostCallLua.onDisTrigger = World.OnDisTrigger

  -- The camera keeps the role in view inside the map.
  World.follow = find("SceneCamera"):AddComponent(typeof(CS.CameraFollow))
  World.cameraBounds = nil
  CS.CameraFollow.SetTarget(role.Node)
  clampCamera()

  -- The name plate over the role's head, placed late in each frame.
  CS.HudManager.MainCamera = World.camera
  World.plate = CS.HudManager.Instance:Add(find("RolePlate").Node, find("NamePlate"))
  find("NamePlate"):GetComponent(typeof(CS.Text)).Value = World.ROLE_NAME
  World.npcPlate = CS.HudManager.Instance:Add(find("NpcAnchor").Node, find("NpcPlate"))
  find("NpcName"):GetComponent(typeof(CS.Text)).Value = World.NPC_NAME
  World.npcFill = find("NpcHealthFill"):GetComponent(typeof(CS.Image))
  World.npcFill.FillAmount = 1
  World.dialog = find("Dialog")
  World.dialogText = find("DialogText"):GetComponent(typeof(CS.Text))
  showDialog(nil)

  local cart = find("Cart")
  World.cart = part(cart, CS.MovingBody)
  World.cartNode = cart.Node
  World.cartDir = 1

  World.gateId = part(find("Gate"), CS.ColliderControll):GetColliderInstanceID()
  HostCallLua.onTrigger = World.OnTrigger

  World.line = find("Path"):GetComponent(typeof(CS.LineRenderer))
  World.status = find("Status"):GetComponent(typeof(CS.Text))

  -- The whole screen above the bar takes taps and the joystick's drags, without drawing anything.
  local area = find("TouchArea")
  local trigger = part(area, CS.GameEventTrigger)
  local touch = area:AddComponent(typeof(CS.TouchView))
  touch.point_rect = find("JoyBase"):GetComponent(typeof(CS.UIRect))
  touch.roller_rect = find("JoyKnob"):GetComponent(typeof(CS.UIRect))
  find("JoyBase"):SetActive(false)
  World.touch, World.knob = touch, touch.roller_rect
  trigger.onPointerClick = function()
    touch:Click()
    World.WalkTo(CS.Input.MousePosition)
  end
  -- The joystick takes over from a walk to a tapped point.
  trigger.onBeginDrag = function()
    if World.attacking then return end
    World.agent:StopMove()
    World.state = "standing"
  end
  find("AttackButton"):GetComponent(typeof(CS.Button)).OnClick:AddListener(function() World.Attack() end)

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
  World.tracing = Boot.HasArg(LAUNCH_ARGS, "world-trace")
  World.state = "loading"
  -- Only "launch" loads asynchronously; other scenes load in one step behind the loading scene.
  CS.SceneLoadManager.LoadScene("World", true, onLoaded)
end

function World.Back()
  if World.state == "loading" or World.state == "idle" then return end
  World.state = "idle"
  HostCallLua.onTrigger = nil
  HostCallLua.onDisTrigger = nil
  if World.skeletonState then World.skeletonState:EventFired("-", onSkeletonEvent); World.skeletonState = nil end
  World.attacking = false
  if World.plate then World.plate:Remove(); World.plate = nil end
  if World.npcPlate then World.npcPlate:Remove(); World.npcPlate = nil end
  CS.HudManager.MainCamera = nil
  CS.MapManager._instance = nil
  print("Game.World: back")
  if World.onBack then World.onBack() end
end

return World
