-- Voice messages: hold the button to record up to five seconds; the clip is encoded to AMR-NB on a
-- background job and sent through the game server to the others in the room, who decode and play it.
ProcVoice = { __cname = "ProcVoice" }
ProcVoice.__index = ProcVoice

local VOICE_SEND, VOICE_MESSAGE, VOICE_SENT = 2211, 2212, 2213
local LEVEL_WIDTH = 600

function ProcVoice.new()
  return setmetatable({}, ProcVoice)
end

function ProcVoice:onBegin(params)
  ProcVoice.current = self
  self.recorder = AppFacade.recordManager
  local screen = ScriptUi.Screen("VoiceScreen", 10)
  self.screen = screen
  ScriptUi.Backdrop(screen, "#1B2A41") -- reaches into the margins of a window of another shape
  ScriptUi.Label(screen, "Title", "Voice messages", 640, 80, 1100, 70, 52, "#FFD966")
  Lobby.BackButton(screen)
  self.status = ScriptUi.Label(screen, "Status", "Connecting…", 640, 150, 1100, 36, 26, "#C9D6E8")
  ScriptUi.Box(screen, "LevelTrack", 640, 250, LEVEL_WIDTH, 28, "#2C3E5C")
  self.level = ScriptUi.Box(screen, "Level", 640, 250, LEVEL_WIDTH, 28, "#FFD966")
  self.level.type = "Filled" -- filled from the left by the loudness
  self.level.fillAmount = 0
  self.time = ScriptUi.Label(screen, "Time", "0.0 / 5.0 s", 640, 295, 600, 32, 24, "#C9D6E8")
  self.hold = ScriptUi.Button(screen, "HoldButton", "Hold to talk", 640, 390, 360, 96)
  self.replay = ScriptUi.Button(screen, "ReplayButton", "Replay last message", 640, 510, 360, 72)
  self.replay.onClick:AddListener(function() self:Replay() end)
  self.heard = ScriptUi.Label(screen, "Heard", "No message yet", 640, 600, 1100, 36, 26, "#C9D6E8")
  if not self.recorder:isDriveWork() then
    self.status.text = "No microphone (start with --microphone FILE.wav to use a sound file)"
  end

  self.onVoice = Session.on(VOICE_MESSAGE, function(userID, body) self:Received(userID, body) end)
  self.onSent = Session.on(VOICE_SENT, function(_, body) self.status.text = "Sent to " .. tostring(body) .. " player(s)" end)
  math.randomseed(os.time() + math.floor(os.clock() * 1000000))
  local name = Session.name or ("voice" .. tostring(math.random(1000, 9999)))
  Session.connect(name, function(ok, message)
    if not self.screen then return end
    if ok then
      if self.recorder:isDriveWork() then self.status.text = "Logged in as " .. Session.name .. ": hold the button and speak" end
      print("voice: logged in as " .. Session.name .. " user " .. tostring(Session.userID))
      EVTM.dispatch("voice_ready", Session.userID)
    else
      self.status.text = "Not connected: " .. tostring(message)
    end
  end)
  self.loop = coroutine.start(function() self:Watch() end)
end

-- Once a frame: starts recording while the button is held, shows the level, sends on release.
function ProcVoice:Watch()
  while self.screen do
    local recorder = self.recorder
    if self.hold.isPressed and not recorder.IsRecording and not self.busy then
      self:StartRecording()
    elseif recorder.IsRecording and self.recording then
      local level = math.min(1, recorder:GetMaxValume() * 3)
      self.level.fillAmount = level
      self.time.text = string.format("%.1f / 5.0 s", math.min(5, recorder.recordDuration))
      if (not self.hold.isPressed and not self.scripted) or recorder.recordDuration >= 5.2
        or (self.scripted and recorder.recordDuration >= self.scripted) then
        self:StopAndSend()
      end
    end
    coroutine.step()
  end
end

function ProcVoice:StartRecording()
  self.recorder:BeginRecord()
  if not self.recorder.IsRecording then
    self.status.text = "No microphone: nothing is recorded"
    return
  end
  self.recording = true
  self.status.text = "Recording…"
end

-- Records `seconds` without a finger on the button (scripted runs and tests).
function ProcVoice:RecordFor(seconds)
  self.scripted = seconds
  self:StartRecording()
end

function ProcVoice:StopAndSend()
  local recorder = self.recorder
  recorder:EndRecord()
  self.recording, self.scripted = false, nil
  self.level.fillAmount = 0
  local count = recorder.recordPos
  if count == 0 then
    self.status.text = "Too short: hold the button for at least half a second"
    return
  end
  self.busy = true
  self.status.text = string.format("Encoding %.1f s…", count / 8000)
  coroutine.start(function()
    local job = RecorderManager.Encode(recorder.pcmDataList, count)
    coroutine.waitfor(job)
    self.busy = false
    local bytes = job.Current
    if not bytes then
      self.status.text = "Encoding failed (see the log)"
      return
    end
    self.last = { from = "you", bytes = bytes }
    if Session.send(VOICE_SEND, bytes) then
      self.status.text = string.format("Sending %d bytes…", #bytes)
      print(string.format("voice: sent %d bytes (%d samples)", #bytes, count))
    else
      self.status.text = "Not connected: the message was not sent"
    end
  end)
end

function ProcVoice:Received(userID, body)
  print(string.format("voice: received %d bytes from user %d", #body, userID))
  local message = { from = "player " .. tostring(userID), bytes = body }
  self.last = message
  -- Named as the sender logged in: the server tells a name once (one round trip), then it is known.
  PlayerProfile.nameOf(userID, function(name)
    message.from = name
    if self.screen then self:Play(message) end
  end)
end

function ProcVoice:Replay()
  if self.last then self:Play(self.last) else self.heard.text = "Nothing to replay yet" end
end

function ProcVoice:Play(message)
  coroutine.start(function()
    local job = RecorderManager.Decode(message.bytes)
    coroutine.waitfor(job)
    local samples = job.Current
    if not samples then
      self.heard.text = "A message from " .. message.from .. " could not be decoded"
      return
    end
    AppFacade.soundManager:PlayVoice(samples)
    self.heard.text = string.format("Playing %.1f s from %s", samples.Length / 8000, message.from)
    print(string.format("voice: played %d samples from %s", samples.Length, message.from))
    EVTM.dispatch("voice_played", samples.Length)
  end)
end

function ProcVoice:onEnd()
  if self.recorder and self.recorder.IsRecording then self.recorder:EndRecord() end
  Session.off(VOICE_MESSAGE, self.onVoice)
  Session.off(VOICE_SENT, self.onSent)
  if self.loop then coroutine.stop(self.loop) end
  if self.screen then Objects.Destroy(self.screen) end
  self.screen = nil
  if ProcVoice.current == self then ProcVoice.current = nil end
end
