-- The first stage of the script layer: a login screen built from the host's UI widgets.
local Texts = require "login.texts"

ProcLogin = { __cname = "ProcLogin" }
ProcLogin.__index = ProcLogin

-- The longest name, in UTF-8 bytes (the game server stores names as bytes).
ProcLogin.NameLimit = 24

function ProcLogin.new()
  return setmetatable({}, ProcLogin)
end

function ProcLogin:onBegin(params)
  local loading = SceneObject.Find("LoadingBg")
  if loading then loading:SetActive(false) end

  local screen = ScriptUi.Screen("LoginScreen", 10)
  self.screen = screen
  ScriptUi.Backdrop(screen, "#1B2A41")
  ScriptUi.Label(screen, "Title", Texts.title, 640, 200, 1100, 90, 64, "#FFD966")
  -- A framed panel holds the name and the button: a gold frame around the panel's face.
  ScriptUi.Box(screen, "PanelFrame", 640, 418, 640, 236, "#C9A84A")
  ScriptUi.Box(screen, "Panel", 640, 418, 632, 228, "#24395A")
  ScriptUi.Label(screen, "NameLabel", Texts.nameLabel or "Player name", 640, 330, 520, 32, 24, "#FFD966")
  -- Emoji are refused as they are typed; the limit counts UTF-8 bytes.
  self.name = ScriptUi.Field(screen, "NameField", "shield", Texts.namePlaceholder, 640, 384, 520, 64, 30, ProcLogin.NameLimit)
  local button = ScriptUi.Button(screen, "LoginButton", Texts.login, 640, 480, 300, 72)
  self.status = ScriptUi.Label(screen, "Status", "", 640, 580, 1100, 40, 26, "#C9D6E8")
  local function submit()
    print("login: clicked")
    EVTM.dispatch("login_clicked", nil)
    self:LogIn(self:PlayerName())
  end
  button.onClick:AddListener(submit)
  self.name.onSubmit:AddListener(function() submit() end)
  self.name:ActivateInputField()
  EVTM.dispatch("login_shown", Texts.title)
end

-- The typed name without surrounding spaces, or the guest's name.
function ProcLogin:PlayerName()
  local typed = (self.name.text or ""):match("^%s*(.-)%s*$")
  if typed == "" then return PlayerName or Texts.guestName end
  return typed
end

-- Logs in to the game server (message 1001 with the player's name; the answer 1002 carries the session),
-- shows the result for a moment, then opens the lobby.
function ProcLogin:LogIn(name)
  Session.connect(name, function(ok, reason)
    if not ok then
      self.status.text = reason == "disconnected" and Texts.disconnected or Texts.noServer
      return
    end
    self.status.text = string.format(Texts.loggedIn, name, Session.userID)
    print("login: session " .. Session.session .. " user " .. Session.userID)
    EVTM.dispatch("login_done", Session.session)
    coroutine.start(function()
      coroutine.wait(0.8)
      if AppFacade.gameManager:CurrentStateName() == "ProcLogin" then Lobby.Back() end
    end)
  end)
end

function ProcLogin:onEnd()
  if self.screen then Objects.Destroy(self.screen) end
  self.screen = nil
end
