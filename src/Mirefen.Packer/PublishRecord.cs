using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mirefen.Packer;

/// <summary>
/// "publish.json" at the top of an update root: the game it serves and every file publish wrote there.
/// Publish takes a root only when the answers and packages it holds are all its own for this game, so it
/// never overwrites another game's update, nor mixes its files with files it did not write.
/// </summary>
public sealed class PublishRecord
{
    public const string FileName = "publish.json";

    private PublishRecord(string? game, SortedSet<string> files)
    {
        Game = game;
        Files = files;
    }

    /// <summary>The game the root serves; null when the root has no record.</summary>
    public string? Game { get; }

    /// <summary>Paths relative to the root, with "/" separators.</summary>
    public SortedSet<string> Files { get; }

    public static PublishRecord Read(string root)
    {
        var path = Path.Combine(root, FileName);
        if (!File.Exists(path)) return new PublishRecord(null, new SortedSet<string>(StringComparer.Ordinal));
        try
        {
            var json = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not a JSON object");
            var files = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var file in json["files"] as JsonArray ?? []) files.Add((string)file!);
            return new PublishRecord((string?)json["game"] ?? throw new JsonException("no \"game\""), files);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{path} is not a publish record ({e.Message}); give another --out, or --replace to take the root over");
        }
    }

    /// <summary>The files in the parts of <paramref name="root"/> that publish writes (answers, packages, the default answer) that this record does not list.</summary>
    public List<string> Foreign(string root)
    {
        var found = new List<string>();
        foreach (var folder in new[] { UpdateAnswers.AnswersFolder, UpdateAnswers.PackagesFolder })
        {
            var full = Path.Combine(root, folder);
            if (!Directory.Exists(full)) continue;
            found.AddRange(Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')));
        }
        if (File.Exists(Path.Combine(root, UpdateAnswers.QueryFile))) found.Add(UpdateAnswers.QueryFile);
        return found.Where(f => !Files.Contains(f) && !f.EndsWith(".writing", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>Writes the record for <paramref name="game"/> (beside its name, then moved into place).</summary>
    public static void Write(string root, string game, string host, int version, IEnumerable<string> files)
    {
        var record = new JsonObject
        {
            ["game"] = game,
            ["host"] = host,
            ["version"] = version,
            ["published"] = DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture),
            ["files"] = new JsonArray(files.Order(StringComparer.Ordinal).Select(f => (JsonNode)JsonValue.Create(f)).ToArray()),
        };
        var path = Path.Combine(root, FileName);
        File.WriteAllText(path + ".writing", record.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(path + ".writing", path, overwrite: true);
    }
}
