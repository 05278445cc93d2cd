using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Mirefen.Architecture.Tests.Reading;

/// <summary>
/// One use of a type of the assembly by code of the same assembly. <see cref="FromMethod"/> is the method
/// the use is written in (its body or signature, or the accessor of a property or event), or nil for what
/// belongs to the type as a whole (base type, interfaces, attributes, fields). <see cref="ToMember"/> is the
/// method or field named, when the use names one.
/// </summary>
internal readonly record struct TypeUse(TypeDefinitionHandle FromType, MethodDefinitionHandle FromMethod, string FromMember,
    TypeDefinitionHandle ToType, EntityHandle ToMember, string Kind);

/// <summary>
/// Reads every use of a type by another of one assembly from its metadata and IL: base types, interfaces,
/// attributes (with their typeof arguments), generic constraints, the types of fields, properties and
/// events, method signatures, locals, caught exceptions and every type, method and field a method body
/// names (calls, new objects, field reads and writes, casts, typeof, generic arguments).
/// </summary>
internal sealed class TypeUses
{
    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    private readonly PEReader _pe;
    private readonly MetadataReader _metadata;
    private readonly TypeHandles _types;
    private readonly List<TypeUse> _uses = [];

    static TypeUses()
    {
        foreach (var field in typeof(OpCodes).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        {
            var op = (OpCode)field.GetValue(null)!;
            var value = (ushort)op.Value;
            if (op.Size == 1) OneByte[value] = op;
            else TwoByte[value & 0xFF] = op;
        }
    }

    private TypeUses(PEReader pe, MetadataReader metadata)
    {
        _pe = pe;
        _metadata = metadata;
        _types = new TypeHandles(metadata);
    }

    public static IReadOnlyList<TypeUse> Read(PEReader pe, MetadataReader metadata)
    {
        var reader = new TypeUses(pe, metadata);
        foreach (var type in metadata.TypeDefinitions) reader.ReadType(type);
        return reader._uses;
    }

    private void ReadType(TypeDefinitionHandle handle)
    {
        var type = _metadata.GetTypeDefinition(handle);
        var whole = new Site(handle, default, "");
        AddToken(whole, type.BaseType, "base type");
        foreach (var implementation in type.GetInterfaceImplementations())
        {
            AddToken(whole, _metadata.GetInterfaceImplementation(implementation).Interface, "interface");
        }
        AddAttributes(whole, type.GetCustomAttributes());
        AddGenericParameters(whole, type.GetGenericParameters());

        foreach (var fieldHandle in type.GetFields())
        {
            var field = _metadata.GetFieldDefinition(fieldHandle);
            var site = whole with { Member = _metadata.GetString(field.Name) };
            AddTypes(site, field.DecodeSignature(_types, null), "field type");
            AddAttributes(site, field.GetCustomAttributes());
        }
        foreach (var propertyHandle in type.GetProperties())
        {
            var property = _metadata.GetPropertyDefinition(propertyHandle);
            var accessors = property.GetAccessors();
            var site = new Site(handle, accessors.Getter.IsNil ? accessors.Setter : accessors.Getter, _metadata.GetString(property.Name));
            AddTypes(site, TypeHandles.Of(property.DecodeSignature(_types, null)), "property type");
            AddAttributes(site, property.GetCustomAttributes());
        }
        foreach (var eventHandle in type.GetEvents())
        {
            var e = _metadata.GetEventDefinition(eventHandle);
            var site = new Site(handle, e.GetAccessors().Adder, _metadata.GetString(e.Name));
            AddToken(site, e.Type, "event type");
            AddAttributes(site, e.GetCustomAttributes());
        }
        foreach (var methodHandle in type.GetMethods()) ReadMethod(handle, methodHandle);
    }

    private void ReadMethod(TypeDefinitionHandle type, MethodDefinitionHandle handle)
    {
        var method = _metadata.GetMethodDefinition(handle);
        var site = new Site(type, handle, _metadata.GetString(method.Name));
        AddTypes(site, TypeHandles.Of(method.DecodeSignature(_types, null)), "signature");
        AddAttributes(site, method.GetCustomAttributes());
        foreach (var parameter in method.GetParameters()) AddAttributes(site, _metadata.GetParameter(parameter).GetCustomAttributes());
        AddGenericParameters(site, method.GetGenericParameters());
        if (method.RelativeVirtualAddress == 0) return;

        var body = _pe.GetMethodBody(method.RelativeVirtualAddress);
        if (!body.LocalSignature.IsNil)
        {
            foreach (var local in _metadata.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(_types, null)) AddTypes(site, local, "local");
        }
        foreach (var region in body.ExceptionRegions) AddToken(site, region.CatchType, "catch");
        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            var first = il.ReadByte();
            var op = first == 0xFE ? TwoByte[il.ReadByte()] : OneByte[first];
            switch (op.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType or OperandType.InlineSig:
                    AddToken(site, MetadataTokens.EntityHandle(il.ReadInt32()), "body");
                    break;
                case OperandType.InlineSwitch:
                    il.Offset += 4 * il.ReadInt32();
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    il.Offset += 1;
                    break;
                case OperandType.InlineVar:
                    il.Offset += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    il.Offset += 8;
                    break;
                default:
                    il.Offset += 4;
                    break;
            }
        }
    }

