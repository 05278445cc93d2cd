-- The battle editor's entry.
EVTM = require "framework.evtm"

function Main()
  local screen = ScriptUi.Screen("BattleEditor", 10)
  ScriptUi.Box(screen, "Backdrop", 640, 360, 1280, 720, "#202428")
  local title = "Battle editor"
  if IsTest then title = title .. " (test)" end
  ScriptUi.Label(screen, "Title", title, 640, 90, 1100, 80, 56, "#FFFFFF")
  EVTM.dispatch("editor_shown", title)
end
