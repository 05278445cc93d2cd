-- The player's profile from the game server, as protocol buffers: the schema below is .proto text
-- that protoc.lua compiles into pb when the scripts start; the request (2400) is encoded with pb and
-- the answer (2401) decoded with it. PlayerProfile.Show(screen) puts the level, gold and recent matches
-- on a screen (asking the server once logged in); PlayerProfile.Hide() takes them away.
local protoc = require "framework.protoc"

local PROFILE_REQUEST, PROFILE_ANSWER = 2400, 2401

local PlayerProfile = { last = nil, shown = nil }

PlayerProfile.PROTO = [[
syntax = "proto3";
package sample;

enum MatchResult {
  MATCH_RESULT_UNKNOWN = 0;
  WIN = 1;
  LOSS = 2;
  DRAW = 3;
}

// Whose profile: 0 asks for your own.
message ProfileRequest {
  uint64 user_id = 1;
}

message MatchSummary {
  uint64 match_id = 1;
  MatchResult result = 2;
  int32 score = 3;
  int64 played_at = 4;   // Unix seconds
}

message Profile {
  uint64 user_id = 1;
  string name = 2;
  int32 level = 3;
  int64 gold = 4;
  repeated MatchSummary recent = 5;
}
]]

assert(protoc.new():load(PlayerProfile.PROTO, "profile.proto"))
-- Match ids go past 2^53, where numbers lose digits: 64-bit values outside 32 bits decode as "#digits".
pb.option "int64_as_string"

local function digits(v)
  return (string.gsub(tostring(v), "^#", ""))
end

-- The texts the screen shows for a decoded profile.
function PlayerProfile.texts(p)
  local results = {}
  for i, match in ipairs(p.recent) do results[i] = match.result end
  local last = p.recent[#p.recent]
  return string.format("Level %d   Gold %s", p.level, digits(p.gold)),
    #results > 0 and ("Recent: " .. table.concat(results, " ")) or "No matches yet",
    last and string.format("Last match #%s, score %d", digits(last.match_id), last.score) or ""
end

local function refresh()
  local shown, p = PlayerProfile.shown, PlayerProfile.last
  if not shown then return end
  if not p then
    shown.level.text = Session.loggedIn() and "Profile: asking the server" or "Profile: not logged in"
    return
  end
  shown.level.text, shown.recent.text, shown.match.text = PlayerProfile.texts(p)
end

function PlayerProfile.request(userID)
  return Session.send(PROFILE_REQUEST, pb.encode("sample.ProfileRequest", { user_id = userID or 0 }))
end

Session.on(PROFILE_ANSWER, function(_, body)
  local ok, p = pcall(pb.decode, "sample.Profile", body)
  if not ok or type(p) ~= "table" then
    print("profile: the server's answer does not decode: " .. tostring(p))
    return
  end
  PlayerProfile.last = p
  refresh()
  EVTM.dispatch("player_profile_shown", p.level)
end)

function PlayerProfile.Show(screen)
  PlayerProfile.shown = {
    level = ScriptUi.Label(screen, "ProfileLevel", "", 250, 34, 480, 30, 22, "#FFD966"),
    recent = ScriptUi.Label(screen, "ProfileRecent", "", 250, 62, 480, 26, 20, "#C9D6E8"),
    match = ScriptUi.Label(screen, "ProfileMatch", "", 250, 88, 480, 26, 20, "#C9D6E8"),
  }
  refresh()
  if Session.loggedIn() then PlayerProfile.request() end
end

function PlayerProfile.Hide()
  PlayerProfile.shown = nil
end

-- A login that completes while a profile is shown (a screen opened directly logs in as the guest).
EVTM.addListener("login_done", function()
  if PlayerProfile.shown then
    refresh()
    PlayerProfile.request()
  end
end)

return PlayerProfile
