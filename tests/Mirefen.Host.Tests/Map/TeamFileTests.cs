using System.Text;
using Mirefen.Engine.Dialogs;
using Mirefen.Host.Core;
using Mirefen.Host.Map;
using Mirefen.Host.Tests.Network;

namespace Mirefen.Host.Tests.Map;

/// <summary>The battle editor's export and import, with real files and the dialogs answered by an answer file.</summary>
[Collection("file dialogs")]
public sealed class TeamFileTests : IDisposable
{
    private readonly TestHost _host = TestHost.Empty(new RunSettings { DesktopDialogs = false });
    private readonly string _csv;

    public TeamFileTests()
    {
        _csv = Path.Combine(_host.DataFolder, "export", "lineups.csv");
        Directory.CreateDirectory(Path.GetDirectoryName(_csv)!);
        FileDialogs.Reset();
        FileDialogs.Window = null;
    }

    public void Dispose()
    {
        FileDialogs.Reset();
        _host.Dispose();
    }

    private void Answer(params string[] lines)
    {
        var file = Path.Combine(_host.DataFolder, "answers.txt");
        File.WriteAllLines(file, lines);
        (_host.Settings with { DialogAnswerFile = file }).Apply();
    }

    private static KeyValuePair<string, string> Team(string id, string lineup) => new(id, lineup);

    private string TeamFile(string id) => Path.Combine(_host.DataFolder, "BattleEdit", id + ".txt");

    [Fact]
    public void Export_writes_positions_in_the_fixed_order_and_import_gives_the_lineups_back()
    {
        Answer("save " + _csv, "open " + _csv);
        LuaSaveFilePanel.SaveTeamCfgWithData([
            Team("101", "17,2,3;40,5,1;8,1,4;9,9,1;10,1,5;11,2,3"),   // (2,3) twice: the later wins; (9,1) and (1,5) dropped
            Team("7", "5,8,4"),
        ]);
        var bytes = File.ReadAllBytes(_csv);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var nl = Environment.NewLine;
        Assert.Equal("team_id,hero_id,pos" + nl + "101,8,1004" + nl + "101,11,2003" + nl + "101,40,5001" + nl + "7,5,8004" + nl,
            Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
        Assert.Equal("Export", FileDialogs.Shown[0].title);
        Assert.Equal("阵容导出列表", FileDialogs.Shown[0].defaultName);

        using var log = new LogCapture();
        Assert.Equal(new[] { "101", "7" }, LuaSaveFilePanel.ImportFromCSV());
        Assert.Equal("8,1,4;11,2,3;40,5,1", File.ReadAllText(TeamFile("101")));
        Assert.Equal("5,8,4", File.ReadAllText(TeamFile("7")));
        Assert.Equal(new byte[] { (byte)'5' }, File.ReadAllBytes(TeamFile("7"))[..1]); // no byte-order mark
        Assert.Contains("101 8,1,4;11,2,3;40,5,1", log.Texts(Mirefen.Logging.LogLevel.Info));
        Assert.Equal(("选择导入文件", "CSV Files", "csv"), (FileDialogs.Shown[1].title, FileDialogs.Shown[1].filters[0].name, FileDialogs.Shown[1].filters[0].extensions[0]));
    }

    [Theory]
    [InlineData("", "an empty lineup")]
    [InlineData("17,2", "an entry of two fields")]
    [InlineData("17,x,3", "a position that is not a number")]
    [InlineData("17,2,99999999999", "a position past 32 bits")]
    public void A_malformed_lineup_stops_the_export_keeping_the_lines_already_written(string lineup, string what)
    {
        Answer("save " + _csv);
        var error = Assert.Throws<InvalidDataException>(() => LuaSaveFilePanel.SaveTeamCfgWithData([Team("1", "3,1,1"), Team("2", lineup)]));
        Assert.Contains("team 2", error.Message);
        Assert.Equal(new[] { "team_id,hero_id,pos", "1,3,1001" }, File.ReadAllLines(_csv));
        _ = what;
    }

    [Fact]
    public void Cancelled_dialogs_write_nothing_and_import_nothing()
    {
        Answer("cancel", "cancel");
        LuaSaveFilePanel.SaveTeamCfgWithData([Team("1", "3,1,1")]);
        Assert.False(File.Exists(_csv));
        Assert.Empty(LuaSaveFilePanel.ImportFromCSV());
        Assert.False(Directory.Exists(Path.Combine(_host.DataFolder, "BattleEdit")));
    }

    public static TheoryData<string, string[], string?, string[]> ImportRuns => new()
    {
        // csv body (after the header), the ids returned (null: the import fails), the error's words, team files after it as id=content.
        // A team's file is written when the next team begins or the file ends, so a bad line leaves the team before it unwritten.
        { "", [], null, [] },
        { "101,1,1001\n102,2,2002\n101,3,3003\n101,4,4004\n", ["101", "102", "101"], null, ["101=3,3,3;4,4,4", "102=2,2,2"] },
        { "5,1,1001\r\n5,2,1002\r\n", ["5"], null, ["5=1,1,1;2,1,2"] },
        { "5,1,1001\n\n6,2,2002\n", null!, "a line needs", [] },
        { "5,1,1001\n6,2,two\n", null!, "is not a whole number", [] },
        { "5,1,1001\n../evil,2,2002\n", null!, "not a plain file name", [] },
        { "5,1,1001\n..,2,2002\n", null!, "not a plain file name", [] },
        { ",1,1001\n", null!, "not a plain file name", [] },
        { "7,1,1001\n5,2,2002\nbroken\n", null!, "a line needs", ["7=1,1,1"] },
    };

    [Theory]
    [MemberData(nameof(ImportRuns))]
    public void Import_runs_of_one_team_end_its_file_and_bad_lines_stop_the_import(string body, string[]? ids, string? error, string[] files)
    {
        File.WriteAllText(_csv, "\uFEFFwhatever header\n" + body, new UTF8Encoding(false));
        Directory.CreateDirectory(Path.Combine(_host.DataFolder, "BattleEdit"));
        File.WriteAllText(TeamFile("5"), "old");                        // written over by an import of team 5
        Answer("open " + _csv);
        if (ids is null)
        {
            var e = Assert.Throws<InvalidDataException>(() => LuaSaveFilePanel.ImportFromCSV());
            Assert.Contains(error!, e.Message);
        }
        else
        {
            Assert.Equal(ids, LuaSaveFilePanel.ImportFromCSV());
        }
        var written = Directory.GetFiles(Path.Combine(_host.DataFolder, "BattleEdit"))
            .Select(f => Path.GetFileNameWithoutExtension(f) + "=" + File.ReadAllText(f)).Where(f => f != "5=old").Order().ToArray();
        Assert.Equal(files.Order().ToArray(), written);
        Assert.False(File.Exists(Path.Combine(_host.DataFolder, "evil.txt")));
    }

    [Fact]
    public void A_large_csv_is_streamed_into_its_team_files()
    {
        // 2 MB of lines: a file far larger than this would be read the same way, line by line.
        using (var writer = new StreamWriter(_csv))
        {
            writer.WriteLine("team_id,hero_id,pos");
            for (var i = 0; i < 100_000; i++) writer.WriteLine($"t{i / 1000},{i},{1 + i % 8}00{1 + i % 4}");
        }
        Answer("open " + _csv);
        var ids = LuaSaveFilePanel.ImportFromCSV();
        Assert.Equal(100, ids.Length);
        Assert.StartsWith("0,1,1;1,2,2;", File.ReadAllText(TeamFile("t0")));
    }
}
