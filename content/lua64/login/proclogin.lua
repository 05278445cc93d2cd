-- The first stage of the script layer: a login screen built from the host's UI widgets.
local Texts = require "login.texts"

ProcLogin = { __cname = "ProcLogin" }
ProcLogin.__index = ProcLogin

function ProcLogin.new()
  return setmetatable({}, ProcLogin)
end

function ProcLogin:onBegin(params)
  local loading = SceneObject.Find("LoadingBg")
  if loading then loading:SetActive(false) end

  local screen = ScriptUi.Screen("LoginScreen", 10)
  self.screen = screen
  ScriptUi.Box(screen, "Backdrop", 640, 360, 1280, 720, "#1B2A41")
  ScriptUi.Label(screen, "Title", Texts.title, 640, 200, 1100, 90, 64, "#FFD966")
  local field = ScriptUi.Box(screen, "NameField", 640, 360, 520, 64, "#FFFFFF")
  ScriptUi.Label(field.sceneObject, "Placeholder", Texts.namePlaceholder, 260, 32, 480, 64, 30, "#8A8A8A")
  local button = ScriptUi.Button(screen, "LoginButton", Texts.login, 640, 480, 300, 72)
  button.onClick:AddListener(function()
    print("login: clicked")
    EVTM.dispatch("login_clicked", nil)
  end)
  EVTM.dispatch("login_shown", Texts.title)
end

function ProcLogin:onEnd()
  if self.screen then Objects.Destroy(self.screen) end
  self.screen = nil
end
