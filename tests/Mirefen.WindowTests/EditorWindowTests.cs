using Repository = Mirefen.Tests.Shared.RepositoryFolders;

namespace Mirefen.WindowTests;

/// <summary>The battle editor's lineup screen in the real client's window: heroes placed by clicks, exported and imported.</summary>
public sealed class EditorWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-editor-window").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Lineups_built_by_clicks_are_exported_and_imported_back_through_the_dialogs()
    {
        var csv = Path.Combine(_folder, "export", "lineups.csv");
        Directory.CreateDirectory(Path.GetDirectoryName(csv)!);
        var answers = Path.Combine(_folder, "answers.txt");
        File.WriteAllLines(answers, ["save export/lineups", "open export/lineups.csv"]);
        var data = Path.Combine(_folder, "data");
        var result = WindowSmokeTests.RunUnderXvfbIn(Repository.Root(), "editor", "--data-dir", data, "--frames", "3000",
            "--input", Path.Combine(Repository.Root(), "samples", "input", "editor-lineups.input"), "--dialog-answers", answers);
        Assert.True(result.ExitCode == 0, $"the editor exited with {result.ExitCode}:\n{result.Output}");
        var nl = Environment.NewLine;
        var bytes = File.ReadAllBytes(csv);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal("team_id,hero_id,pos" + nl + "101,17,1004" + nl + "101,40,3002" + nl + "102,40,8001" + nl, System.Text.Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
        Assert.Equal("17,1,4;40,3,2", File.ReadAllText(Path.Combine(data, "BattleEdit", "101.txt")));
        Assert.Equal("40,8,1", File.ReadAllText(Path.Combine(data, "BattleEdit", "102.txt")));
        Assert.Contains("editor: Exported 2 team(s)", result.Output);
        Assert.Contains("editor: team 102 position 8,1 = nil", result.Output);
        Assert.Contains("editor: Imported 2 team(s): 101, 102", result.Output);
    }
}
