-- Game.Cutscene: a six-second cut-scene played by a timeline ("Cutscene" scene, its "Stage" director).
-- The timeline shows the title and grows it (activation, animation), plays the role's idle, an attack
-- and a run (the skeleton track), rings a chime as the attack lands (audio), shows the screen where the
-- scripts start a movie (activation, and the video track naming the movie), and tells the scripts when
-- to write the caption, start the movie and leave (signals "begin", "strike", "video", "end"). Opened
-- from the Movies screen's CUT-SCENE button; with LAUNCH_ARGS containing "cutscene" (and "movies") it
-- starts as soon as that screen is up; quit-at=cutscene:S ends the run at S seconds of its timeline
-- (window tests, screenshots). Leaving goes back through onBack.
local Boot = require("Framework.Boot")
Boot.Word("cutscene")

local Config = require("Update.Config")
local SceneObject = CS.SceneObject

local Cutscene = { state = "idle", signals = {} }
Cutscene.SCENE = "Cutscene"
Cutscene.ROLE_SKELETON = "Assets/_Game/AssetBundle/Role/role.skel"
Cutscene.LEAVE_SECONDS = 1.0

local CAPTIONS = {
  begin = "A traveller waits by the shore...",
  strike = "...strikes the mooring line...",
  video = "...and runs for the ship.",
  ["end"] = "",
}

local function find(path)
  local stage = SceneObject.Find("Stage")
  if path == "" then return stage end
  local node = stage and stage.Node:FindChild(path) or nil
  return node and node.SceneObject or nil
end

local function leave()
  if Cutscene.state ~= "ended" then return end
  Cutscene.state = "idle"
  if Cutscene.screen then Cutscene.screen:Stop() end
  Cutscene.screen, Cutscene.director = nil, nil
  print("Game.Cutscene: back")
  if Cutscene.onBack then Cutscene.onBack() end
end

local function onSignal(director, name)
  Cutscene.signals[#Cutscene.signals + 1] = name
  print(string.format("Game.Cutscene: signal %s at %.2f", name, director.Time))
  if CAPTIONS[name] then Cutscene.caption.Value = CAPTIONS[name] end
  if name == "video" then
    -- The video track names the player and the movie; starting it is the scripts' part.
    local clip = CS.TimeLineVideoTrack.ClipAt(director, director.Time)
    if clip == nil or clip.video == nil then error("Game.Cutscene: no video clip at the 'video' signal") end
    print("Game.Cutscene: movie " .. clip.path .. " on " .. clip.objpath)
    clip.video:SetVideoPath(clip.path, 0)
  elseif name == "end" then
    Cutscene.state = "ended"
    Cutscene.leaveAt = CS.GameTime.Time + Cutscene.LEAVE_SECONDS
  end
end

local function onFrame()
  if Cutscene.director ~= nil and Cutscene.state ~= "idle" then
    Config.QuitAt(Cutscene.config, "cutscene", Cutscene.director.Time)
  end
  if Cutscene.state == "ended" and CS.GameTime.Time >= Cutscene.leaveAt then leave() end
end

local function build()
  local director = find(""):GetComponent(typeof(CS.TimelineDirector))
  Cutscene.director = director
  local animator = find("Role"):GetComponent(typeof(CS.SkeletonAnimator))
  local data = CS.SkeletonDataAsset.Load(Cutscene.ROLE_SKELETON)
  if data == nil then error("Game.Cutscene: no role skeleton at " .. Cutscene.ROLE_SKELETON) end
  data:ApplyTo(animator)
  animator:Init()
  Cutscene.caption = find("Hud/Caption"):GetComponent(typeof(CS.Text))

  -- The player the video track's clip names.
  local screen = find("Hud/Screen"):AddComponent(typeof(CS.UsmVideoPlayer))
  screen.isLooping = false
  screen.fadeDuration = 0.2
  Cutscene.screen = screen

  director:Signal("+", onSignal)
  if not Cutscene.ticking then
    Cutscene.ticking = true
    CS.GameManager.Instance:AddUpdateDelegate(onFrame)
  end
  Cutscene.signals = {}
  Cutscene.state = "playing"
  director:Play()
  print(string.format("Game.Cutscene: playing %.1f s", director.Duration))
end

local function onLoaded(name)
  local ok, err = xpcall(build, debug.traceback)
  if not ok then
    Cutscene.state = "failed"
    error(err, 0)
  end
end

-- config: the update flow's (for quit-at=cutscene:S), or nil.
function Cutscene.Play(onBack, config)
  if Cutscene.state ~= "idle" and Cutscene.state ~= "failed" then return end
  Cutscene.onBack = onBack
  Cutscene.config = config
  Cutscene.state = "loading"
  CS.SceneLoadManager.LoadScene(Cutscene.SCENE, true, onLoaded)
end

return Cutscene
