-- Heroes: a scrolling list of hero icons (stars, level, races) coloured from the colour table; heroes are
-- dragged onto the team's slots; one card tilts under the finger, another follows it.
ProcHeroes = { __cname = "ProcHeroes" }
ProcHeroes.__index = ProcHeroes

-- Portraits are emoji pictures of the atlas; races and professions too.
local Heroes = {
  { name = "Ember", face = "1f409", level = 42, stars = 5, colour = "Legend", races = { "1f525", "1f4a8" }, job = "2694" },
  { name = "Tide", face = "1f433", level = 35, stars = 4, colour = "Epic", races = { "1f30a" }, job = "1f3f9" },
  { name = "Thorn", face = "1f98a", level = 28, stars = 3, colour = "Rare", races = { "1f332" }, job = "1f5e1" },
  { name = "Moss", face = "1f438", level = 12, stars = 1, colour = "Common", races = { "1f332" }, job = "1f6e1" },
  { name = "Volt", face = "1f42f", level = 39, stars = 4, colour = "Epic", races = { "26a1", "1f525" }, job = "2694" },
  { name = "Frost", face = "1f427", level = 22, stars = 3, colour = "Rare", races = { "2744" }, job = "1f3f9" },
  { name = "Bramble", face = "1f43b", level = 17, stars = 2, colour = "Common", races = { "1f332" }, job = "1f6e1" },
  { name = "Nova", face = "1f981", level = 50, stars = 5, colour = "Legend", races = { "2b50" }, job = "1f5e1" },
  { name = "Gale", face = "1f985", level = 31, stars = 4, colour = "Epic", races = { "1f4a8" }, job = "1f3f9" },
  { name = "Pebble", face = "1f422", level = 9, stars = 1, colour = "Common", races = { "1f30d" }, job = "1f6e1" },
  { name = "Shade", face = "1f987", level = 26, stars = 3, colour = "Rare", races = { "1f319", "1f525" }, job = "1f5e1" },
  { name = "Coral", face = "1f419", level = 33, stars = 4, colour = "Epic", races = { "1f30a" }, job = "2694" },
}
local Items = { { "1f48e", 12 }, { "1f4b0", 3500 }, { "1f36f", 7 }, { "1f4dc", 2 } }
local IconSize, Gap, Columns = 118, 14, 4

function ProcHeroes.new()
  return setmetatable({ team = {} }, ProcHeroes)
end

