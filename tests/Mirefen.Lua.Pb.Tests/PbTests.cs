using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Mirefen.Lua.Pb.Tests;

public class PbTests
{
    /// <summary>A proto3 message with every scalar kind, packed and unpacked lists, a map and a nested message.</summary>
    private static FileDescriptorProto ScalarsFile()
    {
        var file = new FileDescriptorProto { Name = "scalars.proto", Package = "test", Syntax = "proto3" };
        file.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Color",
            Value = { new EnumValueDescriptorProto { Name = "NONE", Number = 0 }, new EnumValueDescriptorProto { Name = "RED", Number = 1 }, new EnumValueDescriptorProto { Name = "BLUE", Number = 7 } },
        });
        var message = new DescriptorProto { Name = "Scalars" };
        void Add(string name, int number, Type type, Label label = Label.Optional, string? typeName = null)
        {
            var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
            if (typeName is not null) f.TypeName = typeName;
            message.Field.Add(f);
        }
        Add("i32", 1, Type.Int32);
        Add("i64", 2, Type.Int64);
        Add("u32", 3, Type.Uint32);
        Add("u64", 4, Type.Uint64);
        Add("s32", 5, Type.Sint32);
        Add("s64", 6, Type.Sint64);
        Add("f32", 7, Type.Fixed32);
        Add("f64", 8, Type.Fixed64);
        Add("sf32", 9, Type.Sfixed32);
        Add("sf64", 10, Type.Sfixed64);
        Add("flt", 11, Type.Float);
        Add("dbl", 12, Type.Double);
        Add("yes", 13, Type.Bool);
        Add("text", 14, Type.String);
        Add("raw", 15, Type.Bytes);
        Add("color", 16, Type.Enum, typeName: ".test.Color");
        Add("packed", 17, Type.Int32, Label.Repeated);
        Add("names", 18, Type.String, Label.Repeated);
        Add("child", 19, Type.Message, typeName: ".test.Scalars.Child");
        Add("scores", 20, Type.Message, Label.Repeated, ".test.Scalars.ScoresEntry");
        message.NestedType.Add(new DescriptorProto
        {
            Name = "Child",
            Field = { new FieldDescriptorProto { Name = "id", Number = 1, Type = Type.Int32, Label = Label.Optional } },
        });
        message.NestedType.Add(new DescriptorProto
        {
            Name = "ScoresEntry",
            Options = new MessageOptions { MapEntry = true },
            Field =
            {
                new FieldDescriptorProto { Name = "key", Number = 1, Type = Type.String, Label = Label.Optional },
                new FieldDescriptorProto { Name = "value", Number = 2, Type = Type.Int32, Label = Label.Optional },
            },
        });
        file.MessageType.Add(message);
        return file;
    }

    /// <summary>The same values as <see cref="ScalarsTable"/>, written field by field by Google.Protobuf.</summary>
    private static byte[] ScalarsWire()
    {
        var buffer = new MemoryStream();
        var o = new CodedOutputStream(buffer);
        o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(-5);
        o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt64(-9007199254740991);
        o.WriteTag(3, WireFormat.WireType.Varint); o.WriteUInt32(4000000000);
        o.WriteTag(4, WireFormat.WireType.Varint); o.WriteUInt64(9007199254740992);
        o.WriteTag(5, WireFormat.WireType.Varint); o.WriteSInt32(-123);
        o.WriteTag(6, WireFormat.WireType.Varint); o.WriteSInt64(-1234567890123);
        o.WriteTag(7, WireFormat.WireType.Fixed32); o.WriteFixed32(3000000000);
        o.WriteTag(8, WireFormat.WireType.Fixed64); o.WriteFixed64(1UL << 40);
        o.WriteTag(9, WireFormat.WireType.Fixed32); o.WriteSFixed32(-7);
        o.WriteTag(10, WireFormat.WireType.Fixed64); o.WriteSFixed64(-8);
        o.WriteTag(11, WireFormat.WireType.Fixed32); o.WriteFloat(1.5f);
        o.WriteTag(12, WireFormat.WireType.Fixed64); o.WriteDouble(-2.25);
        o.WriteTag(13, WireFormat.WireType.Varint); o.WriteBool(true);
        o.WriteTag(14, WireFormat.WireType.LengthDelimited); o.WriteString("héllo");
        o.WriteTag(15, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 255, 10));
        o.WriteTag(16, WireFormat.WireType.Varint); o.WriteEnum(7);
        o.WriteTag(17, WireFormat.WireType.LengthDelimited);
        o.WriteLength(CodedOutputStream.ComputeInt32Size(1) + CodedOutputStream.ComputeInt32Size(300) + CodedOutputStream.ComputeInt32Size(-1));
        o.WriteInt32(1); o.WriteInt32(300); o.WriteInt32(-1);
        o.WriteTag(18, WireFormat.WireType.LengthDelimited); o.WriteString("a");
        o.WriteTag(18, WireFormat.WireType.LengthDelimited); o.WriteString("b");
        o.WriteTag(19, WireFormat.WireType.LengthDelimited); o.WriteLength(2); o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(42);
        o.WriteTag(20, WireFormat.WireType.LengthDelimited); o.WriteLength(5);
        o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteString("k");
        o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt32(9);
        o.Flush();
        return buffer.ToArray();
    }

    private const string ScalarsTable = """
        {
          i32 = -5, i64 = -9007199254740991, u32 = 4000000000, u64 = 9007199254740992,
          s32 = -123, s64 = -1234567890123, f32 = 3000000000, f64 = 1099511627776, sf32 = -7, sf64 = -8,
          flt = 1.5, dbl = -2.25, yes = true, text = 'héllo', raw = '\0\255\10', color = 'BLUE',
          packed = { 1, 300, -1 }, names = { 'a', 'b' }, child = { id = 42 }, scores = { k = 9 },
        }
        """;

    private static byte[] SetOf(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    private static LuaState LoadedState(params FileDescriptorProto[] files)
    {
        var lua = PbStates.New();
        lua.Set("descriptors", SetOf(files));
        Assert.True(lua.DoString<bool>("return pb.load(descriptors)"));
        return lua;
    }

    [Fact]
    public void Encoding_a_table_gives_the_bytes_Google_Protobuf_writes()
    {
        using var lua = LoadedState(ScalarsFile());
        var ours = lua.DoString<byte[]>($"return pb.encode('test.Scalars', {ScalarsTable})");
        Assert.Equal(ScalarsWire(), ours);
    }

    [Fact]
    public void Decoding_Google_Protobuf_bytes_gives_every_field()
    {
        using var lua = LoadedState(ScalarsFile());
        lua.Set("wire", ScalarsWire());
        var same = lua.DoString<string>($$"""
            local got = pb.decode('.test.Scalars', wire)
            local want = {{ScalarsTable}}
            local function same(a, b, path)
              if type(a) ~= type(b) then return path .. ': ' .. type(a) .. ' vs ' .. type(b) end
              if type(a) ~= 'table' then return a == b and '' or (path .. ': ' .. tostring(a) .. ' vs ' .. tostring(b)) end
              for k, v in pairs(b) do local d = same(a[k], v, path .. '.' .. k) if d ~= '' then return d end end
              for k in pairs(a) do if b[k] == nil then return path .. '.' .. k .. ' unexpected' end end
              return ''
            end
            return same(got, want, 'msg')
            """);
        Assert.Equal("", same);
    }

    [Fact]
    public void Proto3_defaults_are_not_written_and_are_filled_in_on_decode()
    {
        using var lua = LoadedState(ScalarsFile());
        Assert.Equal(0, lua.DoString<int>("return #pb.encode('test.Scalars', { i32 = 0, text = '', yes = false, color = 'NONE', packed = {} })"));
        Assert.Equal("0 '' false NONE nil 0", lua.DoString<string>("""
            local t = pb.decode('test.Scalars', '')
            return ("%s '%s' %s %s %s %s"):format(t.i32, t.text, tostring(t.yes), t.color, tostring(t.child), #t.packed)
            """));
    }

    public static TheoryData<IMessage> WellKnownMessages() =>
    [
        Timestamp.FromDateTime(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc)),
        new Duration { Seconds = -5, Nanos = -7 },
        new Int64Value { Value = long.MinValue + 1024 },
        new UInt64Value { Value = 1UL << 53 },
        new FloatValue { Value = 0.25f },
        new StringValue { Value = "文字" },
        new BytesValue { Value = ByteString.CopyFrom(1, 2, 3) },
        new Struct { Fields = { ["n"] = Value.ForNumber(3), ["s"] = Value.ForString("x"), ["l"] = Value.ForList(Value.ForBool(true), Value.ForNull()) } },
        FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData),
    ];

    [Theory]
    [MemberData(nameof(WellKnownMessages))]
    public void Messages_survive_a_decode_and_encode_in_Lua(IMessage message)
    {
        using var lua = LoadedState(
            FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData),
            FileDescriptorProto.Parser.ParseFrom(Timestamp.Descriptor.File.SerializedData),
            FileDescriptorProto.Parser.ParseFrom(Duration.Descriptor.File.SerializedData),
            FileDescriptorProto.Parser.ParseFrom(Int64Value.Descriptor.File.SerializedData),
            FileDescriptorProto.Parser.ParseFrom(Struct.Descriptor.File.SerializedData));
        lua.Set("wire", message.ToByteArray());
        lua.Set("name", message.Descriptor.FullName);
        var again = lua.DoString<byte[]>("return pb.encode(name, pb.decode(name, wire))")!;
        var parsed = message.Descriptor.Parser.ParseFrom(again);
        Assert.Equal(message, parsed);
    }

    [Fact]
    public void Decoded_descriptors_read_naturally()
    {
        using var lua = LoadedState(FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData));
        lua.Set("wire", DescriptorReflection.Descriptor.SerializedData.ToByteArray());
        Assert.Equal("google/protobuf/descriptor.proto FileDescriptorSet LABEL_REPEATED", lua.DoString<string>("""
            local f = pb.decode('google.protobuf.FileDescriptorProto', wire)
            return f.name .. ' ' .. f.message_type[1].name .. ' ' .. f.message_type[1].field[1].label
            """));
    }

    [Fact]
    public void Types_lists_loaded_messages_and_enums()
    {
        using var lua = LoadedState(ScalarsFile());
        Assert.Equal(".test.Color:Color:enum,.test.Scalars:Scalars:message,.test.Scalars.Child:Child:message,.test.Scalars.ScoresEntry:ScoresEntry:map", lua.DoString<string>("""
            local all = {}
            for name, basename, kind in pb.types() do all[#all + 1] = name .. ':' .. basename .. ':' .. kind end
            return table.concat(all, ',')
            """));
    }

    [Theory]
    [InlineData("pb.encode('test.Nope', {})", "type 'test.Nope' does not exists")]
    [InlineData("pb.decode('Nope', '')", "type 'Nope' does not exists")]
    [InlineData("pb.encode('test.Scalars', { i32 = 'x' })", "bad argument #2 to 'encode' (number expected for field 'i32', got string)")]
    [InlineData("pb.encode('test.Scalars', { i32 = true })", "number expected for field 'i32', got boolean")]
    [InlineData("pb.encode('test.Scalars', { text = 5 })", "string expected for field 'text', got number")]
    [InlineData("pb.encode('test.Scalars', { color = 'GREEN' })", "can not encode unknown enum 'GREEN' at field 'color'")]
    [InlineData("pb.encode('test.Scalars', { child = 5 })", "table expected at field 'child', got number")]
    [InlineData("pb.encode('test.Scalars', { packed = 5 })", "table expected at field 'packed', got number")]
    [InlineData("pb.encode('test.Scalars', { scores = { [1] = 2 } })", "string expected for field 'key', got number")]
    [InlineData("pb.decode('test.Scalars', '\\8\\255')", "invalid varint value at offset 2")]
    [InlineData("pb.decode('test.Scalars', '\\8' .. ('\\255'):rep(10) .. '\\1')", "invalid varint value at offset 2")]
    [InlineData("pb.decode('test.Scalars', '\\114\\10')", "unfinished bytes (len 10 at offset 3)")]
    [InlineData("pb.decode('test.Scalars', '\\114\\255')", "invalid bytes length: 0 (at offset 2)")]
    [InlineData("pb.decode('test.Scalars', '\\114\\255\\255\\255\\255\\15')", "unfinished bytes (len -1 at offset 7)")]
    [InlineData("pb.decode('test.Scalars', '\\13\\1\\2')", "type mismatch for field 'i32' at offset 2, varint expected for type int32, got 32bit")]
    [InlineData("pb.decode('test.Scalars', '\\61\\1\\2')", "invalid fixed32 value at offset 2")]
    public void Bad_input_raises_a_Lua_error(string code, string expected)
    {
        using var lua = LoadedState(ScalarsFile());
        var e = Assert.Throws<LuaException>(() => lua.DoString(code));
        Assert.Contains(expected, e.LuaMessage);
    }

    [Fact]
    public void Nesting_too_deep_is_refused_instead_of_exhausting_the_stack()
    {
        var file = new FileDescriptorProto { Name = "tree.proto", Package = "test", Syntax = "proto3" };
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Node",
            Field = { new FieldDescriptorProto { Name = "child", Number = 1, Type = Type.Message, Label = Label.Optional, TypeName = ".test.Node" } },
        });
        using var lua = LoadedState(file);
        Assert.Contains("stack overflow (message too many levels)", Assert.Throws<LuaException>(() => lua.DoString("local t = {} t.child = t pb.encode('test.Node', t)")).LuaMessage);
        lua.Set("deep", Nest(5000));
        Assert.Contains("stack overflow (too many levels)", Assert.Throws<LuaException>(() => lua.DoString("pb.decode('test.Node', deep)")).LuaMessage);
        // A thousand levels decode, as in the public module, and encode back to the same bytes.
        lua.Set("deep", Nest(999));
        Assert.Equal(Nest(999), lua.DoString<byte[]>("local t = pb.decode('test.Node', deep) return pb.encode('test.Node', t)"));
        Assert.Equal("table", lua.DoString<string>(@"return type(pb.decode('test.Node', '\10\0').child)"));

        static byte[] Nest(int levels)
        {
            var deep = new byte[0];
            for (var i = 0; i < levels; i++) deep = [0x0A, .. Varint(deep.Length), .. deep];
            return deep;
        }

        static byte[] Varint(int n)
        {
            var bytes = new List<byte>();
            while (n >= 0x80) { bytes.Add((byte)(n | 0x80)); n >>= 7; }
            bytes.Add((byte)n);
            return [.. bytes];
        }
    }

    /// <summary>proto2 groups: `optional group Result = 2 { optional int32 score = 3; }` and a repeated one.</summary>
    [Fact]
    public void Groups_are_written_and_read_as_Google_Protobuf_writes_them()
    {
        var file = new FileDescriptorProto { Name = "groups.proto", Package = "test", Syntax = "proto2" };
        var message = new DescriptorProto { Name = "Game" };
        message.NestedType.Add(new DescriptorProto
        {
            Name = "Result",
            Field = { new FieldDescriptorProto { Name = "score", Number = 3, Type = Type.Int32, Label = Label.Optional } },
        });
        message.Field.Add(new FieldDescriptorProto { Name = "result", Number = 2, Type = Type.Group, Label = Label.Optional, TypeName = ".test.Game.Result" });
        message.Field.Add(new FieldDescriptorProto { Name = "rounds", Number = 4, Type = Type.Group, Label = Label.Repeated, TypeName = ".test.Game.Result" });
        file.MessageType.Add(message);
        var wire = new MemoryStream();
        var o = new CodedOutputStream(wire);
        o.WriteTag(2, WireFormat.WireType.StartGroup); o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt32(5); o.WriteTag(2, WireFormat.WireType.EndGroup);
        foreach (var score in new[] { 1, -2 })
        {
            o.WriteTag(4, WireFormat.WireType.StartGroup); o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt32(score); o.WriteTag(4, WireFormat.WireType.EndGroup);
        }
        o.Flush();

        using var lua = LoadedState(file);
        Assert.Equal(wire.ToArray(), lua.DoString<byte[]>("return pb.encode('test.Game', { result = { score = 5 }, rounds = { { score = 1 }, { score = -2 } } })"));
        lua.Set("wire", wire.ToArray());
        Assert.Equal("5 1 -2", lua.DoString<string>("local g = pb.decode('test.Game', wire) return g.result.score .. ' ' .. g.rounds[1].score .. ' ' .. g.rounds[2].score"));
    }

    [Fact]
    public void A_broken_descriptor_set_is_refused_without_raising()
    {
        using var lua = PbStates.New();
        Assert.Equal("false 1", lua.DoString<string>("local ok, offset = pb.load('\\255\\255') return tostring(ok) .. ' ' .. offset"));
        Assert.Equal("false 8", lua.DoString<string>("local ok, offset = pb.load('\\16\\255\\255\\1\\10\\2\\18\\3') return tostring(ok) .. ' ' .. offset"));
        Assert.Null(lua.DoString<string>("return pb.type 'google.protobuf.FileDescriptorSet'"));
    }
}
