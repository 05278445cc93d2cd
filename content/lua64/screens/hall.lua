-- The hall: a crowd of GPU-skinned walkers under a perspective camera, with buttons for light probes,
-- quality level and GPU or CPU skinning, a scrolling water strip, a waving 2-D hero and the frame rate.
ProcHall = { __cname = "ProcHall" }
ProcHall.__index = ProcHall

function ProcHall.new()
  return setmetatable({}, ProcHall)
end

local function loadAsset(bundle, name)
  return AppFacade.resourceManager:LoadAsset(bundle, name)
end

function ProcHall:onBegin(params)
  local loading = SceneObject.Find("LoadingBg")
  if loading then loading:SetActive(false) end
  if loadAsset("shaders", "floor.glsl") == nil then Util.LogWarning("hall: the floor shader could not be loaded") end
  local model = loadAsset("models", "walker.glb")
  if model == nil then
    Util.LogError("hall: the walker model could not be loaded")
    return
  end
  self.scene = HallScene.New(model, 1000, true)
  -- A textured prop whose only clip drives its morph target, at the front of the crowd.
  local prop = loadAsset("models", "morph_cube.glb")
  if prop then self.scene:AddProp(prop, -4, -13, 2.2) else Util.LogWarning("hall: the morphing prop could not be loaded") end

  local screen = ScriptUi.Screen("HallScreen", 20)
  self.screen = screen
  ScriptUi.Label(screen, "Title", "Hall", 640, 40, 600, 60, 44, "#FFD966")
  self.fps = ScriptUi.Label(screen, "Fps", "", 1180, 30, 180, 40, 24, "#C9D6E8")
  self.status = ScriptUi.Label(screen, "Status", "", 640, 690, 1100, 36, 22, "#C9D6E8")

  local light = ScriptUi.Button(screen, "LightButton", "Light probes", 150, 120, 240, 56)
  light.onClick:AddListener(function() self.scene:ToggleLight(); self:Describe() end)
  local quality = ScriptUi.Button(screen, "QualityButton", "Quality", 150, 190, 240, 56)
  quality.onClick:AddListener(function() HallScene.NextQuality(); self:Describe() end)
  local skinning = ScriptUi.Button(screen, "SkinningButton", "GPU / CPU", 150, 260, 240, 56)
  skinning.onClick:AddListener(function() self.scene:SetGpu(not self.scene.gpu); self:Describe() end)
  Lobby.BackButton(screen)

  -- The hero: a 2-D skeleton whose idle and wave animations are started by animator states.
  local text = HallHero.LoadText("ui/hall", "hero.skeleton.json")
  local heroBox = ScriptUi.Box(screen, "Hero", 1130, 560, 200, 240, "#00000000")
  local ok, data = pcall(HallHero.Parse, text or "", "ui/hall/hero.skeleton.json")
  if ok then
    self.hero = HallHero.Attach(heroBox.sceneObject, data, "ui/hall")
    local wave = ScriptUi.Button(screen, "WaveButton", "Wave", 150, 330, 240, 56)
    wave.onClick:AddListener(function() self.hero:SetTrigger("wave") end)
  else
    Util.LogError("hall: " .. tostring(data))
  end
  self:Describe()
  coroutine.start(function()
    while self.screen do
      self.fps.text = string.format("%.0f FPS", HallScene.fps)
      coroutine.wait(0.5)
    end
  end)
  EVTM.dispatch("hall_shown", self.scene.copies)
end

function ProcHall:Describe()
  local s = self.scene
  self.status.text = string.format("%d walkers, %s skinning, %s light, quality %s",
    s.copies, s.gpu and "GPU" or "CPU", s.warmLight and "warm" or "cool", HallScene.QualityName)
end

function ProcHall:onEnd()
  if self.scene then self.scene:Destroy() end
  if self.screen then Objects.Destroy(self.screen) end
  self.scene = nil
  self.screen = nil
end
