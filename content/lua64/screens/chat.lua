-- Room chat: lines typed with emoji reach every player of the room; known emoji show as pictures.
ProcChat = { __cname = "ProcChat" }
ProcChat.__index = ProcChat

local ChatRequest, ChatMessage = 1005, 1006
local LineHeight = 46

function ProcChat.new()
  return setmetatable({ lines = 0 }, ProcChat)
end

function ProcChat:onBegin(params)
  local screen = ScriptUi.Screen("ChatScreen", 10)
  self.screen = screen
  ScriptUi.Backdrop(screen, "#1B2A41")
  ScriptUi.Label(screen, "Title", "Chat", 640, 50, 600, 70, 52, "#FFD966")
  self.status = ScriptUi.Label(screen, "Status", "Connecting…", 640, 100, 1000, 30, 22, "#C9D6E8")
  self.history = ScriptUi.ScrollList(screen, "History", 640, 370, 1160, 470)
  self.field = ScriptUi.Field(screen, "ChatField", "emoji", "Say something 😀", 560, 660, 980, 64, 30, 200)
  local send = ScriptUi.Button(screen, "SendButton", "Send", 1150, 660, 140, 64)
  -- Its own Back button (the lobby's size and place): the screen also runs without the lobby loaded.
  local back = ScriptUi.Button(screen, "BackButton", "Back", 90, 44, 150, 56)
  back.onClick:AddListener(function() if Lobby then Lobby.Back() end end)
  send.onClick:AddListener(function() self:Send() end)
  self.field.onSubmit:AddListener(function() self:Send() end)
  self:Connect()
  self.field:ActivateInputField()
  EVTM.dispatch("chat_shown", nil)
end

-- Joins the room on the shared session (logging in as a guest when the screen was opened directly).
function ProcChat:Connect()
  self.onLine = Session.on(ChatMessage, function(userID, body) self:AddLine(body) end)
  Session.connect(Session.name or PlayerName or "guest", function(ok)
    if not self.screen then return end
    if not ok then
      self.status.text = "No game server to chat on"
      return
    end
    self.status.text = "In room 1 as " .. Session.name
    self.ready = true
  end)
end

-- Sends what the field shows: leaving the field turned known emoji into tokens and dropped the others.
function ProcChat:Send()
  if self.field.isFocused then self.field:DeactivateInputField() end
  local text = self.field.text
  if text == "" or not self.ready then return end
  Session.send(ChatRequest, text)
  self.field.OriginalText = ""
  self.field:ActivateInputField()
end

-- Each line takes the height its wrapped text needs (one row at least), below the line before.
function ProcChat:AddLine(text)
  local content = self.history.content.sceneObject
  local top = self.bottom or 8
  local label = ScriptUi.EmojiLabel(content, "Line" .. self.lines, text, 570, top + LineHeight / 2, 1120, LineHeight, 30, "#C9D6E8")
  local height = math.max(LineHeight, math.ceil(label.preferredHeight) + 16)
  label.layout.size = Vector2(1120, height)
  label.layout.anchoredPosition = Vector2(570, top + height / 2)
  self.bottom = top + height
  self.lines = self.lines + 1
  ScriptUi.FitContent(self.history)
  self.history.verticalNormalizedPosition = 1
  EVTM.dispatch("chat_line", text)
end

function ProcChat:onEnd()
  if self.onLine then Session.off(ChatMessage, self.onLine) end
  if self.screen then Objects.Destroy(self.screen) end
  self.screen = nil
end
