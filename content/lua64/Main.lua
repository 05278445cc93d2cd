-- The game's entry: the host runs this file, then calls Main().
EVTM = require "framework.evtm"
LanModel = require "framework.lanmodel"
require "login.proclogin"

function Main()
  print("Main: BundleID = " .. tostring(BundleID))
  AppFacade.gameManager:ChangeState("ProcLogin", nil, {})
end
