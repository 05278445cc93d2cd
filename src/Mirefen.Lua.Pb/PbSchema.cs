using System.Globalization;
using System.Text;

namespace Mirefen.Lua.Pb;

/// <summary>What a loaded type is, as pb.type names it.</summary>
internal abstract class PbType(string fullName)
{
    /// <summary>".package.Name", the form every pb function returns.</summary>
    public string FullName { get; } = fullName;

    public string BaseName => FullName[(FullName.LastIndexOf('.') + 1)..];

    /// <summary>Registry references of the script's hooks for this type (0: none).</summary>
    public int DecodeHook, EncodeHook;
}

internal sealed class PbEnum(string fullName) : PbType(fullName)
{
    public readonly List<(string Name, int Number)> Values = [];
    public readonly Dictionary<string, int> ByName = [];
    public Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> ByNameSpan => ByName.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Number to name; with aliases the name declared last wins, as decoding reports it.</summary>
    public readonly Dictionary<int, byte[]> ByNumber = [];

    /// <summary>Registry reference of a Lua table number to name (0: not built yet). It anchors the name
    /// strings, so their addresses identify them: Lua interns every string.</summary>
    public int Names;
    public readonly PbAddressMap ByAddress = new();

    public void Add(string name, int number)
    {
        Values.Add((name, number));
        ByName[name] = number;
        ByNumber[number] = Encoding.UTF8.GetBytes(name);
    }
}

internal enum PbDefaultKind { None, Number, Integer, Bool, String, Enum }

/// <summary>The singular field types decoding reads without the general value path.</summary>
internal enum PbDirect : byte { None, Int32, UInt32, Int64, UInt64, Bool, Enum, Float, Double, Bytes }

internal sealed class PbField
{
    public required string Name { get; init; }
    public required byte[] NameBytes { get; init; }
    public required int Number { get; init; }
    /// <summary>The field's type; 0 when the descriptor gives none (such a field loads but cannot be
    /// encoded or decoded). Set again at link time when only the type's name was given.</summary>
    public required PbFieldType Type
    {
        get => type;
        set
        {
            type = value;
            Wire = PbCodec.WireTypeOf(value);
            Unsigned = PbTypes.IsUnsigned(value);
        }
    }

    private PbFieldType type;

    /// <summary>The descriptor named the field's type but not its kind: the named type decides.</summary>
    public bool KindFromName { get; init; }

    /// <summary>The wire type of one value of the field (packed lists aside).</summary>
    public int Wire { get; private set; }
    public required PbFieldLabel Label { get; init; }
    public required bool Packed { get; set; }
    public required bool Proto3 { get; init; }
    public string? TypeName { get; init; }
    public string? DefaultText { get; init; }
    public string? OneofName { get; init; }
    public byte[]? OneofNameBytes { get; init; }
    public int OneofIndex { get; init; } = -1;
    /// <summary>The message this field was declared to extend; null for the message's own fields.</summary>
    public string? Extendee { get; init; }

    public PbMessage? Message;
    public PbEnum? Enum;

    /// <summary>Indexes of the field's name and its oneof's name in the message's Lua table of names.</summary>
    public int Slot, OneofSlot;

    /// <summary>For an enum field, the names-table index of value 0's name (value n is at EnumNames - n); 0 when none.</summary>
    public int EnumNames;
    public PbMessage? Owner;

    // The decoded default (see PbSchema.ComputeDefault).
    public PbDefaultKind DefaultKind;
    public double DefaultNumber;
    /// <summary>A declared default of an integer field, exactly (two's-complement bits).</summary>
    public ulong DefaultInteger;
    public bool DefaultBool;
    public byte[]? DefaultBytes;

    public bool Repeated => Label == PbFieldLabel.Repeated;

    /// <summary>An unsigned integer type: it takes numbers up to 2^64 (see <see cref="PbInteger.FromNumber"/>).</summary>
    public bool Unsigned { get; private set; }

