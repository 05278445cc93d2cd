-- Lua side of the type binding, run once when a state opens. Returns the factories of metatables and
-- class tables, which the binding fills with host functions. Metatables are built here so that their
-- __index lookups stay in Lua (method lookup never crosses into the host).
local factories = {}
local error, format, tostring, type, setmetatable = error, string.format, tostring, type, setmetatable

function factories.instance_metatable(tname, methods, getters, setters, gc, tostr, eq)
  local mt = { __name = tname, __gc = gc, __tostring = tostr, __eq = eq }
  mt.__index = function(self, key)
    local m = methods[key]
    if m ~= nil then return m end
    local g = getters[key]
    if g ~= nil then return g(self) end
    return nil
  end
  mt.__newindex = function(self, key, value)
    local s = setters[key]
    if s == nil then error(format("%s has no writable member '%s'", tname, tostring(key)), 2) end
    s(self, value)
  end
  return mt
end

function factories.array_metatable(tname, get, set, len, gc)
  local mt = { __name = tname, __gc = gc, __len = len }
  mt.__index = function(self, key)
    if type(key) == "number" then return get(self, key) end
    if key == "Length" then return len(self) end
    return nil
  end
  mt.__newindex = function(self, key, value)
    if type(key) ~= "number" then error(format("%s is indexed by numbers, got '%s'", tname, tostring(key)), 2) end
    set(self, key, value)
  end
  return mt
end

function factories.delegate_metatable(tname, call, gc)
  return { __name = tname, __gc = gc, __call = call }
end

-- The global table of an exposed class: static methods as fields, static properties through the
-- metatable, construction with T.New(...) or T(...).
function factories.class_table(tname, statics, getters, setters, ctor)
  -- The statics table itself: the fast path switches its wrappers in place (FastCalls.lua).
  local t = statics
  if ctor ~= nil then t.New = ctor end
  return setmetatable(t, {
    __name = tname,
    __index = function(_, key)
      local g = getters[key]
      if g ~= nil then return g(t) end
      return nil
    end,
    __newindex = function(_, key, value)
      local s = setters[key]
      if s == nil then error(format("%s has no writable static member '%s'", tname, tostring(key)), 2) end
      s(t, value)
    end,
    __call = ctor and function(_, ...) return ctor(...) end or nil,
  })
end

return factories
