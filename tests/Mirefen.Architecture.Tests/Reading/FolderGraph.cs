using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Mirefen.Architecture.Tests.Reading;

/// <summary>
/// Which folder of a project uses which, with the first use found on each edge as its example. A folder is
/// the folder of a source file, relative to the project ("(root)" for the project's own); a folder and its
/// sub-folder are two nodes. A use written in a method is the method's file's; one that belongs to the type
/// as a whole (base type, attributes, fields) is every file of the type's. A used method's folder is its
/// file's; a used type's, each of its files'.
/// </summary>
internal sealed class FolderGraph
{
    public const string Root = "(root)";

    /// <summary>How many cycles of one tangle (strongly connected folders) a report lists before it only counts the rest.</summary>
    private const int CyclesListed = 40;

    private readonly SortedDictionary<string, SortedDictionary<string, string>> _edges = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _folders = new(StringComparer.Ordinal);
    private readonly List<string> _unplaced = [];

    private FolderGraph(string project) => Project = project;

    public string Project { get; }

    public IReadOnlyCollection<string> Folders => _folders;

    /// <summary>Types written in the project's namespaces for which the debug file names no source file (their uses would go unseen).</summary>
    public IReadOnlyList<string> UnplacedTypes => _unplaced;

    /// <summary>Source files of the project that the debug file names.</summary>
    public int SourceFileCount { get; private set; }

    /// <summary>
    /// Reads a project's built assembly and debug file; <paramref name="include"/> limits the graph to some
    /// folders (the others and their uses are left out).
    /// </summary>
    public static FolderGraph Of(SourceProject project, Func<string, bool>? include = null)
    {
        using var peStream = File.OpenRead(project.AssemblyPath);
        using var pe = new PEReader(peStream);
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(project.PdbPath));
        var metadata = pe.GetMetadataReader();
        var files = SourceFiles.Read(metadata, pdbProvider.GetMetadataReader(), project.Folder);
        var graph = new FolderGraph(project.Name) { SourceFileCount = files.Count };
        var names = new Names(metadata);
        include ??= _ => true;

