-- The player's connection to the game server, shared by every screen: log in once, then any screen
-- listens for the messages it cares about with Session.on(msgID, fn) and sends with Session.send.
local Session = { channel = nil, name = nil, userID = nil, session = nil, handlers = {}, waiting = {} }

local LOGIN_REQUEST, LOGIN_ANSWER = 1001, 1002

-- The preference that remembers who logged in last, so a development reload logs in as them again.
Session.NAME_KEY = "LastPlayerName"

-- Adds fn(userID, body, header) for messages with this id; returns fn so the caller can remove it.
function Session.on(msgID, fn)
  local list = Session.handlers[msgID]
  if not list then
    list = {}
    Session.handlers[msgID] = list
  end
  list[#list + 1] = fn
  return fn
end

function Session.off(msgID, fn)
  local list = Session.handlers[msgID]
  if not list then return end
  for i = #list, 1, -1 do
    if list[i] == fn then table.remove(list, i) end
  end
end

function Session.loggedIn()
  return Session.session ~= nil
end

-- Sends a message with a text or byte body on the logged-in channel; false when there is none.
function Session.send(msgID, body)
  if not Session.channel or not Session.session then return false end
  Session.channel:Send(Session.userID or 0, msgID, 1, 1, "", 0, false, VersionInfo.cppVersion, VersionInfo.resVersion, 1, body or "")
  return true
end

local function deliver(userID, msgID, body, header)
  local list = Session.handlers[msgID]
  if not list then return end
  for _, fn in ipairs(list) do fn(userID, body, header) end
end

-- Logs in as `name`; done(ok, message) is called once. A second call while logged in answers at once.
function Session.connect(name, done)
  if Session.session then
    done(true)
    return
  end
  Session.waiting[#Session.waiting + 1] = done
  if Session.channel then return end
  local function finish(ok, message)
    local waiting = Session.waiting
    Session.waiting = {}
    for _, fn in ipairs(waiting) do fn(ok, message) end
  end
  if GameServerAddress.port == 0 then
    finish(false, "no game server")
    return
  end
  local channel = AppFacade.networkManager:CreateChannel(GameServerAddress.host, GameServerAddress.port, "game")
  Session.channel = channel
  channel.OnConnectFinish = function(ok)
    if not ok then
      Session.channel = nil
      finish(false, "no game server")
      return
    end
    channel:Send(0, LOGIN_REQUEST, 1, 1, "", 0, false, VersionInfo.cppVersion, VersionInfo.resVersion, 1, name)
  end
  channel.OnRevData = function(userID, msgID, roomID, requestID, sequence, flag, apk, res, data, session, body)
    if msgID == LOGIN_ANSWER and not Session.session then
      Session.name, Session.userID, Session.session = name, userID, session
      Preferences.SetString(Session.NAME_KEY, name)
      finish(true)
    end
    deliver(userID, msgID, body, { roomID = roomID, requestID = requestID, sequence = sequence, flag = flag, session = session })
  end
  channel.OnDisconnect = function()
    Session.channel, Session.session, Session.userID = nil, nil, nil
    finish(false, "disconnected")
    EVTM.dispatch("session_closed", nil)
  end
  channel:Connect()
end

return Session
