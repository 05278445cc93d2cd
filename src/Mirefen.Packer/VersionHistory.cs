using System.Text.Json;

namespace Mirefen.Packer;

/// <summary>One recorded content version: every data-folder path and its MD5.</summary>
public sealed record ContentVersion(int Version, IReadOnlyDictionary<string, string> Files);

/// <summary>
/// The content versions a packer output folder has seen: OUT/versions/N/files.json (path → MD5) and
/// OUT/versions/N/data/ (the data tree of version N, from which patches and older installed packages are built).
/// </summary>
public sealed class VersionHistory
{
    private readonly string _root;
    private readonly List<ContentVersion> _versions;

    private VersionHistory(string root, List<ContentVersion> versions)
    {
        _root = root;
        _versions = versions;
    }

    public IReadOnlyList<ContentVersion> All => _versions;

    public ContentVersion? Latest => _versions.Count == 0 ? null : _versions[^1];

    public static VersionHistory Load(string outDir)
    {
        var root = Path.Combine(outDir, "versions");
        var versions = new List<ContentVersion>();
        if (Directory.Exists(root))
        {
            foreach (var dir in Directory.GetDirectories(root))
            {
                if (!int.TryParse(Path.GetFileName(dir), out var version)) continue;
                var index = Path.Combine(dir, "files.json");
                if (!File.Exists(index)) continue;
                var files = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(index)) ?? [];
                versions.Add(new ContentVersion(version, files));
            }
        }
        versions.Sort((a, b) => a.Version.CompareTo(b.Version));
        return new VersionHistory(root, versions);
    }

    /// <summary>Records a new version (its tree and index); returns the number of files written.</summary>
    internal int Record(int version, IReadOnlyDictionary<string, Packer.TreeFile> tree, IReadOnlyDictionary<string, string> md5s)
    {
        var dir = FolderOf(version);
        var written = Packer.WriteTree(Path.Combine(dir, "data"), tree);
        var sorted = new SortedDictionary<string, string>(md5s.ToDictionary(), StringComparer.Ordinal);
        written += Packer.WriteIfChanged(Path.Combine(dir, "files.json"), JsonSerializer.SerializeToUtf8Bytes(sorted, new JsonSerializerOptions { WriteIndented = true }));
        _versions.RemoveAll(v => v.Version == version);
        _versions.Add(new ContentVersion(version, sorted));
        _versions.Sort((a, b) => a.Version.CompareTo(b.Version));
        return written;
    }

    /// <summary>The folder a version is recorded in.</summary>
    public string FolderOf(int version) => Path.Combine(_root, version.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Where a recorded version keeps one file of its data tree.</summary>
    public string FilePath(int version, string path) => Path.Combine(FolderOf(version), "data", path);
}
