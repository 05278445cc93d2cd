-- The lobby: the screen after login, with one button per feature screen.
local Entries = require "lobby.entries"
local MatchRecords = require "framework.matchrecords"

Lobby = { entries = Entries }

ProcLobby = { __cname = "ProcLobby" }
ProcLobby.__index = ProcLobby

function ProcLobby.new()
  return setmetatable({}, ProcLobby)
end

function Lobby.find(name)
  for _, entry in ipairs(Entries) do
    if entry.name == name then return entry end
  end
  return nil
end

function Lobby.names()
  local names = {}
  for i, entry in ipairs(Entries) do names[i] = entry.name end
  return names
end

-- Opens a feature screen by its lobby name; false (and an error line) for a name the lobby lacks.
function Lobby.open(name)
  local entry = Lobby.find(name)
  if not entry then
    local known = table.concat(Lobby.names(), ", ")
    print(string.format("lobby: no screen \"%s\" (screens: %s)", tostring(name), known == "" and "none" or known))
    return false
  end
  require(entry.module)
  print("lobby: opening " .. entry.name)
  AppFacade.gameManager:ChangeState(entry.state, nil, {})
  return true
end

-- Back to the lobby from a feature screen.
function Lobby.Back()
  AppFacade.gameManager:ChangeState("ProcLobby", nil, {})
end

-- A "Back" button in the top-left corner of a feature screen.
function Lobby.BackButton(screen)
  local button = ScriptUi.Button(screen, "BackButton", "Back", 90, 44, 150, 56)
  button.onClick:AddListener(function() Lobby.Back() end)
  return button
end

local COLUMNS, WIDTH, HEIGHT, GAP = 3, 340, 84, 28

function ProcLobby:onBegin(params)
  local screen = ScriptUi.Screen("LobbyScreen", 10)
  self.screen = screen
  ScriptUi.Backdrop(screen, "#1B2A41")
  ScriptUi.Label(screen, "Title", "Lobby", 640, 90, 1100, 80, 56, "#FFD966")
  local who = Session and Session.name and string.format("Player %s", Session.name) or "Not logged in"
  self.player = ScriptUi.Label(screen, "Player", who, 640, 150, 1100, 36, 26, "#C9D6E8")
  ProcLobby.current = self
  -- Rows from below the player line down (four fit the design).
  local top = 268
  for i, entry in ipairs(Entries) do
    local column = (i - 1) % COLUMNS
    local row = math.floor((i - 1) / COLUMNS)
    local inRow = math.min(COLUMNS, #Entries - row * COLUMNS)
    local x = 640 + (column - (inRow - 1) / 2) * (WIDTH + GAP)
    local y = top + row * (HEIGHT + GAP)
    local button = ScriptUi.Button(screen, "Entry_" .. entry.name, entry.title, x, y, WIDTH, HEIGHT)
    button.onClick:AddListener(function() Lobby.open(entry.name) end)
    if entry.icon then
      -- The entry's picture at the button's left, on a round plate.
      ScriptUi.Box(button.sceneObject, "IconPlate", 46, HEIGHT / 2, 64, 64, "#FFFFFF26").raycastTarget = false
      ScriptUi.EmojiLabel(button.sceneObject, "Icon", "[#" .. entry.icon .. "]", 46, HEIGHT / 2 + 4, 56, 56, 46, "#FFFFFF")
      -- The caption centred in the room right of the picture.
      local caption = Util.Get(button.sceneObject, "Caption", "Text")
      if caption then
        caption.layout.anchoredPosition = Vector2(WIDTH / 2 + 38, HEIGHT / 2)
        caption.layout.size = Vector2(WIDTH - 90, HEIGHT)
      end
    end
  end
  if #Entries == 0 then
    ScriptUi.Label(screen, "Empty", "No feature screens yet", 640, 360, 1100, 40, 30, "#C9D6E8")
  end
  ServerTime.Show(screen)
  PlayerProfile.Show(screen)
  self:ShowMatches(screen)
  EVTM.dispatch("lobby_shown", #Entries)
end

-- The match history in two lines under the level, from the records the Records screen lists.
function ProcLobby:ShowMatches(screen)
  local recent = ScriptUi.Label(screen, "ProfileRecent", "", 250, 62, 480, 26, 20, "#C9D6E8")
  local last = ScriptUi.Label(screen, "ProfileMatch", "", 250, 88, 480, 26, 20, "#C9D6E8")
  MatchRecords.read(MatchRecords.open(), 3, function(rows, played)
    if self.screen ~= screen then return end
    if not rows then
      recent.text = "The match records could not be read"
      return
    end
    recent.text, last.text = MatchRecords.summary(rows, played)
    EVTM.dispatch("lobby_matches_shown", played)
  end)
end

-- A login that completes while the lobby is shown (a screen opened directly logs in as the guest).
EVTM.addListener("login_done", function()
  local lobby = ProcLobby.current
  if lobby and lobby.player and Session.name then lobby.player.text = string.format("Player %s", Session.name) end
end)

function ProcLobby:onEnd()
  ProcLobby.current = nil
  ServerTime.Hide()
  PlayerProfile.Hide()
  if self.screen then Objects.Destroy(self.screen) end
  self.screen = nil
end

return Lobby
