-- Texts of the script layer by id; the host asks LanModel.GetTextByID once scripts run.
local LanModel = {
  texts = {
    [1] = "Mirefen",
    [2] = "Log in",
  },
}

function LanModel.GetTextByID(id)
  return LanModel.texts[id] or ("#" .. tostring(id))
end

return LanModel
