-- Models: the small glTF models the project makes itself (tools/make_models.py and make_walker.py), one
-- per way artists ship them, each on a turntable playing its animation: a textured quad, an alpha-masked
-- leaf, blended glass panes, a crate written as .gltf with its buffer and picture beside it, an emblem in
-- data URIs, a morphing cube and the walker.
ProcModels = { __cname = "ProcModels" }
ProcModels.__index = ProcModels

function ProcModels.new()
  return setmetatable({}, ProcModels)
end

local SHOWN = {
  { file = "textured_quad.glb", title = "Textured", scale = 0.6, swing = 35 },
  { file = "masked_quad.glb", title = "Alpha mask", scale = 0.6 },
  { file = "glass_panes.glb", title = "Blended", scale = 0.9 },
  { file = "crate.gltf", title = "Separate files", scale = 1.0 },
  { file = "emblem.gltf", title = "Data URIs", scale = 0.6, swing = 35 },
  { file = "morph_cube.glb", title = "Morph target", scale = 0.8 },
  { file = "walker.glb", title = "Skinned", scale = 1.0 },
}

function ProcModels:onBegin(params)
  local loading = SceneObject.Find("LoadingBg")
  if loading then loading:SetActive(false) end
  self.showcase = ModelShowcase.New()
  local screen = ScriptUi.Screen("ModelsScreen", 20)
  self.screen = screen
  ScriptUi.Label(screen, "Title", "Models", 640, 40, 600, 60, 44, "#FFD966")
  self.morphIndex = nil
  for _, item in ipairs(SHOWN) do
    local model = AppFacade.resourceManager:LoadAsset("models", item.file)
    if model == nil then
      Util.LogError("models: " .. item.file .. " could not be loaded")
    else
      -- One-sided quads swing to and fro facing the camera; from behind they would show nothing.
      local index = self.showcase:Add(model, item.scale, item.file ~= "walker.glb", item.swing or 0)
      item.index = index
      if item.file == "morph_cube.glb" then self.morphIndex = index end
    end
  end
  for _, item in ipairs(SHOWN) do
    if item.index then
      -- The showcase answers in window pixels; labels are placed in design units.
      local p = ScriptUi.DesignPoint(screen, self.showcase:CaptionX(item.index), self.showcase:CaptionY(item.index))
      ScriptUi.Label(screen, "Caption" .. item.index, item.title, p.X, p.Y + 24, 170, 30, 20, "#C9D6E8")
    end
  end
  self.held = false
  local hold = ScriptUi.Button(screen, "StretchButton", "Stretch the cube", 640, 640, 280, 56)
  hold.onClick:AddListener(function()
    -- Held, the cube's morph weight is the script's; released, its clip drives it again.
    self.held = not self.held
    self.showcase:SetAnimating(not self.held)
    if self.held and self.morphIndex then self.showcase:SetBlendShapeWeight(self.morphIndex, 0, 1) end
  end)
  Lobby.BackButton(screen)
end

function ProcModels:onEnd()
  if self.showcase then self.showcase:Destroy() end
  if self.screen then Objects.Destroy(self.screen) end
  self.showcase = nil
  self.screen = nil
end
