-- The map screen: a foggy floor of the Misty Vale played to its exit. The host lays the packed map out
-- (MapView); this script runs its triggers, checks and effects.
ProcMap = { __cname = "ProcMap" }
ProcMap.__index = ProcMap

local TRIGGER = { Global_EventCount = 101, Tile_Click = 201, Tile_MovePass = 202, Object_Interact = 401 }
local EFFECT = { Pop_Alert = 201, Pop_Message = 202, Map_TileChange = 401, Map_RemoveObj = 403, SightChange = 801,
                 Teleport_Map = 902, ChangeCountTime = 1001 }
local TILE_OPEN, TILE_CLOSE = 1, 2    -- Map_TileChange: the cell becomes connected / disconnected
local BLOCK = 1

function ProcMap.new()
  return setmetatable({}, ProcMap)
end

local function key(x, y) return x .. "," .. y end

function ProcMap:onBegin(params)
  self.map = MapAssets.LoadMap("maps", "floor1")
  if not self.map then
    print("map: the map floor1 is not in the bundle maps")
    return
  end
  -- The world is drawn beneath the UI: the loading screen must not cover it.
  local loading = SceneObject.Find("LoadingBg")
  if loading then loading:SetActive(false) end
  SceneView.background = Rgba(0x1B, 0x2A, 0x41, 255)
  self.view = MapView.Create(self.map, "maps")

  local screen = ScriptUi.Screen("MapScreen", 20)
  self.screen = screen
  self.view.hud = screen
  ScriptUi.Box(screen, "TopBar", 640, 50, 1280, 100, "#1B2A41")
  ScriptUi.Label(screen, "Title", self.map.mapName .. " — floor 1", 640, 36, 800, 56, 40, "#FFD966")
  self.hint = ScriptUi.Label(screen, "Hint", "Click a cell next to the carriage to move", 640, 80, 900, 30, 22, "#C9D6E8")
  self.keys = ScriptUi.Label(screen, "Keys", "", 1140, 50, 240, 40, 26, "#C9D6E8")
  Lobby.BackButton(screen)

  -- Cells stay on the host's side (a map may hold millions); the script asks about the few it needs.
  self.objects, self.counters, self.used = {}, {}, {}
  local objects = MapView.ObjectsOf(self.map)
  for i = 1, #objects do
    local o = objects[i]
    self.objects[key(o.ipos.x, o.ipos.y)] = o
  end
  local counters = MapView.CountersOf(self.map)
  for i = 1, #counters do self.counters[counters[i].id] = counters[i].value end
  self:ShowKeys()

  -- The blocking layer is taken off and shown back cell by cell from what the map says is blocked.
  self.view:ShowBlockedCells()
  -- What the map's effects changed since: true for a cell shut, false for one opened.
  self.blocked = {}

  self.x, self.y, self.dir = self.map.startPos.x, self.map.startPos.y, self.map.startDir
  self.view:MoveCarriage(self.x, self.y, self.dir)
  self.view:OpenSight(self.x, self.y, 1)
  self.view:OnCellClick(function(x, y) self:Click(x, y) end)
  print(string.format("map: %s starts at %d,%d facing %d", self.map.mapName, self.x, self.y, self.dir))
end

function ProcMap:IsBlocked(x, y)
  local changed = self.blocked[key(x, y)]
  if changed ~= nil then return changed end
  return self.view:IsBlockedCell(x, y)
end

function ProcMap:ShowKeys()
  self.keys.text = string.format("Keys: %d", self.counters[1] or 0)
end

-- A click on a cell: only a neighbour of the carriage counts.
function ProcMap:Click(x, y)
  if self.finished or self.box then return end
  local facing = MapView.FacingTo(self.x, self.y, x, y)
  if facing == 0 then
    self:Float("Too far: pick a neighbouring cell", x, y)
    return
  end
  local object = self.objects[key(x, y)]
  if object then
    self:RunTriggers(MapView.TriggersOf(object), TRIGGER.Tile_Click)
    if self:HasTriggers(object, TRIGGER.Object_Interact) then
      self:Alert(object.isRewardBox and "A chest! Open it?" or "Look closer?", function()
        self:RunTriggers(MapView.TriggersOf(object), TRIGGER.Object_Interact)
      end)
    end
    if not object.canPass then return end
  end
  if self:IsBlocked(x, y) then
    self:Float("The way is blocked", x, y)
    return
  end
  self:MoveTo(x, y, facing)
end

