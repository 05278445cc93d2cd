-- The player's match history in SQLite ("db/records.db", shipped in the installed package and copied to
-- the data folder on first use), read through the database manager's jobs. The records screen lists it
-- and the lobby sums it up from the same rows, so the two always agree.
local MatchRecords = { DATABASE = "db/records.db" }

function MatchRecords.open()
  return SqliteDatabase.New(MatchRecords.DATABASE)
end

-- Reads the newest matches (all of them without a limit) and the totals; done(rows, played, wins), or
-- done(nil) when the database cannot be read. A row is { played_at, opponent, result, score }.
function MatchRecords.read(db, limit, done)
  local dm = AppFacade.databaseManager
  local sql = "SELECT played_at, opponent, result, score FROM matches ORDER BY id DESC"
  if limit then sql = sql .. " LIMIT " .. tostring(limit) end
  local recent = dm:StartExecuteQuery(db, sql)
  local totals = dm:StartExecuteQuery(db, "SELECT count(*) AS played, coalesce(sum(result = 'win'), 0) AS wins FROM matches")
  coroutine.start(function()
    local rows = coroutine.waitfor(recent)
    local sums = coroutine.waitfor(totals)
    if not rows or not sums then
      done(nil)
      return
    end
    -- The job's rows index from 1 like a list; copied into a table so callers may use ipairs and #.
    local list = {}
    while rows.rows[#list + 1] do
      local row = rows.rows[#list + 1]
      list[#list + 1] = { row[1], row[2], row[3], row[4] }
    end
    done(list, sums.rows[1][1], sums.rows[1][2])
  end)
end

function MatchRecords.resultText(result)
  return result == "win" and "Win" or "Loss"
end

-- The lobby's two lines: the latest results, newest first, and the last match.
function MatchRecords.summary(rows, played)
  if not rows or played == 0 then return "No matches yet", "" end
  local results = {}
  for i, row in ipairs(rows) do results[i] = string.upper(row[3]) end
  local last = rows[1]
  return string.format("%d %s played, recent: %s", played, played == 1 and "match" or "matches", table.concat(results, " ")),
    string.format("Last match: %s against %s, score %d", MatchRecords.resultText(last[3]), last[2], last[4])
end

return MatchRecords
