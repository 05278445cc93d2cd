-- Lua side of the state, run once when a state opens. Returns the helpers the host keeps references
-- to: the weak table of host objects' userdata and a full collection.
local rt = {}
local setmetatable = setmetatable

-- object id -> userdata, weak so that Lua alone decides when a host object's userdata dies
rt.objects = setmetatable({}, { __mode = "v" })

function rt.collect() collectgarbage("collect") end

return rt
