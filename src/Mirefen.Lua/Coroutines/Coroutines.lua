-- Lua side of the coroutine runner, run once when a state opens with the runner's host functions.
-- Coroutines that wait on the host's frame loop. A wait yields a token the runner recognises;
-- a bare coroutine.yield() inside such a coroutine waits one frame.
local host = ...
local error, setmetatable = error, setmetatable
local create, yield, running = coroutine.create, coroutine.yield, coroutine.running
local started = setmetatable({}, { __mode = "k" })
local token = host.wait_token

function coroutine.start(f, ...)
  local co = create(f)
  started[co] = true
  host.resume(co, ...)
  return co
end

local function wait(kind, value)
  local co = running()
  if co == nil or not started[co] then
    error("waits need a coroutine made by coroutine.start", 3)
  end
  return yield(token, kind, value)
end

function coroutine.wait(seconds) return wait(0, seconds or 0) end
function coroutine.step(frames) return wait(1, frames or 1) end
function coroutine.fixedstep() return wait(2) end
function coroutine.endofframe() return wait(3) end
function coroutine.waitfor(waitable) return wait(4, waitable) end
function coroutine.stop(co) host.stop(co) end
function coroutine.waiting() return host.waiting() end

