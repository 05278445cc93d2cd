-- Languages: the same greeting in ten scripts, a chat line that mixes directions and emoji, and a field
-- to type in any of them. A line sent from the field goes through the game server's room and comes back.
ProcLanguages = { __cname = "ProcLanguages" }
ProcLanguages.__index = ProcLanguages

local ChatRequest, ChatMessage = 1005, 1006

-- The script's name, the greeting in it, and whether it reads right to left.
ProcLanguages.Greetings = {
  { "Latin", "Hello, world! Grüß dich, ça va ?" },
  { "Cyrillic", "Привет, мир! Здравствуйте" },
  { "Greek", "Γειά σου, κόσμε! Καλημέρα" },
  { "Arabic", "مرحبا بالعالم! أهلاً وسهلاً", true },
  { "Hebrew", "שלום עולם! ברוכים הבאים", true },
  { "Devanagari", "नमस्ते दुनिया! स्वागत है" },
  { "Thai", "สวัสดีชาวโลก! ยินดีต้อนรับ" },
  { "Chinese", "你好，世界！欢迎光临" },
  { "Japanese", "こんにちは、世界！ようこそ" },
  { "Korean", "안녕하세요, 세계! 환영합니다" },
}

-- A line as a player would write it: English with an Arabic greeting, a Hebrew word, numbers and emoji.
ProcLanguages.ChatLine = "Lina: مرحبا يا أصدقاء 👋 meet at 8:30 עם כולם 🎉😀 ok?"

local TOP, ROW = 128, 40

function ProcLanguages.new()
  return setmetatable({ heard = {} }, ProcLanguages)
end

function ProcLanguages:onBegin(params)
  ProcLanguages.current = self
  local screen = ScriptUi.Screen("LanguagesScreen", 10)
  self.screen = screen
  ScriptUi.Backdrop(screen, "#1B2A41")
  ScriptUi.Label(screen, "Title", "Languages", 640, 50, 600, 64, 48, "#FFD966")
  -- Its own Back button (the lobby's size and place): the screen also runs without the lobby loaded.
  local back = ScriptUi.Button(screen, "BackButton", "Back", 90, 44, 150, 56)
  back.onClick:AddListener(function() if Lobby then Lobby.Back() end end)

  self.greetings = {}
  for i, entry in ipairs(ProcLanguages.Greetings) do
    local y = TOP + (i - 1) * ROW
    local name = ScriptUi.Label(screen, "Script_" .. entry[1], entry[1], 250, y, 220, ROW, 22, "#8FA3BF")
    name.alignment = "MiddleRight"
    local greeting = ScriptUi.Label(screen, "Greeting_" .. entry[1], entry[2], 730, y, 700, ROW, 28, "#F2F5FA")
    -- Right-to-left greetings start at the column's right edge.
    greeting.alignment = entry[3] and "MiddleRight" or "MiddleLeft"
    greeting.wrap = false
    self.greetings[i] = greeting
  end

  local chatTop = TOP + #ProcLanguages.Greetings * ROW + 6
  ScriptUi.Box(screen, "ChatBubble", 640, chatTop + 22, 960, 48, "#0F1B2DCC")
  self.chat = ScriptUi.EmojiLabel(screen, "ChatLine", ProcLanguages.ChatLine, 640, chatTop + 22, 930, 44, 28, "#C9D6E8")
  self.chat.alignment = "MiddleLeft"
  self.chat.wrap = false

  self.field = ScriptUi.Field(screen, "LanguageField", "emoji", "Type in any language…", 560, 660, 900, 60, 28, 200)
  local send = ScriptUi.Button(screen, "SendButton", "Send", 1110, 660, 140, 60)
  send.onClick:AddListener(function() self:Send() end)
  self.field.onSubmit:AddListener(function() self:Send() end)
  self.echo = ScriptUi.EmojiLabel(screen, "Echo", "", 640, 610, 1000, 36, 24, "#FFD966")
  self.echo.alignment = "MiddleCenter"
  self:Connect()
  self.field:ActivateInputField()
  EVTM.dispatch("languages_shown", #ProcLanguages.Greetings)
end

-- Joins the chat room (as the logged-in player, or the guest when the screen was opened directly).
function ProcLanguages:Connect()
  self.onLine = Session.on(ChatMessage, function(userID, body) self:Heard(body) end)
  Session.connect(Session.name or "guest", function(ok)
    if self.screen then self.ready = ok end
  end)
end

-- Sends the field's text through the room; without a server it is only shown here.
function ProcLanguages:Send()
  if self.field.isFocused then self.field:DeactivateInputField() end
  local text = self.field.text
  if text ~= "" then
    if self.ready then Session.send(ChatRequest, text) else self:Heard(text) end
    self.field.OriginalText = ""
  end
  self.field:ActivateInputField()
end

function ProcLanguages:Heard(text)
  if not self.screen then return end
  self.echo.text = text
  self.heard[#self.heard + 1] = text
  print("languages: heard " .. text)
  EVTM.dispatch("languages_line", text)
end

function ProcLanguages:onEnd()
  ProcLanguages.current = nil
  if self.onLine then Session.off(ChatMessage, self.onLine) end
  if self.screen then Objects.Destroy(self.screen) end
  self.screen = nil
end
