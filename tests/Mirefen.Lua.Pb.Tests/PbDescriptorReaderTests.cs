using System.Text;
using CsCheck;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Kind = Mirefen.Lua.Pb.PbDescriptorReader.Kind;

namespace Mirefen.Lua.Pb.Tests;

/// <summary>
/// pb reads descriptor sets itself: it must read what Google.Protobuf writes as Google.Protobuf reads it,
/// know every message of descriptor.proto, and refuse broken sets with the offset of the fault while the
/// types loaded before stay in use.
/// </summary>
public class PbDescriptorReaderTests
{
    // ---- the reader against descriptor.proto and Google.Protobuf ----------------------------

    /// <summary>The kinds the reader names, by the descriptor.proto message each stands for.</summary>
    private static readonly Dictionary<string, Kind> KindOf = new()
    {
        ["FileDescriptorSet"] = Kind.Set, ["FileDescriptorProto"] = Kind.File, ["DescriptorProto"] = Kind.Message,
        ["DescriptorProto.ExtensionRange"] = Kind.ExtensionRange, ["ExtensionRangeOptions"] = Kind.ExtensionRangeOptions,
        ["ExtensionRangeOptions.Declaration"] = Kind.Declaration, ["FieldDescriptorProto"] = Kind.Field,
        ["OneofDescriptorProto"] = Kind.Oneof, ["EnumDescriptorProto"] = Kind.Enum, ["EnumValueDescriptorProto"] = Kind.EnumValue,
        ["ServiceDescriptorProto"] = Kind.Service, ["MethodDescriptorProto"] = Kind.Method, ["FileOptions"] = Kind.FileOptions,
        ["MessageOptions"] = Kind.MessageOptions, ["FieldOptions"] = Kind.FieldOptions, ["FieldOptions.EditionDefault"] = Kind.EditionDefault,
        ["FieldOptions.FeatureSupport"] = Kind.FeatureSupport, ["OneofOptions"] = Kind.OneofOptions, ["EnumOptions"] = Kind.EnumOptions,
        ["EnumValueOptions"] = Kind.EnumValueOptions, ["ServiceOptions"] = Kind.ServiceOptions, ["MethodOptions"] = Kind.MethodOptions,
        ["UninterpretedOption"] = Kind.UninterpretedOption, ["UninterpretedOption.NamePart"] = Kind.NamePart,
        ["SourceCodeInfo"] = Kind.SourceCodeInfo, ["SourceCodeInfo.Location"] = Kind.Location,
    };

    [Fact]
    public void The_reader_knows_every_message_and_string_field_of_descriptor_proto()
    {
        var expected = new Dictionary<(Kind, int), Kind>();
        var seen = new HashSet<string>();
        var pending = new Queue<MessageDescriptor>([FileDescriptorSet.Descriptor]);
        while (pending.TryDequeue(out var type))
        {
            if (!seen.Add(type.FullName)) continue;
            var kind = KindOfType(type);
            foreach (var field in type.Fields.InFieldNumberOrder())
            {
                if (field.FieldType == FieldType.String) expected[(kind, field.FieldNumber)] = Kind.Text;
                if (field.FieldType != FieldType.Message) continue;
                expected[(kind, field.FieldNumber)] = KindOfType(field.MessageType);
                pending.Enqueue(field.MessageType);
            }
        }
        Assert.Equal(Text(expected), Text(PbDescriptorReader.Fields));

        static Kind KindOfType(MessageDescriptor type)
        {
            if (KindOf.TryGetValue(type.FullName["google.protobuf.".Length..], out var kind)) return kind;
            // A message the reader does not name holds only numbers and enums.
            Assert.DoesNotContain(type.Fields.InFieldNumberOrder(), f => f.FieldType is FieldType.Message or FieldType.String or FieldType.Group);
            return Kind.Plain;
        }

        static string Text(IDictionary<(Kind, int), Kind> fields) =>
            string.Join("\n", fields.OrderBy(f => f.Key).Select(f => $"{f.Key.Item1}.{f.Key.Item2} = {f.Value}"));
    }

    private static readonly Gen<string> Name = Gen.OneOf(Gen.String[Gen.Char.AlphaNumeric, 0, 6], Gen.OneOfConst("", "héllo", "文字", "a.b_c"));

