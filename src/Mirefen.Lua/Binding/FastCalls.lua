-- Lua half of the fast path, run once per state when its first fast member is bound: the FFI view of the
-- state's block, the switch of the path and the binder of wrappers (one compiled chunk per shape of member,
-- made by FastPlan.WrapperSource and compiled once per state). Without the compiler an FFI call costs more
-- than the C API path, so jit.off() puts every member's C API function where its wrapper was (and jit.on()
-- the wrappers back), and a wrapper some script kept calls the C API function while the compiler is off.
local ffi = require("ffi")
local blockptr, objects, ids, raise, take, prepare = ...
-- The start of the state's block (native/trampoline.c, mf_state_block): what the wrappers read.
local block = ffi.cast(ffi.typeof("struct { int status; int refused; const char *text; } *"), blockptr)
local type, select, load, ffistring = type, select, load, ffi.string
local mode = { on = jit.status() and true or false }

-- Where each wrapper was put, with its C API function: tables[i][keys[i]] is fasts[i] or slows[i].
local tables, keys, fasts, slows, count = {}, {}, {}, {}, 0
local index = setmetatable({}, { __mode = "k" }) -- wrapper -> i

local function switch(fast)
  mode.on = fast
  for i = 1, count do rawset(tables[i], keys[i], fast and fasts[i] or slows[i]) end
end

-- A wrapper whose member may call into Lua: its C API function takes its place for good.
local function demote(wrapper)
  local i = index[wrapper]
  if i == nil then return end
  fasts[i] = slows[i]
  rawset(tables[i], keys[i], slows[i])
end

local on, off = jit.on, jit.off
function jit.on(...)
  local r = on(...)
  if select("#", ...) == 0 and not mode.on then switch(true) end
  return r
end
function jit.off(...)
  if select("#", ...) == 0 and mode.on then switch(false) end
  return off(...)
end

-- bind(table, key, maker, slot, slow): the maker makes wrappers of the member's shape (compile below).
local function bind(t, key, maker, slot, slow)
  local fast = maker(slot, slow)
  count = count + 1
  tables[count], keys[count], fasts[count], slows[count] = t, key, fast, slow
  index[fast] = count
  rawset(t, key, mode.on and fast or slow)
end

-- The maker of a shape: source from FastPlan.WrapperSource, entry the C entry point of its arguments.
-- Members of many types share a shape, so tracebacks name the chunk for what it is, not for a member.
local function compile(source, entry)
  local chunk = assert(load(source, "=fast host call"))
  return chunk(ffi, entry, block, mode, raise, take, objects, ids, type, ffistring, prepare, demote)
end

return bind, switch, compile
