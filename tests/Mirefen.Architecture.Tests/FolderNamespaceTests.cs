using Mirefen.Architecture.Tests.Reading;

namespace Mirefen.Architecture.Tests;

/// <summary>Folder = namespace: every source file of a project under src/ declares the namespace its folder names.</summary>
public class FolderNamespaceTests
{
    public static TheoryData<string> Projects() => new(SourceProject.InSrc().Select(p => p.Name));

    [Theory]
    [MemberData(nameof(Projects))]
    public void Every_file_declares_its_folders_namespace(string name)
    {
        var project = SourceProject.InSrc().Single(p => p.Name == name);
        var wrong = new List<string>();
        foreach (var file in SourceFileNamespaces.Files(project.Folder))
        {
            var relative = Path.GetRelativePath(project.Folder, file).Replace('\\', '/');
            var expected = SourceFileNamespaces.Expected(project.RootNamespace, relative);
            var declared = SourceFileNamespaces.Declared(File.ReadAllText(file));
            if (declared.Count == 0)
            {
                if (SourceFileNamespaces.DeclaresTypes(File.ReadAllText(file))) wrong.Add($"{relative}: declares no namespace (expected {expected})");
                continue;
            }
            foreach (var ns in declared.Where(ns => ns != expected)) wrong.Add($"{relative}: namespace {ns}, expected {expected}");
        }
        Assert.True(wrong.Count == 0, $"files of {name} whose namespace is not their folder's:\n  " + string.Join("\n  ", wrong));
    }

    [Theory]
    [InlineData("namespace A.B;\nclass C;", new[] { "A.B" })]
    [InlineData("// namespace Not.This;\n/* namespace Nor.This; */\nnamespace A.B\n{\n}\n", new[] { "A.B" })]
    [InlineData("var s = \"namespace In.AString;\";\nnamespace A { }\nnamespace B.C { }", new[] { "A", "B.C" })]
    [InlineData("using X;\n[assembly: Foo]", new string[0])]
    public void Reads_the_declared_namespaces(string source, string[] expected)
    {
        Assert.Equal(expected, SourceFileNamespaces.Declared(source));
    }
}
