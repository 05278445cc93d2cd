-- The playground: a picture that pans by drag and zooms by pinch or wheel, with a tooltip on a long press
-- (EventListener); a ball driven by a LuaBehaviour that rolls through a trigger volume and lights a lamp
-- while it is inside (ColliderEnterTrigger, ColliderLeaveTrigger); and a byte writer and reader round trip
-- shown as a hex dump in the log viewer (LuaBitConverterHelper through import, Binutils.HexDump).
require "screens.playground_ball"

ProcPlayground = { __cname = "ProcPlayground" }
ProcPlayground.__index = ProcPlayground

local TILE = 32
local VIEW_X, VIEW_Y, VIEW_W, VIEW_H = 640, 360, 520, 320   -- centred on the window: the mirrored finger lands in it too
local TRACK_LEFT, TRACK_RIGHT, TRACK_Y = 170, 1010, 150
local ZONE_X, ZONE_W = 880, 110

-- The picture: an island, one letter a tile.
local MAP = {
  "~~~~~~~~~~~~~~~~",
  "~~~..gggg..~~~~~",
  "~~.gggffffgg.~~~",
  "~.ggfffmmmfgg.~~",
  "~.ggffmmsmmfg.~~",
  "~.gcgfrmmmfgg.~~",
  "~~.ggrrgfffg.~~~",
  "~~~.grgggg..~~~~",
  "~~~~.r....~~~~~~",
  "~~~~~r~~~~~~~~~~",
}
local TILES = {
  ["~"] = { "#2D6A9F", "Sea" }, ["."] = { "#E8D8A0", "Beach" }, g = { "#6AAF50", "Meadow" },
  f = { "#2F7A3A", "Forest" }, m = { "#8C8C8C", "Mountain" }, s = { "#F0F0F0", "Snowy peak" },
  c = { "#B04A3A", "Castle" }, r = { "#3F8FD0", "River" },
}

function ProcPlayground.new()
  return setmetatable({ zoom = 1, panX = 4, panY = 0 }, ProcPlayground)
end

function ProcPlayground:onBegin(params)
  local screen = ScriptUi.Screen("PlaygroundScreen", 10)
  self.screen = screen
  ScriptUi.Backdrop(screen, "#1B2A41")
  self:BuildPicture(screen)
  -- Frame the picture: backdrop-coloured bands hide the tiles that stick out of the view. They reach
  -- far past the design, into the margins of a window that is wider or taller than it.
  local left, top, right, bottom = VIEW_X - VIEW_W / 2, VIEW_Y - VIEW_H / 2, VIEW_X + VIEW_W / 2, VIEW_Y + VIEW_H / 2
  local far = 4000
  ScriptUi.Box(screen, "MaskTop", 640, (top - far) / 2, 1280 + 2 * far, top + far, "#1B2A41")
  ScriptUi.Box(screen, "MaskBottom", 640, (bottom + 720 + far) / 2, 1280 + 2 * far, 720 + far - bottom, "#1B2A41")
  ScriptUi.Box(screen, "MaskLeft", (left - far) / 2, VIEW_Y, left + far, VIEW_H, "#1B2A41")
  ScriptUi.Box(screen, "MaskRight", (right + 1280 + far) / 2, VIEW_Y, 1280 + far - right, VIEW_H, "#1B2A41")
  ScriptUi.Label(screen, "Title", "Playground", 640, 40, 900, 56, 44, "#FFD966")
  ScriptUi.Label(screen, "Hint", "Drag to pan - wheel or Ctrl+drag to zoom - hold for a tooltip", 640, 86, 1000, 30, 22, "#C9D6E8")
  Lobby.BackButton(screen)
  self:BuildTrack(screen)
  self:BuildPanels(screen)
  self:BuildListener()
  self:Layout()
  EVTM.dispatch("playground_shown", nil)
end

-- ---- the picture -------------------------------------------------------------------------------

