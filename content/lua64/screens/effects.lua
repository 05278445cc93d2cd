-- Effects: a sprite-sheet player, an underlined text, a counter driven by a tween and a star-shaped hit area.
ProcEffects = { __cname = "ProcEffects" }
ProcEffects.__index = ProcEffects

local MoonPhases = "1f311,1f312,1f313,1f314,1f315,1f316,1f317,1f318"

function ProcEffects.new()
  return setmetatable({ hits = 0, misses = 0, score = 0 }, ProcEffects)
end

function ProcEffects:onBegin(params)
  local screen = ScriptUi.Screen("EffectsScreen", 10)
  self.screen = screen
  ScriptUi.Backdrop(screen, "#1B2A41")
  ScriptUi.Label(screen, "Title", "Effects", 640, 44, 600, 64, 48, "#FFD966")
  -- Its own Back button (the lobby's size and place): the screen also runs without the lobby loaded.
  local back = ScriptUi.Button(screen, "BackButton", "Back", 90, 44, 150, 56)
  back.onClick:AddListener(function() if Lobby then Lobby.Back() end end)

  -- The moon's phases, eight frames a second, looping; a button plays them backwards.
  ScriptUi.Box(screen, "MoonPanel", 240, 300, 360, 320, "#26395A")
  ScriptUi.Label(screen, "MoonTitle", "Sprite sheet", 240, 175, 340, 40, 30, "#FFD966")
  self.movie = ScriptUi.Movie(screen, "Moon", MoonPhases, 240, 310, 160, 8)
  local reverse = ScriptUi.Button(screen, "ReverseButton", "Reverse", 240, 420, 200, 52)
  reverse.onClick:AddListener(function()
    if self.movie.Foward then self.movie:PlayReverse() else self.movie:Play() end
  end)

  -- An underlined heading.
  ScriptUi.Underlined(screen, "Heading", "Underlined text", 640, 520, 240, 44, 34, "#C9D6E8")

  -- A counter that runs up with a tween.
  ScriptUi.Box(screen, "CounterPanel", 640, 300, 360, 320, "#26395A")
  ScriptUi.Label(screen, "CounterTitle", "Tween", 640, 175, 340, 40, 30, "#FFD966")
  self.counter = ScriptUi.Label(screen, "Counter", "0", 640, 290, 340, 90, 72, "#FFFFFF")
  self.tween = ScriptUi.AddComponent(self.counter.sceneObject, "UITween")
  local count = ScriptUi.Button(screen, "CountButton", "Count up", 640, 420, 200, 52)
  count.onClick:AddListener(function()
    local from = self.score
    self.score = self.score + 1000
    self.tween:To(function(v) self.counter.text = tostring(math.floor(v + 0.5)) end, from, self.score, 1.2)
  end)

  -- Only presses inside the star count.
  ScriptUi.Box(screen, "StarPanel", 1040, 300, 360, 320, "#26395A")
  ScriptUi.Label(screen, "StarTitle", "Polygon hit area", 1040, 175, 340, 40, 30, "#FFD966")
  local star = ScriptUi.StarButton(screen, "Star", 1040, 310, 110, 5, "#FFD966")
  self.starText = ScriptUi.Label(screen, "StarText", "Press the star", 1040, 440, 340, 36, 24, "#C9D6E8")
  star.onClick:AddListener(function()
    self.hits = self.hits + 1
    self.starText.text = "Inside the star: " .. self.hits
    EVTM.dispatch("effects_star", self.hits)
  end)
  EVTM.dispatch("effects_shown", nil)
end

function ProcEffects:onEnd()
  if self.screen then Objects.Destroy(self.screen) end
  self.screen = nil
end
