using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Mirefen.Architecture.Tests.Reading;

/// <summary>
/// Which source file each method and type of an assembly was written in, read from its portable debug
/// file: a method's file is the document of its sequence points; a type's files are those of its methods,
/// and, for a type without method bodies (an interface, an enum, a delegate), the documents the compiler
/// lists for it (the TypeDefinitionDocuments record). A type with neither is where its nested types are (the
/// compiler's types for its iterators and async methods), else where its outer type is.
/// Only files inside the project's folder count (generated sources under obj/ and elsewhere do not).
/// Paths are relative to the project's folder, with '/' between folders.
/// </summary>
internal sealed class SourceFiles
{
    private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    private readonly Dictionary<MethodDefinitionHandle, string> _methods = [];
    private readonly Dictionary<TypeDefinitionHandle, SortedSet<string>> _types = [];
    private readonly MetadataReader _metadata;

    private SourceFiles(MetadataReader metadata) => _metadata = metadata;

    /// <summary>Files the debug file names that are inside the project's folder.</summary>
    public int Count { get; private set; }

    public static SourceFiles Read(MetadataReader metadata, MetadataReader pdb, string projectFolder)
    {
        var files = new SourceFiles(metadata);
        var documents = new Dictionary<DocumentHandle, string?>();
        foreach (var handle in pdb.Documents)
        {
            documents[handle] = ProjectPath(pdb.GetString(pdb.GetDocument(handle).Name), projectFolder);
        }
        files.Count = documents.Values.Distinct().Count(d => d is not null);

        foreach (var handle in pdb.MethodDebugInformation)
        {
            var information = pdb.GetMethodDebugInformation(handle);
            var document = information.Document;
            if (document.IsNil)
            {
                // A method whose lines come from more than one document: the first non-hidden line's.
                foreach (var point in information.GetSequencePoints())
                {
                    if (point.IsHidden) continue;
                    document = point.Document;
                    break;
                }
            }
            if (document.IsNil || documents[document] is not { } path) continue;
            var method = handle.ToDefinitionHandle();
            files._methods[method] = path;
            files.Add(metadata.GetMethodDefinition(method).GetDeclaringType(), path);
        }

        foreach (var handle in pdb.CustomDebugInformation)
        {
            var information = pdb.GetCustomDebugInformation(handle);
            if (information.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(information.Kind) != TypeDefinitionDocuments) continue;
            var blob = pdb.GetBlobReader(information.Value);
            while (blob.RemainingBytes > 0)
            {
                if (documents[MetadataTokens.DocumentHandle(blob.ReadCompressedInteger())] is { } path) files.Add((TypeDefinitionHandle)information.Parent, path);
            }
        }
        // A type whose code is all in compiler-made nested types (a class of iterators or async methods only)
        // is where those are.
        foreach (var type in metadata.TypeDefinitions) files.FromNested(type);
        return files;
    }

    /// <summary>The file a method's body was written in, or null (no body, or lines only in generated code).</summary>
    public string? Of(MethodDefinitionHandle method) => _methods.GetValueOrDefault(method);

    /// <summary>The files a type was written in (more than one for a partial type); none for a type of generated code only.</summary>
    public IReadOnlyCollection<string> Of(TypeDefinitionHandle type)
    {
        for (var at = type; !at.IsNil; at = _metadata.GetTypeDefinition(at).GetDeclaringType())
        {
            if (_types.TryGetValue(at, out var files)) return files;
        }
        return [];
    }

    /// <summary>The folder of a file relative to the project ("" for the project's own folder).</summary>
    public static string FolderOf(string file)
    {
        var slash = file.LastIndexOf('/');
        return slash < 0 ? "" : file[..slash];
    }

    private IReadOnlyCollection<string> FromNested(TypeDefinitionHandle type)
    {
        if (_types.TryGetValue(type, out var own)) return own;
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var nested in _metadata.GetTypeDefinition(type).GetNestedTypes()) found.UnionWith(FromNested(nested));
        if (found.Count > 0) _types[type] = found;
        return found;
    }

    private void Add(TypeDefinitionHandle type, string path)
    {
        if (!_types.TryGetValue(type, out var files)) _types[type] = files = new SortedSet<string>(StringComparer.Ordinal);
        files.Add(path);
    }

    private static string? ProjectPath(string document, string projectFolder)
    {
        if (!Path.IsPathFullyQualified(document)) return null;
        var relative = Path.GetRelativePath(projectFolder, document).Replace('\\', '/');
        if (relative.StartsWith("../", StringComparison.Ordinal) || relative == ".." || Path.IsPathFullyQualified(relative)) return null;
        return relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal) ? null : relative;
    }
}
