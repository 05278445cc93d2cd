using Mirefen.Architecture.Tests.Reading;

namespace Mirefen.Architecture.Tests;

/// <summary>
/// Inside every project under src/, folders use each other in one direction: no cycle of folders of any
/// length, a folder and its sub-folder being two folders. Folders come from the source files' paths in the
/// debug files; uses from the compiled code. A failure names each cycle and one use on each of its edges.
/// </summary>
public class FolderCycleTests
{
    private const string Fixture = "Fixture/";
    private const string Target = "Fixture/Uses/Target";

    public static TheoryData<string> Projects() => new(SourceProject.InSrc().Select(p => p.Name));

    [Theory]
    [MemberData(nameof(Projects))]
    public void The_folders_of_a_project_form_no_cycle(string name)
    {
        var project = SourceProject.InSrc().Single(p => p.Name == name);
        Assert.True(File.Exists(project.AssemblyPath), $"{name} is not built at {project.AssemblyPath}: is it in Mirefen.sln?");
        Assert.True(File.Exists(project.PdbPath), $"{name} has no portable debug file at {project.PdbPath}");
        var graph = FolderGraph.Of(project);
        Assert.True(graph.SourceFileCount > 0, $"the debug file of {name} names no file under {project.Folder} (built with a path map?)");
        Assert.True(graph.UnplacedTypes.Count == 0, $"types of {name} with no source file in its debug file: {string.Join(", ", graph.UnplacedTypes)}");
        var report = graph.Report();
        Assert.True(report.Length == 0, "folders that use each other round a cycle:\n" + report);
    }

    /// <summary>The made-up folders of this project: a ring of three, a folder and its sub-folder, a one-way line, one-way uses.</summary>
    [Fact]
    public void Finds_exactly_the_planted_cycles()
    {
        var graph = Fixtures();
        Assert.Equal(
            [["Fixture/Nest", "Fixture/Nest/Inner"], ["Fixture/Ring/A", "Fixture/Ring/B", "Fixture/Ring/C"]],
            graph.Tangles().Select(t => t.ToArray()).ToArray());
    }

    [Fact]
    public void Names_the_path_of_a_three_folder_cycle_and_a_use_on_each_edge()
    {
        var report = Fixtures(folder => folder.StartsWith("Fixture/Ring/", StringComparison.Ordinal)).Report();
        const string ns = "Mirefen.Architecture.Tests.Fixture.Ring";
        Assert.Equal(
            $"""
            Mirefen.Architecture.Tests: folders in a cycle: Fixture/Ring/A, Fixture/Ring/B, Fixture/Ring/C
              Fixture/Ring/A -> Fixture/Ring/B -> Fixture/Ring/C -> Fixture/Ring/A
                Fixture/Ring/A -> Fixture/Ring/B: Fixture/Ring/A/First.cs: {ns}.A.First.Go uses {ns}.B.Second.Make (body; Fixture/Ring/B/Second.cs)
                Fixture/Ring/B -> Fixture/Ring/C: Fixture/Ring/B/Second.cs: {ns}.B.Second.Next uses {ns}.C.IThird (field type; Fixture/Ring/C/IThird.cs)
                Fixture/Ring/C -> Fixture/Ring/A: Fixture/Ring/C/IThird.cs: {ns}.C.IThird uses {ns}.A.IFirst (interface; Fixture/Ring/A/IFirst.cs)

            """.ReplaceLineEndings("\n"),
            report);
    }

    /// <summary>Each folder under Fixture/Uses uses the target folder in one way only; the reader must see each way.</summary>
    [Theory]
    [InlineData("BaseType", "base type")]
    [InlineData("Interface", "interface")]
    [InlineData("Marking", "attribute")]
    [InlineData("AttributeArgument", "attribute argument")]
    [InlineData("Field", "field type")]
    [InlineData("Property", "property type")]
    [InlineData("Event", "event type")]
    [InlineData("Parameter", "signature")]
    [InlineData("Constraint", "generic constraint")]
    [InlineData("Local", "local")]
    [InlineData("Catch", "catch")]
    [InlineData("Call", "body")]
    [InlineData("Construct", "body")]
    [InlineData("FieldAccess", "body")]
    [InlineData("TypeOf", "body")]
    [InlineData("Cast", "body")]
    [InlineData("GenericArgument", "body")]
    [InlineData("GenericMethod", "body")]
    [InlineData("Lambda", "body")]
    [InlineData("Iterator", "body")]
    public void Reads_each_kind_of_use(string folder, string kind)
    {
        var graph = Fixtures();
        var user = "Fixture/Uses/" + folder;
        Assert.Contains(user, graph.Folders);
        Assert.Equal([Target], graph.Uses(user));
        Assert.Contains($"({kind}; {Target}/Used.cs)", graph.Example(user, Target));
        Assert.StartsWith(user + "/", graph.Example(user, Target));
    }

    [Fact]
    public void A_used_folder_uses_nothing_back()
    {
        Assert.Empty(Fixtures().Uses(Target));
    }

    private static FolderGraph Fixtures(Func<string, bool>? include = null) =>
        FolderGraph.Of(SourceProject.OfTheseTests(), include ?? (folder => folder.StartsWith(Fixture, StringComparison.Ordinal)));
}