    private static Gen<T?> Maybe<T>(Gen<T> gen) where T : class => Gen.Frequency((1, Gen.Const((T?)null)), (2, gen.Select(v => (T?)v)));

    private static readonly Gen<FieldDescriptorProto> AnyField =
        Gen.Select(Name, Gen.OneOf(Gen.Int[0, 100], Gen.Int), Gen.Int[0, 4], Gen.Int[0, 19], Maybe(Name), Maybe(Name), Gen.Int[-2, 3], Gen.Int[0, 5])
            .Select(t =>
            {
                var f = new FieldDescriptorProto { Name = t.Item1, Number = t.Item2 };
                if (t.Item3 > 0) f.Label = (Label)t.Item3;
                if (t.Item4 > 0) f.Type = (FieldDescriptorProto.Types.Type)t.Item4;
                if (t.Item5 is not null) f.TypeName = t.Item5;
                if (t.Item6 is not null) f.DefaultValue = t.Item6;
                if (t.Item7 > -2) f.OneofIndex = t.Item7;
                // Fields the schema does not read come along too: they must be skipped.
                switch (t.Item8)
                {
                    case 1: f.Options = new FieldOptions { Packed = false }; break;
                    case 2: f.Options = new FieldOptions { Packed = true, Deprecated = true }; break;
                    case 3: f.Options = new FieldOptions { Lazy = true, UninterpretedOption = { new UninterpretedOption { IdentifierValue = "x", Name = { new UninterpretedOption.Types.NamePart { NamePart_ = "n", IsExtension = true } } } } }; break;
                    case 4: f.JsonName = "jsonName"; f.Proto3Optional = true; break;
                }
                return f;
            });

    private static readonly Gen<EnumDescriptorProto> AnyEnum =
        Gen.Select(Name, Gen.Select(Name, Gen.Int).Array[0, 4], Gen.Bool).Select((name, values, options) =>
        {
            var e = new EnumDescriptorProto { Name = name };
            foreach (var (n, number) in values) e.Value.Add(new EnumValueDescriptorProto { Name = n, Number = number });
            if (options) e.Options = new EnumOptions { AllowAlias = true };
            return e;
        });

    private static Gen<DescriptorProto> AnyMessage(int depth) =>
        Gen.Select(Name, AnyField.Array[0, 4], AnyEnum.Array[0, 2], depth > 0 ? AnyMessage(depth - 1).Array[0, 2] : Gen.Const(Array.Empty<DescriptorProto>()),
                AnyField.Array[0, 1], Name.Array[0, 2], Gen.Int[0, 3])
            .Select(t =>
            {
                var m = new DescriptorProto { Name = t.Item1, Field = { t.Item2 }, EnumType = { t.Item3 }, NestedType = { t.Item4 } };
                foreach (var x in t.Item5) m.Extension.Add(new FieldDescriptorProto(x) { Extendee = ".ext.Target" });
                foreach (var o in t.Item6) m.OneofDecl.Add(new OneofDescriptorProto { Name = o });
                switch (t.Item7)
                {
                    case 1: m.Options = new MessageOptions { MapEntry = false }; break;
                    case 2: m.Options = new MessageOptions { MapEntry = true, Deprecated = true }; break;
                    case 3:
                        m.ReservedRange.Add(new DescriptorProto.Types.ReservedRange { Start = 5, End = 9 });
                        m.ExtensionRange.Add(new DescriptorProto.Types.ExtensionRange { Start = 100, End = 200, Options = new ExtensionRangeOptions() });
                        m.ReservedName.Add("gone");
                        break;
                }
                return m;
            });

