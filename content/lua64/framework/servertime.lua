-- The game server's clock as the scripts see it. The server tells its time (Unix seconds) on the last
-- line of the login answer and in a heartbeat (message 2101); TimeUtils keeps the estimate between
-- reports and raises "sys_another_day" when a report moves the server's calendar day.
-- ServerTime.Show(screen) puts the time, a countdown to the next server day and the new-day notice
-- on a screen; ServerTime.Hide() takes them away.
local TimeUtils = import("TimeUtils")

local LOGIN_ANSWER, SERVER_TIME = 1002, 2101
local NOTICE_SECONDS = 6

local ServerTime = { days = 0, shown = nil }

local function report(seconds)
  if seconds then TimeUtils.UpdateServerTime(seconds, 0) end
end

-- Crash reports say which build, who was playing and where.
-- The version is the one the Profile screen shows.
CrashLogger.sVersion = require("framework.appversion").text()

Session.on(LOGIN_ANSWER, function(userID, body)
  report(tonumber(string.match(body, "\n(%d+)$")))
  CrashLogger.sUserID = tostring(userID)
  CrashLogger.sServerID = "1"
end)

Session.on(SERVER_TIME, function(_, body) report(tonumber(body)) end)

-- "HH:MM:SS" of the server's day and the countdown to its next midnight.
function ServerTime.texts()
  local now = TimeUtils.GetServerTime()
  local clock = TimeUtils.getTimeFormat(0, now % 86400)
  local left = TimeUtils.getTimeFormat(now, now + TimeUtils.SecondsToNextServerDay())
  return clock, left
end

function ServerTime.known()
  return TimeUtils._lastServerTime ~= 0
end

local function refresh()
  local shown = ServerTime.shown
  if not shown then return end
  local clock, left = ServerTime.texts()
  shown.clock.text = ServerTime.known() and ("Server time " .. clock) or "Server time: not logged in"
  shown.countdown.text = "Next day in " .. left
  if shown.noticeUntil and TimeUtils.currentEpochTime >= shown.noticeUntil then
    shown.notice.sceneObject:SetActive(false)
    shown.noticeUntil = nil
  end
end

function ServerTime.Show(screen)
  ServerTime.Hide()
  local notice = ScriptUi.Box(screen, "DayNotice", 640, 660, 760, 60, "#3C78D8")
  ScriptUi.Label(notice.sceneObject, "Text", "A new day has begun on the server", 380, 30, 740, 60, 28, "#FFFFFF")
  notice.sceneObject:SetActive(false)
  ServerTime.shown = {
    clock = ScriptUi.Label(screen, "ServerClock", "", 1090, 34, 360, 34, 24, "#FFD966"),
    countdown = ScriptUi.Label(screen, "DayCountdown", "", 1090, 66, 360, 30, 22, "#C9D6E8"),
    notice = notice,
  }
  AppFacade.timerManager:SetInterval(refresh, 0.25, 0)
  refresh()
end

function ServerTime.Hide()
  if ServerTime.shown then AppFacade.timerManager:CleanInterval(refresh) end
  ServerTime.shown = nil
end

EVTM.addListener("sys_another_day", function()
  ServerTime.days = ServerTime.days + 1
  print("server time: a new day, " .. os.date("!%Y-%m-%d", TimeUtils.GetServerTime()))
  local shown = ServerTime.shown
  if shown then
    shown.notice.sceneObject:SetActive(true)
    shown.noticeUntil = TimeUtils.currentEpochTime + NOTICE_SECONDS
  end
end)

return ServerTime
