-- Game.Splash: the boot's intro movie. Before the loading scene, a full-screen window whose one page is
-- a short ".usm" movie, shown by the client's Splash component (the page waits for the movie's end, then
-- Splash.PAGE_SECONDS). A tap skips it. Windowed runs show it; "no-splash" leaves it out, "splash" asks
-- for it even without a window. require("Game.Splash").Run(onDone) calls onDone once it is over.
local Boot = require("Framework.Boot")
Boot.Word("splash")
Boot.Word("no-splash")

local UIManager = CS.UIManager

local Splash = { state = "idle" }
Splash.WINDOW = "UI/Flow/SplashWindow"
Splash.MOVIE = "Video/splash"
Splash.ORDER = 400
Splash.PAGE_SECONDS = 0.3

-- Development mode runs the content folder, which has the movie's recipe but not the movie itself.
local function movieKnown()
  return CS.ResourceManager.GetVideoLocalShortPath("Assets/_Game/AssetBundle/" .. Splash.MOVIE .. ".usm") ~= ""
end

function Splash.Wanted(args)
  if Boot.HasArg(args, "no-splash") then return false end
  if Boot.HasArg(args, "splash") then return true end
  return not CS.Application.IsHeadless
end

function Splash.Run(onDone)
  if not Splash.Wanted(LAUNCH_ARGS) then
    onDone()
    return
  end
  if not movieKnown() then
    print("Game.Splash: skipped: this content has no built intro movie (development mode runs the folder, movies come with built content)")
    onDone()
    return
  end
  local window = UIManager.OpenWindow(Splash.WINDOW, false, Splash.ORDER)
  if window == nil then
    print("Game.Splash: the splash window could not be opened")
    onDone()
    return
  end
  Splash.window = window
  Splash.state = "playing"
  local pages = window.Node:FindChild("Pages")
  local page = pages:FindChild("Intro").SceneObject
  page:SetActive(false)
  local player = page:AddComponent(typeof(CS.UsmVideoPlayer))
  player.clip = Splash.MOVIE
  player.isLooping = false
  player.fadeDuration = 0.2
  player.isTapScreenSkip = true

  -- The Splash reads its pages when it wakes: set it up on an object that is still off.
  local host = CS.SceneObject("Splash")
  host.Node:SetParent(window.Node, false)
  host:SetActive(false)
  local splash = host:AddComponent(typeof(CS.Splash))
  splash.splashParent = pages
  splash.splashLastTime = Splash.PAGE_SECONDS
  player.onStarted = function(clip) print("Game.Splash: playing " .. clip) end
  player.onSkipVideo = function(clip)
    print("Game.Splash: skipped " .. clip)
    Splash.state = "skipped"
    player:Stop()
    splash:OnComplete()
  end
  splash.OnSplashCompleted = function()
    if Splash.state == "playing" then Splash.state = "done" end
    print("Game.Splash: over (" .. Splash.state .. ")")
    Splash.window = nil
    UIManager.CloseWindow(window)
    onDone()
  end
  host:SetActive(true)
  print("Game.Splash: shown")
end

-- Before a restart in place: the window holds script callbacks.
function Splash.Close()
  if Splash.window == nil then return end
  UIManager.CloseWindow(Splash.window)
  Splash.window = nil
  Splash.state = "idle"
end

return Splash
