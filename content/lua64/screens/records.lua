-- Match records: the player's match history, kept in SQLite ("db/records.db", shipped in the installed
-- package and copied to the data folder on first use) through the database manager's jobs. "Play a
-- match" adds one; "Crash" (diagnostics mode only) raises a script error, which the crash logger reports to the report server.
local TimeUtils = import("TimeUtils")
local MatchRecords = require "framework.matchrecords"

ProcRecords = { __cname = "ProcRecords" }
ProcRecords.__index = ProcRecords

local ROW = 50
local COLUMNS, WIDTHS = { 190, 470, 680, 820 }, { 300, 280, 140, 140 }
local HEADINGS = { "When (server time)", "Opponent", "Result", "Score" }
local OPPONENTS = { "Marsh Wardens", "Iron Herons", "Reedfolk", "Bog Lanterns", "Stormkeep Guard", "Mire Hounds" }

function ProcRecords.new()
  return setmetatable({}, ProcRecords)
end

function ProcRecords:onBegin(params)
  local screen = ScriptUi.Screen("RecordsScreen", 10)
  self.screen = screen
  self.db = MatchRecords.open()
  ScriptUi.Backdrop(screen, "#1B2A41")
  Lobby.BackButton(screen)
  ScriptUi.Label(screen, "Title", "Match records", 640, 60, 900, 70, 52, "#FFD966")
  self.summary = ScriptUi.Label(screen, "Summary", "Reading records…", 640, 120, 1000, 36, 26, "#C9D6E8")
  ScriptUi.Box(screen, "TablePanel", 640, 378, 1000, 420, "#24395A")
  for c, x in ipairs(COLUMNS) do
    ScriptUi.Label(screen, "Heading" .. c, HEADINGS[c], x + 140, 188, WIDTHS[c], 40, 24, "#FFD966")
  end
  -- Every match, newest first, in a list that scrolls with the wheel and by dragging.
  self.list = ScriptUi.ScrollList(screen, "RecordList", 640, 398, 1000, 360)
  self.rows = {}
  -- The crash button is a developer's: only the diagnostics mode shows it.
  local play = ScriptUi.Button(screen, "PlayButton", "Play a match", DiagnosticsMode and 520 or 640, 640, 300, 64)
  play.onClick:AddListener(function() self:PlayMatch() end)
  if DiagnosticsMode then
    local crash = ScriptUi.Button(screen, "CrashButton", "Crash", 860, 640, 200, 64)
    crash.onClick:AddListener(function() ProcRecords.Crash() end)
  end
  self:Refresh()
end

-- A script error on purpose: it ends this click, is logged, and the crash logger reports it.
function ProcRecords.Crash()
  local broken = nil
  print("records: crash button pressed")
  return broken.rows
end

function ProcRecords:PlayMatch()
  local won = math.random() < 0.55
  local opponent = OPPONENTS[math.random(#OPPONENTS)]
  local score = won and math.random(3, 7) or math.random(0, 2)
  local sql = string.format("INSERT INTO matches (played_at, opponent, result, score) VALUES (%d, %s, %s, %d)",
    TimeUtils.GetServerTime(), SqliteDatabase.Quote(opponent), SqliteDatabase.Quote(won and "win" or "loss"), score)
  coroutine.start(function()
    coroutine.waitfor(AppFacade.databaseManager:StartExecuteNonQuery(self.db, sql))
    print("records: played against " .. opponent .. (won and ", won" or ", lost"))
    self:Refresh()
  end)
end

-- One row of the list: its four cells, made once and reused as the list grows.
function ProcRecords:Row(i)
  local row = self.rows[i]
  if row then return row end
  local content = self.list.content.sceneObject
  row = {}
  for c, x in ipairs(COLUMNS) do
    row[c] = ScriptUi.Label(content, "Cell" .. i .. "_" .. c, "", x, (i - 0.5) * ROW, WIDTHS[c], 40, 24, "#C9D6E8")
  end
  self.rows[i] = row
  return row
end

function ProcRecords:Refresh()
  MatchRecords.read(self.db, nil, function(rows, played, wins)
    if not self.screen then return end
    if not rows then
      self.summary.text = "The records could not be read"
      return
    end
    self.summary.text = string.format("%d %s played, %d won, %d lost", played, played == 1 and "match" or "matches", wins, played - wins)
    for i, match in ipairs(rows) do
      local cells = self:Row(i)
      cells[1].text = os.date("!%Y-%m-%d %H:%M", match[1])
      cells[2].text = match[2]
      cells[3].text = MatchRecords.resultText(match[3])
      cells[4].text = tostring(match[4])
    end
    ScriptUi.FitContent(self.list)
    EVTM.dispatch("records_shown", played)
  end)
end

function ProcRecords:onEnd()
  if self.screen then Objects.Destroy(self.screen) end
  self.screen = nil
end
