-- Event hub of the script layer. The host calls EVTM.dispatch(id, payload) for every event it raises.
local EVTM = { listeners = {}, last = {} }

function EVTM.addListener(id, fn)
  local list = EVTM.listeners[id]
  if not list then
    list = {}
    EVTM.listeners[id] = list
  end
  list[#list + 1] = fn
end

function EVTM.dispatch(id, payload)
  EVTM.last[id] = payload == nil and true or payload
  local list = EVTM.listeners[id]
  if not list then return end
  for _, fn in ipairs(list) do fn(payload) end
end

return EVTM
