using System.Text.RegularExpressions;

namespace Mirefen.Architecture.Tests.Reading;

/// <summary>
/// A C# project: its folder, its root namespace and its built assembly. The assembly is looked for in the
/// project's own output folder for the configuration these tests were built in (bin/Release/net10.0 when
/// they run from bin/Release/net10.0).
/// </summary>
public sealed record SourceProject(string Name, string Folder, string RootNamespace, string AssemblyPath)
{
    /// <summary>The portable debug file beside the assembly, which says which source file each type and method came from.</summary>
    public string PdbPath => Path.ChangeExtension(AssemblyPath, ".pdb");

    /// <summary>Every project under src/ (one folder each), ordered by name.</summary>
    public static IReadOnlyList<SourceProject> InSrc() =>
        Directory.EnumerateDirectories(Path.Combine(RepositoryRoot(), "src"))
            .SelectMany(folder => Directory.EnumerateFiles(folder, "*.csproj"))
            .Select(Of)
            .OrderBy(p => p.Name, StringComparer.Ordinal)
            .ToList();

    /// <summary>The project of these tests (its made-up fixture folders are read like any project's).</summary>
    public static SourceProject OfTheseTests() =>
        Of(Path.Combine(RepositoryRoot(), "tests", "Mirefen.Architecture.Tests", "Mirefen.Architecture.Tests.csproj"));

    public static SourceProject Of(string projectFile)
    {
        var text = File.ReadAllText(projectFile);
        var name = Path.GetFileNameWithoutExtension(projectFile);
        var assemblyName = Property(text, "AssemblyName") ?? name;
        var folder = Path.GetDirectoryName(Path.GetFullPath(projectFile))!;
        return new SourceProject(name, folder, Property(text, "RootNamespace") ?? assemblyName,
            Path.Combine(folder, OutputBelowProject(), assemblyName + ".dll"));
    }

    /// <summary>The folder holding the sources: the one above the tests' output with src/ and the entry script.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "src")) && File.Exists(Path.Combine(dir.FullName, "mirefen"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("no folder with src/ and the mirefen script above " + AppContext.BaseDirectory);
    }

    /// <summary>The tests' output folder below their project's folder (bin/CONFIGURATION/FRAMEWORK).</summary>
    private static string OutputBelowProject()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (dir.EnumerateFiles("*.csproj").Any()) return Path.GetRelativePath(dir.FullName, AppContext.BaseDirectory);
        }
        throw new DirectoryNotFoundException("no project folder above " + AppContext.BaseDirectory);
    }

    private static string? Property(string projectText, string property)
    {
        var match = Regex.Match(projectText, $"<{property}>\\s*([^<]+?)\\s*</{property}>");
        return match.Success ? match.Groups[1].Value : null;
    }

    public override string ToString() => Name;
}