    private void AddGenericParameters(Site site, GenericParameterHandleCollection parameters)
    {
        foreach (var handle in parameters)
        {
            var parameter = _metadata.GetGenericParameter(handle);
            foreach (var constraint in parameter.GetConstraints()) AddToken(site, _metadata.GetGenericParameterConstraint(constraint).Type, "generic constraint");
            AddAttributes(site, parameter.GetCustomAttributes());
        }
    }

    private void AddAttributes(Site site, CustomAttributeHandleCollection attributes)
    {
        foreach (var handle in attributes)
        {
            var attribute = _metadata.GetCustomAttribute(handle);
            AddToken(site, attribute.Constructor, "attribute");
            CustomAttributeValue<ImmutableArray<TypeDefinitionHandle>> value;
            try
            {
                value = attribute.DecodeValue(_types);
            }
            catch (Exception e) when (e is BadImageFormatException or ArgumentException or InvalidOperationException)
            {
                // An argument of another assembly's enum that is not int-sized: its typeof arguments go unread.
                continue;
            }
            foreach (var argument in value.FixedArguments) AddArgument(site, argument.Value);
            foreach (var argument in value.NamedArguments) AddArgument(site, argument.Value);
        }
    }

    private void AddArgument(Site site, object? value)
    {
        switch (value)
        {
            case ImmutableArray<TypeDefinitionHandle> types:
                AddTypes(site, types, "attribute argument");
                break;
            case ImmutableArray<CustomAttributeTypedArgument<ImmutableArray<TypeDefinitionHandle>>> elements:
                foreach (var element in elements) AddArgument(site, element.Value);
                break;
        }
    }

    private void AddTypes(Site site, ImmutableArray<TypeDefinitionHandle> types, string kind)
    {
        foreach (var type in types)
        {
            if (!type.IsNil) Add(site, type, default, kind);
        }
    }

    private void AddToken(Site site, EntityHandle token, string kind)
    {
        if (token.IsNil) return;
        switch (token.Kind)
        {
            case HandleKind.TypeDefinition:
                Add(site, (TypeDefinitionHandle)token, default, kind);
                break;
            case ConstructedRows.ConstructedType:
                AddTypes(site, _metadata.ConstructedTypeParts(token, _types, null), kind);
                break;
            case HandleKind.MethodDefinition:
                Add(site, _metadata.GetMethodDefinition((MethodDefinitionHandle)token).GetDeclaringType(), token, kind);
                break;
            case HandleKind.FieldDefinition:
                Add(site, _metadata.GetFieldDefinition((FieldDefinitionHandle)token).GetDeclaringType(), token, kind);
                break;
            case HandleKind.MemberReference:
                // A member of a constructed type (List<T>.Add, Box<Item>.Value): the type's parts.
                AddToken(site, _metadata.GetMemberReference((MemberReferenceHandle)token).Parent, kind);
                break;
            case ConstructedRows.GenericMethod:
                var (method, arguments) = _metadata.GenericMethodParts(token, _types);
                AddToken(site, method, kind);
                foreach (var argument in arguments) AddTypes(site, argument, kind);
                break;
            case HandleKind.StandaloneSignature:
                AddTypes(site, TypeHandles.Of(_metadata.GetStandaloneSignature((StandaloneSignatureHandle)token).DecodeMethodSignature(_types, null)), kind);
                break;
        }
    }

    private void Add(Site site, TypeDefinitionHandle type, EntityHandle member, string kind)
    {
        if (type == site.Type) return;
        _uses.Add(new TypeUse(site.Type, site.Method, site.Member, type, member, kind));
    }

    /// <summary>Where a use is written: a type, and the method (with the member's name) when in one.</summary>
    private readonly record struct Site(TypeDefinitionHandle Type, MethodDefinitionHandle Method, string Member);
}