function ProcMap:MoveTo(x, y, facing)
  self.x, self.y, self.dir = x, y, facing
  self.view:MoveCarriage(x, y, facing)
  self.view:OpenSight(x, y, 1)
  print(string.format("map: moved to %d,%d facing %d", x, y, facing))
  local triggers = MapView.MapTriggersOf(self.map)
  local passing = {}
  for i = 1, #triggers do
    local t = triggers[i]
    local p = MapView.Ints(t.trigger.intParams)
    if t.trigger.type == TRIGGER.Tile_MovePass and p[1] == x and p[2] == y then passing[#passing + 1] = t end
  end
  for _, t in ipairs(passing) do self:Run(t) end
end

function ProcMap:HasTriggers(object, kind)
  local triggers = MapView.TriggersOf(object)
  for i = 1, #triggers do
    if triggers[i].trigger and triggers[i].trigger.type == kind then return true end
  end
  return false
end

function ProcMap:RunTriggers(triggers, kind)
  for i = 1, #triggers do
    local t = triggers[i]
    if t.trigger and t.trigger.type == kind then self:Run(t) end
  end
end

-- One trigger: its count, its checks (all must pass), then its effects.
function ProcMap:Run(t)
  local left = self.used[t.id]
  if left == nil then left = t.countTime end
  if left == 0 then return end
  local checks = MapView.ChecksOf(t)
  for i = 1, #checks do
    if not self:Check(checks[i]) then return end
  end
  if left > 0 then self.used[t.id] = left - 1 end
  print(string.format("map: trigger %d", t.id))
  local effects = MapView.EffectsOf(t)
  for i = 1, #effects do self:Apply(effects[i]) end
  for i = 1, #checks do
    local extra = MapView.EffectsOfCheck(checks[i])
    for j = 1, #extra do self:Apply(extra[j]) end
  end
end

local function compare(value, target, how)
  if how == 1 then return value < target elseif how == 3 then return value > target end
  return value == target
end

function ProcMap:Check(check)
  local rules = MapView.RulesOf(check)
  for i = 1, #rules do
    local r = rules[i]
    if r.type == 1 then
      if not compare(self.counters[r.targetId] or 0, r.targetValue, r.compareType) then return false end
    elseif r.type == 6 then
      if not compare(self.view:HasObject(r.targetId) and 1 or 0, r.targetValue, r.compareType) then return false end
    end
  end
  return true
end

function ProcMap:Apply(e)
  local p = MapView.Ints(e.intParams)
  if e.type == EFFECT.Pop_Message then
    self:Float(e.stringParam, self.x, self.y)
  elseif e.type == EFFECT.Pop_Alert then
    self:Alert(e.stringParam)
  elseif e.type == EFFECT.ChangeCountTime then
    self.counters[e.relatedId] = (self.counters[e.relatedId] or 0) + (p[1] or 0)
    self:ShowKeys()
    self:CounterChanged(e.relatedId)
  elseif e.type == EFFECT.Map_RemoveObj then
    self.view:RemoveObject(e.relatedId)
    for k, o in pairs(self.objects) do
      if o.id == e.relatedId then self.objects[k] = nil end
    end
  elseif e.type == EFFECT.Map_TileChange then
    local x, y, how = p[1], p[2], p[3]
    if how == TILE_OPEN then
      self.blocked[key(x, y)] = false
      self.view:RemoveBlockAt(x, y)
    elseif how == TILE_CLOSE then
      self.blocked[key(x, y)] = true
      self.view.blockManager:ShowAtPos(x, y)
    end
  elseif e.type == EFFECT.SightChange then
    self.view:OpenSight(self.x, self.y, p[1] or 2)
  elseif e.type == EFFECT.Teleport_Map then
    self:Finish(e.stringParam)
  end
end

-- A counter moved: the map's counter triggers for it run.
function ProcMap:CounterChanged(id)
  local triggers = MapView.MapTriggersOf(self.map)
  for i = 1, #triggers do
    local t = triggers[i]
    if t.trigger.type == TRIGGER.Global_EventCount and MapView.Ints(t.trigger.intParams)[1] == id then self:Run(t) end
  end
end

-- A message floating up from a cell. Messages come one after another (two effects of one trigger would
-- otherwise be drawn on one spot): each waits until the one before has risen out of its way.
local FLOAT_GAP = 0.7

function ProcMap:Float(text, x, y)
  print("map: says " .. text)
  self.floats = self.floats or {}
  self.floats[#self.floats + 1] = { text = text, x = x, y = y }
  if #self.floats > 1 then return end
  coroutine.start(function()
    while self.floats[1] and not self.ended do
      local f = self.floats[1]
      local at = self.view:ScreenOfCell(f.x, f.y)
      self.view:FloatText(f.text, at.X, at.Y, 40)
      coroutine.wait(FLOAT_GAP)
      table.remove(self.floats, 1)
    end
  end)
end

-- A box with a message and an OK button; the map waits until it is closed.
function ProcMap:Alert(text, onOk)
  local box = ScriptUi.Box(self.screen, "AlertShade", 640, 360, 1280, 720, "#00000088")
  self.box = box.sceneObject
  ScriptUi.Box(self.box, "AlertPanel", 640, 360, 720, 260, "#1B2A41")
  ScriptUi.Label(self.box, "AlertText", text, 640, 320, 660, 120, 28, "#C9D6E8")
  local ok = ScriptUi.Button(self.box, "AlertOk", "OK", 640, 440, 200, 60)
  ok.onClick:AddListener(function()
    Objects.Destroy(self.box)
    self.box = nil
    if onOk then onOk() end
  end)
end

function ProcMap:Finish(text)
  self.finished = true
  print("map: finished — " .. text)
  local panel = ScriptUi.Box(self.screen, "EndShade", 640, 360, 1280, 720, "#000000AA")
  ScriptUi.Label(panel.sceneObject, "EndTitle", "Floor cleared", 640, 280, 900, 70, 56, "#FFD966")
  ScriptUi.Label(panel.sceneObject, "EndText", text, 640, 360, 1000, 50, 30, "#C9D6E8")
  local back = ScriptUi.Button(panel.sceneObject, "EndBack", "Back to the lobby", 640, 460, 320, 64)
  back.onClick:AddListener(function() Lobby.Back() end)
  EVTM.dispatch("map_finished", text)
end

function ProcMap:onEnd()
  self.ended = true
  if self.view then Objects.Destroy(self.view.sceneObject) end
  if self.screen then Objects.Destroy(self.screen) end
  SceneView.background = SceneView.DefaultBackground
end
