-- The player's profile: what the phone says about itself, sign-in with both accounts, a picked photo,
-- push topic subscription and a local notification. Works on every --platform setting.
ProcProfile = { __cname = "ProcProfile" }
ProcProfile.__index = ProcProfile

local LEFT, RIGHT = 330, 950
local PLATFORMS = { [0] = "Android", [1] = "iOS", [2] = "Desktop" }

function ProcProfile.new()
  return setmetatable({}, ProcProfile)
end

local function row(screen, name, caption, x, y)
  ScriptUi.Label(screen, name .. "Caption", caption, x - 130, y, 240, 34, 24, "#FFD966")
  return ScriptUi.Label(screen, name .. "Value", "", x + 150, y, 320, 34, 24, "#C9D6E8")
end

function ProcProfile:onBegin(params)
  ProcProfile.current = self
  local screen = ScriptUi.Screen("ProfileScreen", 10)
  self.screen = screen
  ScriptUi.Backdrop(screen, "#1B2A41") -- reaches into the margins of a window of another shape
  ScriptUi.Label(screen, "Title", "Profile", 640, 60, 1100, 64, 50, "#FFD966")
  Lobby.BackButton(screen)

  -- What the phone reports.
  row(screen, "Platform", "Platform", LEFT, 140).text = PLATFORMS[Device.platform] or tostring(Device.platform)
  row(screen, "Language", "Language", LEFT, 180).text = PlatformUtilsSharp.GetLocalLanguage()
  -- The version crash reports carry too.
  row(screen, "Version", "Version", LEFT, 220).text = require("framework.appversion").text()
  row(screen, "Notch", "Notch", LEFT, 260).text = PlatformUtilsSharp.IsAndroidLiuhai() and "yes" or "no"
  self.adid = row(screen, "Adid", "Advertising id", LEFT, 300)

  -- Sign-in with both accounts.
  local facebook = ScriptUi.Button(screen, "FacebookButton", "Facebook sign-in", LEFT, 370, 380, 60)
  self.facebook = ScriptUi.Label(screen, "FacebookResult", "Not signed in", LEFT, 420, 560, 32, 22, "#C9D6E8")
  facebook.onClick:AddListener(function() self:SignInFacebook() end)
  local google = ScriptUi.Button(screen, "GoogleButton", "Google sign-in", LEFT, 480, 380, 60)
  self.google = ScriptUi.Label(screen, "GoogleResult", "Not signed in", LEFT, 530, 560, 32, 22, "#C9D6E8")
  google.onClick:AddListener(function() self:SignInGoogle() end)

  -- A picked photo.
  ScriptUi.Box(screen, "PhotoFrame", RIGHT, 240, 260, 200, "#2C3E5C")
  self.photo = ScriptUi.Box(screen, "Photo", RIGHT, 240, 240, 180, "#FFFFFF")
  self.photo.sceneObject:SetActive(false)
  self.photoText = ScriptUi.Label(screen, "PhotoText", "No photo", RIGHT, 360, 560, 32, 22, "#C9D6E8")
  local pick = ScriptUi.Button(screen, "PhotoButton", "Pick a photo", RIGHT, 410, 380, 60)
  pick.onClick:AddListener(function() self:PickPhoto() end)

  -- Push topics and a local notification.
  local subscribe = ScriptUi.Button(screen, "TopicButton", "Subscribe to news", RIGHT, 490, 380, 60)
  self.topic = ScriptUi.Label(screen, "TopicResult", "Not subscribed", RIGHT, 540, 560, 32, 22, "#C9D6E8")
  subscribe.onClick:AddListener(function() self:Subscribe("news") end)
  local remind = ScriptUi.Button(screen, "NotifyButton", "Remind me in 10 s", RIGHT, 600, 380, 60)
  self.notice = ScriptUi.Label(screen, "NotifyResult", "", RIGHT, 650, 560, 32, 22, "#C9D6E8")
  remind.onClick:AddListener(function() self:ScheduleReminder() end)

  self.loop = coroutine.start(function()
    while self.screen do
      local adid = PlatformUtilsSharp.GetAdid()
      self.adid.text = adid ~= "" and string.sub(adid, 1, 18) .. "…" or "(waiting)"
      coroutine.step(10)
    end
  end)
  EVTM.dispatch("profile_shown", Device.platform)
end

function ProcProfile:SignInFacebook()
  self.facebook.text = "Choosing an account…"
  coroutine.start(function()
    coroutine.waitfor(FacebookManager.LoginFB())
    if FacebookManager.FBLoggedIn() then
      local name = FacebookManager.UserName()
      self.facebook.text = "Signed in as " .. (name ~= "" and name or ("user " .. FacebookManager.UserID()))
    else
      self.facebook.text = "Not signed in (FB_LOGIN " .. Preferences.GetInt("FB_LOGIN", 0) .. ")"
    end
    print("profile: facebook " .. self.facebook.text)
  end)
end

function ProcProfile:SignInGoogle()
  self.google.text = "Choosing an account…"
  coroutine.start(function()
    coroutine.waitfor(GoogleSignInManager.LoginGoogle())
    if GoogleSignInManager.LoggedIn then
      local name = GoogleSignInManager.UserName
      self.google.text = "Signed in as " .. (name ~= "" and name or GoogleSignInManager.UserID)
    else
      self.google.text = "Not signed in (G_LOGIN " .. Preferences.GetInt("G_LOGIN", 0) .. ")"
    end
    print("profile: google " .. self.google.text)
  end)
  if Device.platform ~= 0 then
    -- Off Android no helper answers: the routine waits, as on the phone.
    self.google.text = "Google sign-in answers on Android only"
  end
end

function ProcProfile:PickPhoto()
  self.photoText.text = "Choosing…"
  PlatformUtilsSharp.StartPickPhoto(function(path)
    if not self.screen then return end
    local picture = PictureFile.Load(path)
    if picture then
      self.photo.texture = picture
      self.photo.sceneObject:SetActive(true)
      self.photoText.text = string.match(path, "[^/]+$") or path
    else
      self.photoText.text = "Not a readable PNG: " .. (string.match(path, "[^/]+$") or path)
    end
    print("profile: picked " .. path)
  end)
  if Device.platform ~= 0 then self.photoText.text = "The gallery opens on Android only" end
end

function ProcProfile:Subscribe(topic)
  self.topic.text = "Subscribing…"
  FcmManager.SubscribeAsync(topic, function(ok)
    if not self.screen then return end
    self.topic.text = ok and ("Subscribed to " .. topic .. " (token " .. string.sub(FcmManager.Token, 1, 8) .. "…)") or "Subscription failed (see the log)"
    print("profile: " .. self.topic.text)
  end)
end

function ProcProfile:ScheduleReminder()
  LocalNotificationService.Inst:CreateNotification("profile_reminder", 10, "Your energy is full: come back to Mirefen!")
  local list = Preferences.GetString("NotificationList", "")
  if string.find("=" .. list .. "=", "=profile_reminder=", 1, true) then
    self.notice.text = "A reminder shows in 10 seconds"
  else
    self.notice.text = "Local notifications work on Android only"
  end
  print("profile: " .. self.notice.text)
end

function ProcProfile:onEnd()
  if self.loop then coroutine.stop(self.loop) end
  if self.screen then Objects.Destroy(self.screen) end
  self.screen = nil
  if ProcProfile.current == self then ProcProfile.current = nil end
end
