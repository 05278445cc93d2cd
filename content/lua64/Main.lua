-- The game's entry: the host runs this file, then calls Main().
EVTM = require "framework.evtm"
LanModel = require "framework.lanmodel"
Session = require "framework.session"
ServerTime = require "framework.servertime"
PlayerProfile = require "framework.playerprofile"
require "login.proclogin"
require "lobby.proclobby"

function Main()
  print("Main: BundleID = " .. tostring(BundleID))
  -- The scripts have taken over: the host's loading screen must not show around a screen that leaves
  -- margins (a window of another shape than the design), whichever screen comes first.
  local loading = SceneObject.Find("LoadingBg")
  if loading then loading:SetActive(false) end
  -- A development reload (run --watch) comes back to the screen it left, as the same player.
  if ReloadedFrom and ReloadedFrom ~= "ProcLogin" then
    local name = Preferences.GetString(Session.NAME_KEY, "")
    if name ~= "" then
      Session.connect(name, function(ok)
        if ok then EVTM.dispatch("login_done", Session.session) end
      end)
      for _, entry in ipairs(Lobby.entries) do
        if entry.state == ReloadedFrom and Lobby.open(entry.name) then return end
      end
      AppFacade.gameManager:ChangeState("ProcLobby", nil, {})
      return
    end
  end
  -- `./mirefen run --screen NAME` opens a lobby entry directly.
  if LaunchScreen and LaunchScreen ~= "" then
    -- A screen opened directly plays as the guest (or the name the run gave), as if the login button had been pressed.
    Session.connect(PlayerName or require("login.texts").guestName, function(ok)
      if ok then EVTM.dispatch("login_done", Session.session) end
    end)
    if LaunchScreen == "lobby" then
      AppFacade.gameManager:ChangeState("ProcLobby", nil, {})
      return
    end
    if Lobby.open(LaunchScreen) then return end
  end
  AppFacade.gameManager:ChangeState("ProcLogin", nil, {})
end
