-- Calls every member scripts can reach with hostile arguments, each under pcall, and reports what the
-- binding let through. Run by BindingFuzzTests in a child process: MANIFEST (written beside this file)
-- lists the members. Prints "progress <member>" before each member (so a crash names it), one
-- "unnamed <member> <error>" line per failure whose error does not name the member, then "fuzz done".
local manifest = dofile(FUZZ_MANIFEST)
local out = io.stdout
local function say(...) out:write(table.concat({ ... }, " "), "\n") out:flush() end

local big = string.rep("x", 10 * 1024 * 1024)
local destroyed = SceneObject.New("fuzz destroyed")
local destroyedPart = destroyed:AddComponent(RectLayout.New())
Objects.Destroy(destroyed)

-- Destroying takes effect at the end of the frame: the destroyed values are used after one (phase two).
local destroyedValues = { { "destroyed object", destroyed }, { "destroyed component", destroyedPart } }

local hostile = {
  { "nil", nil }, { "true", true }, { "false", false }, { "NaN", 0 / 0 }, { "+inf", 1 / 0 }, { "-inf", -1 / 0 },
  { "2^63", 2 ^ 63 }, { "-2^63", -(2 ^ 63) }, { "-1", -1 }, { "empty string", "" }, { "text", "fuzz" },
  { "table", {} }, { "function", function() end }, { "thread", coroutine.create(function() end) },
}

local calls, unnamed = 0, 0
local function check(label, ok, err)
  calls = calls + 1
  if ok then return end
  local text = tostring(err)
  if not text:find(label.name, 1, true) then
    unnamed = unnamed + 1
    if unnamed <= 200 then say("unnamed", label.full, (text:gsub("\n.*", ""))) end
  end
end

-- One call, then the same from a coroutine as the caller.
local function both(label, f, ...)
  check(label, pcall(f, ...))
  local co = coroutine.create(function(...) return pcall(f, ...) end)
  local resumed, ok, err = coroutine.resume(co, ...)
  if not resumed then check(label, false, ok) else check(label, ok, err) end
end

local function fuzzCallable(label, f, params, self, values)
  local n = #params
  for _, h in ipairs(values) do
    local args = {}
    for i = 1, math.max(n, 1) do args[i] = h[2] end
    if self ~= nil then both(label, f, self, unpack(args, 1, math.max(n, 1)))
    else both(label, f, unpack(args, 1, math.max(n, 1))) end
    -- Each wrong argument alone, the others left out.
    if n > 1 then
      if self ~= nil then both(label, f, self, h[2]) else both(label, f, h[2]) end
    end
  end
  if values ~= hostile then return end
  if params[1] == "string" then
    if self ~= nil then both(label, f, self, big) else both(label, f, big) end
  end
  -- Too many arguments.
  if self ~= nil then both(label, f, self, 1, 2, 3, 4, 5, 6, 7, 8) else both(label, f, 1, 2, 3, 4, 5, 6, 7, 8) end
end

local instances = {}
local function remember(obj)
  if type(obj) ~= "userdata" then return end
  local name = tostring(getmetatable(obj) and getmetatable(obj).__name)
  instances[name] = instances[name] or obj
end
remember(SceneObject.New("fuzz live"))
remember(destroyed)
for _, m in ipairs(manifest) do
  local g = m.global and rawget(_G, m.global)
  if m.kind == "Constructor" and #m.params == 0 and type(g) == "table" then
    local ok, obj = pcall(g.New)
    if ok then remember(obj) end
  end
end
if AppFacade then
  for _, m in ipairs(manifest) do
    if m.global == "AppFacade" and m.kind == "StaticData" then
      local ok, obj = pcall(function() return AppFacade[m.name] end)
      if ok then remember(obj) end
    end
  end
end

local function fuzzAll(values)
for _, m in ipairs(manifest) do
  local label = { name = m.name, full = (m.global or m.type) .. "." .. m.name }
  if not m.skip then
    say("progress", label.full)
    if m.kind == "StaticMethod" or m.kind == "Constructor" then
      local g = m.global and rawget(_G, m.global)
      local f = type(g) == "table" and rawget(g, m.name) or nil
      if f == nil and m.kind == "Constructor" and type(g) == "table" then f = g.New end
      if f ~= nil then fuzzCallable(label, f, m.params, nil, values) end
    elseif m.kind == "StaticData" then
      if type(rawget(_G, m.global)) ~= "table" then goto continue end
      check(label, pcall(function() return _G[m.global][m.name] end))
      if m.writable then
        for _, h in ipairs(values) do check(label, pcall(function() _G[m.global][m.name] = h[2] end)) end
      end
    else
      local obj = instances[m.type]
      if obj ~= nil then
        if m.kind == "InstanceMethod" then
          local f = obj[m.name]
          if type(f) == "function" then
            fuzzCallable(label, f, m.params, obj, values)
            fuzzCallable(label, f, m.params, nil, values)  -- "." instead of ":"
            if values ~= hostile then both(label, f, destroyed) end -- a destroyed object as self
          end
        else
          check(label, pcall(function() return obj[m.name] end))
          if m.writable then
            for _, h in ipairs(values) do check(label, pcall(function() obj[m.name] = h[2] end)) end
          end
        end
      end
    end
  end
  ::continue::
end
end

-- A timer runs on the main thread a frame later (an ordinary call of the host into Lua), when the
-- destroyed object is gone; the calls made from coroutines come from both().
AppFacade.timerManager:SetInterval(function()
  assert(Objects.IsDestroyed(destroyed), "the destroyed object should be gone after a frame")
  fuzzAll(destroyedValues)
  fuzzAll(hostile)
  say("fuzz done", calls, "calls", unnamed, "unnamed")
end, 0.1, 1)
