namespace Mirefen.Lua.Pb.Tests;

/// <summary>
/// Behaviour scripts written for the public lua-protobuf module rely on, case by case: each case loads a
/// schema written as .proto text (compiled by the game's protoc.lua), runs a Lua chunk and compares what it
/// returns. <c>show(...)</c> renders values (tables with sorted keys, lists in brackets, strings quoted) and
/// <c>err(f, ...)</c> gives the message of the error f raises.
/// </summary>
public class PbModuleBehaviourTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");

    private const string Prelude = """
        package.path = fixtures .. "/?.lua;" .. package.path
        protoc = require "protoc"
        if schema ~= "" then assert(protoc:load(schema)) end
        local function render(v, seen)
          if type(v) == "string" then return "'" .. v .. "'" end
          if type(v) == "number" then return v == math.floor(v) and math.abs(v) < 2^63 and ("%d"):format(v) or ("%.17g"):format(v) end
          if type(v) ~= "table" then return tostring(v) end
          if seen[v] then return "<cycle>" end
          seen[v] = true
          local n, keys = #v, {}
          for k in pairs(v) do keys[#keys + 1] = k end
          if #keys == n then
            local items = {}
            for i = 1, n do items[i] = render(v[i], seen) end
            seen[v] = nil
            return (n == 0 and "{}") or ("[" .. table.concat(items, ",") .. "]")
          end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          local items = {}
          for i, k in ipairs(keys) do items[i] = tostring(k) .. "=" .. render(v[k], seen) end
          seen[v] = nil
          return "{" .. table.concat(items, ",") .. "}"
        end
        function show(...)
          local out = {}
          for i = 1, select("#", ...) do out[i] = render((select(i, ...)), {}) end
          return table.concat(out, ", ")
        end
        function err(f, ...)
          local ok, e = pcall(f, ...)
          return ok and "no error" or tostring(e)
        end
        """;

    private static string Run(string schema, string code)
    {
        using var lua = PbStates.New();
        lua.Set("fixtures", Fixtures);
        lua.Set("schema", schema);
        lua.DoString(Prelude, "=prelude");
        return lua.DoString<string>(code, "=case") ?? "nil";
    }

    private const string Person = """
        message Phone { optional string name = 1; optional int64 phonenumber = 2; }
        message Person { optional string name = 1; optional int32 age = 2; optional string address = 3; repeated Phone contacts = 4; }
        """;

    /// <summary>Declared out of number order, with a list and a map.</summary>
    private const string Ordered = """
        message Ordered { map<string, string> m = 9; optional int32 z = 3; optional string a = 1; repeated int32 list = 2; }
        """;

    private const string Person3 = """
        syntax = "proto3";
        enum Kind { NONE = 0; HOME = 1; WORK = 2; }
        message Phone { string name = 1; int64 phonenumber = 2; Kind kind = 3; }
        message Friend { string name = 1; repeated Friend friends = 2; }
        message Person {
          repeated Friend friends = 200;
          map<string, Phone> book = 100;
          string name = 1; int32 age = 2; string address = 3; repeated Phone contacts = 4;
        }
        """;

    [Theory]
    // the type comes first and the fields come back as values in field-number order
    [InlineData(Person, "return show(pb.unpack('Person', pb.encode('Person', { name = 'ann', age = 3, contacts = { { name = 'b' } } })))",
        "'ann', 3, nil, [{name='b'}]")]
    [InlineData(Ordered, "return show(pb.unpack('Ordered', pb.pack('Ordered', 'a', { 1, 2 }, 3, { k = 'v' })))", "'a', [1,2], 3, {k='v'}")]
    [InlineData(Ordered, "return pb.tohex(pb.pack('Ordered', nil, { 1 }, 5))", "10 01 18 05")]
    // the data may be a buffer or a slice (what is left of its view)
    [InlineData(Person, "return show(pb.unpack('Person', pb.buffer.new(pb.pack('Person', 'ann', 3))))", "'ann', 3, nil, nil")]
    [InlineData(Person, "return show(pb.unpack('Person', pb.slice.new('xx' .. pb.pack('Person', nil, 7), 3)))", "nil, 7, nil, nil")]
    // pack writes into a given buffer and returns it
    [InlineData(Person, "local b = pb.buffer.new('x') local r = pb.pack('Person', b, 'ann', 3) return show(r == b, pb.tohex(b))",
        "true, '78 0A 03 61 6E 6E 10 03'")]
    [InlineData(Person, "return pb.tohex(pb.pack('Person', nil, 3, nil, { { name = 'b' } }))", "10 03 22 03 0A 01 62")]
    // only the hooks of the fields' types run, once each
    [InlineData(Person, """
        pb.option 'enable_hooks' pb.option 'enable_enchooks'
        local calls = {}
        local function count(name) return function(v) calls[#calls + 1] = name end end
        pb.hook('Person', count 'decode Person') pb.encode_hook('Person', count 'encode Person')
        pb.hook('Phone', count 'decode Phone') pb.encode_hook('Phone', count 'encode Phone')
        pb.unpack('Person', pb.pack('Person', nil, 18, nil, { { name = 'alice' } }))
        return table.concat(calls, ', ')
        """, "encode Phone, decode Phone")]
    // errors name the function
    [InlineData(Person, "return err(pb.unpack, 'Nope', '')", "bad argument #1 to 'unpack' (type 'Nope' does not exists)")]
    [InlineData(Person, "return err(pb.pack, 'Nope')", "bad argument #1 to 'pack' (type 'Nope' does not exists)")]
    [InlineData(Person, "return err(pb.pack, 'Person', 100, 'abc')", "bad argument #2 to 'pack' (string expected for field 'name', got number)")]
    [InlineData(Person, "return err(pb.unpack, 'Person', true)", "bad argument #2 to 'unpack' (string/buffer/slice expected, got boolean)")]
    public void Pack_and_unpack_take_the_type_first_and_the_fields_in_number_order(string schema, string code, string expected) =>
        Assert.Equal(expected, Run(schema, code));

    private const string Bag = """
        syntax = "proto3";
        message Item { int32 id = 1; repeated int32 tags = 2; }
        message Bag { repeated Item items = 1; map<string, int32> stats = 2; repeated int32 ids = 3; Item best = 4; string owner = 5; }
        """;

    private const string Bag2 = """
        message Item { optional int32 id = 1; repeated int32 tags = 2; }
        message Bag { repeated Item items = 1; map<string, int32> stats = 2; repeated int32 ids = 3 [packed = true]; optional Item best = 4; }
        """;

    [Theory]
    // proto3: absent lists and maps are empty tables, also inside lists of messages
    [InlineData(Bag, "return show(pb.decode('Bag', ''))", "{ids={},items={},owner='',stats={}}")]
    [InlineData(Bag, "local n = 0 for _ in ipairs(pb.decode('Bag', '').items) do n = n + 1 end return n", "0")]
    [InlineData(Bag, "return show(pb.decode('Bag', pb.encode('Bag', { items = { {} } })).items)", "[{id=0,tags={}}]")]
    [InlineData(Bag, "local arrays = pb.defaults('*array') return show(getmetatable(pb.decode('Bag', '').ids) == arrays)", "true")]
    // proto2: none, unless decode_default_array; use_default_metatable gives proto3 lists as well
    [InlineData(Bag2, "return show(pb.decode('Bag', ''))", "{}")]
    [InlineData(Bag2, "pb.option 'decode_default_array' return show(pb.decode('Bag', ''))", "{ids={},items={},stats={}}")]
    [InlineData(Bag, "pb.option 'use_default_metatable' local t = pb.decode('Bag', '') return show(rawget(t, 'owner'), t.owner, t.ids)", "nil, '', {}")]
    [InlineData(Bag, "pb.option 'no_default_values' return show(pb.decode('Bag', ''))", "{}")]
    // a table handed to decode gets no defaults (the messages inside it do)
    [InlineData(Bag, "return show(pb.decode('Bag', pb.encode('Bag', { best = {} }), { keep = 1 }))", "{best={id=0,tags={}},keep=1}")]
    // pb.unpack gives a default element for an absent list, map or message where defaults are filled
    [InlineData(Bag, "return show(pb.unpack('Bag', ''))", "{id=0,tags={}}, {key='',value=0}, 0, {id=0,tags={}}, ''")]
    [InlineData(Bag, "pb.option 'no_default_values' return show(pb.unpack('Bag', ''))", "nil, nil, nil, nil, nil")]
    [InlineData(Bag2, "return show(pb.unpack('Bag', ''))", "nil, nil, nil, nil")]
    [InlineData(Bag2, "pb.option 'use_default_values' return show(pb.unpack('Bag', ''))", "{}, {}, nil, {}")]
    // an empty packed list is written only under encode_default_values; an empty unpacked one never
    [InlineData(Bag2, "return pb.tohex(pb.encode('Bag', { ids = {}, items = {} }))", "")]
    [InlineData(Bag2, "pb.option 'encode_default_values' return pb.tohex(pb.encode('Bag', { ids = {}, items = {} }))", "1A 00")]
    [InlineData(Bag, "pb.option 'encode_default_values' return pb.tohex(pb.encode('Bag', { ids = {} }))", "1A 00")]
    public void Absent_lists_and_maps_decode_as_empty_tables_where_the_module_gives_them(string schema, string code, string expected) =>
        Assert.Equal(expected, Run(schema, code));

    private const string Kept = "message Kept { optional int32 v = 1; }";

    [Theory]
    [InlineData(Kept, "local old = pb.state(nil) local fresh = pb.type 'Kept' pb.state(old) return show(fresh, (pb.type 'Kept'))", "nil, '.Kept'")]
    [InlineData(Kept, "return show(pb.state() == pb.state(), rawequal(pb.state(nil), pb.state()))", "true, false")]
    [InlineData(Kept, "local old = pb.state(nil) local fresh = pb.state() return show(fresh:setdefault() == fresh, old:setdefault() == fresh, (pb.type 'Kept'))", "true, true, '.Kept'")]
    [InlineData(Kept, "return err(pb.state, 5)", "bad argument #1 to 'state' (pb.State expected, got number)")]
    // a state nobody holds goes; one a handle holds stays, whatever the collector does meanwhile
    [InlineData(Kept, """
        local set = protoc.new():compile [[ message Other { optional int32 w = 1; } ]]
        local old = pb.state(nil)
        assert(pb.load(set))
        local other = pb.state(old)
        for _ = 1, 3 do collectgarbage() end
        pb.state(other)
        return show((pb.type 'Other'), (pb.type 'Kept'))
        """, "'.Other', nil")]
    public void States_swap_and_keep_their_types(string schema, string code, string expected) =>
        Assert.Equal(expected, Run(schema, code));

    /// <summary>The swap scripts use, 20,000 times with forced collections between: the types of the
    /// state swapped back stay, and the states swapped out and dropped do not pile up.</summary>
    [Fact]
    public void Swapping_states_with_collections_between_keeps_every_type()
    {
        var result = Run(Kept, """
            local other = protoc.new():compile [[ message Other { optional int32 w = 1; } ]]
            local function round(from, to)
              for i = from, to do
                -- collector steps before and during the swap: a handle collected meanwhile must not
                -- take the swapped-out state with it
                collectgarbage("step", i % 4)
                local old = pb.state(nil)
                collectgarbage(i % 50 == 0 and "collect" or "step")
                assert(pb.load(other))
                assert(pb.decode("Other", "\8\3").w == 3)
                pb.state(old)
                local kept = pb.decode("Kept", "\8\5")
                if kept.v ~= 5 or pb.type "Other" ~= nil then return "lost at " .. i end
              end
            end
            local lost = round(1, 2000)
            if lost then return lost end
            collectgarbage() collectgarbage()
            local before = collectgarbage("count")
            lost = round(2001, 20000)
            if lost then return lost end
            collectgarbage() collectgarbage()
            local grown = collectgarbage("count") - before
            return grown < 256 and "kept" or ("grew by " .. grown .. " KB")
            """);
        Assert.Equal("kept", result);
    }

    [Theory]
    // arguments that are not pointers raise, also under pcall, instead of ending the process
    [InlineData(Kept, "return err(pb.unsafe.slice, true, 1)", "bad argument #1 to 'slice' (userdata expected, got boolean)")]
    [InlineData(Kept, "return err(pb.unsafe.decode, 'Kept', true, 4)", "bad argument #2 to 'decode' (userdata expected, got boolean)")]
    [InlineData(Kept, "return err(pb.unsafe.load, 'x', 1)", "bad argument #1 to 'load' (userdata expected, got string)")]
    [InlineData(Kept, "return err(pb.unsafe.slice, (pb.unsafe.touserdata('ab')))", "bad argument #2 to 'slice' (number expected, got no value)")]
    // touserdata gives NULL and 0 for what has no bytes; NULL is refused afterwards
    [InlineData(Kept, "local p, n = pb.unsafe.touserdata(io.stdin, 0) return show(type(p), n, err(pb.unsafe.slice, p, n))",
        "'userdata', 0, 'bad argument #1 to 'slice' (userdata expected, got userdata)'")]
    // pointers into strings, buffers and slices decode, slice and load
    [InlineData(Kept, "local p, n = pb.unsafe.touserdata('\\8\\42') return show(n, pb.unsafe.decode('Kept', p, n), pb.unsafe.slice(p, n):unpack('vv'))", "2, {v=42}, 8, 42")]
    [InlineData(Kept, "local p, n = pb.unsafe.touserdata(pb.slice.new('xx\\8\\7', 3)) return show(n, pb.unsafe.decode('Kept', p, n).v)", "2, 7")]
    [InlineData(Kept, "local p, n = pb.unsafe.touserdata(pb.buffer.new('\\8\\9')) return show(pb.unsafe.decode('Kept', p, n).v)", "9")]
    [InlineData("", """
        local set = protoc.new():compile 'message Loaded { optional int32 v = 1; }'
        local p, n = pb.unsafe.touserdata(set)
        local ok, read = pb.unsafe.load(p, n)
        return show(ok, read == #set + 1, pb.decode('Loaded', '\8\1').v)
        """, "true, true, 1")]
    [InlineData(Kept, "return show(pb.unsafe.use 'global', pb.unsafe.use 'local', err(pb.unsafe.use, 'both'))", "true, true, 'bad argument #1 to 'use' (invalid option 'both')'")]
    public void Unsafe_functions_check_their_pointers(string schema, string code, string expected) =>
        Assert.Equal(expected, Run(schema, code));

    private const string Big = """
        message Big { optional int64 i = 1; optional uint64 u = 2; optional fixed64 f = 3; optional sint64 s = 4; optional sfixed64 x = 5; optional int32 n = 6; }
        """;

    /// <summary>Loads a message with 64-bit defaults past 2^53, as protoc writes them (protoc.lua would
    /// round them through a number).</summary>
    private const string LoadDefaults = """
        local function field(name, number, type, default)
          return { name = name, number = number, label = "LABEL_OPTIONAL", type = type, default_value = default }
        end
        assert(pb.load(pb.encode(".google.protobuf.FileDescriptorSet", { file = { { name = "d.proto", message_type = { {
          name = "D", field = { field("du", 1, "TYPE_UINT64", "9007199254740993"), field("di", 2, "TYPE_INT64", "-9007199254740993") } } } } } })))
        """ + "\n";

    [Theory]
    // numbers by default: exact where a double holds the value, the nearest double otherwise
    [InlineData(Big, "local t = pb.decode('Big', pb.encode('Big', { u = '#9007199254740993' })) return show(type(t.u), t.u + 1 > 0, t.u)", "'number', true, 9007199254740992")]
    [InlineData(Big, "local t = pb.decode('Big', pb.encode('Big', { i = '#-9223372036854775808', u = '#18446744073709551615', x = -5 })) return show(t.i, t.u, t.x)",
        "-9.2233720368547758e+18, 1.8446744073709552e+19, -5")]
    [InlineData(Big, "return show(pb.slice.unpack(('\\255'):rep(9) .. '\\1', 'v'))", "1.8446744073709552e+19")]
    // strings only under the int64 options, for values outside 32 bits
    [InlineData(Big, "pb.option 'int64_as_string' local t = pb.decode('Big', pb.encode('Big', { i = -2147483648, u = 4294967295, f = 4294967296, s = -2147483649, x = '#9007199254740993' })) return show(t.i, t.u, t.f, t.s, t.x)",
        "-2147483648, 4294967295, '#4294967296', '#-2147483649', '#9007199254740993'")]
    [InlineData(Big, "pb.option 'int64_as_hexstring' local t = pb.decode('Big', pb.encode('Big', { f = 4294967296, s = -2147483649 })) return show(t.f, t.s)", "'#0x100000000', '#-0x80000001'")]
    [InlineData(Big, "pb.option 'int64_as_string' return show(pb.slice.unpack(('\\255'):rep(9) .. '\\1', 'v'))", "'#18446744073709551615'")]
    // declared defaults past 2^53 keep every digit under int64_as_string
    [InlineData(Big, LoadDefaults + "pb.option 'int64_as_string' local d = pb.defaults 'D' return show(d.du, d.di)", "'#9007199254740993', '#-9007199254740993'")]
    [InlineData(Big, LoadDefaults + "pb.option 'int64_as_string' pb.option 'use_default_values' local t = pb.decode('D', '') return show(t.du, t.di)", "'#9007199254740993', '#-9007199254740993'")]
    [InlineData(Big, LoadDefaults + "local d = pb.defaults 'D' return show(d.du, d.di)", "9007199254740992, -9007199254740992")]
    // a number that is no 64-bit integer is refused; signs and "#" strings are read as the module reads them
    [InlineData(Big, "return err(pb.encode, 'Big', { n = 1e308 })", "number has no integer representation")]
    [InlineData(Big, "return err(pb.encode, 'Big', { u = 2^64 })", "number has no integer representation")]
    [InlineData(Big, "return err(pb.encode, 'Big', { i = 2^63 })", "number has no integer representation")]
    [InlineData(Big, "return err(pb.encode, 'Big', { n = 0/0 })", "number has no integer representation")]
    [InlineData(Big, "return err(pb.slice.unpack, 'x', 'v')", "no error")]
    [InlineData(Big, "return err(pb.buffer.pack, 'v', 1e308)", "number has no integer representation")]
    [InlineData(Big, "return pb.tohex(pb.encode('Big', { i = -2^63, u = 2^63 }))", "08 80 80 80 80 80 80 80 80 80 01 10 80 80 80 80 80 80 80 80 80 01")]
    [InlineData(Big, "return pb.tohex(pb.encode('Big', { s = '---1', n = '0x10', i = '#0x10' }))", "08 10 20 01 30 10")]
    // pb.conv gives bit patterns as the module does: signed numbers, or unsigned "#" strings under the options
    [InlineData(Big, "local a = pb.conv.encode_int32(-1) pb.option 'int64_as_string' return show(a, pb.conv.encode_int32(-1), pb.conv.decode_sint64('#18446744073709551615'))",
        "-1, '#18446744073709551615', '#-9223372036854775808'")]
    public void Values_past_32_bits_are_numbers_unless_the_int64_options_ask_for_strings(string schema, string code, string expected) =>
        Assert.Equal(expected, Run(schema, code));

    private const string Contacts = """
        enum Type { HOME = 1; WORK = 2; }
        message Phone { optional string name = 1; optional int64 phonenumber = 2; optional Type type = 3; }
        message Person { optional string name = 1; optional int32 age = 2; repeated Phone contacts = 4; map<string, Phone> book = 5; optional Phone main = 6; }
        """;

    /// <summary>Hooks that turn "name|kind|number" strings into phones and "zzz"/"Grr" into enum names, logging each call.</summary>
    private const string StringHooks = """
        pb.option 'enable_enchooks'
        local log = {}
        pb.encode_hook('Person', function(t) log[#log + 1] = 'Person:' .. t.name return t end)
        pb.encode_hook('Phone', function(s)
          local name, kind, number = s:match('(%w+)|(%w+)|(%d+)')
          log[#log + 1] = 'Phone:' .. name
          return { name = name, type = kind, phonenumber = tonumber(number) }
        end)
        pb.encode_hook('Type', function(v) log[#log + 1] = 'Type:' .. v return v:lower() == v and 'HOME' or 'WORK' end)
        """;

    [Theory]
    // each hook takes the value as the table holds it, also a string, in lists, maps and fields
    [InlineData(Contacts, StringHooks + """
        local bytes = pb.encode('Person', { name = 'ilse', contacts = { 'alice|zzz|123', 'bob|Grr|456' } })
        local p = pb.decode('Person', bytes)
        return show(table.concat(log, ' '), p.contacts)
        """, "'Person:ilse Phone:alice Type:zzz Phone:bob Type:Grr', [{name='alice',phonenumber=123,type='HOME'},{name='bob',phonenumber=456,type='WORK'}]")]
    [InlineData(Contacts, StringHooks + """
        local p = pb.decode('Person', pb.encode('Person', { name = 'm', book = { x = 'carl|yy|7' }, main = 'dora|Zz|8' }))
        return show(p.book, p.main)
        """, "{x={name='carl',phonenumber=7,type='HOME'}}, {name='dora',phonenumber=8,type='WORK'}")]
    // a hook that gives nil leaves the value as it was; a value that is still no table is refused
    [InlineData(Contacts, "pb.option 'enable_enchooks' pb.encode_hook('Phone', function() end) return pb.tohex(pb.encode('Person', { main = { name = 'a' } }))", "32 03 0A 01 61")]
    [InlineData(Contacts, "pb.option 'enable_enchooks' pb.encode_hook('Phone', function() end) return err(pb.encode, 'Person', { main = 'a' })",
        "bad argument #2 to 'encode' (table expected at field 'main', got string)")]
    // hooks run only when enabled
    [InlineData(Contacts, "pb.encode_hook('Phone', function() return {} end) return err(pb.encode, 'Person', { main = 'a' })",
        "bad argument #2 to 'encode' (table expected at field 'main', got string)")]
    public void Encode_hooks_take_values_that_are_not_tables(string schema, string code, string expected) =>
        Assert.Equal(expected, Run(schema, code));

    [Theory]
    // a format character gives its type's name and number
    [InlineData(Person, "local out = {} for c in ('FfIUiXxbtgSsuvyYjJ'):gmatch('.') do out[#out + 1] = pb.typefmt(c) end return table.concat(out, ' ')",
        "double float int64 uint64 int32 fixed64 fixed32 bool string group message bytes uint32 enum sfixed32 sfixed64 sint32 sint64")]
    [InlineData(Person, "return show(pb.typefmt 'F') .. ' ' .. show(pb.typefmt '!')", "'double', 1 '!', -1")]
    // a type name gives its character and wire type; a loaded type "message"; a wire type name its character
    [InlineData(Person, "local out = {} for _, n in ipairs { 'double', 'int64', 'string', 'bytes', 'enum', 'group', 'sfixed32' } do out[#out + 1] = show(pb.typefmt(n)) end return table.concat(out, ' ')",
        "'F', 1 'I', 0 't', 2 's', 2 'v', 0 'g', 3 'y', 5")]
    [InlineData(Person, "return show(pb.typefmt 'Phone') .. ' ' .. show(pb.typefmt '.Person')", "'message', 2 'message', 2")]
    [InlineData(Person, "local out = {} for _, n in ipairs { 'varint', '64bit', 'bytes', 'gstart', 'gend', '32bit', 'whatever' } do out[#out + 1] = (pb.typefmt(n)) end return table.concat(out, ' ')",
        "v q s ! ! d !")]
    // the characters read what pb.field names, as the module's own walk over a message does
    [InlineData(Person, """
        local s = pb.slice.new(pb.encode('Person', { name = 'ilse', age = 18 }))
        local out = {}
        while #s > 0 do
          local _, tag = s:unpack '@v'
          local name, _, type = pb.field('Person', math.floor(tag / 8))
          out[#out + 1] = name .. '=' .. tostring(s:unpack(pb.typefmt(type)))
        end
        return table.concat(out, ' ')
        """, "name=ilse age=18")]
    public void Typefmt_gives_the_module_codes_and_the_wire_type(string schema, string code, string expected) =>
        Assert.Equal(expected, Run(schema, code));

    private const string Defaults = """
        enum Color { RED = 0; GREEN = 1; }
        message Def { optional int32 n = 1 [default = 7]; optional string s = 2 [default = "x"]; optional Color c = 3 [default = GREEN]; optional int32 plain = 4; }
        """;

    [Theory]
    // the defaults table, built once: it is the metatable use_default_metatable gives (its own __index)
    [InlineData(Defaults, "local d = pb.defaults 'Def' return show(d.n, d.s, d.c, d.plain, rawequal(d.__index, d), rawequal(pb.defaults 'Def', d))", "7, 'x', 'GREEN', nil, true, true")]
    // after pb.defaults, use_default_values still copies plain values: no __index in decoded tables
    [InlineData(Defaults, "pb.defaults 'Def' pb.option 'use_default_values' local t = pb.decode('Def', '') local cjson = require 'cjson' return show(t, cjson.decode(cjson.encode(t)))",
        "{c='GREEN',n=7,s='x'}, {c='GREEN',n=7,s='x'}")]
    [InlineData(Defaults, "pb.defaults 'Def' pb.option 'use_default_metatable' local t = pb.decode('Def', '') return show(next(t), t.n, getmetatable(t) == pb.defaults 'Def')", "nil, 7, true")]
    // a true second argument drops the table once it is returned; the next call builds it again
    [InlineData(Defaults, "pb.option 'enum_as_value' local a = pb.defaults 'Def' pb.option 'enum_as_name' local kept = pb.defaults('Def', 'clear') local b = pb.defaults 'Def' return show(a.c, kept == a, b.c, b == a)", "1, true, 'GREEN', false")]
    [InlineData(Defaults, "local a = pb.defaults 'Def' return show(pb.defaults('Def', nil) == a)", "true")]
    [InlineData(Defaults, "return err(pb.defaults, 'Nope')", "bad argument #1 to 'defaults' (type not found)")]
    // "*array" and "*map" give the metatables of decoded lists and maps, made on first use
    [InlineData(Bag, "local a, m = pb.defaults '*array', pb.defaults '*map' local t = pb.decode('Bag', '\\26\\1\\5') return show(type(a), type(m), getmetatable(t.ids) == a, getmetatable(t.stats) == m, getmetatable(t.items) == a)", "'table', 'table', true, true, true")]
    [InlineData(Bag, "local a = pb.defaults '*array' pb.defaults('*array', true) local t = pb.decode('Bag', '') return show(getmetatable(t.ids), pb.defaults '*array' == a)", "nil, false")]
    public void Defaults_tables_are_the_module_s(string schema, string code, string expected) =>
        Assert.Equal(expected, Run(schema, code));

    private const string Nested = """
        syntax = "proto3";
        enum Type { HOME = 1; WORK = 2; }
        enum Kind { NONE = 0; SOME = 1; }
        message Empty {}
        message Nest1 { Empty nest = 1; }
        message Nest2 { Nest1 nest = 1; }
        message Nest3 { Nest2 nest = 1; Type type = 2; Kind kind = 3; }
        message Node { Node next = 1; int32 v = 2; }
        """;

    /// <summary>A message whose field names a type that was never loaded, as a schema compiled without its imports gives.</summary>
    private const string LoadDepend = """
        assert(pb.load(pb.encode(".google.protobuf.FileDescriptorSet", { file = { { name = "dep.proto", message_type = { { name = "Holder", field = {
          { name = "dep", number = 1, label = "LABEL_OPTIONAL", type = "TYPE_MESSAGE", type_name = ".Missing" },
          { name = "other", number = 2, label = "LABEL_OPTIONAL", type = "TYPE_INT32" } } } } } } })))
        """ + "\n";

    [Theory]
    // a proto3 enum without a zero value defaults to 0, a number even under enum_as_name
    [InlineData(Nested, "local t = pb.decode('Nest3', '') return show(t.type, t.kind)", "0, 'NONE'")]
    [InlineData(Nested, "return show(select(2, pb.unpack('Nest3', '')))", "0, 'NONE'")]
    [InlineData(Nested, "pb.option 'use_default_metatable' return show(pb.decode('Nest3', '').type, (pb.defaults 'Nest3').type)", "0, 0")]
    // decode_default_message gives nested defaults all the way down; a type that contains itself stops after one level
    [InlineData(Nested, "pb.option 'decode_default_message' local t = pb.decode('Nest3', '') return show(t.nest)", "{nest={nest={}}}")]
    [InlineData(Nested, "pb.option 'decode_default_message' return show(pb.decode('Node', ''))", "{next={v=0},v=0}")]
    [InlineData(Nested, "pb.option 'decode_default_message' return show(pb.decode('Node', pb.encode('Node', { next = { next = { v = 3 } } })).next.next)", "{next={v=0},v=3}")]
    // a field of a type never loaded is an empty message; once the type is cleared, it is left out
    [InlineData("", LoadDepend + "return show(pb.tohex(pb.encode('Holder', { dep = { x = 1 }, other = 2 })), pb.decode('Holder', '\\10\\2\\8\\1\\16\\2'))", "'0A 00 10 02', {dep={},other=2}")]
    [InlineData("", LoadDepend + "assert(protoc.new():load 'message Missing { optional int32 x = 1; }') return show(pb.decode('Holder', pb.encode('Holder', { dep = { x = 1 } })))", "{dep={x=1}}")]
    [InlineData("", LoadDepend + "assert(protoc.new():load 'message Missing { optional int32 x = 1; }') pb.clear 'Missing' return show(pb.tohex(pb.encode('Holder', { dep = { x = 1 }, other = 2 })), pb.decode('Holder', '\\10\\2\\8\\1\\16\\2'))", "'10 02', {other=2}")]
    public void Defaults_of_enums_and_messages_are_the_module_s(string schema, string code, string expected) =>
        Assert.Equal(expected, Run(schema, code));

    /// <summary>Loads the message of fields described in the Lua table `fields` (descriptor.proto's shape).</summary>
    private const string LoadFields = """
        local function load(fields, nested)
          return pb.load(pb.encode(".google.protobuf.FileDescriptorSet", { file = { { name = "f.proto", message_type = { { name = "M", field = fields, nested_type = nested } } } } }))
        end
        """ + "\n";

    /// <summary>A proto2 message with a group and a repeated group, as protoc describes `optional group G = 2 { optional int32 x = 3; }`.</summary>
    private const string LoadGroups = LoadFields + """
        assert(load({ { name = "g", number = 2, label = "LABEL_OPTIONAL", type = "TYPE_GROUP", type_name = ".M.G" },
                      { name = "gs", number = 4, label = "LABEL_REPEATED", type = "TYPE_GROUP", type_name = ".M.G" },
                      { name = "after", number = 5, label = "LABEL_OPTIONAL", type = "TYPE_INT32" } },
                    { { name = "G", field = { { name = "x", number = 3, label = "LABEL_OPTIONAL", type = "TYPE_INT32" } } } }))
        """;

    [Theory]
    // groups are written as groups (start and end tags) and read back
    [InlineData("", LoadGroups + "return pb.tohex(pb.encode('M', { g = { x = 5 }, gs = { { x = 1 }, {} }, after = 7 }))", "13 18 05 14 23 18 01 24 23 24 28 07")]
    [InlineData("", LoadGroups + "return show(pb.decode('M', '\\19\\24\\5\\20\\35\\24\\1\\36\\35\\36\\40\\7'))", "{after=7,g={x=5},gs=[{x=1},{}]}")]
    [InlineData("", LoadGroups + "return show(pb.decode('M', '\\19\\24\\5\\51\\8\\1\\52\\20\\40\\7'))", "{after=7,g={x=5}}")]
    [InlineData("", LoadGroups + "return err(pb.decode, 'M', '\\19\\24\\5')", "unfinished group (field 2 at offset 2)")]
    [InlineData("", LoadGroups + "return (err(pb.decode, 'M', '\\18\\0'):match('%S+ expected for type .*$'))", "gstart expected for type group, got bytes")]
    // a field without a name is refused by pb.load; one of a message type needs the type's name
    [InlineData("", LoadFields + "return show(load({ { number = 1, label = 'LABEL_OPTIONAL', type = 'TYPE_INT32' } }), (pb.type 'M'))", "false, nil")]
    [InlineData("", LoadFields + "return show(load({ { name = 'm', number = 1, label = 'LABEL_OPTIONAL', type = 'TYPE_MESSAGE' } }), (pb.type 'M'))", "false, nil")]
    // a field without a type loads, and then cannot be written or read
    [InlineData("", LoadFields + "assert(load({ { name = 'u', number = 1, label = 'LABEL_OPTIONAL' } })) return err(pb.encode, 'M', { u = 1 })", "unknown type <unknown>")]
    [InlineData("", LoadFields + "assert(load({ { name = 'u', number = 1, label = 'LABEL_OPTIONAL' } })) return (err(pb.decode, 'M', '\\8\\1'):match('%S+ expected for type .*$'))", "<unknown> expected for type <unknown>, got varint")]
    [InlineData("", LoadFields + "assert(load({ { name = 'u', number = 1, label = 'LABEL_OPTIONAL' } })) return err(pb.decode, 'M', '\\14\\1')", "unknown type <unknown> (0)")]
    [InlineData("", LoadFields + "assert(load({ { name = 'u', number = 1, label = 'LABEL_OPTIONAL' } })) return show(pb.field('M', 'u'))", "'u', 1, '<unknown>', nil, 'optional'")]
    // numbers that are no 64-bit integers are refused
    [InlineData(Big, "return err(pb.encode, 'Big', { n = 1e308 }) .. ' ' .. err(pb.encode, 'Big', { u = 2^64 })", "number has no integer representation number has no integer representation")]
    public void Descriptors_groups_and_integers_are_checked_as_the_module_does(string schema, string code, string expected) =>
        Assert.Equal(expected, Run(schema, code));

    [Theory]
    // encode
    [InlineData(Contacts, "return err(pb.encode, 'Foo', {})", "bad argument #1 to 'encode' (type 'Foo' does not exists)")]
    [InlineData(Contacts, "return err(pb.encode, 'Person')", "bad argument #2 to 'encode' (table expected, got no value)")]
    [InlineData(Contacts, "return err(pb.encode, 'Person', { name = true })", "bad argument #2 to 'encode' (string expected for field 'name', got boolean)")]
    [InlineData(Contacts, "return err(pb.encode, 'Person', { age = {} })", "bad argument #2 to 'encode' (number expected for field 'age', got table)")]
    [InlineData(Contacts, "return err(pb.encode, 'Person', { contacts = true })", "bad argument #2 to 'encode' (table expected at field 'contacts', got boolean)")]
    [InlineData(Contacts, "return err(pb.encode, 'Phone', { type = true })", "bad argument #2 to 'encode' (number/string expected at field 'type', got boolean)")]
    [InlineData(Contacts, "return err(pb.encode, 'Phone', { type = 'foo' })", "bad argument #2 to 'encode' (can not encode unknown enum 'foo' at field 'type')")]
    [InlineData(Contacts, "return type(pb.encode('Phone', { name = 'a' }, 'not a buffer'))", "string")]
    // decode
    [InlineData(Contacts, "return err(pb.decode, 'Foo', '')", "bad argument #1 to 'decode' (type 'Foo' does not exists)")]
    [InlineData(Contacts, "return err(pb.decode, 'Person', true)", "bad argument #2 to 'decode' (string/buffer/slice expected, got boolean)")]
    [InlineData(Contacts, "return err(pb.decode, 'Person', '\\8\\1')", "type mismatch for field 'name' at offset 2, bytes expected for type string, got varint")]
    [InlineData(Contacts, "return err(pb.decode, 'Person', '\\40\\1')", "type mismatch for repeated field 'book' at offset 2, bytes expected for type message, got varint")]
    [InlineData(Contacts, "return err(pb.decode, 'Person', '\\10\\10')", "unfinished bytes (len 10 at offset 3)")]
    [InlineData(Contacts, "return err(pb.decode, 'Person', '\\10\\255')", "invalid bytes length: 0 (at offset 2)")]
    [InlineData(Contacts, "return err(pb.decode, 'Person', '\\16\\255')", "invalid varint value at offset 2")]
    // type information, hooks and options
    [InlineData(Contacts, "return select('#', pb.field('Nope', 1)) + select('#', pb.enum('Nope', 1)) + select('#', pb.type('Nope'))", "0")]
    [InlineData(Contacts, "local n = 0 for _ in pb.fields 'Nope' do n = n + 1 end pb.clear 'Nope' pb.clear('Person', 99) return show(n, (pb.field('Person', 'age')))", "0, 'age'")]
    [InlineData(Contacts, "pb.clear('Person', 2) return show((pb.field('Person', 'age')), (pb.field('Person', 'name')))", "nil, 'name'")]
    [InlineData(Contacts, "return show(pb.enum('Person', 'age'), pb.enum('Person', 2), pb.enum('Type', 'WORK'), pb.enum('Type', 1))", "2, 'age', 2, 'HOME'")]
    [InlineData("message R { required int32 r = 1 [default = 7]; }", "return show(pb.field('R', 'r'))", "'r', 1, 'int32', '7', 'optional'")]
    [InlineData(Contacts, "return err(pb.hook, 'Nope')", "bad argument #1 to 'hook' (type not found)")]
    [InlineData(Contacts, "return err(pb.encode_hook, 'Phone', true)", "bad argument #2 to 'encode_hook' (function expected, got boolean)")]
    [InlineData(Contacts, "return err(pb.option, 'nope') .. ' ' .. select('#', pb.option 'enum_as_name')", "bad argument #1 to 'option' (invalid option 'nope') 0")]
    [InlineData(Contacts, "return err(pb.load, 5)", "bad argument #1 to 'load' (string/buffer/slice expected, got number)")]
    [InlineData(Contacts, "pb.option 'enable_hooks' pb.hook('Phone', function() error('no phones today', 0) end) return err(pb.decode, 'Phone', '')", "no phones today")]
    // buffers and slices
    [InlineData(Contacts, "return err(pb.buffer.pack, '!')", "bad argument #1 to 'pack' (invalid formater: '!')")]
    [InlineData(Contacts, "return err(pb.buffer.pack, '(') .. ' / ' .. err(pb.buffer.pack, ')')", "bad argument #2 to 'pack' (unmatch '(' in format) / bad argument #1 to 'pack' (unexpected ')' in format)")]
    [InlineData(Contacts, "return err(pb.buffer.pack, 'i', 'foo') .. ' / ' .. err(pb.buffer.new().pack, pb.buffer.new(), 'v', true)",
        "bad argument #2 to 'pack' (number expected for type 'int32', got string) / bad argument #3 to 'pack' (number/string expected, got boolean)")]
    [InlineData(Contacts, "return err(function() pb.slice.new('\\1'):enter() end)", "calling 'enter' on bad self (bytes wireformat expected at offset 1)")]
    [InlineData(Contacts, "return err(function() local s = pb.slice.new('\\1\\2\\3') s:enter() s:leave(3) end)", "bad argument #1 to 'leave' (level (3) exceed max level 2)")]
    [InlineData(Contacts, "return err(pb.slice.unpack, '\\1', 'v*')", "bad argument #1 to 'unpack' (format argument exceed)")]
    // a thousand levels of messages decode
    [InlineData(Nested, "local t = {} local c = t for _ = 1, 998 do c.next = {} c = c.next end local d, n = pb.decode('Node', pb.encode('Node', t)), 0 while d do n = n + 1 d = d.next end return n", "999")]
    public void Errors_are_worded_as_the_module_words_them(string schema, string code, string expected) =>
        Assert.Equal(expected, Run(schema, code));

    private const string Mixed = """
        message Mixed { optional int32 a = 1; optional float f = 2; repeated int32 r = 3; map<string, int32> m = 4; optional string s = 5; repeated int32 p = 6 [packed = true]; }
        """;

    [Theory]
    // a list in two runs is one list, in a fresh table and in a table handed in that has the list already
    [InlineData(Mixed, "return show(pb.decode('Mixed', '\\24\\1\\8\\5\\24\\2'))", "{a=5,r=[1,2]}")]
    [InlineData(Mixed, "local t = { r = { 9 } } pb.decode('Mixed', '\\24\\1\\8\\5\\24\\2', t) return show(t)", "{a=5,r=[9,1,2]}")]
    // a wrong wire type after values read straight into the table, with and without a list open
    [InlineData(Mixed, "return err(pb.decode, 'Mixed', '\\8\\1\\16\\1')", "type mismatch for field 'f' at offset 4, 32bit expected for type float, got varint")]
    [InlineData(Mixed, "return err(pb.decode, 'Mixed', '\\24\\1\\16\\1')", "type mismatch for field 'f' at offset 4, 32bit expected for type float, got varint")]
    // map entries without a value, or with a value of the wrong wire type
    [InlineData(Mixed, "return show(pb.decode('Mixed', '\\34\\3\\10\\1x').m)", "{x=0}")]
    [InlineData(Mixed, "return err(pb.decode, 'Mixed', '\\34\\8\\10\\1x\\21\\1\\0\\0\\0')", "type mismatch for field 'value' at offset 7, varint expected for type int32, got 32bit")]
    // integers given as strings Lua reads as numbers, and values that are no numbers
    [InlineData(Mixed, "return pb.tohex(pb.encode('Mixed', { a = '12', m = { k = ' 7 ' } }))", "08 0C 22 05 0A 01 6B 10 07")]
    [InlineData(Mixed, "return err(pb.encode, 'Mixed', { a = true })", "bad argument #2 to 'encode' (number expected for field 'a', got boolean)")]
    [InlineData(Mixed, "return err(pb.encode, 'Mixed', { m = { k = {} } })", "bad argument #2 to 'encode' (number expected for field 'value', got table)")]
    // packed lists longer than a batch of the stack, with zeros and strings among the numbers
    [InlineData(Mixed, "local t = {} for i = 1, 100 do t[i] = i % 7 end t[50] = '12' local d = pb.decode('Mixed', pb.encode('Mixed', { p = t })).p return show(#d, d[7], d[49], d[50], d[100])", "100, 0, 0, 12, 2")]
    [InlineData(Mixed, "local t = {} for i = 1, 40 do t[i] = i end t[40] = {} return err(pb.encode, 'Mixed', { p = t })", "bad argument #2 to 'encode' (number expected for field 'p', got table)")]
    public void Values_read_and_written_on_the_short_paths_are_those_of_the_general_one(string schema, string code, string expected) =>
        Assert.Equal(expected, Run(schema, code));
}
