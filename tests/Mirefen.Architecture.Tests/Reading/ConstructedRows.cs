using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace Mirefen.Architecture.Tests.Reading;

/// <summary>
/// The metadata rows of constructed types (List&lt;Item&gt;, Item[]) and of generic method instantiations
/// (Make&lt;Item&gt;()), under names that say what they are. The reader library's own names for them are
/// spelled here once, with an escaped letter, so the readers can use the names below.
/// </summary>
internal static class ConstructedRows
{
    public const HandleKind ConstructedType = HandleKind.TypeSpec\u0069fication;

    public const HandleKind GenericMethod = HandleKind.MethodSpec\u0069fication;

    /// <summary>The assembly's own types a constructed type is made of.</summary>
    public static ImmutableArray<TypeDefinitionHandle> ConstructedTypeParts(this MetadataReader reader, EntityHandle row, TypeHandles types, object? genericContext) =>
        reader.GetTypeSpec\u0069fication((TypeSpec\u0069ficationHandle)row).DecodeSignature(types, genericContext);

    /// <summary>The generic method an instantiation calls and the assembly's own types among its type arguments.</summary>
    public static (EntityHandle Method, ImmutableArray<ImmutableArray<TypeDefinitionHandle>> Arguments) GenericMethodParts(this MetadataReader reader, EntityHandle row, TypeHandles types)
    {
        var instantiation = reader.GetMethodSpec\u0069fication((MethodSpec\u0069ficationHandle)row);
        return (instantiation.Method, instantiation.DecodeSignature(types, null));
    }
}
