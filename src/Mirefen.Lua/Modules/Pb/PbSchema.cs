using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Mirefen.Lua.Modules.Pb;

internal sealed class PbEnum(string fullName)
{
    public string FullName { get; } = fullName;
    public Dictionary<string, int> ByName { get; } = [];
    public Dictionary<int, string> ByNumber { get; } = [];
}

internal sealed class PbField
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required FieldType Type { get; init; }
    public required bool Repeated { get; init; }
    public required bool Packed { get; init; }
    /// <summary>Proto3 singular scalar without presence: its default value is not written.</summary>
    public required bool SkipDefault { get; init; }
    public string? TypeName { get; init; }
    public PbMessage? Message { get; set; }
    public PbEnum? Enum { get; set; }

    public bool IsMap => Repeated && Message is { IsMapEntry: true };
}

internal sealed class PbMessage(string fullName, bool isMapEntry)
{
    public string FullName { get; } = fullName;
    public bool IsMapEntry { get; } = isMapEntry;
    public List<PbField> Fields { get; } = [];
    public Dictionary<int, PbField> ByNumber { get; } = [];
}

/// <summary>
/// Message and enum types read from serialized FileDescriptorSets (what protoc -o writes). Google.Protobuf
/// only parses the descriptor set; the wire format is handled by <see cref="PbCodec"/>.
/// </summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbMessage> messages = [];
    private readonly Dictionary<string, PbEnum> enums = [];

    public IEnumerable<string> TypeNames => messages.Keys.Concat(enums.Keys).Select(n => n.TrimStart('.')).Order(StringComparer.Ordinal);

    public PbMessage? FindMessage(string name) => messages.GetValueOrDefault(name.StartsWith('.') ? name : "." + name);

    /// <summary>Adds the types of a descriptor set; types already known are replaced.</summary>
    public void Load(byte[] descriptorSet)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        var added = new List<PbMessage>();
        foreach (var file in set.File)
        {
            var scope = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            var proto3 = file.Syntax == "proto3";
            foreach (var e in file.EnumType) AddEnum(scope, e);
            foreach (var m in file.MessageType) AddMessage(scope, m, proto3, added);
        }
        foreach (var message in messages.Values) Resolve(message);
    }

    private void AddEnum(string scope, EnumDescriptorProto proto)
    {
        var e = new PbEnum($"{scope}.{proto.Name}");
        foreach (var value in proto.Value)
        {
            e.ByName[value.Name] = value.Number;
            e.ByNumber.TryAdd(value.Number, value.Name);
        }
        enums[e.FullName] = e;
    }

    private void AddMessage(string scope, DescriptorProto proto, bool proto3, List<PbMessage> added)
    {
        var fullName = $"{scope}.{proto.Name}";
        var message = new PbMessage(fullName, proto.Options?.MapEntry ?? false);
        foreach (var f in proto.Field.OrderBy(f => f.Number))
        {
            var repeated = f.Label == FieldLabel.Repeated;
            var scalar = f.Type is not (FieldType.Message or FieldType.Group or FieldType.String or FieldType.Bytes);
            var packed = repeated && scalar && (f.Options is { HasPacked: true } ? f.Options.Packed : proto3);
            var field = new PbField
            {
                Name = f.Name,
                Number = f.Number,
                Type = f.Type,
                Repeated = repeated,
                Packed = packed,
                SkipDefault = proto3 && !repeated && f.Type != FieldType.Message && !f.HasOneofIndex && !f.Proto3Optional,
                TypeName = f.HasTypeName ? f.TypeName : null,
            };
            message.Fields.Add(field);
            message.ByNumber[field.Number] = field;
        }
        messages[fullName] = message;
        added.Add(message);
        foreach (var e in proto.EnumType) AddEnum(fullName, e);
        foreach (var nested in proto.NestedType) AddMessage(fullName, nested, proto3, added);
    }

    private void Resolve(PbMessage message)
    {
        foreach (var field in message.Fields)
        {
            if (field.TypeName is null) continue;
            if (field.Type is FieldType.Message or FieldType.Group) field.Message = messages.GetValueOrDefault(field.TypeName);
            else if (field.Type == FieldType.Enum) field.Enum = enums.GetValueOrDefault(field.TypeName);
        }
    }
}
