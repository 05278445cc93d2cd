-- Match records: the player's match history, kept in SQLite ("db/records.db", shipped in the installed
-- package and copied to the data folder on first use) through the database manager's jobs. "Play a
-- match" adds one; "Crash" (diagnostics mode only) raises a script error, which the crash logger reports to the report server.
local TimeUtils = import("TimeUtils")

ProcRecords = { __cname = "ProcRecords" }
ProcRecords.__index = ProcRecords

local DATABASE = "db/records.db"
local SHOWN = 7
local COLUMNS, WIDTHS = { 330, 610, 820, 960 }, { 300, 280, 140, 140 }
local HEADINGS = { "When (server time)", "Opponent", "Result", "Score" }
local OPPONENTS = { "Marsh Wardens", "Iron Herons", "Reedfolk", "Bog Lanterns", "Stormkeep Guard", "Mire Hounds" }

function ProcRecords.new()
  return setmetatable({}, ProcRecords)
end

function ProcRecords:onBegin(params)
  local screen = ScriptUi.Screen("RecordsScreen", 10)
  self.screen = screen
  self.db = SqliteDatabase.New(DATABASE)
  ScriptUi.Backdrop(screen, "#1B2A41")
  Lobby.BackButton(screen)
  ScriptUi.Label(screen, "Title", "Match records", 640, 60, 900, 70, 52, "#FFD966")
  self.summary = ScriptUi.Label(screen, "Summary", "Reading records…", 640, 120, 1000, 36, 26, "#C9D6E8")
  ScriptUi.Box(screen, "TablePanel", 640, 378, 1000, 420, "#24395A")
  self.cells = {}
  for i = 0, SHOWN do
    local y, colour = 188 + i * 50, i == 0 and "#FFD966" or "#C9D6E8"
    local row = {}
    for c, x in ipairs(COLUMNS) do
      row[c] = ScriptUi.Label(screen, "Cell" .. i .. "_" .. c, i == 0 and HEADINGS[c] or "", x, y, WIDTHS[c], 40, 24, colour)
    end
    self.cells[i] = row
  end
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

function ProcRecords:Refresh()
  local dm = AppFacade.databaseManager
  local recent = dm:StartExecuteQuery(self.db, "SELECT played_at, opponent, result, score FROM matches ORDER BY id DESC LIMIT " .. SHOWN)
  local totals = dm:StartExecuteQuery(self.db,
    "SELECT count(*) AS played, coalesce(sum(result = 'win'), 0) AS wins FROM matches")
  coroutine.start(function()
    local rows = coroutine.waitfor(recent)
    local sums = coroutine.waitfor(totals)
    if not self.screen then return end
    if not rows or not sums then
      self.summary.text = "The records could not be read"
      return
    end
    local played, wins = sums.rows[1][1], sums.rows[1][2]
    self.summary.text = string.format("%d %s played, %d won, %d lost", played, played == 1 and "match" or "matches", wins, played - wins)
    for i = 1, SHOWN do
      local row, cells = rows.rows[i], self.cells[i]
      cells[1].text = row and os.date("!%Y-%m-%d %H:%M", row[1]) or ""
      cells[2].text = row and row[2] or ""
      cells[3].text = row and (row[3] == "win" and "Win" or "Loss") or ""
      cells[4].text = row and tostring(row[4]) or ""
    end
    EVTM.dispatch("records_shown", played)
  end)
end

function ProcRecords:onEnd()
  if self.screen then Objects.Destroy(self.screen) end
  self.screen = nil
end
