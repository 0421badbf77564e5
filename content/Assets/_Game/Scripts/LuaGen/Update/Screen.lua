-- Update.Screen: what the player sees of the update flow. Update.Flow reports into it (stage, versions,
-- bytes and rate, a notice); Game.Flow shows it in the window "UI/Flow/UpdateWindow" over "launch" until
-- the flow lets the game go on. The model outlives the window, so a report made before the window is up
-- is shown as soon as it opens. Every new stage and notice is also logged ("Update.Screen: ..."), so the
-- log and the window always tell the same story.
local Screen = { stage = "checking", got = 0, total = 0, rate = 0, serial = 1 }

local MB = 1024 * 1024

-- Heading and status line of each stage; %d in a line is the content version the game starts on.
local STAGES = {
  checking    = { "Checking for updates", "Asking the update server..." },
  downloading = { "Updating content", "Downloading..." },
  unpacking   = { "Updating content", "Unpacking..." },
  verifying   = { "Updating content", "Verifying files..." },
  restarting  = { "Update installed", "Restarting..." },
  current     = { "Content is up to date", "Starting..." },
  offline     = { "Playing offline", "No new content this time" },
  failed      = { "Update not finished", "It resumes at the next start" },
}

local function changed() Screen.serial = Screen.serial + 1 end

-- Megabytes with one decimal; an update under a megabyte in kilobytes, where 0.0 would say nothing.
function Screen.FormatBytes(got, total)
  if total < MB then return string.format("%.1f / %.1f KB", got / 1024, total / 1024) end
  return string.format("%.1f / %.1f MB", got / MB, total / MB)
end

function Screen.FormatRate(bytesPerSecond)
  if bytesPerSecond >= MB then return string.format("%.1f MB/s", bytesPerSecond / MB) end
  return string.format("%.1f KB/s", bytesPerSecond / 1024)
end

-- The fraction the bar shows: 0..1, 0 while the size is unknown.
-- The version line of the sample screens.
function Screen.Footer(version)
  return string.format("build %s \u{00B7} content %d", require("Framework.Boot").VERSION, version)
end

function Screen.Fraction()
  if Screen.total <= 0 then return 0 end
  return math.max(0, math.min(1, Screen.got / Screen.total))
end

function Screen.Heading() return STAGES[Screen.stage][1] end

function Screen.Status()
  return string.format(STAGES[Screen.stage][2], Screen.from or 0)
end

function Screen.SetVersions(from, to)
  Screen.from, Screen.to = from, to
  if to then print(string.format("Update.Screen: content %d \u{2192} %d", from, to)) end
  changed()
end

function Screen.SetStage(stage)
  assert(STAGES[stage], "unknown update stage " .. tostring(stage))
  if Screen.stage == stage then return end
  Screen.stage = stage
  if stage ~= "downloading" then Screen.rate = 0 end
  print("Update.Screen: " .. Screen.Heading() .. ": " .. Screen.Status())
  changed()
end

-- Seconds left before the flow gives up waiting for the update server; nil once it answered.
function Screen.SetCountdown(seconds)
  local shown = seconds and math.max(0, math.ceil(seconds)) or nil
  if shown == Screen.countdown then return end
  Screen.countdown = shown
  changed()
end

function Screen.SetProgress(got, total, rate)
  if got == Screen.got and total == Screen.total and rate == Screen.rate then return end
  Screen.got, Screen.total, Screen.rate = got, total, rate
  changed()
end

-- The notice as its box shows it: "A - b" (a reason, then what happens) as two lines, "A" and "B", so
-- the wrap never leaves the dash hanging at a line's end.
function Screen.NoticeLines(text)
  local reason, rest = text:match("^(.-) %- (.+)$")
  if reason == nil then return text end
  return reason .. "\n" .. rest:sub(1, 1):upper() .. rest:sub(2)
end

function Screen.SetNotice(text)
  Screen.notice = text
  print("Update.Screen: notice: " .. text)
  changed()
end

-- The window's parts by path; Game.Flow opens the window and hands it over.
local function find(window, path, type)
  local node = window.Node:FindChild(path)
  return node and node.SceneObject:GetComponent(typeof(type)) or nil
end

function Screen.Bind(window)
  local w = { window = window, serial = 0 }
  w.heading = find(window, "Content/Panel/Heading", CS.Text)
  w.versions = find(window, "Content/Panel/Versions", CS.Text)
  w.status = find(window, "Content/Panel/Status", CS.Text)
  w.fill = find(window, "Content/Panel/Progress/Bar/Fill", CS.Image)
  w.bytes = find(window, "Content/Panel/Progress/Bytes", CS.Text)
  w.rate = find(window, "Content/Panel/Progress/Rate", CS.Text)
  w.progress = window.Node:FindChild("Content/Panel/Progress").SceneObject
  w.noticeBox = window.Node:FindChild("Content/Panel/Notice").SceneObject
  w.notice = find(window, "Content/Panel/Notice/Text", CS.Text)
  w.footer = find(window, "Content/Version", CS.Text)
  Screen.view = w
  return w
end

function Screen.Unbind() Screen.view = nil end

-- Writes the model into the bound window when it changed since the last call.
function Screen.Refresh()
  local w = Screen.view
  if w == nil or w.serial == Screen.serial then return end
  w.serial = Screen.serial
  w.heading.Value = Screen.Heading()
  w.status.Value = Screen.Status()
  if Screen.from and Screen.to then
    w.versions.Value = string.format("content %d \u{2192} %d", Screen.from, Screen.to)
  elseif Screen.from then
    w.versions.Value = string.format("content %d", Screen.from)
  else
    w.versions.Value = ""
  end
  local noticed = Screen.notice ~= nil
  w.noticeBox:SetActive(noticed)
  w.progress:SetActive(not noticed)
  if noticed then w.notice.Value = Screen.NoticeLines(Screen.notice) end
  w.fill.FillAmount = Screen.Fraction()
  if Screen.total > 0 then
    w.bytes.Value = string.format("%s  (%d%%)", Screen.FormatBytes(Screen.got, Screen.total), math.floor(Screen.Fraction() * 100))
  elseif Screen.stage == "checking" and Screen.countdown then
    -- The time-out is shown, so a silent server never looks like a hang.
    w.bytes.Value = string.format("No answer yet: offline in %d s", Screen.countdown)
  else
    w.bytes.Value = ""
  end
  w.rate.Value = (Screen.stage == "downloading" and Screen.total > 0) and Screen.FormatRate(Screen.rate) or ""
  if Screen.from then
    w.footer.Value = Screen.Footer(Screen.from)
  end
end

return Screen
