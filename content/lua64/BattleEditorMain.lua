-- The battle editor's entry: the lineup screen. Two teams of heroes on 8 x 4 positions; pick a hero in
-- the roster, then click a position to place it (click a placed hero again to take it off). Export writes
-- the lineups to a CSV file chosen in the save dialog; Import reads such a file into one team file each
-- under BattleEdit/ and shows the first two teams.
EVTM = require "framework.evtm"

local HEROES = {
  { id = "17", name = "Knight" }, { id = "40", name = "Archer" }, { id = "8", name = "Mage" },
  { id = "11", name = "Cleric" }, { id = "23", name = "Rogue" }, { id = "5", name = "Golem" },
}
local NAMES = {}
for _, h in ipairs(HEROES) do NAMES[h.id] = h.name end

local COLUMNS, ROWS, SLOT_W, SLOT_H, GAP = 8, 4, 62, 54, 4
local EMPTY, PLACED, PICKED, IDLE = Rgba(0x2A, 0x3D, 0x5C, 255), Rgba(0x3C, 0x78, 0xD8, 255), Rgba(0xFF, 0xD9, 0x66, 255), Rgba(0x3C, 0x78, 0xD8, 255)

Editor = { teams = {}, picked = nil }

local function slotKey(first, second) return first .. "," .. second end

local function newTeam(screen, id, left)
  local team = { id = id, heroes = {}, slots = {} }
  team.title = ScriptUi.Label(screen, "Team" .. id, "Team " .. id, left + (COLUMNS * (SLOT_W + GAP)) / 2, 200, 400, 40, 30, "#FFD966")
  for second = ROWS, 1, -1 do
    for first = 1, COLUMNS do
      local x = left + (first - 1) * (SLOT_W + GAP) + SLOT_W / 2
      local y = 250 + (ROWS - second) * (SLOT_H + GAP) + SLOT_H / 2
      local button = ScriptUi.Button(screen, string.format("Slot_%s_%d_%d", id, first, second), "", x, y, SLOT_W, SLOT_H)
      button.target.color = EMPTY
      local label = ScriptUi.Label(button.sceneObject, "Hero", "", SLOT_W / 2, SLOT_H / 2, SLOT_W, SLOT_H, 17, "#FFFFFF")
      team.slots[slotKey(first, second)] = { button = button, label = label }
      button.onClick:AddListener(function() Editor.Place(team, first, second) end)
    end
  end
  return team
end

function Editor.Show(team, first, second)
  local slot = team.slots[slotKey(first, second)]
  if not slot then return end
  local hero = team.heroes[slotKey(first, second)]
  slot.label.text = hero and (NAMES[hero] or hero) or ""
  slot.button.target.color = hero and PLACED or EMPTY
end

function Editor.Place(team, first, second)
  local k = slotKey(first, second)
  if team.heroes[k] and (Editor.picked == nil or team.heroes[k] == Editor.picked) then
    team.heroes[k] = nil
  elseif Editor.picked then
    team.heroes[k] = Editor.picked
  end
  Editor.Show(team, first, second)
  print(string.format("editor: team %s position %d,%d = %s", team.id, first, second, tostring(team.heroes[k])))
end

-- The lineup text of a team: "hero,first,second" entries joined by ";", in position order.
function Editor.Lineup(team)
  local parts = {}
  for second = ROWS, 1, -1 do
    for first = 1, COLUMNS do
      local hero = team.heroes[slotKey(first, second)]
      if hero then parts[#parts + 1] = string.format("%s,%d,%d", hero, first, second) end
    end
  end
  return table.concat(parts, ";")
end

function Editor.Fill(team, lineup)
  team.heroes = {}
  for hero, first, second in string.gmatch(lineup, "([^,;]+),(-?%d+),(-?%d+)") do
    team.heroes[slotKey(tonumber(first), tonumber(second))] = hero
  end
  for second = 1, ROWS do
    for first = 1, COLUMNS do Editor.Show(team, first, second) end
  end
end

function Editor.Status(text)
  Editor.status.text = text
  print("editor: " .. text)
end

function Editor.Export()
  local content = {}
  for _, team in ipairs(Editor.teams) do
    local lineup = Editor.Lineup(team)
    if lineup ~= "" then content[#content + 1] = { team.id, lineup } end
  end
  if #content == 0 then return Editor.Status("Place a hero first") end
  local ok, err = pcall(LuaSaveFilePanel.SaveTeamCfgWithData, content)
  Editor.Status(ok and "Exported " .. #content .. " team(s)" or ("Export failed: " .. tostring(err)))
end

local function readTeamFile(id)
  local f = io.open(AppFolders.persistentDataPath .. "/BattleEdit/" .. id .. ".txt", "rb")
  if not f then return nil end
  local text = f:read("*a")
  f:close()
  return text
end

function Editor.Import()
  local ok, ids = pcall(LuaSaveFilePanel.ImportFromCSV)
  if not ok then return Editor.Status("Import failed: " .. tostring(ids)) end
  if #ids == 0 then return Editor.Status("Nothing imported") end
  local shown = {}
  for i = 1, #ids do
    local id = ids[i]
    if not shown[id] and #shown < #Editor.teams then
      shown[id] = true
      shown[#shown + 1] = id
      local team = Editor.teams[#shown]
      team.id = id
      team.title.text = "Team " .. id
      Editor.Fill(team, readTeamFile(id) or "")
    end
  end
  Editor.Status("Imported " .. #ids .. " team(s): " .. table.concat(shown, ", "))
end

function Main()
  local screen = ScriptUi.Screen("BattleEditor", 10)
  ScriptUi.Box(screen, "Backdrop", 640, 360, 1280, 720, "#1B2A41")
  local title = "Battle editor: lineups"
  if IsTest then title = title .. " (test)" end
  ScriptUi.Label(screen, "Title", title, 640, 50, 1100, 60, 44, "#FFD966")
  ScriptUi.Label(screen, "Hint", "Pick a hero, then click a position", 640, 100, 1100, 30, 22, "#C9D6E8")
  local roster = {}
  for i, hero in ipairs(HEROES) do
    local button = ScriptUi.Button(screen, "Hero_" .. hero.id, hero.name, 640 + (i - 3.5) * 150, 150, 140, 48)
    roster[hero.id] = button
    button.onClick:AddListener(function()
      Editor.picked = hero.id
      for id, b in pairs(roster) do b.target.color = (id == hero.id) and PICKED or IDLE end
      print("editor: picked " .. hero.name)
    end)
  end
  local width = COLUMNS * (SLOT_W + GAP)
  Editor.teams = { newTeam(screen, "101", 640 - width - 30), newTeam(screen, "102", 640 + 30) }
  ScriptUi.Button(screen, "Export", "Export", 520, 560, 200, 60).onClick:AddListener(Editor.Export)
  ScriptUi.Button(screen, "Import", "Import", 760, 560, 200, 60).onClick:AddListener(Editor.Import)
  Editor.status = ScriptUi.Label(screen, "Status", "", 640, 640, 1100, 40, 24, "#C9D6E8")
  EVTM.dispatch("editor_shown", title)
end