    /// <summary>Whether the field is a map and whether its type is missing, kept when the schema links
    /// (<see cref="Linked"/>) because every encode and decode asks.</summary>
    public bool IsMap { get; private set; }
    public bool IsMessage => Type is PbFieldType.Message or PbFieldType.Group;

    /// <summary>Proto3 singular scalar without presence: its default value is not written.</summary>
    public bool SkipDefault => Proto3 && !Repeated && !IsMessage && OneofIndex < 0;

    /// <summary>A field whose message or enum type is not loaded: it is neither written nor read.</summary>
    public bool Unresolved { get; private set; }

    /// <summary>A singular field outside oneofs with a default: decoding fills it in when absent.</summary>
    public bool DecodesDefault => DefaultKind != PbDefaultKind.None && !Repeated && OneofIndex < 0;

    /// <summary>Proto3's rule of leaving out zeros applies (<see cref="SkipDefault"/>), kept at link time.</summary>
    public bool SkipsZero { get; private set; }

    /// <summary>Called once the field's message and enum types are looked up.</summary>
    public void Linked()
    {
        IsMap = Repeated && Message is { IsMapEntry: true };
        Unresolved = IsMessage && Message is null;
        SkipsZero = SkipDefault;
        ElementDirect = Type switch
        {
            PbFieldType.Int32 => PbDirect.Int32,
            PbFieldType.UInt32 => PbDirect.UInt32,
            PbFieldType.Int64 => PbDirect.Int64,
            PbFieldType.UInt64 => PbDirect.UInt64,
            PbFieldType.Bool => PbDirect.Bool,
            PbFieldType.Enum => PbDirect.Enum,
            PbFieldType.Float => PbDirect.Float,
            PbFieldType.Double => PbDirect.Double,
            PbFieldType.String or PbFieldType.Bytes => PbDirect.Bytes,
            _ => PbDirect.None,
        };
        Direct = Repeated || OneofName is not null ? PbDirect.None : ElementDirect;
    }

    /// <summary>The same for one element of a repeated field of the type (strings and bytes included).</summary>
    public PbDirect ElementDirect { get; private set; }

    /// <summary>How decoding reads a singular field outside oneofs straight into its table (None: the
    /// general path), kept at link time.</summary>
    public PbDirect Direct { get; private set; }

    public string TypeText => TypeName ?? PbTypes.NameOf(Type);
}

internal sealed class PbMessage(string fullName, bool isMapEntry, bool proto3) : PbType(fullName)
{
    public bool IsMapEntry { get; } = isMapEntry;
    public bool Proto3 { get; } = proto3;

    /// <summary>Fields as declared in the message's descriptor (before extensions).</summary>
    public readonly List<PbField> Declared = [];

    /// <summary>Declared fields and extensions, by number; rebuilt on every link.</summary>
    public PbField[] Fields = [];
    public readonly Dictionary<int, PbField> ByNumber = [];
    public readonly Dictionary<string, PbField> ByName = [];
    private PbField?[] dense = [];

    /// <summary>The fields decoding fills in when absent, by kind (kept at link time): singular fields
    /// outside oneofs with a default, repeated fields and maps, singular message fields outside oneofs.</summary>
    public PbField[] Defaulted = [], Lists = [], Messages = [];

    /// <summary>The slots of <see cref="Defaulted"/> and of <see cref="Lists"/> as masks of the slots decoding
    /// marks present: when every one is present the fill-in loops have nothing to do. Zero when a field's
    /// slot is past 64 (the loops then always run).</summary>
    public ulong DefaultedMask, ListsMask;

    public static ulong MaskOf(PbField[] fields)
    {
        var mask = 0UL;
        foreach (var f in fields)
        {
            if (f.Slot > 64) return 0;
            mask |= 1UL << (f.Slot - 1);
        }
        return mask;
    }

    /// <summary>Registry reference of the table pb.defaults made (0: none yet).</summary>
    public int DefaultsTable;

