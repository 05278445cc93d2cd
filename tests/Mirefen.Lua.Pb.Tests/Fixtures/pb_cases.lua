-- Cases of the pb API as scripts use it, one function per area; each returns its failures (none: "").
-- Schemas are written as .proto text and compiled by protoc.lua, as game scripts do.
local protoc = require "protoc"
local buffer, slice, conv = require "pb.buffer", require "pb.slice", require "pb.conv"

local failures
local function eq(what, got, want)
  if got ~= want then failures[#failures + 1] = what .. ": got " .. tostring(got) .. ", want " .. tostring(want) end
end
local function fails(what, text, f)
  local ok, e = pcall(f)
  if ok then failures[#failures + 1] = what .. ": no error, want '" .. text .. "'"
  elseif not tostring(e):find(text, 1, true) then failures[#failures + 1] = what .. ": error '" .. tostring(e) .. "', want '" .. text .. "'" end
end
local function list(...) local t = { ... } for i = 1, select("#", ...) do t[i] = tostring(t[i]) end return table.concat(t, ",") end

local PERSON = [[
  message Phone { optional string name = 1; optional int64 phonenumber = 2; }
  message Person { optional string name = 1; optional int32 age = 2; optional string address = 3; repeated Phone contacts = 4; } ]]

local cases = {}

function cases.round_trip_and_type_information()
  assert(protoc:load(PERSON))
  local data = { name = "ilse", age = 18, contacts = { { name = "alice", phonenumber = 12312341234 }, { name = "bob", phonenumber = 45645674567 } } }
  local d = pb.decode("Person", pb.encode("Person", data))
  eq("name", d.name, "ilse") eq("age", d.age, 18) eq("contact", d.contacts[2].name, "bob") eq("phone", d.contacts[2].phonenumber, 45645674567)
  eq("type", list(pb.type "Person"), ".Person,Person,message")
  eq("absent type", pb.type "-nope-", nil)
  local names = {}
  for name, number, type, default, label in pb.fields "Person" do names[#names + 1] = list(name, number, type, default, label) end
  eq("fields", table.concat(names, ";"), "name,1,string,nil,optional;age,2,int32,nil,optional;address,3,string,nil,optional;contacts,4,.Phone,nil,repeated")
  eq("field by number", pb.field("Person", 4), "contacts")
  eq("iterator restart", pb.types()(nil, "not-exists"), nil)
  eq("typefmt", list(pb.typefmt "int32", pb.typefmt "sint64", pb.typefmt "s", pb.typefmt "Phone"), "i,J,bytes,message,2")
end

function cases.malformed_bytes_give_the_error_or_a_partial_result()
  assert(protoc:load(PERSON))
  -- unknown fields that cannot be read end the message quietly; groups are skipped
  for _, s in ipairs { "\240\255\255\255\255\255\255\255\255\1\1", "\240\255\255\255\255\255\255\255\255\255", "\240\255\255\255\255",
                       "\242\255\255\255\255\1\255", "\x71", "\x33\1\2\3\4\x34", "\x33\1\2\3\4\x44", "\x33\1\2\3\4", "\x75", "\x75\1\1\1\1" } do
    eq("skipped " .. pb.tohex(s), next(pb.decode("Person", s)), nil)
  end
  eq("group then field", pb.decode("Person", "\x33\8\1\x34\16\5").age, 5)
  fails("no type", "type 'Foo' does not exists", function() pb.encode("Foo", {}) end)
  fails("no type on decode", "type 'Foo' does not exists", function() pb.decode("Foo", "") end)
  fails("string field", "string expected for field 'name', got boolean", function() pb.encode("Person", { name = true }) end)
  fails("wire mismatch", "type mismatch for field 'name' at offset 2, bytes expected for type string, got varint", function() pb.decode("Person", "\8\1") end)
  fails("varint", "invalid varint value at offset 2", function() pb.decode("Person", "\16\255") end)
  fails("length", "invalid bytes length: 0 (at offset 2)", function() pb.decode("Person", "\10\255") end)
  fails("beyond data", "unfinished bytes (len 10 at offset 3)", function() pb.decode("Person", "\10\10") end)
  fails("nested beyond data", "unfinished bytes (len 9 at offset 5)", function() pb.decode("Person", "\34\3\10\9x") end)
  fails("not a string", "string/buffer/slice expected, got boolean", function() pb.decode("Person", true) end)
end

function cases.proto2_defaults()
  assert(protoc:load [[
    enum Color { RED = 0; GREEN = 1; BLUE = 2; }
    message TestDefault {
      optional int32 foo = 1;
      optional int32 defaulted_int = 10 [ default = 777 ];
      optional bool defaulted_bool = 11 [ default = true ];
      optional string defaulted_str = 12 [ default = "foo" ];
      optional float defaulted_num = 13 [ default = 0.125 ];
      optional Color color = 14 [default = GREEN];
      optional bool bool1 = 15 [default=false];
      optional bool bool2 = 16 [default=foo];
    } ]])
  pb.option "enum_as_value"
  local d = pb.defaults "TestDefault"
  eq("int", d.defaulted_int, 777) eq("bool", d.defaulted_bool, true) eq("str", d.defaulted_str, "foo") eq("num", d.defaulted_num, 0.125)
  eq("enum", d.color, 1) eq("false", d.bool1, false) eq("bad bool", d.bool2, nil) eq("no default", d.foo, nil)
  pb.option "enum_as_name"
  eq("kept until cleared", pb.defaults("TestDefault").color, 1)
  pb.defaults("TestDefault", "clear")
  eq("rebuilt", pb.defaults("TestDefault").color, "GREEN")
  eq("proto2 decodes no defaults", next(pb.decode("TestDefault", "")), nil)
  eq("field default", select(4, pb.field("TestDefault", "defaulted_int")), "777")
  pb.option "use_default_values"
  eq("copied", pb.decode("TestDefault", "").defaulted_str, "foo")
  local before = pb.defaults("TestDefault", { foo = 42 })
  eq("a table argument only clears", pb.decode("TestDefault", "").foo, nil) eq("rebuilt after", pb.defaults("TestDefault") ~= before, true)
end

function cases.proto3_defaults_and_default_options()
  assert(protoc:load [[
    syntax = "proto3";
    enum Color { RED = 0; GREEN = 1; }
    message Nest { int32 x = 1; }
    message Msg { int32 foo = 1; string s = 12; Color color = 14; bool b = 15; Nest nest = 17; repeated int32 list = 18;
                  map<string, int32> m = 19; repeated Nest nests = 20; } ]])
  local t = pb.decode("Msg", "")
  eq("int", t.foo, 0) eq("string", t.s, "") eq("enum", t.color, "RED") eq("bool", t.b, false) eq("message", t.nest, nil) eq("empty list", #t.list, 0) eq("empty map", next(t.m), nil)
  local t2 = pb.decode("Msg", pb.encode("Msg", { nests = { {}, { x = 5 } } }))
  eq("in repeated messages", t2.nests[1].x, 0) eq("set", t2.nests[2].x, 5)
  eq("zeros are not written", #pb.encode("Msg", { foo = 0, s = "", color = "RED", b = false, list = {} }), 0)
  pb.option "encode_default_values"
  eq("zeros written on request", pb.tohex(pb.encode("Msg", { foo = 0 })), "08 00")
  pb.option "no_encode_default_values"
  pb.option "use_default_metatable"
  local dt = pb.decode("Msg", "")
  eq("metatable", getmetatable(dt), pb.defaults "Msg") eq("through the metatable", dt.foo, 0) eq("not raw", rawget(dt, "foo"), nil)
  pb.option "no_default_values"
  eq("none", next(pb.decode("Msg", "")), nil)
  pb.option "decode_default_array" pb.option "decode_default_message"
  local t3 = pb.decode("Msg", "")
  eq("empty list", type(t3.list), "table") eq("empty map", type(t3.m), "table") eq("empty message", type(t3.nest), "table")
  pb.option "no_decode_default_array" pb.option "no_decode_default_message" pb.option "auto_default_values"
  local arrays = pb.defaults("*array")
  eq("array metatable", getmetatable(pb.decode("Msg", "\146\1\1\1").list), arrays)
  local e = pb.decode("Msg", "\146\1\0\154\1\0")
  eq("empty packed kept", type(e.list), "table") eq("empty entry kept", e.m and e.m[""], 0)
  fails("unknown option", "invalid option 'nope'", function() pb.option "nope" end)
end

function cases.enums()
  assert(protoc:load [[
    message TestAlias { enum AliasedEnum { option allow_alias = true; ZERO = 0; ONE = 1; TWO = 2; FIRST = 1; }
                        repeated AliasedEnum aliased_enumf = 2; } ]])
  local a = pb.decode("TestAlias", pb.encode("TestAlias", { aliased_enumf = { "ZERO", "FIRST", "TWO", 23, "ONE" } })).aliased_enumf
  eq("aliases decode to the last name", list(a[1], a[2], a[3], a[4], a[5]), "ZERO,FIRST,TWO,23,FIRST")
  fails("unknown name", "can not encode unknown enum 'foo' at field 'aliased_enumf'", function() pb.encode("TestAlias", { aliased_enumf = { "foo" } }) end)
  fails("wrong type", "number/string expected at field 'aliased_enumf', got boolean", function() pb.encode("TestAlias", { aliased_enumf = { true } }) end)
  fails("not a table", "table expected at field 'aliased_enumf', got boolean", function() pb.encode("TestAlias", { aliased_enumf = true }) end)
  eq("number to name", pb.enum("TestAlias.AliasedEnum", 1), "FIRST") eq("name to number", pb.enum("TestAlias.AliasedEnum", "TWO"), 2)
  local values = {}
  for name, number in pb.fields "TestAlias.AliasedEnum" do values[#values + 1] = name .. "=" .. number end
  eq("enum fields", table.concat(values, ","), "ZERO=0,ONE=1,TWO=2,FIRST=1")
  pb.option "enum_as_value"
  eq("as value", pb.decode("TestAlias", "\16\2").aliased_enumf[1], 2)
end

function cases.oneofs_and_maps()
  assert(protoc:load [[
    syntax = "proto3";
    message TestOneof { oneof test_oneof { string name = 4; int32 value = 5; } }
    message TestMap { map<string, int32> map = 1; map<int32, string> imap = 2; map<string, TestOneof> mmap = 3; } ]])
  local o = pb.decode("TestOneof", pb.encode("TestOneof", { name = "foo" }))
  eq("oneof name filled", o.test_oneof, "name") eq("member", o.name, "foo") eq("other member", o.value, nil)
  eq("field oneof", list(select(6, pb.field("TestOneof", "value"))), "test_oneof,0")
  fails("string key", "string expected for field 'key', got number", function() pb.encode("TestMap", { map = { one = 1, [1] = 1 } }) end)
  local m = pb.decode("TestMap", pb.encode("TestMap", { imap = { ["5"] = "five", [6] = "six" } }))
  eq("numeric string key", m.imap[5], "five") eq("number key", m.imap[6], "six")
  eq("broken entry dropped", next(pb.decode("TestMap", "\10\4\3\10\1\1").map), nil)
  eq("absent message value", type(pb.decode("TestMap", "\26\3\10\1k").mmap.k), "table")
  pb.clear("TestOneof", "name")
  eq("field cleared", pb.field("TestOneof", "name"), nil)
  pb.clear "TestOneof"
  eq("type cleared", pb.type "TestOneof", nil)
end

function cases.int64_values()
  assert(protoc:load [[ message Big { optional int64 i = 1; optional uint64 u = 2; optional fixed64 f = 3; optional sint64 s = 4; optional sfixed64 x = 5; } ]])
  local b = pb.decode("Big", pb.encode("Big", { i = "#-9223372036854775808", u = "#18446744073709551615", f = 2^53, s = -5, x = "#0x7fffffffffffffff" }))
  eq("min int64", b.i, -2^63) eq("max uint64", b.u, 2^64) eq("2^53 exact", b.f, 2^53)
  eq("small", b.s, -5) eq("hex input", b.x, 2^63)
  eq("beyond 2^53: the nearest number", pb.decode("Big", pb.encode("Big", { u = "#9007199254740993" })).u, 2^53)
  pb.option "int64_as_string"
  b = pb.decode("Big", pb.encode("Big", { i = "#-9223372036854775808", u = "#18446744073709551615", x = "#0x7fffffffffffffff" }))
  eq("min int64 string", b.i, "#-9223372036854775808") eq("max uint64 string", b.u, "#18446744073709551615") eq("hex input string", b.x, "#9223372036854775807")
  eq("beyond 2^53 string", pb.decode("Big", pb.encode("Big", { u = "#9007199254740993" })).u, "#9007199254740993")
  pb.option "int64_as_number"
  eq("plain numeric string", pb.decode("Big", pb.encode("Big", { i = "12345" })).i, 12345)
  pb.option "int64_as_string"
  b = pb.decode("Big", pb.encode("Big", { i = 2^40, u = 7, s = -7 }))
  eq("as string", b.i, "#1099511627776") eq("32-bit stays a number", b.u, 7) eq("negative small", b.s, -7)
  pb.option "int64_as_hexstring"
  b = pb.decode("Big", pb.encode("Big", { i = 2^40, s = -(2^40) }))
  eq("as hex", b.i, "#0x10000000000") eq("negative hex", b.s, "#-0x10000000000")
  pb.option "int64_as_number"
  fails("bad string", "number expected for field 'i', got string", function() pb.encode("Big", { i = "x1" }) end)
end

function cases.conv()
  eq("uint32", conv.encode_uint32(-1), 0xFFFFFFFF) eq("int32", conv.encode_int32(0x123FFFFFFFE), -2) eq("decode int32", conv.decode_int32(0xFFFFFFFF), -1)
  eq("sint32", conv.encode_sint32(-123), 245) eq("decode sint32", conv.decode_sint32(0xFFFFFFFF), -0x80000000) eq("sint64", conv.encode_sint64(123), 246)
  eq("float", conv.decode_float(conv.encode_float(123.125)), 123.125) eq("double", conv.decode_double(conv.encode_double(123.125)), 123.125)
  pb.option "int64_as_string"
  eq("sint64 string", conv.decode_sint64(conv.encode_sint64("#1311768467294899695")), "#1311768467294899695")
  pb.option "int64_as_hexstring"
  eq("sint64 hex", conv.decode_sint64(conv.encode_sint64("#0x1234567890ABCDEF")), "#0x1234567890ABCDEF")
  pb.option "int64_as_number"
  fails("boolean", "number/string expected, got boolean", function() conv.encode_sint64(true) end)
  fails("format", "integer format error: '@xyz'", function() conv.encode_sint64('@xyz') end)
end

function cases.buffer()
  eq("module pack", buffer.pack("vvv", 1, 2, 3), "\1\2\3") eq("fixed32", buffer.tohex(buffer.pack("d", 4294967295)), "FF FF FF FF")
  eq("fixed64 string", buffer.tohex(buffer.pack("q", "#9223372036854775807")), "FF FF FF FF FF FF FF 7F")
  eq("bytes", buffer.pack("s", "foo"), "\3foo") eq("raw", buffer.pack("cc", "foo", "bar"), "foobar")
  eq("call", buffer():pack("vvv", 1, 2, 3):result(), "\1\2\3") eq("new with content", buffer("foo", "bar"):result(), "foobar")
  local b = buffer.new()
  for _, c in ipairs { { "b", true, -1, "01" }, { "f", 0.125, -4, "00 00 00 3E" }, { "F", 0.125, -8, "00 00 00 00 00 00 C0 3F" },
                       { "i", 4294967295, -10, "FF FF FF FF FF FF FF FF FF 01" }, { "j", 4294967295, -1, "01" }, { "u", 4294967295, -5, "FF FF FF FF 0F" },
                       { "x", 4294967295, -4, "FF FF FF FF" }, { "y", 4294967295, -4, "FF FF FF FF" },
                       { "I", "#9223372036854775807", -9, "FF FF FF FF FF FF FF FF 7F" }, { "J", "#9223372036854775807", -10, "FE FF FF FF FF FF FF FF FF 01" },
                       { "X", "#9223372036854775807", -8, "FF FF FF FF FF FF FF 7F" } } do
    b:pack(c[1], c[2])
    eq("pack " .. c[1], b:tohex(c[3]), c[4])
  end
  eq("length", #b:reset(), 0) eq("tostring", tostring(b):match "^pb.Buffer: " ~= nil, true)
  b = buffer.new()
  eq("nested", b:pack("(vvv)", 1, 2, 3):tohex(-4), "03 01 02 03") eq("twice nested", b:pack("((vvv))", 1, 2, 3):tohex(-5), "04 03 01 02 03")
  fails("open", "unmatch '(' in format", function() buffer.pack "(" end)
  fails("close", "unexpected ')' in format", function() buffer.pack ")" end)
  fails("integer text", "number expected for type 'int32', got string", function() buffer.pack("i", "foo") end)
  fails("varint text", "integer format error: 'foo'", function() buffer.pack("v", "foo") end)
  fails("integer type", "number expected for type 'int32', got boolean", function() buffer.pack("i", true) end)
  fails("format", "invalid formater: '!'", function() buffer.pack '!' end)
  b = buffer.new()
  fails("length beyond", "encode bytes fail", function() b:pack("#", 10) end)
  assert(protoc:load [[ message Test { optional int32 value = 1; } ]])
  eq("encode into", pb.encode("Test", { value = 1 }, b), b) eq("appended", #b, 2)
  b:pack("#", 0)
  eq("length prefix", b:tohex(), "02 08 01")
  eq("decode a buffer", pb.decode("Test", buffer("\8\9")).value, 9)
  b = buffer.new()
  eq("long raw", #b:pack("c", ("a"):rep(1025)):pack("c", ("b"):rep(1025)), 2050)
end

function cases.slice()
  local s = slice.new "\3\1\2\3"
  eq("length", #s, 4) eq("level", s:level(), 1) eq("level 1", s:level(1), 1) eq("level 2", s:level(2), nil) eq("current", list(s:level(-1)), "1,1,4")
  eq("enter", s:enter(), s) eq("level after", s:level(), 2) eq("view", list(s:level(-1)), "2,2,4") eq("saved", list(s:level(1)), "5,1,4")
  eq("values", list(s:unpack "vvv"), "1,2,3") eq("at the end", s:unpack "v", nil) eq("leave", s:leave(), s)
  eq("relative move", s:unpack("+s", -4), "\1\2\3")
  s = slice "\3\1\2\3"
  for i = 2, 20 do s:enter(1, 4) eq("deeper", s:level(), i) end
  for i = 19, 1, -1 do s:leave() eq("back", s:level(), i) end
  eq("tohex", s:tohex(), "03 01 02 03") eq("result", s:result(-3), "\1\2\3") eq("reset", #s:reset(), 0) eq("reset data", #s:reset "foo", 3)
  eq("cursor", list(slice.unpack("\255\1", "v@")), "255,3") eq("absolute move", list(slice.unpack("\1", "v*v", 1)), "1,1")
  eq("fixed32", slice.unpack("\255\255\255\255", "d"), 4294967295) eq("bytes", slice.unpack("\3foo", "s"), "foo") eq("counted", list(slice.unpack("foobar", "cc", 3, 3)), "foo,bar")
  fails("long varint", "invalid varint value at offset 1", function() slice.unpack(("\255"):rep(10), "v") end)
  fails("short bytes", "invalid bytes value at offset 1", function() slice.unpack("\3\1\2", "s") end)
  fails("short fixed32", "invalid fixed32 value at offset 1", function() slice.unpack("\1\2\3", "d") end)
  fails("short fixed64", "invalid fixed64 value at offset 1", function() slice.unpack("\1\2\3", "q") end)
  fails("short count", "invalid sub string at offset 1", function() slice.unpack("\3\1\2", "c", 5) end)
  fails("not bytes", "string/buffer/slice expected, got boolean", function() slice.unpack(true, "v") end)
  fails("enter no bytes", "bytes wireformat expected at offset 1", function() slice "\1":enter() end)
  fails("leave too far", "level (3) exceed max level 2", function() local s1 = slice.new "\1\2\3" s1:enter() s1:leave(3) end)
  pb.option "int64_as_string"
  eq("int64 string", slice.unpack("\255\255\255\255\255\255\255\127", "q"), "#9223372036854775807")
  pb.option "int64_as_number"
  assert(protoc:load [[ message Test { optional int32 value = 1; } ]])
  eq("decode a slice", pb.decode("Test", slice("xx\8\7", 3)).value, 7)
end

function cases.states_and_loading()
  assert(protoc:load [[ message Kept { optional int32 v = 1; } ]])
  local old = pb.state(nil)
  eq("state object", type(old.setdefault), "function")
  eq("fresh state", pb.type ".google.protobuf.FileDescriptorSet", nil)
  eq("broken set", list(pb.load "\16\255\255\1\10\2\18\3"), "false,8")
  eq("broken varint", list(pb.load(buffer.new():pack("v(v(v(vx)))", 10, 34, 50, 24, -1):result())), "false,8")
  fails("load needs bytes", "string/buffer/slice expected, got number", function() pb.load(5) end)
  pb.state(old)
  eq("restored", pb.type "Kept", ".Kept")
  pb.clear()
  eq("cleared", pb.type "Kept", nil)
  local ok, err = pb.loadfile "/nonexistent/x.pb"
  eq("missing file", ok, nil) eq("message", tostring(err):find("/nonexistent/x.pb", 1, true) ~= nil, true)
end

function cases.hooks()
  assert(protoc:load [[ enum E { A = 0; B = 1; } message Test { optional int32 value = 1; optional E e = 2; }
                        message Holder { map<string, Test> tests = 1; optional int32 after = 2; } ]])
  local function hook(t) t.hooked = true return t end
  eq("no hook yet", pb.hook("Test", hook), nil)
  eq("disabled", pb.decode("Test", "\8\1").hooked, nil)
  pb.option "enable_hooks"
  eq("decode hook", pb.decode("Test", "\8\1").hooked, true)
  pb.hook("E", function(v) return "e:" .. v end)
  eq("enum hook", pb.decode("Test", "\16\1").e, "e:B")
  eq("removed", pb.hook("Test", nil), hook)
  pb.option "disable_hooks"
  pb.option "enable_enchooks"
  pb.encode_hook("Test", function(t) return { value = t.value * 2 } end)
  eq("encode hook", pb.tohex(pb.encode("Test", { value = 3 })), "08 06")
  local holder = { tests = { a = { value = 1 }, b = { value = 2 } }, after = 9 }
  pb.encode_hook("Test", function(t) holder.tests.c = { value = 3 } holder.tests.a = nil return t end)
  local back = pb.decode("Holder", pb.encode("Holder", holder))
  eq("map changed by a hook", back.tests.b.value, 2) eq("field after the map", back.after, 9)
  pb.encode_hook("Test", function() error("no encoding today") end)
  fails("hook error", "no encoding today", function() pb.encode("Test", { value = 3 }) end)
  pb.option "disable_enchooks"
end

function cases.lists_of_messages()
  assert(protoc:load [[
    syntax = "proto3";
    message Leaf { int32 v = 1; string tag = 2; }
    message Tree { string name = 1; repeated Tree kids = 2; repeated Leaf leaves = 3; Leaf best = 4; int32 after = 5; } ]])
  local tree = { name = "root", kids = { { name = "a", leaves = { { v = 1 } } }, { name = "b", kids = { { name = "c" } } } },
                 leaves = { {}, { v = 2, tag = "x" } }, best = { v = 3 }, after = 9 }
  local bytes = pb.encode("Tree", tree)
  local t = pb.decode("Tree", bytes)
  eq("kids", list(t.kids[1].name, t.kids[2].name, t.kids[2].kids[1].name, t.kids[1].leaves[1].v), "a,b,c,1")
  eq("defaults inside a list", list(t.leaves[1].v, t.leaves[1].tag, t.leaves[2].v, t.leaves[2].tag), "0,,2,x")
  eq("fields after the lists", list(t.best.v, t.after, t.name, #t.kids[2].kids[1].kids), "3,9,root,0")
  eq("same bytes again", pb.encode("Tree", t), bytes)
  -- a list whose elements come apart in the bytes is still one list
  local split = pb.decode("Tree", pb.encode("Tree", { leaves = { { v = 1 } } }) .. pb.encode("Tree", { after = 4 }) .. pb.encode("Tree", { leaves = { { v = 2 } } }))
  eq("split list", list(#split.leaves, split.leaves[1].v, split.leaves[2].v, split.after), "2,1,2,4")
  -- an element that cannot be read raises; the next decode is whole
  fails("cut element", "unfinished bytes", function() pb.decode("Tree", "\26\5\8\1") end)
  eq("after the error", pb.decode("Tree", bytes).kids[2].kids[1].name, "c")
  pb.option "use_default_metatable"
  local m = pb.decode("Tree", bytes)
  eq("element metatable", getmetatable(m.leaves[1]), pb.defaults "Leaf") eq("read through it", m.leaves[1].v, 0)
  pb.option "auto_default_values"
  pb.option "enable_hooks"
  pb.hook("Leaf", function(leaf) leaf.hooked = true return leaf end)
  local h = pb.decode("Tree", bytes)
  eq("hooked elements", list(h.leaves[1].hooked, h.leaves[2].hooked, h.kids[1].leaves[1].hooked, h.best.hooked, h.name), "true,true,true,true,root")
  pb.hook("Leaf", nil)
  pb.option "disable_hooks"
end

function cases.pack_unpack_and_decode_into()
  assert(protoc:load(PERSON))
  eq("pack by type", pb.tohex(pb.pack("Person", "ann", 3)), "0A 03 61 6E 6E 10 03")
  eq("unpack by type", list(pb.unpack("Person", pb.pack("Person", "ann", 3))), "ann,3,nil,nil")
  local into = { keep = 1 }
  eq("into", pb.decode("Person", "\16\7", into), into) eq("decoded", into.age, 7) eq("kept", into.keep, 1)
  eq("no data", type(pb.decode("Person")), "table")
  eq("tohex range", pb.tohex("abc", 2, 3), "62 63") eq("fromhex", pb.fromhex "0A 0b", "\10\11") eq("result", pb.result("abcdef", 2, 3), "bc")
end

function cases.extensions_and_custom_options()
  local P = protoc.new()
  P.unknown_import = true
  P.unknown_type = true
  assert(P:load([[
    syntax = "proto2";
    import "descriptor.proto";
    extend google.protobuf.EnumValueOptions { optional string name = 51000; }
    message Extendable { optional int32 id = 1; extensions 100 to max; } ]], "extend1.proto"))
  P.unknown_import, P.unknown_type = nil, nil
  local chunk = assert(P:compile [[
    syntax = "proto2";
    import "extend1.proto"
    enum MyEnum { First = 1 [(name) = "first"]; Second = 2 [(name) = "second"]; }
    extend Extendable { optional string ext_name = 100; } ]])
  assert(pb.load(chunk))
  local ext = pb.decode("Extendable", pb.encode("Extendable", { ext_name = "foo", id = 10 }))
  eq("extension", ext.ext_name, "foo") eq("own field", ext.id, 10)
  eq("custom option", pb.decode("google.protobuf.FileDescriptorSet", chunk).file[1].enum_type[1].value[2].options.name, "second")
end

function cases.io_and_unsafe(folder)
  local file = folder .. "/pb-io.bin"
  eq("dump", pb.io.dump(file, "a\0b", "c"), true)
  eq("read", pb.io.read(file), "a\0bc")
  eq("read missing", pb.io.read(folder .. "/missing"), nil)
  assert(protoc:load [[ message Test { optional int32 value = 1; } ]])
  local p, n = pb.unsafe.touserdata("\8\42")
  eq("pointer", type(p), "userdata") eq("length", n, 2)
  eq("unsafe decode", pb.unsafe.decode("Test", p, n).value, 42)
  eq("unsafe slice", pb.unsafe.slice(p, n):unpack "v", 8)
  eq("use", pb.unsafe.use "global", true)
end

return function(name, ...)
  failures = {}
  cases[name](...)
  return table.concat(failures, "\n")
end
