-- Lua half of the fast path, run once per state when its first fast member is bound: the FFI view of the
-- state's block and of the entry point, and the binder of wrappers (one compiled chunk per shape of member,
-- made by FastPlan.WrapperSource and compiled once per state). Without the compiler an FFI call costs more than the C API path, so
-- jit.off() puts every member's C API function where its wrapper was (and jit.on() the wrappers back), and a
-- wrapper some script kept calls the C API function itself while the compiler is off.
local ffi = require("ffi")
local blockptr, entryptr, objects, raise, take, prepare = ...
local block = ffi.cast(ffi.typeof([[
  struct {
    int status;
    int on;
    const char *text;
    long long capacity;
    int code_memory_error;
    int refused;
    void *host;
    int switch_ref;
  } *]]), blockptr)
local call = ffi.cast("double (*)(int, const void *, const void *, const void *, const void *, double, double, double, double)", entryptr)
local type, select, load, ffistring = type, select, load, ffi.string

-- Where each wrapper was put, with its C API function: tables[i][keys[i]] is fasts[i] or slows[i].
local tables, keys, fasts, slows, count = {}, {}, {}, {}, 0
local index = setmetatable({}, { __mode = "k" }) -- wrapper -> i

-- A wrapper whose member may call into Lua: its C API function takes its place for good.
local function demote(wrapper)
  local i = index[wrapper]
  if i == nil then return end
  fasts[i] = slows[i]
  rawset(tables[i], keys[i], slows[i])
end

local function switch(fast)
  block.on = fast and 1 or 0
  for i = 1, count do rawset(tables[i], keys[i], fast and fasts[i] or slows[i]) end
end

local on, off = jit.on, jit.off
function jit.on(...)
  local r = on(...)
  if select("#", ...) == 0 and block.on == 0 then switch(true) end
  return r
end
function jit.off(...)
  if select("#", ...) == 0 and block.on ~= 0 then switch(false) end
  return off(...)
end
if not jit.status() then block.on = 0 end

-- bind(table, key, maker, slot, slow): the maker makes wrappers of the member's shape (compile below).
local function bind(t, key, maker, slot, slow)
  local fast = maker(slot, slow)
  count = count + 1
  tables[count], keys[count], fasts[count], slows[count] = t, key, fast, slow
  index[fast] = count
  rawset(t, key, block.on ~= 0 and fast or slow)
end

local function compile(source, name)
  return assert(load(source, "=fast " .. name))(call, block, raise, take, objects, type, ffistring, prepare, demote)
end

return bind, switch, compile
