-- The player's profile from the game server, as protocol buffers: the schema below is .proto text
-- that protoc.lua compiles into pb when the scripts start; the request (2400) is encoded with pb and
-- the answer (2401) decoded with it. PlayerProfile.Show(screen) puts the level and gold on a screen
-- (asking the server once logged in); PlayerProfile.Hide() takes them away. PlayerProfile.nameOf(id, fn)
-- names another player.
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

-- The line the screen shows for a decoded profile (the match lines come from the match records).
function PlayerProfile.texts(p)
  return string.format("Level %d   Gold %s", p.level, digits(p.gold))
end

local function refresh()
  local shown, p = PlayerProfile.shown, PlayerProfile.mine
  if not shown then return end
  if not p then
    shown.level.text = Session.loggedIn() and "Profile: asking the server" or "Profile: not logged in"
    return
  end
  shown.level.text = PlayerProfile.texts(p)
end

-- Other players' names by user id, as the server last told them.
PlayerProfile.names = {}
local waitingForName = {}

-- Calls fn(name) with the name of the player with this user id, asking the server once if need be.
function PlayerProfile.nameOf(userID, fn)
  if userID == Session.userID and Session.name then return fn(Session.name) end
  local known = PlayerProfile.names[userID]
  if known then return fn(known) end
  local list = waitingForName[userID]
  if list then
    list[#list + 1] = fn
    return
  end
  waitingForName[userID] = { fn }
  if not PlayerProfile.request(userID) then
    waitingForName[userID] = nil
    fn("player " .. tostring(userID))
  end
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
  local id = tonumber(digits(p.user_id))
  if id then
    PlayerProfile.names[id] = p.name
    local waiting = waitingForName[id]
    waitingForName[id] = nil
    for _, fn in ipairs(waiting or {}) do fn(p.name) end
  end
  if id == Session.userID then
    PlayerProfile.mine = p
    refresh()
    EVTM.dispatch("player_profile_shown", p.level)
  end
end)

function PlayerProfile.Show(screen)
  PlayerProfile.shown = {
    level = ScriptUi.Label(screen, "ProfileLevel", "", 250, 34, 480, 30, 22, "#FFD966"),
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
