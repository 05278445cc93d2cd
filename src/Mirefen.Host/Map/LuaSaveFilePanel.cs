using System.Globalization;
using System.Text;
using Mirefen.Engine.Dialogs;
using Mirefen.Engine.Settings;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Map;

/// <summary>
/// The battle editor's team files: exports lineups to a CSV file the designer picks, and imports such a
/// file into one text file per team under the persistent folder's "BattleEdit/". The CSV is read line by
/// line, so a large file is never held in memory whole.
/// </summary>
[LuaExpose]
public static class LuaSaveFilePanel
{
    public const string Header = "team_id,hero_id,pos";
    public const string ExportTitle = "Export";
    public const string ExportDefaultName = "阵容导出列表";
    public const string ImportTitle = "选择导入文件";

    /// <summary>The folder of team files: the persistent folder followed by "/BattleEdit/".</summary>
    public static string TeamFolder => AppFolders.persistentDataPath + "/BattleEdit/";

    /// <summary>
    /// Exports lineups given by a script: a list of { teamId, lineup } pairs (kept in order) or a table from
    /// team id to lineup (taken in team id order, since a Lua table keeps none).
    /// </summary>
    public static void SaveTeamCfgWithData(LuaTable content)
    {
        var teams = new List<KeyValuePair<string, string>>();
        var length = content.RawLength;
        if (length > 0)
        {
            for (var i = 1; i <= length; i++)
            {
                var pair = content.Get<LuaTable>(i) ?? throw new InvalidDataException($"team entry {i} is not a {{ teamId, lineup }} pair");
                using (pair) teams.Add(new(ToText(pair[1]), ToText(pair[2])));
            }
        }
        else
        {
            foreach (var (key, value) in content.Pairs().OrderBy(p => ToText(p.Key), StringComparer.Ordinal))
            {
                teams.Add(new(ToText(key), ToText(value)));
                (value as IDisposable)?.Dispose();
            }
        }
        SaveTeamCfgWithData(teams);
    }

    private static string ToText(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        double d => d.ToString(CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>Exports lineups (team id → lineup text, in the order given) to the CSV file chosen in the save dialog.</summary>
    public static void SaveTeamCfgWithData(IEnumerable<KeyValuePair<string, string>> content)
    {
        var path = FileDialogs.SaveFilePanel(ExportTitle, string.Empty, ExportDefaultName, "csv");
        if (string.IsNullOrEmpty(path)) return;
        using var writer = new StreamWriter(path, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        writer.NewLine = Environment.NewLine;
        writer.WriteLine(Header);
        foreach (var (team, lineup) in content)
        {
            var byCode = new Dictionary<int, string>();
            foreach (var entry in lineup.Split(';'))
            {
                var fields = entry.Split(',');
                if (fields.Length < 3) throw new InvalidDataException($"team {team}: lineup entry \"{entry}\" needs hero id, first and second position");
                var code = unchecked(ParseInt(fields[1], team, entry) * 1000 + ParseInt(fields[2], team, entry));
                byCode[code] = fields[0];
            }
            for (var second = 4; second >= 1; second--)
            {
                for (var first = 1; first <= 8; first++)
                {
                    var code = first * 1000 + second;
                    if (byCode.TryGetValue(code, out var hero)) writer.WriteLine(team + "," + hero + "," + code.ToString(CultureInfo.InvariantCulture));
                }
            }
        }
    }

    private static int ParseInt(string text, string team, string entry) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new InvalidDataException($"team {team}: position \"{text}\" of lineup entry \"{entry}\" is not a whole number");

    /// <summary>Imports the CSV file chosen in the open dialog into team files; the team ids in file order (empty when cancelled).</summary>
    public static string[] ImportFromCSV()
    {
        var chosen = FileDialogs.OpenFilePanel(ImportTitle, string.Empty, [new ExtensionFilter("CSV Files", "csv")], false);
        if (chosen.Length == 0 || string.IsNullOrEmpty(chosen[0])) return [];
        Directory.CreateDirectory(TeamFolder);
        var result = new List<string>();
        using var reader = new StreamReader(chosen[0], Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        reader.ReadLine(); // the header, whatever it holds
        var currentTeam = string.Empty;
        var lineup = new StringBuilder();
        var lineNumber = 1;
        var line = reader.ReadLine();
        while (line is not null)
        {
            lineNumber++;
            var next = reader.ReadLine();
            var fields = line.Split(',');
            if (fields.Length < 3) throw new InvalidDataException($"{chosen[0]}:{lineNumber}: a line needs team id, hero id and position: \"{line}\"");
            var team = fields[0];
            if (!IsPlainName(team)) throw new InvalidDataException($"{chosen[0]}:{lineNumber}: team id \"{team}\" is not a plain file name");
            if (!int.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code))
                throw new InvalidDataException($"{chosen[0]}:{lineNumber}: position \"{fields[2]}\" is not a whole number");
            if (team != currentTeam)
            {
                result.Add(team);
                if (lineup.Length > 0) WriteTeam(currentTeam, lineup.ToString());
                lineup.Clear();
            }
            else
            {
                lineup.Append(';');
            }
            lineup.Append(fields[1]).Append(',').Append((code / 1000).ToString(CultureInfo.InvariantCulture)).Append(',').Append((code % 1000).ToString(CultureInfo.InvariantCulture));
            if (next is null) WriteTeam(team, lineup.ToString());
            currentTeam = team;
            line = next;
        }
        return result.ToArray();
    }

    private static void WriteTeam(string team, string lineup)
    {
        Log.Info(team + " " + lineup);
        File.WriteAllText(TeamFolder + team + ".txt", lineup, new UTF8Encoding(false));
    }

    private static bool IsPlainName(string team) =>
        team.Length > 0 && team != "." && team != ".." && team.IndexOfAny(['/', '\\', '\0']) < 0;
}