function ProcPlayground:BuildPicture(screen)
  self.view = ScriptUi.Box(screen, "View", VIEW_X, VIEW_Y, VIEW_W, VIEW_H, "#0F1A2A").sceneObject
  self.tiles = {}
  for row, line in ipairs(MAP) do
    for column = 1, #line do
      local kind = line:sub(column, column)
      local tile = ScriptUi.Box(self.view, "Tile", 0, 0, TILE, TILE, TILES[kind][1])
      self.tiles[#self.tiles + 1] = { layout = tile.layout, obj = tile.sceneObject, column = column - 1, row = row - 1 }
    end
  end
end

-- Places every tile for the current pan and zoom; tiles wholly outside the view are switched off.
function ProcPlayground:Layout()
  local size = TILE * self.zoom
  for _, t in ipairs(self.tiles) do
    local x = self.panX + (t.column + 0.5) * size
    local y = self.panY + (t.row + 0.5) * size
    local inside = x + size / 2 > 0 and x - size / 2 < VIEW_W and y + size / 2 > 0 and y - size / 2 < VIEW_H
    t.obj:SetActive(inside)
    if inside then
      t.layout.anchoredPosition = Vector2(x, y)
      t.layout.size = Vector2(size + 0.5, size + 0.5)
    end
  end
  self.zoomLabel.text = string.format("Zoom %.2fx", self.zoom)
  EVTM.last.playground_view = { zoom = self.zoom, x = self.panX, y = self.panY }
  self.panLabel.text = string.format("Pan %d, %d", math.floor(self.panX), math.floor(self.panY))
end

function ProcPlayground:ZoomBy(amount, byWheel)
  -- A spread (negative amount) or a wheel turned down zooms in; the view's centre stays put. A wheel
  -- notch gives 0.2, a pinch about 0.012 a pixel of spread: they get their own steps.
  local old = self.zoom
  self.zoom = math.max(0.5, math.min(3, old * math.exp(-amount * (byWheel and 1.5 or 0.35))))
  local k = self.zoom / old
  self.panX = VIEW_W / 2 - (VIEW_W / 2 - self.panX) * k
  self.panY = VIEW_H / 2 - (VIEW_H / 2 - self.panY) * k
  self:Layout()
end

function ProcPlayground:TileAt(position)
  local size = TILE * self.zoom
  local column = math.floor((position.X - (VIEW_X - VIEW_W / 2) - self.panX) / size)
  local row = math.floor((position.Y - (VIEW_Y - VIEW_H / 2) - self.panY) / size)
  local line = MAP[row + 1]
  local kind = line and line:sub(column + 1, column + 1)
  return (kind and kind ~= "") and TILES[kind][2] or "Open sea", column, row
end

function ProcPlayground:BuildListener()
  local view = self.view
  EventListener.AddDrag(view, function(e)
    self.panX = self.panX + e.delta.X
    self.panY = self.panY + e.delta.Y
    self:Layout()
  end)
  EventListener.AddPinch(view, function(e, amount) self:ZoomBy(amount, e.scrollDelta.Y ~= 0) end)
  EventListener.AddLongPress(view, function(e, seconds)
    local name, column, row = self:TileAt(e.position)
    self:ShowTooltip(e.position, string.format("%s (%d, %d)", name, column, row))
    print(string.format("playground: long press %.1f s on %s", seconds, name))
    EVTM.dispatch("playground_long_press", name)
  end)
  EventListener.AddUp(view, function() self:HideTooltip() end)
end

function ProcPlayground:ShowTooltip(position, text)
  self:HideTooltip()
  local tip = ScriptUi.Box(self.screen, "Tooltip", position.X, position.Y - 40, 260, 44, "#0B1320E6")
  ScriptUi.Label(tip.sceneObject, "Text", text, 130, 22, 250, 40, 22, "#FFD966")
  tip.raycastTarget = false
  self.tooltip = tip.sceneObject
end

function ProcPlayground:HideTooltip()
  if self.tooltip then Objects.Destroy(self.tooltip) end
  self.tooltip = nil
end

-- ---- the ball and the lamp ------------------------------------------------------------------------

function ProcPlayground:BuildTrack(screen)
  ScriptUi.Box(screen, "Track", (TRACK_LEFT + TRACK_RIGHT) / 2, TRACK_Y + 22, TRACK_RIGHT - TRACK_LEFT + 40, 6, "#3C78D8")
  ScriptUi.Box(screen, "Zone", ZONE_X, TRACK_Y, ZONE_W, 48, "#FFD96633")
  ScriptUi.Label(screen, "ZoneLabel", "trigger", ZONE_X, TRACK_Y + 40, ZONE_W, 20, 16, "#C9D6E8")
  ScriptUi.Box(screen, "LampPost", 1120, TRACK_Y + 8, 8, 34, "#C9D6E8")
  self.lampOff = ScriptUi.Box(screen, "LampOff", 1120, TRACK_Y - 14, 40, 40, "#4A4A3A").sceneObject
  self.lampOn = ScriptUi.Box(screen, "LampOn", 1120, TRACK_Y - 14, 40, 40, "#FFD966").sceneObject
  self.lampOn:SetActive(false)
  self.lampLabel = ScriptUi.Label(screen, "LampLabel", "Lamp off", 1120, TRACK_Y + 40, 160, 22, 18, "#C9D6E8")
  local visual = ScriptUi.Box(screen, "BallLook", TRACK_LEFT, TRACK_Y, 36, 36, "#FF8C42")
  ScriptUi.Label(visual.sceneObject, "BallText", "o", 18, 18, 36, 36, 22, "#1B2A41")
  visual.raycastTarget = false

  -- The trigger volume, in window pixels like the ball's body.
  self.zone = SceneObject.New("PlaygroundZone")
  LuaUtil.SetPosition(self.zone, ZONE_X, TRACK_Y, 0)
  local box = Util.Add(self.zone, "BoxCollider2D")
  box.size = Vector2(ZONE_W, 48)
  box.isTrigger = true
  Util.Add(self.zone, "ColliderEnterTrigger").callback = function() self:Lamp(true) end
  Util.Add(self.zone, "ColliderLeaveTrigger").callback = function() self:Lamp(false) end

  -- The ball: a body with a circle collider and a behaviour whose properties come from components.
  self.ballObject = SceneObject.New("PlaygroundBall")
  LuaUtil.SetPosition(self.ballObject, TRACK_LEFT, TRACK_Y, 0)
  Util.Add(self.ballObject, "CircleCollider2D").radius = 18
  Util.Add(self.ballObject, "LuaNumberProperty"):Set("speed", 220)
  Util.Add(self.ballObject, "LuaNumberProperty"):Set("left", TRACK_LEFT)
  Util.Add(self.ballObject, "LuaNumberProperty"):Set("right", TRACK_RIGHT)
  Util.Add(self.ballObject, "LuaStringProperty"):Set("label", "Orange ball")
  Util.Add(self.ballObject, "LuaGameObjectProperty"):Set("visual", visual.sceneObject)
  local behaviour = Util.Add(self.ballObject, "LuaBehaviour")
  behaviour.LuaFilePath = "screens.playground_ball"
  behaviour.LuaClassName = "PlaygroundBall"
  behaviour:Init()
  self.ball = behaviour.LuaObject
end

function ProcPlayground:Lamp(on)
  self.lampOn:SetActive(on)
  self.lampOff:SetActive(not on)
  self.lampLabel.text = on and "Lamp on" or "Lamp off"
  print("playground: lamp " .. (on and "on" or "off"))
  EVTM.dispatch("playground_lamp", on)
end

-- ---- the side panels ----------------------------------------------------------------------------------

function ProcPlayground:BuildPanels(screen)
  local roll = ScriptUi.Button(screen, "RollButton", "Stop ball", 190, 260, 240, 60)
  self.rollCaption = Util.Get(roll.sceneObject, "Caption", "Text")
  roll.onClick:AddListener(function()
    self.ball:Roll(not self.ball.rolling)
    self.rollCaption.text = self.ball.rolling and "Stop ball" or "Roll ball"
  end)
  local bytes = ScriptUi.Button(screen, "BytesButton", "Bytes", 190, 340, 240, 60)
  bytes.onClick:AddListener(function() self:BytesRoundTrip() end)
  self.bytesLabel = ScriptUi.Label(screen, "BytesLabel", "", 190, 400, 300, 30, 18, "#C9D6E8")
  self.zoomLabel = ScriptUi.Label(screen, "ZoomLabel", "", 1090, 260, 300, 30, 24, "#C9D6E8")
  self.panLabel = ScriptUi.Label(screen, "PanLabel", "", 1090, 300, 300, 30, 24, "#C9D6E8")
  ScriptUi.Label(screen, "BallInfo", "Ball: speed 220, \"Orange ball\"", 1090, 360, 300, 30, 18, "#C9D6E8")
end

-- Writes a few values big-endian, reads them back and logs the bytes as a hex dump.
function ProcPlayground:BytesRoundTrip()
  local B = import("LuaBitConverterHelper")
  local w = B.OpenWrite()
  B.WriteInt32(w, 2026)
  B.WriteFloat(w, 1.5)
  B.WriteBool(w, true)
  B.WriteString(w, "Mirefen")
  B.WriteInt64(w, 123456789)
  local bytes = B.FinishWrite(w)
  local r = B.OpenReader(bytes)
  local year, half, yes, name, big = B.ReadInt32(r), B.ReadFloat(r), B.ReadBool(r), B.ReadString(r), B.ReadInt64(r)
  B.FinishRead(r)
  for line in Binutils.HexDump(bytes, 16):gmatch("[^\r\n]+") do Util.Log(line) end
  local back = string.format("read back: %d %.1f %s %s %d", year, half, tostring(yes), name, big)
  Util.Log(back)
  self.bytesLabel.text = string.format("%d bytes, %s", #bytes, back:sub(12))
end

function ProcPlayground:onEnd()
  self:HideTooltip()
  if self.ballObject then Objects.Destroy(self.ballObject) end
  if self.zone then Objects.Destroy(self.zone) end
  if self.screen then Objects.Destroy(self.screen) end
  self.screen, self.ballObject, self.zone = nil, nil, nil
end