        foreach (var type in metadata.TypeDefinitions)
        {
            foreach (var file in files.Of(type))
            {
                var folder = Display(SourceFiles.FolderOf(file));
                if (include(folder)) graph._folders.Add(folder);
            }
            if (files.Of(type).Count == 0 && names.IsDeclaredIn(type, project.RootNamespace)) graph._unplaced.Add(names.Of(type, ""));
        }
        foreach (var use in TypeUses.Read(pe, metadata))
        {
            var fromFiles = files.Of(use.FromMethod) is { } methodFile ? [methodFile] : files.Of(use.FromType);
            var toFiles = use.ToMember.Kind == HandleKind.MethodDefinition && files.Of((MethodDefinitionHandle)use.ToMember) is { } calledFile
                ? [calledFile]
                : files.Of(use.ToType);
            foreach (var fromFile in fromFiles)
            {
                var from = Display(SourceFiles.FolderOf(fromFile));
                if (!include(from)) continue;
                foreach (var toFile in toFiles)
                {
                    var to = Display(SourceFiles.FolderOf(toFile));
                    if (from == to || !include(to)) continue;
                    graph.AddEdge(from, to, () =>
                        $"{fromFile}: {names.Of(use.FromType, use.FromMember)} uses {names.Of(use.ToType, use.ToMember)} ({use.Kind}; {toFile})");
                }
            }
        }
        return graph;
    }

    /// <summary>The folders <paramref name="from"/> uses.</summary>
    public IEnumerable<string> Uses(string from) => _edges.TryGetValue(from, out var to) ? to.Keys : [];

    /// <summary>The example use of an edge.</summary>
    public string Example(string from, string to) => _edges[from][to];

    /// <summary>Groups of folders that reach each other (strongly connected, two or more folders), each sorted.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Tangles()
    {
        // Tarjan's algorithm, iterative so that a deep graph cannot overflow the stack.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var result = new List<IReadOnlyList<string>>();
        foreach (var start in _folders)
        {
            if (index.ContainsKey(start)) continue;
            var work = new Stack<(string Node, IEnumerator<string> Next)>();
            Visit(start);
            while (work.Count > 0)
            {
                var (node, next) = work.Peek();
                if (next.MoveNext())
                {
                    var to = next.Current;
                    if (!index.ContainsKey(to)) Visit(to);
                    else if (onStack.Contains(to)) low[node] = Math.Min(low[node], index[to]);
                    continue;
                }
                work.Pop();
                if (work.Count > 0) low[work.Peek().Node] = Math.Min(low[work.Peek().Node], low[node]);
                if (low[node] != index[node]) continue;
                var group = new List<string>();
                string member;
                do
                {
                    member = stack.Pop();
                    onStack.Remove(member);
                    group.Add(member);
                } while (member != node);
                if (group.Count > 1) result.Add(group.Order(StringComparer.Ordinal).ToList());
            }

            void Visit(string node)
            {
                index[node] = low[node] = index.Count;
                stack.Push(node);
                onStack.Add(node);
                work.Push((node, Uses(node).ToList().GetEnumerator()));
            }
        }
        return result.OrderBy(g => g[0], StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Cycles through a tangle, each as its folders with the first repeated at the end: for every edge
    /// inside the tangle, the shortest cycle through it, so that every edge that closes a cycle is shown.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<string>> Cycles(IReadOnlyList<string> tangle)
    {
        var inside = new HashSet<string>(tangle, StringComparer.Ordinal);
        var cycles = new SortedDictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var from in tangle)
        {
            foreach (var to in Uses(from).Where(inside.Contains))
            {
                var back = ShortestPath(to, from, inside);
                var cycle = Rotated([from, .. back]);
                cycles.TryAdd(string.Join(" -> ", cycle), cycle);
            }
        }
        return cycles.Values.OrderBy(c => c.Count).ThenBy(c => string.Join(" -> ", c), StringComparer.Ordinal).ToList();
    }

    /// <summary>Every tangle with its cycles and one example use on each edge; empty when the folders form no cycle.</summary>
    public string Report()
    {
        var text = new StringBuilder();
        foreach (var tangle in Tangles())
        {
            text.Append($"{Project}: folders in a cycle: {string.Join(", ", tangle)}\n");
            var cycles = Cycles(tangle);
            foreach (var cycle in cycles.Take(CyclesListed))
            {
                text.Append("  ").Append(string.Join(" -> ", cycle)).Append('\n');
                for (var i = 0; i + 1 < cycle.Count; i++)
                {
                    text.Append($"    {cycle[i]} -> {cycle[i + 1]}: {Example(cycle[i], cycle[i + 1])}\n");
                }
            }
            if (cycles.Count > CyclesListed) text.Append($"  … and {cycles.Count - CyclesListed} more cycles through these folders\n");
        }
        return text.ToString();
    }

    private void AddEdge(string from, string to, Func<string> example)
    {
        if (!_edges.TryGetValue(from, out var uses)) _edges[from] = uses = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!uses.ContainsKey(to)) uses[to] = example();
    }

    /// <summary>The folders from <paramref name="from"/> to <paramref name="to"/> (both included) by the fewest edges inside a tangle.</summary>
    private List<string> ShortestPath(string from, string to, HashSet<string> inside)
    {
        var previous = new Dictionary<string, string>(StringComparer.Ordinal) { [from] = from };
        var queue = new Queue<string>([from]);
        while (queue.Count > 0 && !previous.ContainsKey(to))
        {
            var node = queue.Dequeue();
            foreach (var next in Uses(node).Where(n => inside.Contains(n) && !previous.ContainsKey(n)))
            {
                previous[next] = node;
                queue.Enqueue(next);
            }
        }
        var path = new List<string> { to };
        for (var at = to; at != from; at = previous[at]) path.Add(previous[at]);
        path.Reverse();
        return path;
    }

    /// <summary>A cycle (first folder repeated at the end) started at its first folder in ordinal order.</summary>
    private static List<string> Rotated(List<string> cycle)
    {
        var ring = cycle.Take(cycle.Count - 1).ToList();
        var start = ring.IndexOf(ring.Min(StringComparer.Ordinal)!);
        var rotated = ring.Skip(start).Concat(ring.Take(start)).ToList();
        rotated.Add(rotated[0]);
        return rotated;
    }

    private static string Display(string folder) => folder.Length == 0 ? Root : folder;

    /// <summary>Readable names of types and members, with the compiler's generated types shown as the member they came from.</summary>
    private sealed class Names(MetadataReader metadata)
    {
        public string Of(TypeDefinitionHandle type, string member)
        {
            var name = TypeName(type, out var generated);
            var shown = Source(member);
            // In a generated type (a lambda's closure, an iterator's state machine), only the lambda's own name says more.
            if (generated && !member.StartsWith('<')) shown = "";
            return shown.Length == 0 || name.EndsWith("." + shown, StringComparison.Ordinal) ? name : name + "." + shown;
        }

        /// <summary>True for a type of the source (not one the compiler made) in <paramref name="rootNamespace"/> or below it.</summary>
        public bool IsDeclaredIn(TypeDefinitionHandle handle, string rootNamespace)
        {
            var type = metadata.GetTypeDefinition(handle);
            if (metadata.GetString(type.Name).StartsWith('<')) return false;
            var outer = type.GetDeclaringType();
            if (!outer.IsNil) return IsDeclaredIn(outer, rootNamespace);
            var ns = metadata.GetString(type.Namespace);
            return ns == rootNamespace || ns.StartsWith(rootNamespace + ".", StringComparison.Ordinal);
        }

        public string Of(TypeDefinitionHandle type, EntityHandle member) => Of(type, member.Kind switch
        {
            HandleKind.MethodDefinition => metadata.GetString(metadata.GetMethodDefinition((MethodDefinitionHandle)member).Name),
            HandleKind.FieldDefinition => metadata.GetString(metadata.GetFieldDefinition((FieldDefinitionHandle)member).Name),
            _ => "",
        });

        private string TypeName(TypeDefinitionHandle handle, out bool generated)
        {
            var type = metadata.GetTypeDefinition(handle);
            var own = metadata.GetString(type.Name);
            generated = own.StartsWith('<');
            var segment = Source(own);
            var outer = type.GetDeclaringType();
            var prefix = outer.IsNil ? metadata.GetString(type.Namespace) : TypeName(outer, out _);
            if (segment.Length == 0) return prefix;
            return prefix.Length == 0 ? segment : prefix + "." + segment;
        }

        /// <summary>"&lt;Run&gt;d__5" and "&lt;Run&gt;b__0" → "Run"; "&lt;&gt;c__DisplayClass3_0" → ""; "Item`1" → "Item"; others as they are.</summary>
        private static string Source(string name)
        {
            if (name.StartsWith('<'))
            {
                var close = name.IndexOf('>');
                return close < 0 ? name : name[1..close];
            }
            var tick = name.IndexOf('`');
            return tick < 0 ? name : name[..tick];
        }
    }
}
