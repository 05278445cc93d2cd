using System.Text;
using System.Text.Unicode;

namespace Mirefen.Lua.Pb;

/// <summary>A field's type as descriptor sets number it.</summary>
internal enum PbFieldType
{
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8, String = 9,
    Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15, SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

/// <summary>A field's label as descriptor sets number it.</summary>
internal enum PbFieldLabel { Optional = 1, Required = 2, Repeated = 3 }

/// <summary>A descriptor set that does not parse. <see cref="Offset"/> is the 1-based position in the set
/// that pb.load reports: it points into the element that is broken.</summary>
internal sealed class PbDescriptorException(int offset, string fault) : Exception($"descriptor set: {fault} at offset {offset}")
{
    public int Offset { get; } = offset;
}

/// <summary>What the schema reads of one FileDescriptorProto; strings are "" where the set leaves them out.</summary>
internal sealed class PbFileProto
{
    public string Package = "", Syntax = "";
    public readonly List<PbMessageProto> Messages = [];
    public readonly List<PbEnumProto> Enums = [];
    public readonly List<PbFieldProto> Extensions = [];
}

internal sealed class PbMessageProto
{
    public string Name = "";
    public bool MapEntry;
    public readonly List<PbFieldProto> Fields = [];
    public readonly List<PbMessageProto> Nested = [];
    public readonly List<PbEnumProto> Enums = [];
    public readonly List<PbFieldProto> Extensions = [];
    public readonly List<string> Oneofs = [];
}

/// <summary>A FieldDescriptorProto; null stands for a value the set leaves out. A label left out is
/// descriptor.proto's default (optional); a type left out is none (0), as the public module reads it.</summary>
internal sealed class PbFieldProto
{
    public string Name = "", Extendee = "";
    public int Number;
    public PbFieldLabel Label = PbFieldLabel.Optional;
    /// <summary>0 when the set gives no type.</summary>
    public PbFieldType Type;
    /// <summary>Where the field's message starts in the set (1-based), for errors.</summary>
    public int At;
    public string? TypeName, DefaultValue;
    public int? OneofIndex;
    public bool? Packed;
}

internal sealed class PbEnumProto
{
    public string Name = "";
    public readonly List<(string Name, int Number)> Values = [];
}

/// <summary>
/// Reads serialized FileDescriptorSets (what protoc -o and protoc.lua write) with <see cref="PbWire"/>.
/// Every message of descriptor.proto is walked, also those the schema does not use (services, options,
/// source info), so that a break anywhere is found. Its messages, its strings and the numbers the schema
/// reads must come in their own wire type, strings must be UTF-8; other fields are skipped. A field given
/// twice keeps its last value and options given twice merge, as protobuf parsers do. Offsets of faults:
/// a varint that does not end, at its first byte; a length past the end of its message, at the length's
/// last byte; a field in the wrong wire type, at its tag; a skipped field whose value cannot be read,
/// just after its tag; text that is not UTF-8, at its first byte.
/// </summary>
internal readonly ref struct PbDescriptorReader
{
    /// <summary>The messages of descriptor.proto a set can hold; and two kinds of field.</summary>
    internal enum Kind
    {
        Set, File, Message, ExtensionRange, ExtensionRangeOptions, Declaration, Field, Oneof, Enum, EnumValue,
        Service, Method, FileOptions, MessageOptions, FieldOptions, EditionDefault, FeatureSupport, OneofOptions,
        EnumOptions, EnumValueOptions, ServiceOptions, MethodOptions, UninterpretedOption, NamePart,
        SourceCodeInfo, Location,
        /// <summary>A message of only numbers and enums (reserved ranges, feature sets).</summary>
        Plain,
        /// <summary>A string field: parsers refuse one that is not UTF-8.</summary>
        Text,
    }

    /// <summary>The message-typed and string fields of descriptor.proto by (message, field number), with the
    /// kind of each; any other field is a number or bytes and is skipped.</summary>
    internal static readonly Dictionary<(Kind, int), Kind> Fields = new()
    {
        [(Kind.Set, 1)] = Kind.File,
        [(Kind.File, 1)] = Kind.Text, [(Kind.File, 2)] = Kind.Text, [(Kind.File, 3)] = Kind.Text,
        [(Kind.File, 4)] = Kind.Message, [(Kind.File, 5)] = Kind.Enum, [(Kind.File, 6)] = Kind.Service,
        [(Kind.File, 7)] = Kind.Field, [(Kind.File, 8)] = Kind.FileOptions, [(Kind.File, 9)] = Kind.SourceCodeInfo,
        [(Kind.File, 12)] = Kind.Text, [(Kind.File, 15)] = Kind.Text,
        [(Kind.Message, 1)] = Kind.Text, [(Kind.Message, 2)] = Kind.Field, [(Kind.Message, 3)] = Kind.Message,
        [(Kind.Message, 4)] = Kind.Enum, [(Kind.Message, 5)] = Kind.ExtensionRange, [(Kind.Message, 6)] = Kind.Field,
        [(Kind.Message, 7)] = Kind.MessageOptions, [(Kind.Message, 8)] = Kind.Oneof, [(Kind.Message, 9)] = Kind.Plain,
        [(Kind.Message, 10)] = Kind.Text,
        [(Kind.ExtensionRange, 3)] = Kind.ExtensionRangeOptions,
        [(Kind.ExtensionRangeOptions, 2)] = Kind.Declaration, [(Kind.ExtensionRangeOptions, 50)] = Kind.Plain,
        [(Kind.ExtensionRangeOptions, 999)] = Kind.UninterpretedOption,
        [(Kind.Declaration, 2)] = Kind.Text, [(Kind.Declaration, 3)] = Kind.Text,
        [(Kind.Field, 1)] = Kind.Text, [(Kind.Field, 2)] = Kind.Text, [(Kind.Field, 6)] = Kind.Text,
        [(Kind.Field, 7)] = Kind.Text, [(Kind.Field, 8)] = Kind.FieldOptions, [(Kind.Field, 10)] = Kind.Text,
        [(Kind.Oneof, 1)] = Kind.Text, [(Kind.Oneof, 2)] = Kind.OneofOptions,
        [(Kind.Enum, 1)] = Kind.Text, [(Kind.Enum, 2)] = Kind.EnumValue, [(Kind.Enum, 3)] = Kind.EnumOptions,
        [(Kind.Enum, 4)] = Kind.Plain, [(Kind.Enum, 5)] = Kind.Text,
        [(Kind.EnumValue, 1)] = Kind.Text, [(Kind.EnumValue, 3)] = Kind.EnumValueOptions,
        [(Kind.Service, 1)] = Kind.Text, [(Kind.Service, 2)] = Kind.Method, [(Kind.Service, 3)] = Kind.ServiceOptions,
        [(Kind.Method, 1)] = Kind.Text, [(Kind.Method, 2)] = Kind.Text, [(Kind.Method, 3)] = Kind.Text,
        [(Kind.Method, 4)] = Kind.MethodOptions,
        [(Kind.FileOptions, 1)] = Kind.Text, [(Kind.FileOptions, 8)] = Kind.Text, [(Kind.FileOptions, 11)] = Kind.Text,
        [(Kind.FileOptions, 36)] = Kind.Text, [(Kind.FileOptions, 37)] = Kind.Text, [(Kind.FileOptions, 39)] = Kind.Text,
        [(Kind.FileOptions, 40)] = Kind.Text, [(Kind.FileOptions, 41)] = Kind.Text, [(Kind.FileOptions, 44)] = Kind.Text,
        [(Kind.FileOptions, 45)] = Kind.Text, [(Kind.FileOptions, 50)] = Kind.Plain,
        [(Kind.FileOptions, 999)] = Kind.UninterpretedOption,
        [(Kind.MessageOptions, 12)] = Kind.Plain, [(Kind.MessageOptions, 999)] = Kind.UninterpretedOption,
        [(Kind.FieldOptions, 20)] = Kind.EditionDefault, [(Kind.FieldOptions, 21)] = Kind.Plain,
        [(Kind.FieldOptions, 22)] = Kind.FeatureSupport, [(Kind.FieldOptions, 999)] = Kind.UninterpretedOption,
        [(Kind.EditionDefault, 2)] = Kind.Text,
        [(Kind.FeatureSupport, 3)] = Kind.Text,
        [(Kind.OneofOptions, 1)] = Kind.Plain, [(Kind.OneofOptions, 999)] = Kind.UninterpretedOption,
        [(Kind.EnumOptions, 7)] = Kind.Plain, [(Kind.EnumOptions, 999)] = Kind.UninterpretedOption,
        [(Kind.EnumValueOptions, 2)] = Kind.Plain, [(Kind.EnumValueOptions, 4)] = Kind.FeatureSupport,
        [(Kind.EnumValueOptions, 999)] = Kind.UninterpretedOption,
        [(Kind.ServiceOptions, 34)] = Kind.Plain, [(Kind.ServiceOptions, 999)] = Kind.UninterpretedOption,
        [(Kind.MethodOptions, 35)] = Kind.Plain, [(Kind.MethodOptions, 999)] = Kind.UninterpretedOption,
        [(Kind.UninterpretedOption, 2)] = Kind.NamePart, [(Kind.UninterpretedOption, 3)] = Kind.Text,
        [(Kind.UninterpretedOption, 8)] = Kind.Text,
        [(Kind.NamePart, 1)] = Kind.Text,
        [(Kind.SourceCodeInfo, 1)] = Kind.Location,
        [(Kind.Location, 3)] = Kind.Text, [(Kind.Location, 4)] = Kind.Text, [(Kind.Location, 6)] = Kind.Text,
    };

    /// <summary>Descriptor sets nest far less than messages may; deeper is refused as broken.</summary>
    private const int MaxDepth = 100;

    private readonly ReadOnlySpan<byte> data;

    private PbDescriptorReader(ReadOnlySpan<byte> data) => this.data = data;

    /// <summary>The files of a descriptor set; throws <see cref="PbDescriptorException"/> when it does not parse.</summary>
    public static List<PbFileProto> Read(ReadOnlySpan<byte> set)
    {
        var reader = new PbDescriptorReader(set);
        var files = new List<PbFileProto>();
        for (var pos = 0; pos < set.Length;)
        {
            var (number, wire, tag) = reader.Tag(ref pos, set.Length);
            if (number == 1) files.Add(reader.File(reader.Nested(ref pos, set.Length, wire, tag, 0)));
            else reader.Other(Kind.Set, number, wire, tag, ref pos, set.Length, 0);
        }
        return files;
    }

    // ---- the messages the schema reads ------------------------------------------------------

    private PbFileProto File((int Start, int End, int Depth) at)
    {
        var file = new PbFileProto();
        for (var pos = at.Start; pos < at.End;)
        {
            var (number, wire, tag) = Tag(ref pos, at.End);
            switch (number)
            {
                case 2: file.Package = Text(ref pos, at.End, wire, tag); break;
                case 4: file.Messages.Add(Message(Nested(ref pos, at.End, wire, tag, at.Depth))); break;
                case 5: file.Enums.Add(Enum(Nested(ref pos, at.End, wire, tag, at.Depth))); break;
                case 7: file.Extensions.Add(Field(Nested(ref pos, at.End, wire, tag, at.Depth), new PbFieldProto())); break;
                case 12: file.Syntax = Text(ref pos, at.End, wire, tag); break;
                default: Other(Kind.File, number, wire, tag, ref pos, at.End, at.Depth); break;
            }
        }
        return file;
    }

    private PbMessageProto Message((int Start, int End, int Depth) at)
    {
        var message = new PbMessageProto();
        for (var pos = at.Start; pos < at.End;)
        {
            var (number, wire, tag) = Tag(ref pos, at.End);
            switch (number)
            {
                case 1: message.Name = Text(ref pos, at.End, wire, tag); break;
                case 2: message.Fields.Add(Field(Nested(ref pos, at.End, wire, tag, at.Depth), new PbFieldProto())); break;
                case 3: message.Nested.Add(Message(Nested(ref pos, at.End, wire, tag, at.Depth))); break;
                case 4: message.Enums.Add(Enum(Nested(ref pos, at.End, wire, tag, at.Depth))); break;
                case 6: message.Extensions.Add(Field(Nested(ref pos, at.End, wire, tag, at.Depth), new PbFieldProto())); break;
                case 7: MessageOptions(Nested(ref pos, at.End, wire, tag, at.Depth), message); break;
                case 8: message.Oneofs.Add(Oneof(Nested(ref pos, at.End, wire, tag, at.Depth))); break;
                default: Other(Kind.Message, number, wire, tag, ref pos, at.End, at.Depth); break;
            }
        }
        return message;
    }

    private void MessageOptions((int Start, int End, int Depth) at, PbMessageProto message)
    {
        for (var pos = at.Start; pos < at.End;)
        {
            var (number, wire, tag) = Tag(ref pos, at.End);
            if (number == 7) message.MapEntry = Varint(ref pos, at.End, wire, tag) != 0;
            else Other(Kind.MessageOptions, number, wire, tag, ref pos, at.End, at.Depth);
        }
    }

    private PbFieldProto Field((int Start, int End, int Depth) at, PbFieldProto field)
    {
        field.At = at.Start + 1;
        for (var pos = at.Start; pos < at.End;)
        {
            var (number, wire, tag) = Tag(ref pos, at.End);
            switch (number)
            {
                case 1: field.Name = Text(ref pos, at.End, wire, tag); break;
                case 2: field.Extendee = Text(ref pos, at.End, wire, tag); break;
                case 3: field.Number = (int)Varint(ref pos, at.End, wire, tag); break;
                case 4: field.Label = (PbFieldLabel)(int)Varint(ref pos, at.End, wire, tag); break;
                case 5: field.Type = (PbFieldType)(int)Varint(ref pos, at.End, wire, tag); break;
                case 6: field.TypeName = Text(ref pos, at.End, wire, tag); break;
                case 7: field.DefaultValue = Text(ref pos, at.End, wire, tag); break;
                case 8: FieldOptions(Nested(ref pos, at.End, wire, tag, at.Depth), field); break;
                case 9: field.OneofIndex = (int)Varint(ref pos, at.End, wire, tag); break;
                default: Other(Kind.Field, number, wire, tag, ref pos, at.End, at.Depth); break;
            }
        }
        return field;
    }

    private void FieldOptions((int Start, int End, int Depth) at, PbFieldProto field)
    {
        for (var pos = at.Start; pos < at.End;)
        {
            var (number, wire, tag) = Tag(ref pos, at.End);
            if (number == 2) field.Packed = Varint(ref pos, at.End, wire, tag) != 0;
            else Other(Kind.FieldOptions, number, wire, tag, ref pos, at.End, at.Depth);
        }
    }

    private string Oneof((int Start, int End, int Depth) at)
    {
        var name = "";
        for (var pos = at.Start; pos < at.End;)
        {
            var (number, wire, tag) = Tag(ref pos, at.End);
            if (number == 1) name = Text(ref pos, at.End, wire, tag);
            else Other(Kind.Oneof, number, wire, tag, ref pos, at.End, at.Depth);
        }
        return name;
    }

    private PbEnumProto Enum((int Start, int End, int Depth) at)
    {
        var e = new PbEnumProto();
        for (var pos = at.Start; pos < at.End;)
        {
            var (number, wire, tag) = Tag(ref pos, at.End);
            switch (number)
            {
                case 1: e.Name = Text(ref pos, at.End, wire, tag); break;
                case 2: e.Values.Add(EnumValue(Nested(ref pos, at.End, wire, tag, at.Depth))); break;
                default: Other(Kind.Enum, number, wire, tag, ref pos, at.End, at.Depth); break;
            }
        }
        return e;
    }

    private (string Name, int Number) EnumValue((int Start, int End, int Depth) at)
    {
        var (name, value) = ("", 0);
        for (var pos = at.Start; pos < at.End;)
        {
            var (number, wire, tag) = Tag(ref pos, at.End);
            switch (number)
            {
                case 1: name = Text(ref pos, at.End, wire, tag); break;
                case 2: value = (int)Varint(ref pos, at.End, wire, tag); break;
                default: Other(Kind.EnumValue, number, wire, tag, ref pos, at.End, at.Depth); break;
            }
        }
        return (name, value);
    }

    // ---- the wire -----------------------------------------------------------------------------

    /// <summary>The next tag of a message ending at <paramref name="end"/>: field number, wire type and where it starts.</summary>
    private (uint Number, int Wire, int At) Tag(ref int pos, int end)
    {
        var at = pos;
        if (!PbWire.TryVarint(data[..end], ref pos, out var tag)) throw new PbDescriptorException(at + 1, "a tag that does not end");
        // As protobuf parsers do, a tag is the low 32 bits of its varint, and field number 0 is no field.
        var number = (uint)tag >> 3;
        if (number == 0) throw new PbDescriptorException(at + 1, "field number 0");
        return (number, (int)(tag & 7), at);
    }

    private ulong Varint(ref int pos, int end, int wire, int tag)
    {
        if (wire != PbWire.Varint) throw WrongWire(wire, tag);
        var at = pos;
        if (!PbWire.TryVarint(data[..end], ref pos, out var value)) throw new PbDescriptorException(at + 1, "a varint that does not end");
        return value;
    }

    private string Text(ref int pos, int end, int wire, int tag)
    {
        var (start, stop, _) = Nested(ref pos, end, wire, tag, 0);
        if (!Utf8.IsValid(data[start..stop])) throw new PbDescriptorException(start + 1, "text that is not UTF-8");
        return Encoding.UTF8.GetString(data[start..stop]);
    }

    /// <summary>The bounds of a length-delimited value and the nesting depth of the message it holds.</summary>
    private (int Start, int End, int Depth) Nested(ref int pos, int end, int wire, int tag, int depth)
    {
        if (wire != PbWire.Len) throw WrongWire(wire, tag);
        var at = pos;
        if (!PbWire.TryVarint(data[..end], ref pos, out var length)) throw new PbDescriptorException(at + 1, "a length that does not end");
        if (length > (ulong)(end - pos)) throw new PbDescriptorException(pos, $"a length of {length} past the end of its message");
        if (depth >= MaxDepth) throw new PbDescriptorException(pos, $"messages nested deeper than {MaxDepth} levels");
        var start = pos;
        pos += (int)length;
        return (start, pos, depth + 1);
    }

    /// <summary>A field the schema does not read: a message of descriptor.proto is walked, anything else skipped.</summary>
    private void Other(Kind kind, uint number, int wire, int tag, ref int pos, int end, int depth)
    {
        if (Fields.TryGetValue((kind, (int)number), out var inner))
        {
            if (inner == Kind.Text) Text(ref pos, end, wire, tag);
            else Walk(inner, Nested(ref pos, end, wire, tag, depth));
            return;
        }
        var value = pos;
        if (PbWire.Skip(data[..end], ref pos, wire, (int)number)) return;
        // A length that reads but runs past the end is reported at its last byte, as above.
        if (wire == PbWire.Len && PbWire.TryVarint(data[..end], ref value, out _)) throw new PbDescriptorException(value, "a length past the end of its message");
        throw new PbDescriptorException(value + 1, $"a {PbWire.WireName(wire)} value that cannot be read");
    }

    private PbDescriptorException WrongWire(int wire, int tag)
    {
        var at = tag;
        PbWire.TryVarint(data, ref at, out var number);
        return new PbDescriptorException(tag + 1, $"field {(uint)number >> 3} as {PbWire.WireName(wire)}, not its own wire type");
    }

    private void Walk(Kind kind, (int Start, int End, int Depth) at)
    {
        for (var pos = at.Start; pos < at.End;)
        {
            var (number, wire, tag) = Tag(ref pos, at.End);
            Other(kind, number, wire, tag, ref pos, at.End, at.Depth);
        }
    }
}