    /// <summary>Registry reference of the Lua table of field names by <see cref="PbField.Slot"/> (0: not
    /// built yet), so that the codec pushes keys without creating strings; stale after a rebuild.</summary>
    public int Names;
    public bool NamesStale = true;
    public int SlotCount;

    public PbField? Field(int number) =>
        (uint)number < (uint)dense.Length ? dense[number] : ByNumber.GetValueOrDefault(number);

    /// <summary>The field a wire tag names; <paramref name="number"/> is the tag's field number, 0 when it
    /// is beyond any field's (which names no field).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public PbField? FieldOfTag(ulong tag, out int number)
    {
        number = tag >> 3 > int.MaxValue ? 0 : (int)(tag >> 3);
        return number == 0 ? null : Field(number);
    }

    public void Rebuild(IEnumerable<PbField> extensions)
    {
        ByNumber.Clear();
        ByName.Clear();
        foreach (var f in Declared.Concat(extensions))
        {
            ByNumber[f.Number] = f;
            ByName[f.Name] = f;
        }
        Fields = [.. ByNumber.Values.OrderBy(f => f.Number)];
        var slot = 0;
        foreach (var f in Fields)
        {
            f.Slot = ++slot;
            f.Owner = this;
        }
        var oneofs = new Dictionary<string, int>();
        foreach (var f in Fields)
            if (f.OneofName is not null)
            {
                if (!oneofs.TryGetValue(f.OneofName, out var o)) oneofs[f.OneofName] = o = ++slot;
                f.OneofSlot = o;
            }
        SlotCount = slot;
        NamesStale = true;
        var max = Fields.Length == 0 ? 0 : Fields[^1].Number;
        dense = new PbField?[Math.Min(max, 1024) + 1];
        foreach (var f in Fields)
            if (f.Number < dense.Length) dense[f.Number] = f;
    }
}

/// <summary>Names of the field types as pb.field reports them and pb.typefmt maps them.</summary>
internal static class PbTypes
{
    public static string NameOf(PbFieldType type) => type switch
    {
        PbFieldType.Double => "double", PbFieldType.Float => "float", PbFieldType.Int64 => "int64",
        PbFieldType.UInt64 => "uint64", PbFieldType.Int32 => "int32", PbFieldType.Fixed64 => "fixed64",
        PbFieldType.Fixed32 => "fixed32", PbFieldType.Bool => "bool", PbFieldType.String => "string",
        PbFieldType.Group => "group", PbFieldType.Message => "message", PbFieldType.Bytes => "bytes",
        PbFieldType.UInt32 => "uint32", PbFieldType.Enum => "enum", PbFieldType.SFixed32 => "sfixed32",
        PbFieldType.SFixed64 => "sfixed64", PbFieldType.SInt32 => "sint32", PbFieldType.SInt64 => "sint64",
        _ => "<unknown>",
    };

    /// <summary>The type of a name <see cref="NameOf"/> gives; null for any other text.</summary>
    public static PbFieldType? FromName(string name)
    {
        foreach (var type in Enum.GetValues<PbFieldType>())
            if (NameOf(type) == name) return type;
        return null;
    }

    public static bool Is64Bit(PbFieldType type) =>
        type is PbFieldType.Int64 or PbFieldType.UInt64 or PbFieldType.SInt64 or PbFieldType.Fixed64 or PbFieldType.SFixed64;

    public static bool IsUnsigned(PbFieldType type) =>
        type is PbFieldType.UInt32 or PbFieldType.UInt64 or PbFieldType.Fixed32 or PbFieldType.Fixed64;

    public static bool IsSigned(PbFieldType type) =>
        type is PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64 or PbFieldType.Int32 or PbFieldType.SInt32 or PbFieldType.SFixed32;
}

