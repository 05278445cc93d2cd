using System.Globalization;
using System.Text;
using CsCheck;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Mirefen.Lua.Pb.Tests;

/// <summary>
/// pb against Google.Protobuf's wire implementation on random messages of a test schema (proto3 and
/// proto2; every scalar type, packed and unpacked lists, maps, a oneof, enums, nested messages, 64-bit
/// edge values): bytes Google.Protobuf writes decode in Lua to the same values, and tables Lua encodes
/// parse in Google.Protobuf to the same values. Values are compared as canonical text built on each side.
/// </summary>
public class PbDifferentialTests
{
    // ---- the schema --------------------------------------------------------------------------

    private sealed record Spec(string Name, int Number, FieldType Type, bool Repeated = false, bool Packed = false,
        Msg? Message = null, string? Oneof = null, Spec? Key = null, Spec? Value = null)
    {
        public bool IsMap => Key is not null;
    }

    private sealed class Msg(string fullName, bool proto3)
    {
        public string FullName { get; } = fullName;
        public bool Proto3 { get; } = proto3;
        public List<Spec> Fields { get; } = [];
    }

    private static readonly string[] ColorNames = ["NONE", "RED", "GREEN", "BLUE"];

    private static readonly Msg Child3 = new(".diff3.Child", true);
    private static readonly Msg All3 = new(".diff3.All", true);
    private static readonly Msg Child2 = new(".diff2.Child", false);
    private static readonly Msg All2 = new(".diff2.All", false);

    static PbDifferentialTests()
    {
        Child3.Fields.AddRange([new("id", 1, FieldType.Int32), new("tag", 2, FieldType.String)]);
        All3.Fields.AddRange(
        [
            new("i32", 1, FieldType.Int32), new("i64", 2, FieldType.Int64), new("u32", 3, FieldType.Uint32), new("u64", 4, FieldType.Uint64),
            new("s32", 5, FieldType.Sint32), new("s64", 6, FieldType.Sint64), new("f32", 7, FieldType.Fixed32), new("f64", 8, FieldType.Fixed64),
            new("sf32", 9, FieldType.Sfixed32), new("sf64", 10, FieldType.Sfixed64), new("flt", 11, FieldType.Float), new("dbl", 12, FieldType.Double),
            new("yes", 13, FieldType.Bool), new("text", 14, FieldType.String), new("raw", 15, FieldType.Bytes), new("color", 16, FieldType.Enum),
            new("packed_i64", 17, FieldType.Int64, Repeated: true, Packed: true), new("unpacked_s32", 18, FieldType.Sint32, Repeated: true),
            new("names", 19, FieldType.String, Repeated: true), new("child", 20, FieldType.Message, Message: Child3),
            new("children", 21, FieldType.Message, Repeated: true, Message: Child3),
            new("scores", 22, FieldType.Message, Repeated: true, Key: new("key", 1, FieldType.String), Value: new("value", 2, FieldType.Int64)),
            new("by_id", 23, FieldType.Message, Repeated: true, Key: new("key", 1, FieldType.Int32), Value: new("value", 2, FieldType.Message, Message: Child3)),
            new("choice_text", 24, FieldType.String, Oneof: "choice"), new("choice_num", 25, FieldType.Uint64, Oneof: "choice"),
            new("colors", 26, FieldType.Enum, Repeated: true, Packed: true),
        ]);
        Child2.Fields.AddRange([new("id", 1, FieldType.Sint64), new("tag", 2, FieldType.Bytes)]);
        All2.Fields.AddRange(
        [
            new("i32", 1, FieldType.Int32), new("u64", 2, FieldType.Uint64), new("s64", 3, FieldType.Sint64), new("text", 4, FieldType.String),
            new("color", 5, FieldType.Enum), new("packed", 6, FieldType.Int32, Repeated: true, Packed: true),
            new("unpacked", 7, FieldType.Fixed64, Repeated: true), new("child", 8, FieldType.Message, Message: Child2),
            new("dbl", 9, FieldType.Double), new("children", 10, FieldType.Message, Repeated: true, Message: Child2),
        ]);
    }