    private static readonly Gen<FileDescriptorProto> AnyFile =
        Gen.Select(Name, Gen.OneOfConst("", "proto2", "proto3", "editions"), AnyMessage(2).Array[0, 3], AnyEnum.Array[0, 2], AnyField.Array[0, 2], Gen.Bool)
            .Select(t =>
            {
                var file = new FileDescriptorProto { Name = "f.proto", MessageType = { t.Item3 }, EnumType = { t.Item4 }, Dependency = { "other.proto" } };
                if (t.Item1.Length > 0) file.Package = t.Item1;
                if (t.Item2.Length > 0) file.Syntax = t.Item2;
                foreach (var x in t.Item5) file.Extension.Add(new FieldDescriptorProto(x) { Extendee = ".ext.Target" });
                if (t.Item6)
                {
                    file.Service.Add(new ServiceDescriptorProto { Name = "Game", Method = { new MethodDescriptorProto { Name = "Join", InputType = ".a", OutputType = ".b", Options = new MethodOptions { Deprecated = true } } } });
                    file.Options = new Google.Protobuf.Reflection.FileOptions { JavaPackage = "p", CsharpNamespace = "N", OptimizeFor = Google.Protobuf.Reflection.FileOptions.Types.OptimizeMode.Speed };
                    file.SourceCodeInfo = new SourceCodeInfo { Location = { new SourceCodeInfo.Types.Location { Path = { 4, 0 }, Span = { 1, 2, 3 }, LeadingComments = "// hi" } } };
                }
                return file;
            });

    [Fact]
    public void Descriptor_sets_Google_Protobuf_writes_read_as_Google_Protobuf_reads_them()
    {
        // A file given twice in one element is the two merged: later values win, options merge.
        Gen.Select(AnyFile.Array[0, 3], AnyFile).Sample((files, merged) =>
        {
            var set = new FileDescriptorSet { File = { files } }.ToByteArray();
            var second = files.Length > 0 ? files[0].ToByteArray().Concat(merged.ToByteArray()).ToArray() : merged.ToByteArray();
            var bytes = set.Concat(Wrap(1, second)).ToArray();
            Assert.Equal(Canonical(Expected(FileDescriptorSet.Parser.ParseFrom(bytes))), Canonical(PbDescriptorReader.Read(bytes)));
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void A_damaged_set_is_refused_where_Google_Protobuf_refuses_it_and_for_a_wrong_wire_type_besides()
    {
        var seed = new FileDescriptorSet { File = { DescriptorReflection.Descriptor.ToProto(), GameFile() } }.ToByteArray();
        Gen.Select(Gen.Int[0, seed.Length - 1], Gen.Byte, Gen.Int[0, 3]).Sample((at, value, how) =>
        {
            var bytes = seed.ToList();
            switch (how)
            {
                case 0: bytes[at] = value; break;
                case 1: bytes.RemoveRange(at, bytes.Count - at); break;
                case 2: bytes.Insert(at, value); break;
                default: bytes[at] ^= (byte)(1 << (value & 7)); break;
            }
            var set = bytes.ToArray();
            string? fault = null;
            try
            {
                PbDescriptorReader.Read(set);
            }
            catch (PbDescriptorException e)
            {
                fault = e.Message;
            }
            if (Refused(set)) Assert.True(fault is not null, "Google.Protobuf refuses a set pb reads");
            else Assert.True(fault is null || fault.Contains("not its own wire type"), fault);
        }, iter: 3000, threads: 1);
    }

    /// <summary>What the reader must give for a set, taken from Google.Protobuf's reading of it.</summary>
    private static List<PbFileProto> Expected(FileDescriptorSet set)
    {
        return [.. set.File.Select(f =>
        {
            var file = new PbFileProto { Package = f.Package, Syntax = f.Syntax };
            file.Enums.AddRange(f.EnumType.Select(Enum));
            file.Messages.AddRange(f.MessageType.Select(Message));
            file.Extensions.AddRange(f.Extension.Select(Field));
            return file;
        })];

        static PbEnumProto Enum(EnumDescriptorProto e)
        {
            var ours = new PbEnumProto { Name = e.Name };
            ours.Values.AddRange(e.Value.Select(v => (v.Name, v.Number)));
            return ours;
        }

        static PbMessageProto Message(DescriptorProto m)
        {
            var ours = new PbMessageProto { Name = m.Name, MapEntry = m.Options?.MapEntry ?? false };
            ours.Fields.AddRange(m.Field.Select(Field));
            ours.Enums.AddRange(m.EnumType.Select(Enum));
            ours.Nested.AddRange(m.NestedType.Select(Message));
            ours.Extensions.AddRange(m.Extension.Select(Field));
            ours.Oneofs.AddRange(m.OneofDecl.Select(o => o.Name));
            return ours;
        }

        static PbFieldProto Field(FieldDescriptorProto f) => new()
        {
            Name = f.Name, Extendee = f.Extendee, Number = f.Number, Label = (PbFieldLabel)f.Label,
            // A type the set leaves out reads as none (0), where Google.Protobuf gives its default.
            Type = f.HasType ? (PbFieldType)f.Type : 0,
            TypeName = f.HasTypeName ? f.TypeName : null, DefaultValue = f.HasDefaultValue ? f.DefaultValue : null,
            OneofIndex = f.HasOneofIndex ? f.OneofIndex : null, Packed = f.Options is { HasPacked: true } ? f.Options.Packed : null,
        };
    }

    private static string Canonical(List<PbFileProto> files)
    {
        var text = new StringBuilder();
        foreach (var f in files)
        {
            text.Append($"file {f.Package}|{f.Syntax}\n");
            foreach (var e in f.Enums) Enum(e, "  ");
            foreach (var m in f.Messages) Message(m, "  ");
            foreach (var x in f.Extensions) Field(x, "  ext ");
        }
        return text.ToString();

        void Enum(PbEnumProto e, string indent) =>
            text.Append($"{indent}enum {e.Name} {string.Join(",", e.Values.Select(v => $"{v.Name}={v.Number}"))}\n");

        void Message(PbMessageProto m, string indent)
        {
            text.Append($"{indent}message {m.Name} map={m.MapEntry} oneofs={string.Join(",", m.Oneofs)}\n");
            foreach (var f in m.Fields) Field(f, indent + "  ");
            foreach (var e in m.Enums) Enum(e, indent + "  ");
            foreach (var n in m.Nested) Message(n, indent + "  ");
            foreach (var x in m.Extensions) Field(x, indent + "  ext ");
        }

        void Field(PbFieldProto f, string indent) =>
            text.Append($"{indent}{f.Name}|{f.Extendee}|{f.Number}|{(int)f.Label}|{(int)f.Type}|{f.TypeName ?? "-"}|" +
                $"{f.DefaultValue ?? "-"}|{(f.OneofIndex?.ToString() ?? "-")}|{(f.Packed?.ToString() ?? "-")}\n");
    }

    // ---- a schema of every kind of element, through the Lua API -------------------------------

    private static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type, string? typeName = null, Label label = Label.Optional)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName is not null) f.TypeName = typeName;
        return f;
    }