function ProcHeroes:onBegin(params)
  local screen = ScriptUi.Screen("HeroesScreen", 10)
  self.screen = screen
  ScriptUi.Backdrop(screen, "#1B2A41")
  ScriptUi.Label(screen, "Title", "Heroes", 640, 44, 600, 64, 48, "#FFD966")
  -- Its own Back button (the lobby's size and place): the screen also runs without the lobby loaded.
  local back = ScriptUi.Button(screen, "BackButton", "Back", 90, 44, 150, 56)
  back.onClick:AddListener(function() if Lobby then Lobby.Back() end end)

  self.list = ScriptUi.ScrollList(screen, "HeroList", 320, 360, 560, 520)
  -- Two of each hero (a second, lower-levelled copy), so that the list scrolls.
  for i, hero in ipairs(Heroes) do self:AddHero(i, hero) end
  for i, hero in ipairs(Heroes) do
    local copy = {}
    for k, v in pairs(hero) do copy[k] = v end
    copy.level = math.max(1, hero.level - 7)
    self:AddHero(#Heroes + i, copy)
  end
  ScriptUi.FitContent(self.list)

  ScriptUi.Label(screen, "TeamTitle", "Team", 900, 120, 400, 40, 32, "#FFD966")
  self.slots = {}
  for i = 1, 3 do self:AddSlot(i) end
  self.teamText = ScriptUi.Label(screen, "TeamText", "Drag heroes onto the slots", 900, 300, 560, 36, 24, "#C9D6E8")

  -- Items along the bottom (ItemSetting: child 1 the frame, child 2 the count).
  for i, item in ipairs(Items) do
    local box = ScriptUi.Box(screen, "Item" .. i, 640 + i * 96, 660, 84, 84, "#26395A")
    ScriptUi.Picture(box.sceneObject, "Picture", item[1], 42, 36, 56, 56)
    ScriptUi.Box(box.sceneObject, "Frame", 42, 42, 84, 84, "#FFFFFF10")
    ScriptUi.Label(box.sceneObject, "Count", "0", 42, 72, 84, 24, 20, "#FFFFFF")
    local setting = ScriptUi.AddComponent(box.sceneObject, "ItemSetting")
    setting.Count = item[2]
  end

  -- A card that tilts towards the finger, and one that follows it.
  ScriptUi.Label(screen, "TiltCaption", "Drag to tilt", 780, 575, 200, 28, 22, "#C9D6E8")
  local tilt = ScriptUi.Picture(screen, "TiltCard", "1f409", 780, 460, 150, 190)
  ScriptUi.AddComponent(tilt.sceneObject, "UIRotation")
  ScriptUi.Label(screen, "CardCaption", "Drag me", 1040, 575, 200, 28, 22, "#C9D6E8")
  local card = ScriptUi.Picture(screen, "FollowCard", "1f0cf", 1040, 460, 130, 170)
  ScriptUi.AddComponent(card.sceneObject, "DragableCard")

  -- The drag ghost: the picture that follows the finger while a hero is dragged out of the list.
  self.ghost = ScriptUi.Picture(screen, "DragGhost", "1f409", 0, 0, IconSize, IconSize)
  self.ghost.raycastTarget = false
  self.ghost.sceneObject:SetActive(false)
  EVTM.dispatch("heroes_shown", #Heroes)
end

function ProcHeroes:AddHero(i, hero)
  local content = self.list.content.sceneObject
  local col, row = (i - 1) % Columns, math.floor((i - 1) / Columns)
  local icon = ScriptUi.Item(content, "Hero" .. i, 12 + col * (IconSize + Gap), 12 + row * (IconSize + Gap + 26), IconSize, IconSize, "#26395A")
  local obj = icon.sceneObject
  -- The hero icon template: 0 portrait, 1 frame, 2 level, 3 races and profession, 4 stars.
  ScriptUi.Picture(obj, "Icon", hero.face, 59, 54, 84, 84)
  ScriptUi.Box(obj, "Box", 59, 59, IconSize, IconSize, "#FFFFFF08")
  ScriptUi.Label(obj, "Level", "1", 96, 14, 44, 24, 20, "#FFFFFF")
  local group = ScriptUi.Item(obj, "Races", 2, 2, 30, 90, "#00000000").sceneObject
  ScriptUi.Picture(group, "Race1", hero.races[1], 15, 15, 26, 26)
  ScriptUi.Picture(group, "Race2", hero.races[2] or hero.races[1], 15, 44, 26, 26)
  ScriptUi.Picture(group, "Profession", hero.job, 15, 73, 26, 26)
  local stars = ScriptUi.Item(obj, "Stars", 4, 96, 110, 20, "#00000000").sceneObject
  for s = 1, 5 do ScriptUi.Picture(stars, "Star" .. s, "2b50", 11 + (s - 1) * 22, 10, 20, 20) end
  local setting = ScriptUi.AddComponent(obj, "Icon_HeroSetting")
  setting.Level = hero.level
  setting.isDoubleRace = hero.races[2] ~= nil
  setting.Star = hero.stars
  local label = ScriptUi.Label(obj, "Name", hero.name, 59, IconSize + 13, IconSize + 10, 24, 22, "#FFFFFF")
  local colour = ScriptUi.AddComponent(label.sceneObject, "SetColor")
  colour.TextColorName = hero.colour
  colour:Apply()

  local drag = ScriptUi.AddComponent(obj, "UICanDrag")
  drag.onBeginDrag = function(dragged)
    -- The ghost, above the list, moves with the finger; the icon stays in the list.
    self.ghost.sprite = ScriptUi.EmojiSprite(hero.face)
    self.ghost.sceneObject:SetActive(true)
    ScriptUi.CoverObject(self.ghost.sceneObject, dragged)
    drag.target = self.ghost.layout
    self.dragging = hero
  end
  drag.onEndDrag = function()
    self.ghost.sceneObject:SetActive(false)
    self.dragging = nil
  end
end

function ProcHeroes:AddSlot(i)
  local slot = ScriptUi.Box(self.screen, "Slot" .. i, 740 + (i - 1) * 160, 210, 130, 130, "#26395A")
  local face = ScriptUi.Picture(slot.sceneObject, "Face", "2795", 65, 58, 80, 80)
  local name = ScriptUi.Label(slot.sceneObject, "Name", "empty", 65, 114, 130, 26, 20, "#C9D6E8")
  local drop = ScriptUi.AddComponent(slot.sceneObject, "UICanDrop")
  drop.onDragHover = function(place, dragged)
    slot.color = dragged and ScriptUi.Color("#3C78D8") or ScriptUi.Color("#26395A")
  end
  drop.onDrop = function(place, dragged)
    local hero = self.dragging
    if not hero then return end
    face.sprite = ScriptUi.EmojiSprite(hero.face)
    name.text = hero.name
    self.team[i] = hero.name
    local names = {}
    for s = 1, 3 do names[#names + 1] = self.team[s] or "—" end
    self.teamText.text = "Team: " .. table.concat(names, ", ")
    EVTM.dispatch("heroes_team", self.teamText.text)
  end
  self.slots[i] = slot
end

function ProcHeroes:onEnd()
  if self.screen then Objects.Destroy(self.screen) end
  self.screen = nil
end
