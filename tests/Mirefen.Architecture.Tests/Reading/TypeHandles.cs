using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace Mirefen.Architecture.Tests.Reading;

/// <summary>
/// Decodes signatures (fields, methods, locals, constructed types, attribute arguments) into the types of
/// the assembly itself that they name: element types, generic arguments and function-pointer parts included.
/// Types of other assemblies decode to nothing, as folders are a matter of one assembly.
/// </summary>
internal sealed class TypeHandles(MetadataReader metadata)
    : ISignatureTypeProvider<ImmutableArray<TypeDefinitionHandle>, object?>, ICustomAttributeTypeProvider<ImmutableArray<TypeDefinitionHandle>>
{
    private static readonly ImmutableArray<TypeDefinitionHandle> None = [];

    /// <summary>
    /// System.Type, which attribute arguments must tell from an enum: a nil handle, which names no type
    /// of the assembly (readers skip nil handles).
    /// </summary>
    private static readonly ImmutableArray<TypeDefinitionHandle> SystemType = [default];

    private Dictionary<string, TypeDefinitionHandle>? _byName;

    public ImmutableArray<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;

    public ImmutableArray<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];

    public ImmutableArray<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
    {
        var reference = reader.GetTypeReference(handle);
        return reader.StringComparer.Equals(reference.Namespace, "System") && reader.StringComparer.Equals(reference.Name, "Type") ? SystemType : None;
    }

    // The provider's member for a constructed type (its name spelled with an escaped letter, see ConstructedRows).
    public ImmutableArray<TypeDefinitionHandle> GetTypeFromSpec\u0069fication(MetadataReader reader, object? genericContext, TypeSpec\u0069ficationHandle handle, byte rawTypeKind) =>
        reader.ConstructedTypeParts(handle, this, genericContext);

    public ImmutableArray<TypeDefinitionHandle> GetSZArrayType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;

    public ImmutableArray<TypeDefinitionHandle> GetArrayType(ImmutableArray<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;

    public ImmutableArray<TypeDefinitionHandle> GetByReferenceType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;

    public ImmutableArray<TypeDefinitionHandle> GetPointerType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;

    public ImmutableArray<TypeDefinitionHandle> GetPinnedType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;

    public ImmutableArray<TypeDefinitionHandle> GetModifiedType(ImmutableArray<TypeDefinitionHandle> modifier, ImmutableArray<TypeDefinitionHandle> unmodifiedType, bool isRequired) => unmodifiedType;

    public ImmutableArray<TypeDefinitionHandle> GetGenericInstantiation(ImmutableArray<TypeDefinitionHandle> genericType, ImmutableArray<ImmutableArray<TypeDefinitionHandle>> typeArguments) =>
        genericType.AddRange(typeArguments.SelectMany(a => a));

    public ImmutableArray<TypeDefinitionHandle> GetGenericMethodParameter(object? genericContext, int index) => None;

    public ImmutableArray<TypeDefinitionHandle> GetGenericTypeParameter(object? genericContext, int index) => None;

    public ImmutableArray<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature) => Of(signature);

    /// <summary>The types a method or property signature names: its return type and its parameters'.</summary>
    public static ImmutableArray<TypeDefinitionHandle> Of(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature) =>
        signature.ReturnType.AddRange(signature.ParameterTypes.SelectMany(p => p));

    // Attribute arguments: a typeof(...) argument arrives as a type's serialized name.
    public ImmutableArray<TypeDefinitionHandle> GetSystemType() => SystemType;

    public bool IsSystemType(ImmutableArray<TypeDefinitionHandle> type) => type.Length == 1 && type[0].IsNil;

    public ImmutableArray<TypeDefinitionHandle> GetTypeFromSerializedName(string name)
    {
        _byName ??= TypesByName();
        var comma = name.IndexOf(',');
        return _byName.TryGetValue(comma < 0 ? name : name[..comma].Trim(), out var handle) ? [handle] : None;
    }

    /// <summary>An enum of this assembly has its underlying type in its one instance field; another's is taken to be int.</summary>
    public PrimitiveTypeCode GetUnderlyingEnumType(ImmutableArray<TypeDefinitionHandle> type)
    {
        if (type.Length != 1 || type[0].IsNil) return PrimitiveTypeCode.Int32;
        foreach (var handle in metadata.GetTypeDefinition(type[0]).GetFields())
        {
            var field = metadata.GetFieldDefinition(handle);
            if ((field.Attributes & System.Reflection.FieldAttributes.Static) != 0) continue;
            var blob = metadata.GetBlobReader(field.Signature);
            blob.ReadSignatureHeader();
            return (PrimitiveTypeCode)blob.ReadSignatureTypeCode();
        }
        return PrimitiveTypeCode.Int32;
    }

    /// <summary>A type's name as attribute arguments write it: "Namespace.Outer+Inner".</summary>
    public string SerializedName(TypeDefinitionHandle handle)
    {
        var type = metadata.GetTypeDefinition(handle);
        var name = metadata.GetString(type.Name);
        var outer = type.GetDeclaringType();
        if (!outer.IsNil) return SerializedName(outer) + "+" + name;
        var ns = metadata.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private Dictionary<string, TypeDefinitionHandle> TypesByName()
    {
        var names = new Dictionary<string, TypeDefinitionHandle>(StringComparer.Ordinal);
        foreach (var handle in metadata.TypeDefinitions) names.TryAdd(SerializedName(handle), handle);
        return names;
    }
}