    /// <summary>A proto3 file with nested messages and enums, a map, a oneof, a proto3 optional field, a
    /// packed list and a custom field option ("(label)", an extension of FieldOptions).</summary>
    private static FileDescriptorProto GameFile()
    {
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3", Dependency = { "google/protobuf/descriptor.proto" } };
        file.Extension.Add(new FieldDescriptorProto(Field("label", 50001, FieldDescriptorProto.Types.Type.String)) { Extendee = ".google.protobuf.FieldOptions" });
        file.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Kind",
            Value = { new EnumValueDescriptorProto { Name = "KIND_NONE", Number = 0 }, new EnumValueDescriptorProto { Name = "KIND_HERO", Number = 1 }, new EnumValueDescriptorProto { Name = "KIND_BOSS", Number = 5 } },
        });
        var labelled = new MemoryStream();
        var output = new CodedOutputStream(labelled);
        output.WriteTag(50001, WireFormat.WireType.LengthDelimited);
        output.WriteString("shown name");
        output.Flush();
        var name = Field("name", 1, FieldDescriptorProto.Types.Type.String);
        name.Options = FieldOptions.Parser.ParseFrom(labelled.ToArray());
        var unitId = Field("unit_id", 4, FieldDescriptorProto.Types.Type.Int32);
        unitId.OneofIndex = 0;
        var place = Field("place", 5, FieldDescriptorProto.Types.Type.String);
        place.OneofIndex = 0;
        var level = Field("level", 6, FieldDescriptorProto.Types.Type.Int32);
        level.OneofIndex = 1;
        level.Proto3Optional = true;
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Unit",
            Field =
            {
                name, Field("kind", 2, FieldDescriptorProto.Types.Type.Enum, ".game.Kind"),
                Field("stats", 3, FieldDescriptorProto.Types.Type.Message, ".game.Unit.StatsEntry", Label.Repeated),
                unitId, place, level, Field("pos", 7, FieldDescriptorProto.Types.Type.Message, ".game.Unit.Pos"),
                Field("path", 8, FieldDescriptorProto.Types.Type.Int32, label: Label.Repeated),
            },
            OneofDecl = { new OneofDescriptorProto { Name = "target" }, new OneofDescriptorProto { Name = "_level" } },
            NestedType =
            {
                new DescriptorProto
                {
                    Name = "StatsEntry",
                    Options = new MessageOptions { MapEntry = true },
                    Field = { Field("key", 1, FieldDescriptorProto.Types.Type.String), Field("value", 2, FieldDescriptorProto.Types.Type.Int32) },
                },
                new DescriptorProto
                {
                    Name = "Pos",
                    Field = { Field("x", 1, FieldDescriptorProto.Types.Type.Float), Field("facing", 2, FieldDescriptorProto.Types.Type.Enum, ".game.Unit.Pos.Facing") },
                    EnumType = { new EnumDescriptorProto { Name = "Facing", Value = { new EnumValueDescriptorProto { Name = "NORTH", Number = 0 }, new EnumValueDescriptorProto { Name = "SOUTH", Number = 1 } } } },
                },
            },
        });
        return file;
    }

    [Fact]
    public void A_schema_of_every_kind_of_element_loads_and_works()
    {
        using var lua = PbStates.New();
        var set = new FileDescriptorSet { File = { DescriptorReflection.Descriptor.ToProto(), GameFile() } }.ToByteArray();
        lua.Set("set", set);
        Assert.Equal($"true {set.Length + 1}", lua.DoString<string>("local ok, n = pb.load(set) return tostring(ok) .. ' ' .. n"));
        Assert.Equal(".game.Unit.Pos:Pos:message .game.Unit.StatsEntry:StatsEntry:map .game.Unit.Pos.Facing:Facing:enum " +
            "unit_id,4,int32,nil,optional,target,0 level,6,int32,nil,optional,_level,1 path,8,int32,nil,packed stats,3,.game.Unit.StatsEntry,nil,repeated",
            lua.DoString<string>("""
                local function list(...) local t = { ... } for i = 1, select("#", ...) do t[i] = tostring(t[i]) end return table.concat(t, ",") end
                local types = {}
                for _, name in ipairs { "game.Unit.Pos", "game.Unit.StatsEntry", "game.Unit.Pos.Facing" } do
                  types[#types + 1] = table.concat({ pb.type(name) }, ":")
                end
                return table.concat(types, " ") .. " " .. list(pb.field("game.Unit", "unit_id")) .. " " .. list(pb.field("game.Unit", "level"))
                  .. " " .. list(pb.field("game.Unit", "path")) .. " " .. list(pb.field("game.Unit", "stats"))
                """));
        Assert.Equal("Ann KIND_BOSS 10 gate place 0 1.5 SOUTH 1,2,3 | 30 00 | 0 | shown name", lua.DoString<string>("""
            local bytes = pb.encode("game.Unit", { name = "Ann", kind = "KIND_BOSS", stats = { hp = 10 }, place = "gate", level = 0,
                                                   pos = { x = 1.5, facing = "SOUTH" }, path = { 1, 2, 3 } })
            local u = pb.decode("game.Unit", bytes)
            -- the optional field keeps its zero; a plain proto3 field leaves it out
            local kept, left = pb.tohex(pb.encode("game.Unit", { level = 0 })), #pb.encode("game.Unit", { kind = "KIND_NONE" })
            local files = pb.decode("google.protobuf.FileDescriptorSet", set).file
            return ("%s %s %d %s %s %d %s %s %s | %s | %d | %s"):format(u.name, u.kind, u.stats.hp, u.place, u.target, u.level,
              u.pos.x, u.pos.facing, table.concat(u.path, ","), kept, left, files[2].message_type[1].field[1].options.label)
            """));
    }

    // ---- broken descriptor sets -----------------------------------------------------------------

    private static byte[] Wrap(int field, params byte[] content)
    {
        var length = new List<byte>();
        for (var n = (uint)content.Length; ; n >>= 7)
        {
            if (n < 0x80) { length.Add((byte)n); break; }
            length.Add((byte)(n | 0x80));
        }
        return [(byte)(field << 3 | 2), .. length, .. content];
    }

    /// <summary>Messages nested <paramref name="levels"/> deep in one file, the innermost named "x".</summary>
    private static byte[] Nested(int levels)
    {
        byte[] inner = [0x0A, 0x01, (byte)'x'];
        for (var i = 0; i < levels; i++) inner = Wrap(i == levels - 1 ? 4 : 3, inner);
        return Wrap(1, inner);
    }

    public static TheoryData<string, byte[], int, bool> BrokenSets() => new()
    {
        // what, the set, the offset pb.load reports, whether Google.Protobuf refuses it too
        { "a tag that does not end", [0xFF], 1, true },
        { "a length that does not end", [0x0A, 0xFF], 2, true },
        { "a file past the end", [0x0A, 0x05, 0x0A], 2, true },
        { "a name past the end of its message", [0x0A, 0x04, 0x22, 0x02, 0x0A, 0x05], 6, true },
        { "a field number that does not end", [0x0A, 0x06, 0x22, 0x04, 0x12, 0x02, 0x18, 0xFF], 8, true },
        { "a broken method name in a service", [0x0A, 0x06, 0x32, 0x04, 0x12, 0x02, 0x0A, 0x05], 8, true },
        { "a comment in the source info that is not UTF-8", [0x0A, 0x07, 0x4A, 0x05, 0x0A, 0x03, 0x1A, 0x01, 0xFF], 9, true },
        { "a package that is not UTF-8", [0x0A, 0x03, 0x12, 0x01, 0xC3], 5, true },
        { "field number 0", [0x0A, 0x02, 0x00, 0x00], 3, true },
        { "an unknown field of wire type 7", [0x0A, 0x02, 0xA7, 0x01], 5, true },
        { "an unknown group's end without its start", [0x0A, 0x02, 0xA4, 0x01], 5, true },
        { "an unknown group without its end", [0x0A, 0x03, 0xA3, 0x01, 0x00], 5, true },
        { "messages nested 100 deep", Nested(100), Nested(100).Length - 3, true },
        { "a message name as a varint", [0x0A, 0x04, 0x22, 0x02, 0x08, 0x01], 5, false },
        { "a message as a varint", [0x0A, 0x02, 0x20, 0x01], 3, false },
        { "a field number as bytes", [0x0A, 0x06, 0x22, 0x04, 0x12, 0x02, 0x1A, 0x00], 7, false },
        { "map_entry as 32 bits", [0x0A, 0x0C, 0x22, 0x0A, 0x0A, 0x01, 0x4D, 0x3A, 0x05, 0x3D, 0, 0, 0, 0], 10, false },
        { "method options as a varint", [0x0A, 0x06, 0x32, 0x04, 0x12, 0x02, 0x20, 0x01], 7, false },
    };

    [Theory]
    [MemberData(nameof(BrokenSets))]
    public void A_broken_set_is_refused_at_its_fault_and_the_loaded_types_stay(string what, byte[] set, int offset, bool peerRefuses)
    {
        Assert.True(peerRefuses == Refused(set), $"{what}: Google.Protobuf {(peerRefuses ? "accepts" : "refuses")} it");
        using var lua = PbStates.New();
        lua.Set("game", new FileDescriptorSet { File = { GameFile() } }.ToByteArray());
        lua.Set("broken", set);
        Assert.Equal($"false {offset} | Ann 3 | same types", lua.DoString<string>("""
            assert(pb.load(game))
            local before = {}
            for name in pb.types() do before[#before + 1] = name end
            local ok, at = pb.load(broken)
            local after = {}
            for name in pb.types() do after[#after + 1] = name end
            local u = pb.decode("game.Unit", pb.encode("game.Unit", { name = "Ann", path = { 1, 2, 3 } }))
            return ("%s %s | %s %d | %s"):format(tostring(ok), at, u.name, #u.path,
              table.concat(before, ",") == table.concat(after, ",") and "same types" or table.concat(after, ","))
            """));
    }

    [Fact]
    public void Messages_nested_99_deep_load()
    {
        Assert.False(Refused(Nested(99)));
        using var lua = PbStates.New();
        lua.Set("set", Nested(99));
        Assert.Equal("true", lua.DoString<string>("return tostring(pb.load(set))"));
    }

    private static bool Refused(byte[] set)
    {
        try
        {
            FileDescriptorSet.Parser.ParseFrom(set);
            return false;
        }
        catch (InvalidProtocolBufferException)
        {
            return true;
        }
    }
}
