-- Lua side of the state, run once when a state opens. Returns the helpers the host keeps references
-- to: the weak tables of host objects' userdata and a full collection.
local rt = {}
local setmetatable = setmetatable

-- object id -> userdata, weak so that Lua alone decides when a host object's userdata dies
rt.objects = setmetatable({}, { __mode = "v" })

-- userdata -> object id, for the fast path: a host object is passed to the FFI as its id, found here, so
-- no other value (a light userdata, another library's userdata) is ever taken for one
rt.ids = setmetatable({}, { __mode = "k" })

function rt.collect() collectgarbage("collect") end

return rt