/// <summary>
/// Message and enum types read from serialized FileDescriptorSets (what protoc -o and protoc.lua write)
/// by <see cref="PbDescriptorReader"/>; the wire format of messages is handled by <see cref="PbCodec"/>.
/// Later loads replace types of the same name; extensions join the message they extend whenever
/// both are loaded.
/// </summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbMessage> messages = [];
    private readonly Dictionary<string, PbEnum> enums = [];
    private readonly List<PbField> extensions = [];

    /// <summary>Types pb.clear removed: fields of theirs are left out when encoding and decoding.</summary>
    private readonly HashSet<string> cleared = [];

    /// <summary>Empty stand-ins for message types fields name that were never loaded: such a field
    /// encodes and decodes as an empty message until its type loads.</summary>
    private readonly Dictionary<string, PbMessage> placeholders = [];

    /// <summary>Bumped whenever types are added or removed.</summary>
    public int Version { get; private set; }

    public IEnumerable<PbType> Types => messages.Values.Cast<PbType>().Concat(enums.Values).OrderBy(t => t.FullName, StringComparer.Ordinal);

    public static string Qualify(string name) => name.StartsWith('.') ? name : "." + name;

    public PbMessage? FindMessage(string name) => messages.GetValueOrDefault(Qualify(name));

    /// <summary>The message of a qualified name (".package.Name") without building a string.</summary>
    public PbMessage? FindMessage(ReadOnlySpan<char> qualified) =>
        messages.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(qualified, out var m) ? m : null;

    public PbEnum? FindEnum(string name) => enums.GetValueOrDefault(Qualify(name));

    public PbType? Find(string name) => (PbType?)FindMessage(name) ?? FindEnum(name);

    /// <summary>Adds the types of a descriptor set. Throws <see cref="PbDescriptorException"/> when the
    /// bytes do not parse; nothing is changed then.</summary>
    public void Load(ReadOnlySpan<byte> descriptorSet, Action<PbType> replaced)
    {
        var files = PbDescriptorReader.Read(descriptorSet);
        foreach (var file in files) Check(file);
        foreach (var file in files)
        {
            var scope = file.Package.Length == 0 ? "" : "." + file.Package;
            var proto3 = file.Syntax == "proto3";
            foreach (var e in file.Enums) AddEnum(scope, e, replaced);
            foreach (var m in file.Messages) AddMessage(scope, m, proto3, replaced);
            foreach (var x in file.Extensions) AddExtension(x, proto3);
        }
        Link();
    }

    /// <summary>Refuses fields no message could use: without a name, or of a message or enum type
    /// without the type's name.</summary>
    private static void Check(PbFileProto file)
    {
        static void Field(PbFieldProto f)
        {
            if (f.Name.Length == 0) throw new PbDescriptorException(f.At, "a field with no name");
            if (f.Type is PbFieldType.Message or PbFieldType.Group or PbFieldType.Enum && f.TypeName is null)
                throw new PbDescriptorException(f.At, $"field '{f.Name}' of a {PbTypes.NameOf(f.Type)} type with no type name");
        }
        static void Message(PbMessageProto m)
        {
            foreach (var f in m.Fields) Field(f);
            foreach (var x in m.Extensions) Field(x);
            foreach (var nested in m.Nested) Message(nested);
        }
        foreach (var m in file.Messages) Message(m);
        foreach (var x in file.Extensions) Field(x);
    }

    /// <summary>Removes one type, or one field of a message; returns the removed type for cleanup.</summary>
    public PbType? Clear(string name, string? field = null)
    {
        var full = Qualify(name);
        if (field is not null)
        {
            if (messages.TryGetValue(full, out var m))
            {
                m.Declared.RemoveAll(f => f.Name == field);
                extensions.RemoveAll(f => f.Extendee == full && f.Name == field);
                Link();
            }
            return null;
        }
        PbType? removed = null;
        if (messages.Remove(full, out var message)) removed = message;
        else if (enums.Remove(full, out var e)) removed = e;
        if (removed is null) return null;
        cleared.Add(full);
        Link();
        return removed;
    }

    public IEnumerable<PbType> ClearAll()
    {
        var all = messages.Values.Cast<PbType>().Concat(enums.Values).ToList();
        messages.Clear();
        enums.Clear();
        extensions.Clear();
        cleared.Clear();
        placeholders.Clear();
        Version++;
        return all;
    }

    private void AddEnum(string scope, PbEnumProto proto, Action<PbType> replaced)
    {
        var e = new PbEnum($"{scope}.{proto.Name}");
        cleared.Remove(e.FullName);
        foreach (var (name, number) in proto.Values) e.Add(name, number);
        if (enums.Remove(e.FullName, out var old)) replaced(old);
        enums[e.FullName] = e;
    }

    private void AddMessage(string scope, PbMessageProto proto, bool proto3, Action<PbType> replaced)
    {
        var fullName = $"{scope}.{proto.Name}";
        var message = new PbMessage(fullName, proto.MapEntry, proto3);
        cleared.Remove(fullName);
        placeholders.Remove(fullName);
        foreach (var f in proto.Fields) message.Declared.Add(NewField(f, proto3, proto, null));
        if (messages.Remove(fullName, out var old)) replaced(old);
        messages[fullName] = message;
        foreach (var e in proto.Enums) AddEnum(fullName, e, replaced);
        foreach (var nested in proto.Nested) AddMessage(fullName, nested, proto3, replaced);
        foreach (var x in proto.Extensions) AddExtension(x, proto3);
    }

    private void AddExtension(PbFieldProto proto, bool proto3)
    {
        var extendee = Qualify(proto.Extendee);
        extensions.RemoveAll(f => f.Extendee == extendee && f.Number == proto.Number);
        extensions.Add(NewField(proto, proto3, null, extendee));
    }

    private static PbField NewField(PbFieldProto f, bool proto3, PbMessageProto? owner, string? extendee)
    {
        var repeated = f.Label == PbFieldLabel.Repeated;
        var scalar = f.Type is not (PbFieldType.Message or PbFieldType.Group or PbFieldType.String or PbFieldType.Bytes);
        var packed = repeated && scalar && (f.Packed ?? proto3);
        string? oneof = null;
        // An index outside the message's oneofs (negative ones too) names none.
        if (f.OneofIndex is { } index && owner is not null && (uint)index < (uint)owner.Oneofs.Count) oneof = owner.Oneofs[index];
        return new PbField
        {
            Name = f.Name,
            NameBytes = Encoding.UTF8.GetBytes(f.Name),
            Number = f.Number,
            Type = f.Type == 0 && f.TypeName is not null ? PbFieldType.Message : f.Type,
            KindFromName = f.Type == 0 && f.TypeName is not null,
            Label = f.Label == 0 ? PbFieldLabel.Optional : f.Label,
            Packed = packed,
            Proto3 = proto3,
            TypeName = f.TypeName is null ? null : Qualify(f.TypeName),
            DefaultText = f.DefaultValue,
            OneofName = oneof,
            OneofNameBytes = oneof is null ? null : Encoding.UTF8.GetBytes(oneof),
            OneofIndex = oneof is null ? -1 : f.OneofIndex!.Value,
            Extendee = extendee,
        };
    }

    /// <summary>Resolves type references and joins extensions to their messages.</summary>
    private void Link()
    {
        Version++;
        var byExtendee = extensions.ToLookup(f => f.Extendee!);
        foreach (var message in messages.Values)
        {
            message.Rebuild(byExtendee[message.FullName]);
            foreach (var field in message.Fields) Resolve(field);
            message.Defaulted = [.. message.Fields.Where(f => f.DecodesDefault)];
            message.Lists = [.. message.Fields.Where(f => f.Repeated)];
            message.Messages = [.. message.Fields.Where(f => !f.Repeated && f.IsMessage && f.OneofIndex < 0 && f.Message is not null)];
            message.DefaultedMask = PbMessage.MaskOf(message.Defaulted);
            message.ListsMask = PbMessage.MaskOf(message.Lists);
        }
    }

    private void Resolve(PbField field)
    {
        field.Message = null;
        field.Enum = null;
        if (field.TypeName is not null)
        {
            if (field.KindFromName)
            {
                field.Type = enums.ContainsKey(field.TypeName) ? PbFieldType.Enum : PbFieldType.Message;
                if (field.IsMessage) field.Packed = false;
            }
            if (field.Type == PbFieldType.Enum) field.Enum = enums.GetValueOrDefault(field.TypeName);
            else if (field.IsMessage) field.Message = messages.GetValueOrDefault(field.TypeName) ?? Placeholder(field.TypeName);
        }
        field.Linked();
        ComputeDefault(field);
    }

    private PbMessage? Placeholder(string name)
    {
        if (cleared.Contains(name)) return null;
        if (!placeholders.TryGetValue(name, out var empty))
        {
            placeholders[name] = empty = new PbMessage(name, isMapEntry: false, proto3: false);
            empty.Rebuild([]);
        }
        return empty;
    }

    private static void ComputeDefault(PbField field)
    {
        field.DefaultKind = PbDefaultKind.None;
        field.DefaultNumber = 0;
        if (field.IsMessage) return;
        // A proto3 field stands for its zero value when absent (also an element of a list, as pb.unpack
        // gives it); a proto2 field only for the default it declares.
        var text = field.DefaultText;
        if (text is null && !field.Proto3) return;
        switch (field.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes:
                field.DefaultKind = PbDefaultKind.String;
                field.DefaultBytes = Encoding.UTF8.GetBytes(text ?? "");
                break;
            case PbFieldType.Bool:
                if (text is null or "false" or "true")
                {
                    field.DefaultKind = PbDefaultKind.Bool;
                    field.DefaultBool = text == "true";
                }
                break;
            case PbFieldType.Enum:
                if (field.Enum is null) return;
                if (text is not null && field.Enum.ByName.TryGetValue(text, out var n))
                {
                    field.DefaultNumber = n;
                    field.DefaultKind = PbDefaultKind.Enum;
                }
                else if (field.Proto3)
                {
                    // Zero: its name when the enum has one, else the number (even under enum_as_name).
                    field.DefaultKind = field.Enum.ByNumber.ContainsKey(0) ? PbDefaultKind.Enum : PbDefaultKind.Number;
                }
                break;
            case PbFieldType.Float or PbFieldType.Double:
                if (text is null) field.DefaultKind = PbDefaultKind.Number;
                else if (ParseNumber(text, out var d))
                {
                    field.DefaultKind = PbDefaultKind.Number;
                    field.DefaultNumber = d;
                }
                break;
            default:
                // Integers keep every bit: the int64 options decide how a value past 2^53 is given.
                if (text is null) field.DefaultKind = PbDefaultKind.Number;
                else if (ParseInteger(text, out var integer))
                {
                    field.DefaultKind = PbDefaultKind.Integer;
                    field.DefaultInteger = integer;
                }
                break;
        }
    }

    private static bool ParseInteger(string text, out ulong value)
    {
        var t = text.Trim();
        var negative = t.StartsWith('-');
        var digits = negative || t.StartsWith('+') ? t[1..] : t;
        bool ok;
        ulong magnitude;
        if (digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) ok = ulong.TryParse(digits[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude);
        else ok = ulong.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude);
        if (ok)
        {
            value = negative ? unchecked(0UL - magnitude) : magnitude;
            return true;
        }
        value = 0;
        if (!ParseNumber(t, out var d) || !double.IsFinite(d) || Math.Abs(d) >= 9.2233720368547758E18) return false;
        value = unchecked((ulong)(long)d);
        return true;
    }

    private static bool ParseNumber(string text, out double value)
    {
        switch (text)
        {
            case "inf": value = double.PositiveInfinity; return true;
            case "-inf": value = double.NegativeInfinity; return true;
            case "nan": value = double.NaN; return true;
        }
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) && long.TryParse(text[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
        {
            value = hex;
            return true;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }
}