    private static LuaState LoadedState()
    {
        var lua = PbStates.New();
        lua.Set("descriptors", Descriptors());
        Assert.True(lua.DoString<bool>("return pb.load(descriptors)"));
        return lua;
    }

    private static byte[] Descriptors()
    {
        var set = new FileDescriptorSet();
        foreach (var (package, syntax, all, child) in new[] { ("diff3", "proto3", All3, Child3), ("diff2", "proto2", All2, Child2) })
        {
            var file = new FileDescriptorProto { Name = package + ".proto", Package = package, Syntax = syntax };
            var color = new EnumDescriptorProto { Name = "Color" };
            for (var i = 0; i < ColorNames.Length; i++) color.Value.Add(new EnumValueDescriptorProto { Name = ColorNames[i], Number = i });
            file.EnumType.Add(color);
            file.MessageType.Add(Describe(child, package));
            file.MessageType.Add(Describe(all, package));
            set.File.Add(file);
        }
        return set.ToByteArray();
    }

    private static DescriptorProto Describe(Msg msg, string package)
    {
        var proto = new DescriptorProto { Name = msg.FullName[(msg.FullName.LastIndexOf('.') + 1)..] };
        var oneofs = new List<string>();
        foreach (var f in msg.Fields)
        {
            var field = Field(f, package);
            if (f.IsMap)
            {
                var entryName = string.Concat(f.Name.Split('_').Select(p => char.ToUpperInvariant(p[0]) + p[1..])) + "Entry";
                proto.NestedType.Add(new DescriptorProto
                {
                    Name = entryName,
                    Options = new MessageOptions { MapEntry = true },
                    Field = { Field(f.Key!, package), Field(f.Value!, package) },
                });
                field.TypeName = $"{msg.FullName}.{entryName}";
            }
            if (f.Oneof is not null)
            {
                if (!oneofs.Contains(f.Oneof)) oneofs.Add(f.Oneof);
                field.OneofIndex = oneofs.IndexOf(f.Oneof);
            }
            if (f.Repeated && !f.IsMap && f.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message))
                field.Options = new FieldOptions { Packed = f.Packed };
            proto.Field.Add(field);
        }
        foreach (var o in oneofs) proto.OneofDecl.Add(new OneofDescriptorProto { Name = o });
        return proto;
    }

    private static FieldDescriptorProto Field(Spec f, string package)
    {
        var field = new FieldDescriptorProto { Name = f.Name, Number = f.Number, Type = f.Type, Label = f.Repeated ? Label.Repeated : Label.Optional };
        if (f.Type == FieldType.Enum) field.TypeName = $".{package}.Color";
        if (f.Message is not null) field.TypeName = f.Message.FullName;
        return field;
    }

    // ---- random values -----------------------------------------------------------------------

    private sealed record Value(Msg Type, List<(Spec Field, object Value)> Fields);

    private static readonly Gen<long> Long = Gen.OneOf(Gen.Long, Gen.Long[-1000, 1000], Gen.OneOfConst(
        long.MinValue, long.MaxValue, 0, -1, 1L << 53, (1L << 53) + 1, -(1L << 53) - 1, int.MinValue, uint.MaxValue, (long)uint.MaxValue + 1));
    private static readonly Gen<ulong> ULong = Gen.OneOf(Gen.ULong, Gen.ULong[0, 1000], Gen.OneOfConst(ulong.MaxValue, 1UL << 53, (1UL << 53) + 1, uint.MaxValue, 1UL << 63));
    private static readonly Gen<int> Int = Gen.OneOf(Gen.Int, Gen.Int[-100, 100], Gen.OneOfConst(int.MinValue, int.MaxValue, 0, -1));
    private static readonly Gen<uint> UInt = Gen.OneOf(Gen.UInt, Gen.OneOfConst(uint.MaxValue, 0u, 1u));
    private static readonly Gen<float> Float = Gen.OneOf(Gen.Float[-1e6f, 1e6f], Gen.OneOfConst(float.MaxValue, float.Epsilon, float.PositiveInfinity, 1.5f));
    private static readonly Gen<double> Double = Gen.OneOf(Gen.Double[-1e12, 1e12], Gen.OneOfConst(double.MaxValue, double.Epsilon, double.NegativeInfinity, 0.1));
    private static readonly Gen<string> Text = Gen.OneOf(Gen.String[Gen.Char.AlphaNumeric, 0, 8], Gen.OneOfConst("", "héllo", "文字", "a\0b"));
    private static readonly Gen<byte[]> Raw = Gen.Byte.Array[0, 8];
    private static readonly Gen<int> Color = Gen.OneOf(Gen.Int[0, 3], Gen.OneOfConst(7, -2));

    private static Gen<object> Scalar(Spec f) => f.Type switch
    {
        FieldType.Int32 or FieldType.Sint32 or FieldType.Sfixed32 => Int.Select(v => (object)v),
        FieldType.Uint32 or FieldType.Fixed32 => UInt.Select(v => (object)v),
        FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64 => Long.Select(v => (object)v),
        FieldType.Uint64 or FieldType.Fixed64 => ULong.Select(v => (object)v),
        FieldType.Float => Float.Select(v => (object)v),
        FieldType.Double => Double.Select(v => (object)v),
        FieldType.Bool => Gen.Bool.Select(v => (object)v),
        FieldType.String => Text.Select(v => (object)v),
        FieldType.Bytes => Raw.Select(v => (object)v),
        FieldType.Enum => Color.Select(v => (object)v),
        FieldType.Message => Message(f.Message!).Select(v => (object)v),
        _ => throw new NotSupportedException(),
    };

    private static Gen<object?> FieldValue(Spec f)
    {
        Gen<object> present;
        if (f.IsMap)
        {
            var entry = Gen.Select(Scalar(f.Key!), Scalar(f.Value!)).Array[0, 4];
            present = entry.Select(pairs => (object)pairs
                .GroupBy(p => Canonical(f.Key!, p.Item1)).Select(g => (g.First().Item1, g.Last().Item2)).ToList());
        }
        else if (f.Repeated) present = Scalar(f).List[0, 5].Select(l => (object)l);
        else present = Scalar(f);
        return Gen.Frequency((1, Gen.Bool.Select(_ => (object?)null)), (2, present.Select(v => (object?)v)));
    }

    private static Gen<Value> Message(Msg msg)
    {
        var gen = Gen.Const(new List<(Spec, object)>());
        foreach (var f in msg.Fields)
        {
            var field = f;
            gen = gen.SelectMany(list => FieldValue(field).Select(v =>
            {
                var next = new List<(Spec, object)>(list);
                // At most one member of a oneof is set.
                if (v is not null && (field.Oneof is null || !next.Any(p => p.Item1.Oneof == field.Oneof))) next.Add((field, v));
                return next;
            }));
        }
        return gen.Select(fields => new Value(msg, fields));
    }

    // ---- canonical text (the Lua side builds the same from a decoded table) --------------------

    private static string Int64Text(long v) => v >= int.MinValue && v <= uint.MaxValue ? v.ToString(CultureInfo.InvariantCulture) : "#" + v.ToString(CultureInfo.InvariantCulture);

    private static string UInt64Text(ulong v) => v <= uint.MaxValue ? v.ToString(CultureInfo.InvariantCulture) : "#" + v.ToString(CultureInfo.InvariantCulture);

    private static string Canonical(Spec f, object v) => f.Type switch
    {
        FieldType.Int32 or FieldType.Sint32 or FieldType.Sfixed32 => ((int)v).ToString(CultureInfo.InvariantCulture),
        FieldType.Uint32 or FieldType.Fixed32 => ((uint)v).ToString(CultureInfo.InvariantCulture),
        FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64 => Int64Text((long)v),
        FieldType.Uint64 or FieldType.Fixed64 => UInt64Text((ulong)v),
        FieldType.Float => BitConverter.SingleToUInt32Bits((float)v).ToString(CultureInfo.InvariantCulture),
        FieldType.Double => UInt64Text(BitConverter.DoubleToUInt64Bits((double)v)),
        FieldType.Bool => (bool)v ? "true" : "false",
        FieldType.String => Convert.ToHexString(Encoding.UTF8.GetBytes((string)v)),
        FieldType.Bytes => Convert.ToHexString((byte[])v),
        FieldType.Enum => (int)v is >= 0 and < 4 ? ColorNames[(int)v] : ((int)v).ToString(CultureInfo.InvariantCulture),
        FieldType.Message => Canonical((Value)v),
        _ => throw new NotSupportedException(),
    };

    private static bool IsZero(Spec f, object v) => f.Type switch
    {
        FieldType.String => ((string)v).Length == 0,
        FieldType.Bytes => ((byte[])v).Length == 0,
        FieldType.Bool => !(bool)v,
        FieldType.Float => BitConverter.SingleToUInt32Bits((float)v) == 0,
        FieldType.Double => BitConverter.DoubleToUInt64Bits((double)v) == 0,
        FieldType.Message => false,
        _ => Convert.ToDecimal(v, CultureInfo.InvariantCulture) == 0,
    };

    private static string Canonical(Value message)
    {
        var parts = new List<string>();
        foreach (var (f, v) in message.Fields.OrderBy(p => p.Field.Number))
        {
            string? text;
            if (f.IsMap)
            {
                var pairs = (List<(object, object)>)v;
                text = pairs.Count == 0 ? null : "{" + string.Join(",", pairs.Select(p => Canonical(f.Key!, p.Item1) + ":" + Canonical(f.Value!, p.Item2)).Order(StringComparer.Ordinal)) + "}";
            }
            else if (f.Repeated)
            {
                var items = (List<object>)v;
                text = items.Count == 0 ? null : "[" + string.Join(",", items.Select(i => Canonical(f, i))) + "]";
            }
            else text = message.Type.Proto3 && f.Oneof is null && IsZero(f, v) ? null : Canonical(f, v);
            if (text is not null) parts.Add(f.Name + "=" + text);
        }
        return "{" + string.Join(";", parts) + "}";
    }

    // ---- Google.Protobuf writes and reads, field by field ------------------------------------

    private static byte[] Write(Value message)
    {
        var buffer = new MemoryStream();
        var o = new CodedOutputStream(buffer);
        foreach (var (f, v) in message.Fields.OrderBy(p => p.Field.Number))
        {
            if (f.IsMap)
            {
                foreach (var (k, x) in (List<(object, object)>)v)
                {
                    o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                    o.WriteBytes(ByteString.CopyFrom(Entry(f, k, x)));
                }
            }
            else if (f.Repeated && f.Packed)
            {
                var packed = new MemoryStream();
                var p = new CodedOutputStream(packed);
                foreach (var item in (List<object>)v) WriteScalar(p, f, item);
                p.Flush();
                o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                o.WriteBytes(ByteString.CopyFrom(packed.ToArray()));
            }
            else if (f.Repeated)
            {
                foreach (var item in (List<object>)v) WriteField(o, f, item);
            }
            else WriteField(o, f, v);
        }
        o.Flush();
        return buffer.ToArray();
    }

    private static byte[] Entry(Spec map, object key, object value) =>
        Write(new Value(new Msg("entry", false), [(map.Key!, key), (map.Value!, value)]));

    private static WireFormat.WireType WireOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };

    private static void WriteField(CodedOutputStream o, Spec f, object v)
    {
        o.WriteTag(f.Number, WireOf(f.Type));
        WriteScalar(o, f, v);
    }

    private static void WriteScalar(CodedOutputStream o, Spec f, object v)
    {
        switch (f.Type)
        {
            case FieldType.Int32: o.WriteInt32((int)v); break;
            case FieldType.Sint32: o.WriteSInt32((int)v); break;
            case FieldType.Sfixed32: o.WriteSFixed32((int)v); break;
            case FieldType.Uint32: o.WriteUInt32((uint)v); break;
            case FieldType.Fixed32: o.WriteFixed32((uint)v); break;
            case FieldType.Int64: o.WriteInt64((long)v); break;
            case FieldType.Sint64: o.WriteSInt64((long)v); break;
            case FieldType.Sfixed64: o.WriteSFixed64((long)v); break;
            case FieldType.Uint64: o.WriteUInt64((ulong)v); break;
            case FieldType.Fixed64: o.WriteFixed64((ulong)v); break;
            case FieldType.Float: o.WriteFloat((float)v); break;
            case FieldType.Double: o.WriteDouble((double)v); break;
            case FieldType.Bool: o.WriteBool((bool)v); break;
            case FieldType.String: o.WriteString((string)v); break;
            case FieldType.Bytes: o.WriteBytes(ByteString.CopyFrom((byte[])v)); break;
            case FieldType.Enum: o.WriteEnum((int)v); break;
            case FieldType.Message: o.WriteBytes(ByteString.CopyFrom(Write((Value)v))); break;
        }
    }

    private static Value Read(Msg type, byte[] data)
    {
        var input = new CodedInputStream(data);
        var fields = new List<(Spec, object)>();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            var f = type.Fields.Single(x => x.Number == number);
            var at = fields.FindIndex(p => p.Item1 == f);
            if (f.IsMap)
            {
                var entry = Read(new Msg("entry", false) { Fields = { f.Key!, f.Value! } }, input.ReadBytes().ToByteArray());
                var key = entry.Fields.FirstOrDefault(p => p.Field == f.Key).Value ?? Zero(f.Key!);
                var value = entry.Fields.FirstOrDefault(p => p.Field == f.Value).Value ?? Zero(f.Value!);
                if (at < 0) fields.Add((f, new List<(object, object)>()));
                var pairs = (List<(object, object)>)fields.First(p => p.Item1 == f).Item2;
                pairs.RemoveAll(p => Canonical(f.Key!, p.Item1) == Canonical(f.Key!, key));
                pairs.Add((key, value));
            }
            else if (f.Repeated)
            {
                if (at < 0) fields.Add((f, new List<object>()));
                var items = (List<object>)fields.First(p => p.Item1 == f).Item2;
                if (WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited && WireOf(f.Type) != WireFormat.WireType.LengthDelimited)
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd) items.Add(ReadScalar(packed, f));
                }
                else items.Add(ReadScalar(input, f));
            }
            else
            {
                if (f.Oneof is not null) fields.RemoveAll(p => p.Item1.Oneof == f.Oneof);
                else if (at >= 0) fields.RemoveAt(at);
                fields.Add((f, ReadScalar(input, f)));
            }
        }
        return new Value(type, fields);
    }

    private static object Zero(Spec f) => f.Type switch
    {
        FieldType.Int32 or FieldType.Sint32 or FieldType.Sfixed32 or FieldType.Enum => 0,
        FieldType.Uint32 or FieldType.Fixed32 => 0u,
        FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64 => 0L,
        FieldType.Uint64 or FieldType.Fixed64 => 0UL,
        FieldType.Float => 0f,
        FieldType.Double => 0d,
        FieldType.Bool => false,
        FieldType.String => "",
        FieldType.Bytes => Array.Empty<byte>(),
        _ => new Value(f.Message!, []),
    };

    private static object ReadScalar(CodedInputStream i, Spec f) => f.Type switch
    {
        FieldType.Int32 => i.ReadInt32(),
        FieldType.Sint32 => i.ReadSInt32(),
        FieldType.Sfixed32 => i.ReadSFixed32(),
        FieldType.Uint32 => i.ReadUInt32(),
        FieldType.Fixed32 => i.ReadFixed32(),
        FieldType.Int64 => i.ReadInt64(),
        FieldType.Sint64 => i.ReadSInt64(),
        FieldType.Sfixed64 => i.ReadSFixed64(),
        FieldType.Uint64 => i.ReadUInt64(),
        FieldType.Fixed64 => i.ReadFixed64(),
        FieldType.Float => i.ReadFloat(),
        FieldType.Double => i.ReadDouble(),
        FieldType.Bool => i.ReadBool(),
        FieldType.String => i.ReadString(),
        FieldType.Bytes => i.ReadBytes().ToByteArray(),
        FieldType.Enum => i.ReadEnum(),
        FieldType.Message => Read(f.Message!, i.ReadBytes().ToByteArray()),
        _ => throw new NotSupportedException(),
    };

    // ---- Lua ---------------------------------------------------------------------------------

    private static string LuaString(byte[] bytes) => "\"" + string.Concat(bytes.Select(b => "\\" + b.ToString(CultureInfo.InvariantCulture))) + "\"";

    private static string LuaInteger(long v) => Math.Abs((double)v) < 9007199254740992.0 ? v.ToString(CultureInfo.InvariantCulture) : $"\"#{v}\"";

    private static string LuaInteger(ulong v) => v < 9007199254740992UL ? v.ToString(CultureInfo.InvariantCulture) : $"\"#{v}\"";

    private static string Lua(Spec f, object v) => f.Type switch
    {
        FieldType.Int32 or FieldType.Sint32 or FieldType.Sfixed32 => ((int)v).ToString(CultureInfo.InvariantCulture),
        FieldType.Uint32 or FieldType.Fixed32 => ((uint)v).ToString(CultureInfo.InvariantCulture),
        FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64 => LuaInteger((long)v),
        FieldType.Uint64 or FieldType.Fixed64 => LuaInteger((ulong)v),
        FieldType.Float => $"pb.conv.decode_float({BitConverter.SingleToUInt32Bits((float)v)})",
        FieldType.Double => $"pb.conv.decode_double(\"#{BitConverter.DoubleToUInt64Bits((double)v)}\")",
        FieldType.Bool => (bool)v ? "true" : "false",
        FieldType.String => LuaString(Encoding.UTF8.GetBytes((string)v)),
        FieldType.Bytes => LuaString((byte[])v),
        FieldType.Enum => (int)v is >= 0 and < 4 ? $"\"{ColorNames[(int)v]}\"" : ((int)v).ToString(CultureInfo.InvariantCulture),
        FieldType.Message => Lua((Value)v),
        _ => throw new NotSupportedException(),
    };

    private static string Lua(Value message)
    {
        var parts = message.Fields.Select(p => p.Field switch
        {
            { IsMap: true } f => $"{f.Name} = {{ {string.Concat(((List<(object, object)>)p.Value).Select(e => $"[{Lua(f.Key!, e.Item1)}] = {Lua(f.Value!, e.Item2)}, "))}}}",
            { Repeated: true } f => $"{f.Name} = {{ {string.Concat(((List<object>)p.Value).Select(i => Lua(f, i) + ", "))}}}",
            var f => $"{f.Name} = {Lua(f, p.Value)}",
        });
        return "{ " + string.Join(", ", parts) + " }";
    }

    /// <summary>Builds the canonical text of a decoded table, walking the schema with pb.fields.</summary>
    private const string LuaCanonical = """
        pb.option "int64_as_string"
        local conv = pb.conv
        local function hex(s) return (s:gsub(".", function(c) return ("%02X"):format(c:byte()) end)) end
        local canon
        local function scalar(ftype, v)
          if ftype == "float" then return tostring(conv.encode_float(v)) end
          if ftype == "double" then return tostring(conv.encode_double(v)) end
          if ftype == "string" or ftype == "bytes" then return hex(v) end
          if ftype:sub(1, 1) == "." then
            local _, _, kind = pb.type(ftype)
            if kind == "message" then return canon(ftype, v) end
          end
          return tostring(v)
        end
        local function zero(ftype, v)
          if ftype == "float" or ftype == "double" then return scalar(ftype, v) == "0" end   -- -0.0 is not zero
          return v == 0 or v == "" or v == false or v == "NONE"
        end
        function canon(tname, t, proto3)
          proto3 = tname:find("^%.?diff3") ~= nil
          local parts = {}
          for name, _, ftype, _, label, oneof in pb.fields(tname) do
            local v = t[name]
            local text
            if v ~= nil then
              local _, _, kind = pb.type(ftype)
              if kind == "map" then
                local keytype, valuetype = select(3, pb.field(ftype, "key")), select(3, pb.field(ftype, "value"))
                local items = {}
                for k, x in pairs(v) do items[#items + 1] = scalar(keytype, k) .. ":" .. scalar(valuetype, x) end
                table.sort(items)
                if #items > 0 then text = "{" .. table.concat(items, ",") .. "}" end
              elseif label == "repeated" or label == "packed" then
                local items = {}
                for i, x in ipairs(v) do items[i] = scalar(ftype, x) end
                if #items > 0 then text = "[" .. table.concat(items, ",") .. "]" end
              elseif not (proto3 and oneof == nil and kind ~= "message" and zero(ftype, v)) then
                text = scalar(ftype, v)
              end
              if oneof and t[oneof] ~= name then text = (text or "") .. "(oneof name missing)" end
            end
            if text then parts[#parts + 1] = name .. "=" .. text end
          end
          return "{" .. table.concat(parts, ";") .. "}"
        end
        return canon
        """;

    // Built on use: the schema is filled in by the static constructor, after the field initialisers ran.
    private static Gen<(Msg, Value)> AnyMessage => Gen.OneOf(Message(All3).Select(v => (All3, v)), Message(All2).Select(v => (All2, v)));

    [Fact]
    public void Bytes_Google_Protobuf_writes_decode_in_Lua_to_the_same_values()
    {
        using var lua = LoadedState();
        using var decode = lua.DoString<LuaFunction>($$"""
            local canon = (function() {{LuaCanonical}} end)()
            return function(name, bytes) return canon(name, pb.decode(name, bytes)) end
            """)!;
        AnyMessage.Sample(m =>
        {
            Assert.Equal(Canonical(m.Item2), decode.Invoke<string, byte[], string>(m.Item1.FullName, Write(m.Item2)));
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void Tables_Lua_encodes_parse_in_Google_Protobuf_to_the_same_values()
    {
        using var lua = LoadedState();
        AnyMessage.Sample(m =>
        {
            var bytes = lua.DoString<byte[]>($"return pb.encode('{m.Item1.FullName}', {Lua(m.Item2)})")!;
            Assert.Equal(Canonical(m.Item2), Canonical(Read(m.Item1, bytes)));
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void Damaged_bytes_decode_partly_or_raise_a_pb_error_and_never_crash()
    {
        using var lua = LoadedState();
        using var decode = lua.DoString<LuaFunction>("""
            return function(name, bytes)
              local ok, err = pcall(pb.decode, name, bytes)
              if ok then return type(err) end
              return err
            end
            """)!;
        var damaged = Gen.Select(AnyMessage, Gen.Int[0, 1000], Gen.Byte, Gen.Int[0, 3]).Select(t =>
        {
            var bytes = Write(t.Item1.Item2).ToList();
            var at = bytes.Count == 0 ? 0 : t.Item2 % bytes.Count;
            switch (t.Item4)
            {
                case 0 when bytes.Count > 0: bytes[at] = t.Item3; break;
                case 1: bytes.RemoveRange(at, bytes.Count - at); break;
                case 2: bytes.InsertRange(at, [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F]); break;
                default: bytes.InsertRange(at, Enumerable.Repeat((byte)0xFF, 11)); break;
            }
            return (t.Item1.Item1.FullName, bytes.ToArray());
        });
        damaged.Sample(d =>
        {
            var result = decode.Invoke<string, byte[], string>(d.FullName, d.Item2)!;
            Assert.True(result == "table" || result.Contains(" at offset ") || result.Contains("(at offset "), result);
        }, iter: 500, threads: 1);
    }
}
