-- Game.Movies: the "Movies" screen, opened from the login window. Three players side by side: the intro
-- (a ".usm" movie with tap-to-skip: a tap ends it), a seamless movie of three ".usm" clips cut from one
-- running test picture (its clock runs on across the seams), and an ".mp4" played by the engine's video
-- component with a seek bar. The movies are made at build time from ffmpeg test sources.
-- Its CUT-SCENE button plays the timeline cut-scene (Game.Cutscene).
-- With LAUNCH_ARGS containing "movies" the screen opens as soon as the login window is up; with
-- "cutscene" as well, the cut-scene starts at once (once per run).
local Boot = require("Framework.Boot")
Boot.Word("movies")
local Cutscene = require("Game.Cutscene")

local UIManager = CS.UIManager

local Movies = { window = nil, status = "closed" }
local WINDOW = "UI/Flow/MoviesWindow"
local ORDER = 150

local function node(root, path)
  return root.Node:FindChild(path)
end

local function player(root, path, kind)
  local obj = node(root, path).SceneObject
  return obj:AddComponent(typeof(kind))
end

local function setStatus(text)
  if Movies.statusText then Movies.statusText.Value = text end
end

function Movies.Close()
  if Movies.window == nil then return end
  UIManager.CloseWindow(Movies.window)
  Movies.window = nil
  Movies.status = "closed"
end

function Movies.Open()
  if Movies.window ~= nil then return end
  local window = UIManager.OpenWindow(WINDOW, false, ORDER)
  if window == nil then
    print("Game.Movies: the movies window could not be opened")
    return
  end
  Movies.window = window
  Movies.status = "open"
  Movies.statusText = node(window, "Content/Status").SceneObject:GetComponent(typeof(CS.Text))
  node(window, "Content/BackButton").SceneObject:GetComponent(typeof(CS.Button)).OnClick:AddListener(Movies.Close)
  -- The cut-scene leaves the login screens for its own scene (Game.Flow decides how: Movies.onCutscene).
  local cut = node(window, "Content/CutsceneButton").SceneObject:GetComponent(typeof(CS.Button))
  cut.OnClick:AddListener(function() if Movies.onCutscene then Movies.onCutscene() end end)

  -- The intro: tap to skip (the script decides: it stops the movie).
  local intro = player(window, "Content/Intro/Video", CS.UsmVideoPlayer)
  intro.isLooping = false
  intro.isTapScreenSkip = true
  intro.fadeDuration = 0.3
  intro.onSkipVideo = function(clip)
    print("Game.Movies: skipped " .. clip)
    intro:Stop()
    setStatus("intro skipped")
  end
  intro.onReachedEnd = function(clip) setStatus(clip .. " ended") end
  intro:SetVideoPath("Video/intro", 0)

  -- Three clips, one stream: each start and end is reported, the stream ends after the third.
  local voyage = player(window, "Content/Voyage/Video", CS.UsmSeamlessVideoPlayer)
  voyage.isAutoPlay = true
  voyage.onStarted = function(clip) print("Game.Movies: voyage clip " .. clip) end
  for i = 1, 3 do voyage:AddSeamless("Video/voyage_" .. i, 1) end

  -- The engine's video component, with a seek bar driven by the movie and driving it.
  local trailer = player(window, "Content/Trailer/Video", CS.EngineVideoPlayer)
  trailer.RtWidth = 360
  trailer.RtHeight = 640
  trailer.isLooping = true
  local bar = node(window, "Content/SeekBar").SceneObject:GetComponent(typeof(CS.Slider))
  local fill = node(window, "Content/SeekBar/Fill").SceneObject:GetComponent(typeof(CS.Image))
  bar.OnValueChanged:AddListener(function(v)
    local video = trailer:GetVideo()
    if video and video.Length > 0 then trailer:SetTime(v * video.Length) end
  end)
  trailer:SetVideoPath("Assets/_Game/AssetBundle/Video/trailer.mp4", 0)
  Movies.update = function()
    if Movies.pressCut then
      local press = Movies.pressCut
      Movies.pressCut = nil
      press()
      return
    end
    local video = trailer:GetVideo()
    if video and video.Length > 0 then
      local v = video.Time / video.Length
      bar:SetValueWithoutNotify(v)
      fill.FillAmount = v
    end
  end
  CS.GameManager.Instance:AddUpdateDelegate(function() if Movies.window then Movies.update() end end)
  print("Game.Movies: open")
  if Boot.HasArg(LAUNCH_ARGS, "cutscene") and not Movies.sawCutscene then
    -- A frame later: the login may be opening inside the scene loader's own completion.
    Movies.sawCutscene = true
    Movies.pressCut = function() cut.OnClick:Invoke() end
  end
end

return Movies
