namespace Mirefen.Lua.Pb;

/// <summary>
/// The Lua side of the pb module: it takes the C# functions from __pbcore and shapes them into what
/// scripts call: iterators, buffers and slices (userdata, so # and tostring work on them), states,
/// pb.io and the flattened pack/unpack.
/// </summary>
internal static class PbScript
{
    public const string Source = """
        local c = __pbcore
        __pbcore = nil
        local type, select, tostring, error, setmetatable, getmetatable, newproxy, ipairs, unpack =
              type, select, tostring, error, setmetatable, getmetatable, newproxy, ipairs, unpack
        local sub, concat, open = string.sub, table.concat, io.open

        local pb = {}
        local objects = setmetatable({}, { __mode = "k" })   -- proxy -> its fields

        local function class(name)
          local proto = newproxy(true)
          local meta = getmetatable(proto)
          meta.__tostring = function(p) return name .. ": " .. tostring(objects[p]):match("0x%x+") end
          return proto, meta
        end

        local bufferProto, bufferMeta = class("pb.Buffer")
        local sliceProto, sliceMeta = class("pb.Slice")
        local stateProto, stateMeta = class("pb.State")

        local function kind(v)
          local o = type(v) == "userdata" and objects[v]
          return o and o.kind
        end

        -- the bytes of a string, a buffer or (what is left in the view of) a slice
        local function bytes(v)
          if type(v) == "string" then return v end
          local o = type(v) == "userdata" and objects[v]
          if o then
            if o.kind == "buffer" then return o.data end
            if o.kind == "slice" then return sub(o.data, o.pos, o.j) end
          end
          return nil
        end

        -- the bytes of a data argument, or the error the module raises for argument #arg of fn
        local function needbytes(v, arg, fn)
          local s = bytes(v)
          if s == nil then
            error(("bad argument #%d to '%s' (string/buffer/slice expected, got %s)"):format(arg or 1, fn or "?", type(v)), 0)
          end
          return s
        end

        -- ---- pb ----------------------------------------------------------------------------

        local cload, cencode, cdecode, ctype, cfield = c.load, c.encode, c.decode, c.type, c.field

        function pb.load(data) return cload(needbytes(data, 1, "load")) end

        function pb.loadfile(name)
          local f, err, code = open(name, "rb")
          if not f then return nil, err, code end
          local data = f:read("*a")
          f:close()
          return cload(data)
        end

        function pb.encode(...)
          local _, _, b = ...
          if b == nil then return cencode(...) end
          local s = cencode(...)
          local o = objects[b]
          -- a third argument that is not a buffer is ignored, as the module ignores it
          if not o or o.kind ~= "buffer" then return s end
          o.data = o.data .. s
          return b
        end

        function pb.decode(name, data, t)
          if type(data) == "userdata" then data = needbytes(data, 2, "decode") end
          return cdecode(name, data, t)
        end

        pb.clear, pb.type, pb.field, pb.typefmt, pb.enum = c.clear, ctype, cfield, c.typefmt, c.enum
        pb.defaults, pb.hook, pb.encode_hook, pb.option, pb.fromhex = c.defaults, c.hook, c.encode_hook, c.option, c.fromhex

        function pb.tohex(data, i, j) return c.tohex(needbytes(data, 1, "tohex"), i, j) end
        function pb.result(data, i, j) return sub(needbytes(data, 1, "result"), i or 1, j or -1) end

        -- iterators: each step finds the name after the last one, so "for ... in" and direct calls agree
        local function iterate(list, info)
          local index = {}
          for i, name in ipairs(list) do index[name] = i end
          return function(_, last)
            local i = 1
            if last ~= nil then
              i = index[last]
              if not i then return nil end
              i = i + 1
            end
            local name = list[i]
            if name ~= nil then return info(name) end
          end, nil, nil
        end

        function pb.types() return iterate(c.typenames(), ctype) end

        function pb.fields(name)
          return iterate(c.fieldnames(name), function(field) return cfield(name, field) end)
        end

        -- pb.pack(type[, buffer], ...) encodes the values as the message's fields in number order
        local cpack, cunpack = c.pack, c.unpack
        function pb.pack(name, ...)
          local o = type((...)) == "userdata" and objects[(...)]
          if o and o.kind == "buffer" then
            o.data = o.data .. cpack(name, select(2, ...))
            return (...)
          end
          return cpack(name, ...)
        end

        -- pb.unpack(type, data) gives the message's fields in number order
        function pb.unpack(name, data) return cunpack(name, needbytes(data, 2, "unpack")) end

        local function dropfirst(_, ...) return ... end

        -- ---- states ------------------------------------------------------------------------

        -- One handle per state while it lives; a collected handle releases its state, which goes once
        -- no handle refers to it and it is not current.
        local stateHandles = setmetatable({}, { __mode = "v" })   -- id -> its handle
        local stateMethods = {}
        stateMeta.__index = stateMethods
        stateMeta.__gc = function(p)
          local o = objects[p]
          if o and not o.released then
            o.released = true
            c.state_release(o.id)
          end
        end

        local function stateObject(id)
          if id == 0 then return nil end
          local p = stateHandles[id]
          if p == nil then
            p = newproxy(stateProto)
            objects[p] = { kind = "state", id = id }
            stateHandles[id] = p
            c.state_retain(id)
          end
          return p
        end

        -- pb.state() gives the current state; pb.state(s) makes s current and pb.state(nil) starts
        -- afresh; both give the state they replace
        function pb.state(...)
          local old = stateObject(c.state_current())
          if select("#", ...) == 0 then return old end
          local s = ...
          if s == nil then c.state_set(0)
          elseif kind(s) == "state" then c.state_set(objects[s].id)
          else error(("bad argument #1 to 'state' (pb.State expected, got %s)"):format(type(s)), 0) end
          return old
        end

        function stateMethods.setdefault(s) return pb.state(s) end

        -- ---- pb.buffer ---------------------------------------------------------------------

        local buffer = {}
        bufferMeta.__index = buffer
        bufferMeta.__len = function(b) return #objects[b].data end

        local function bufferOf(b, fn)
          local o = type(b) == "userdata" and objects[b]
          if not o or o.kind ~= "buffer" then error(("bad argument #1 to '%s' (pb.Buffer expected, got %s)"):format(fn, type(b)), 0) end
          return o
        end

        function buffer.reset(b, ...)
          local o = bufferOf(b, "reset")
          local parts = { ... }
          for i = 1, select("#", ...) do parts[i] = needbytes(parts[i], i + 1, "reset") end
          o.data = concat(parts)
          return b
        end

        function buffer.new(...)
          local b = newproxy(bufferProto)
          objects[b] = { kind = "buffer", data = "" }
          if select("#", ...) > 0 then buffer.reset(b, ...) end
          return b
        end

        function buffer.delete(b) bufferOf(b, "delete").data = "" end
        function buffer.len(b) return #bufferOf(b, "len").data end
        function buffer.tohex(b, i, j) return c.tohex(needbytes(b, 1, "tohex"), i, j) end
        function buffer.result(b, i, j) return sub(needbytes(b, 1, "result"), i or 1, j or -1) end

        -- buffers and slices given as values go in as their bytes
        local function resolved(...)
          local n = select("#", ...)
          for i = 1, n do
            if type((select(i, ...))) == "userdata" then
              local t = { ... }
              for k = i, n do t[k] = bytes(t[k]) or t[k] end
              return unpack(t, 1, n)
            end
          end
          return ...
        end

        function buffer.pack(b, ...)
          local o = type(b) == "userdata" and objects[b]
          if not o or o.kind ~= "buffer" then return c.fmt_pack(false, b, resolved(...)) end
          o.data = c.fmt_pack(o.data, resolved(...))
          return b
        end

        setmetatable(buffer, { __call = function(_, ...) return buffer.new(...) end })

        -- ---- pb.slice ----------------------------------------------------------------------

        local slice = {}
        sliceMeta.__index = slice
        sliceMeta.__len = function(s) local o = objects[s] return o.j - o.pos + 1 end

        local function sliceOf(s, fn)
          local o = type(s) == "userdata" and objects[s]
          if not o or o.kind ~= "slice" then error(("bad argument #1 to '%s' (pb.Slice expected, got %s)"):format(fn, type(s)), 0) end
          return o
        end

        -- a 1-based inclusive range of n bytes, negative counting from the end
        local function range(n, i, j)
          i, j = i or 1, j or n
          if i < 0 then i = n + i + 1 end
          if j < 0 then j = n + j + 1 end
          if i < 1 then i = 1 end
          if j > n then j = n end
          return i, j
        end

        function slice.reset(s, data, i, j)
          local o = sliceOf(s, "reset")
          o.data = data == nil and "" or needbytes(data, 1, "new")
          o.i, o.j = range(#o.data, i, j)
          o.pos, o.stack = o.i, {}
          return s
        end

        function slice.new(data, i, j)
          local s = newproxy(sliceProto)
          objects[s] = { kind = "slice", self = s }
          return slice.reset(s, data, i, j)
        end

        function slice.delete(s) slice.reset(s) end
        function slice.len(s) local o = sliceOf(s, "len") return o.j - o.pos + 1 end
        function slice.level(s, n)
          local o = sliceOf(s, "level")
          local level = #o.stack + 1
          if n == nil then return level end
          if n < 0 then n = level + n + 1 end
          if n == level then return o.pos, o.i, o.j end
          local saved = o.stack[n]
          if saved then return saved[1], saved[2], saved[3] end
          return nil
        end

        function slice.enter(s, i, j)
          local o = sliceOf(s, "enter")
          if i == nil then
            local at = o.pos - o.i + 1
            local ok, pos, length = pcall(c.fmt_unpack, o.data, "v", o.pos, o.i, o.j)
            if not ok or type(length) ~= "number" or length > o.j - pos + 1 then
              error("calling 'enter' on bad self (bytes wireformat expected at offset " .. at .. ")", 0)
            end
            o.stack[#o.stack + 1] = { pos + length, o.i, o.j }
            o.i, o.j, o.pos = pos, pos + length - 1, pos
            return s
          end
          local n = o.j - o.i + 1
          local ni, nj = range(n, i, j)
          o.stack[#o.stack + 1] = { o.pos, o.i, o.j }
          o.i, o.j = o.i + ni - 1, o.i + nj - 1
          o.pos = o.i
          return s
        end

        function slice.leave(s, n)
          local o = sliceOf(s, "leave")
          n = n or 1
          local level = #o.stack + 1
          if n > level then error(("bad argument #1 to 'leave' (level (%d) exceed max level %d)"):format(n, level), 0) end
          for _ = 1, n do
            local saved = o.stack[#o.stack]
            if not saved then break end
            o.stack[#o.stack] = nil
            o.pos, o.i, o.j = saved[1], saved[2], saved[3]
          end
          return s, #o.stack + 1
        end

        local function finish(o, pos, ...)
          o.pos = pos
          return ...
        end

        function slice.unpack(s, fmt, ...)
          if type(s) == "string" then return dropfirst(c.fmt_unpack(s, fmt, 1, 1, #s, ...)) end
          local o = type(s) == "userdata" and objects[s]
          if not o then error(("bad argument #1 to 'unpack' (string/buffer/slice expected, got %s)"):format(type(s)), 0) end
          if o.kind == "buffer" then return dropfirst(c.fmt_unpack(o.data, fmt, 1, 1, #o.data, ...)) end
          return finish(o, c.fmt_unpack(o.data, fmt, o.pos, o.i, o.j, ...))
        end

        function slice.result(s, i, j)
          local o = sliceOf(s, "result")
          local view = sub(o.data, o.i, o.j)
          return sub(view, i or (o.pos - o.i + 1), j or -1)
        end

        function slice.tohex(s, i, j)
          local o = sliceOf(s, "tohex")
          return c.tohex(sub(o.data, o.i, o.j), i, j)
        end

        setmetatable(slice, { __call = function(_, ...) return slice.new(...) end })

        -- ---- pb.conv, pb.io, pb.unsafe -----------------------------------------------------

        local conv = {}
        for _, name in ipairs { "encode_int32", "decode_int32", "encode_uint32", "decode_uint32",
                                "encode_sint32", "decode_sint32", "encode_sint64", "decode_sint64",
                                "encode_float", "decode_float", "encode_double", "decode_double" } do
          conv[name] = c["conv_" .. name]
        end

        local pbio = {}
        function pbio.read(name)
          local f, err, code = io.stdin, nil, nil
          if name ~= nil then f, err, code = open(name, "rb") end
          if not f then return nil, err, code end
          local data = f:read("*a")
          if name ~= nil then f:close() end
          return data
        end
        function pbio.write(...)
          local ok, err = io.stdout:write(...)
          if not ok then return nil, err end
          return true
        end
        function pbio.dump(name, ...)
          local f, err = open(name, "wb")
          if not f then return nil, err end
          local ok, werr = f:write(...)
          f:close()
          if not ok then return nil, werr end
          return true
        end

        local unsafe = {}
        unsafe.decode, unsafe.load, unsafe.use = c.unsafe_decode, c.unsafe_load, c.unsafe_use
        -- the slice holds a copy of the memory, so it stays valid whatever happens to the memory
        function unsafe.slice(...) return slice.new(c.unsafe_string(...)) end
        -- a pointer to the bytes of a string, of a buffer or of what is left in the view of a slice;
        -- NULL and 0 for anything else
        function unsafe.touserdata(data)
          if type(data) == "string" then return c.unsafe_touserdata(data, 0, #data) end
          local o = type(data) == "userdata" and objects[data]
          if o and o.kind == "buffer" then return c.unsafe_touserdata(o.data, 0, #o.data) end
          if o and o.kind == "slice" then return c.unsafe_touserdata(o.data, o.pos - 1, o.j - o.pos + 1) end
          return c.unsafe_touserdata()
        end

        pb.io, pb.buffer, pb.slice, pb.conv, pb.unsafe = pbio, buffer, slice, conv, unsafe
        package.loaded["pb"] = pb
        package.loaded["pb.io"] = pbio
        package.loaded["pb.buffer"] = buffer
        package.loaded["pb.slice"] = slice
        package.loaded["pb.conv"] = conv
        package.loaded["pb.unsafe"] = unsafe
        _G.pb = pb
        """;
}
