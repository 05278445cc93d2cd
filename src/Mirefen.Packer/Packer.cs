using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Mirefen.Engine.Assets;

namespace Mirefen.Packer;

public sealed record PackOptions
{
    /// <summary>The content tree (content/ of the repository by default).</summary>
    public required string ContentDir { get; init; }

    /// <summary>Where everything is written (docs/bundles.md, "Packer output").</summary>
    public required string OutDir { get; init; }

    /// <summary>The version the installed package is built from; the newest when absent.</summary>
    public int? InstalledVersion { get; init; }

    /// <summary>A folder of emoji PNGs to build the emoji atlas and table from (none: no atlas is built).</summary>
    public string? EmojiFolder { get; init; }

    /// <summary>Progress and result lines; the console by default.</summary>
    public Action<string> Report { get; init; } = Console.WriteLine;
}

/// <summary>A patch package: a zip of data-folder paths taking the data folder from one version to the next.</summary>
public sealed record PatchInfo(string File, int From, int To, string Md5, long Size, int Entries);

/// <summary>What one pack produced; also written as OUT/pack.json.</summary>
public sealed record PackResult
{
    public required int Version { get; init; }
    public required bool NewVersion { get; init; }
    public required int InstalledVersion { get; init; }
    public required string DataDir { get; init; }
    public required string PackagePath { get; init; }
    public required string PatchesDir { get; init; }
    public required IReadOnlyList<PatchInfo> Patches { get; init; }
    /// <summary>"fullN.zip": the whole data tree of the newest version (From 0), for clients no patch chain serves.</summary>
    public required PatchInfo FullPackage { get; init; }
    public required IReadOnlyList<string> Bundles { get; init; }
    public required IReadOnlyDictionary<string, string> FileMd5s { get; init; }
    public required int FilesWritten { get; init; }
}

/// <summary>
/// content/ → bundles, the manifest bundle "data", loose files and the version file (the data tree), the
/// installed package, patch packages between consecutive content versions and the full package of the
/// newest. A version is recorded whenever the data tree differs from the newest recorded one; an
/// unchanged tree rewrites nothing.
/// </summary>
public static partial class Packer
{
    public const string VersionFile = "res/version.txt";
    public const string ManifestBundle = "data";
    public const string PackageName = Mirefen.Engine.Assets.InstalledPackage.FileName;

    /// <summary>The folder of the zips the update server hands out (patches and the full package).</summary>
    public const string PackagesFolder = "packages";

    /// <summary>The folder of the installed package archive.</summary>
    public const string InstalledFolder = "installed";

    /// <summary>The fixed time stamp of every archive entry, so that archives are byte-for-byte reproducible.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static PackResult Pack(PackOptions options)
    {
        var report = options.Report;
        var content = Path.GetFullPath(options.ContentDir);
        var output = Path.GetFullPath(options.OutDir);
        if (!Directory.Exists(content)) throw new DirectoryNotFoundException($"content folder {content} does not exist");
        CheckFolders(content, output);

        // Everything is read and checked before the first byte is written.
        var (plans, looseFiles) = ContentScanner.Scan(content, warning => report("pack: warning: " + warning), output);
        foreach (var plan in plans) CheckDataPath(plan.BundlePath, plan.Origin);
        foreach (var loose in looseFiles) CheckDataPath(loose.DataPath, loose.File);
        CheckReservedPaths(plans, looseFiles, options.EmojiFolder is not null);
        report($"pack: {content} -> {output}: {plans.Count} bundles, {looseFiles.Count} loose files");

        var outputExisted = Directory.Exists(output);
        if (outputExisted) RemoveAbandonedStaging(output, report);
        var staging = Path.Combine(output, StagingFolder + "-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var history = VersionHistory.Load(output);
        int? recordedNow = null;
        try
        {
            Directory.CreateDirectory(staging);
            var result = PackInto(options, content, output, staging, plans, looseFiles, history, version => recordedNow = version);
            return result;
        }
        catch
        {
            // A failed pack leaves no partial output: what it built is removed, what an earlier pack made stays.
            if (!outputExisted) TryDeleteFolder(output);
            else if (recordedNow is { } version) TryDeleteFolder(history.FolderOf(version));
            throw;
        }
        finally
        {
            TryDeleteFolder(staging);
        }
    }

    /// <summary>The start of the folder name ("-PID" follows) a pack builds its files in before they move into place; removed at the end.</summary>
    public const string StagingFolder = ".packing";

    /// <summary>
    /// Removes the staging folders of packs that were killed before they could clean up: those whose
    /// process is no longer running. A folder of a running process (another pack) and any other name stay.
    /// </summary>
    private static void RemoveAbandonedStaging(string output, Action<string> report)
    {
        foreach (var folder in Directory.EnumerateDirectories(output, StagingFolder + "-*"))
        {
            var name = Path.GetFileName(folder);
            if (!int.TryParse(name.AsSpan(StagingFolder.Length + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            TryDeleteFolder(folder);
            report($"pack: removed {name}, left by a pack that ended before it cleaned up");
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static PackResult PackInto(PackOptions options, string content, string output, string staging, List<BundlePlan> plans, List<LooseFile> looseFiles, VersionHistory history, Action<int> recording)
    {
        var report = options.Report;
        var written = 0;

        // 1. The data tree: path relative to the data folder -> a file holding its bytes (built bundles in the staging folder, loose files where they are).
        var tree = new SortedDictionary<string, TreeFile>(StringComparer.Ordinal);
        var manifest = new AssetBundleManifest();
        for (var i = 0; i < plans.Count; i++)
        {
            var plan = plans[i];
            var built = Path.Combine(staging, "bundle-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var sources = plan.Files.SelectMany(f => EntriesOf(f.EntryName, f.File, content, staging)).ToList();
            using (var stream = new FileStream(built, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                BundleFormat.Write(stream, sources.Select(e => (e.Name, e.Kind, e.Length)).ToList(), (n, target) => sources[n].CopyTo(target));
            }
            tree[plan.BundlePath] = TreeFile.Of(built);
            manifest.Add(plan.BundlePath, plan.Dependencies.ToArray());
            report($"pack: [{i + 1}/{plans.Count}] {plan.BundlePath} ({sources.Count} assets{(plan.Dependencies.Count > 0 ? ", needs " + string.Join(", ", plan.Dependencies) : "")})");
        }
        foreach (var loose in looseFiles) tree[loose.DataPath] = TreeFile.Of(loose.File);
        if (options.EmojiFolder is { } emoji)
        {
            var (table, atlas) = EmojiAtlasBuilder.Build(emoji);
            tree[EmojiAtlasBuilder.TablePath] = TreeFile.Write(Path.Combine(staging, "emoji-table"), table);
            tree[EmojiAtlasBuilder.AtlasPath] = TreeFile.Write(Path.Combine(staging, "emoji-atlas"), atlas);
            report($"pack: emoji atlas from {emoji}: {table.Count(b => b == '\n')} pictures, {atlas.Length / 1024} KiB");
        }
        var bundleMd5s = plans.ToDictionary(p => p.BundlePath, p => tree[p.BundlePath].Md5);
        tree[ManifestBundle] = TreeFile.Write(Path.Combine(staging, "manifest"), BundleFormat.Write([(BundleFormat.ManifestAssetName, AssetKind.Manifest, manifest.ToJson(bundleMd5s))]));
        report($"pack: manifest bundle \"{ManifestBundle}\" lists {plans.Count} bundles");

        // 2. The version: the newest recorded one when the tree (version file aside) is unchanged, else one more.
        var md5s = tree.ToDictionary(kv => kv.Key, kv => kv.Value.Md5, StringComparer.Ordinal);
        var latest = history.Latest;
        var newVersion = latest is null || !SameFiles(latest.Files, md5s);
        var version = newVersion ? (latest?.Version ?? 0) + 1 : latest!.Version;
        tree[VersionFile] = TreeFile.Write(Path.Combine(staging, "version"), Encoding.ASCII.GetBytes(version.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        md5s[VersionFile] = tree[VersionFile].Md5;
        var installed = options.InstalledVersion ?? version;
        if (installed != version && history.All.All(v => v.Version != installed)) throw new ArgumentException($"content version {installed} was never recorded in {output}");
        if (newVersion)
        {
            recording(version);
            written += history.Record(version, tree, md5s);
            report($"pack: content version {version} recorded{(latest is null ? "" : $" (changed from {latest.Version})")}");
        }
        else
        {
            report($"pack: content unchanged, still version {version}");
        }

        // 3. The data tree on disk (what a data folder or the package's assets/data holds).
        var dataDir = Path.Combine(output, "data");
        written += WriteTree(dataDir, tree);

        // 4. Packages for the update server: patches between consecutive versions, and the full package of the newest.
        var patchesDir = Path.Combine(output, PackagesFolder);
        var patches = new List<PatchInfo>();
        var versions = history.All;
        for (var i = 1; i < versions.Count; i++)
        {
            var (from, to) = (versions[i - 1], versions[i]);
            // The version file stays out of every package: the client writes it once all of a package is in place.
            var changed = to.Files.Where(f => f.Key != VersionFile && (!from.Files.TryGetValue(f.Key, out var old) || old != f.Value)).Select(f => f.Key).Order(StringComparer.Ordinal).ToList();
            var name = $"{from.Version}to{to.Version}.zip";
            var zip = ZipToFile(Path.Combine(staging, name), changed.Select(p => (p, history.FilePath(to.Version, p))), CompressionLevel.Optimal);
            written += WriteIfChanged(Path.Combine(patchesDir, name), zip);
            patches.Add(new PatchInfo(name, from.Version, to.Version, zip.Md5, zip.Length, changed.Count));
        }
        var fullName = $"full{version}.zip";
        var fullEntries = tree.Where(kv => kv.Key != VersionFile).ToList();
        var fullZip = ZipToFile(Path.Combine(staging, fullName), fullEntries.Select(kv => (kv.Key, kv.Value.Source)), CompressionLevel.Optimal);
        written += WriteIfChanged(Path.Combine(patchesDir, fullName), fullZip);
        var full = new PatchInfo(fullName, 0, version, fullZip.Md5, fullZip.Length, fullEntries.Count);
        foreach (var stale in Directory.GetFiles(patchesDir, "full*.zip"))
        {
            if (Path.GetFileName(stale) == fullName) continue;
            File.Delete(stale);
            written++;
        }
        written += WriteIfChanged(Path.Combine(patchesDir, "index.json"), Json(new { patches, full }));
        foreach (var patch in patches) report($"pack: patch {patch.File}: {patch.Entries} files, {patch.Size} bytes, md5 {patch.Md5}");
        report($"pack: full package {full.File}: {full.Entries} files, {full.Size} bytes, md5 {full.Md5}");

        // 5. The installed package: one archive, entries stored so bundles are read in place.
        var installedFiles = versions.First(v => v.Version == installed).Files.Keys.Order(StringComparer.Ordinal);
        var package = ZipToFile(Path.Combine(staging, PackageName), installedFiles.Select(p => ("assets/data/" + p, history.FilePath(installed, p))), CompressionLevel.NoCompression);
        var packagePath = Path.Combine(output, InstalledFolder, PackageName);
        written += WriteIfChanged(packagePath, package);
        report($"pack: installed package {packagePath} (version {installed}, {package.Length} bytes)");

        var result = new PackResult
        {
            Version = version,
            NewVersion = newVersion,
            InstalledVersion = installed,
            DataDir = dataDir,
            PackagePath = packagePath,
            PatchesDir = patchesDir,
            Patches = patches,
            FullPackage = full,
            Bundles = plans.Select(p => p.BundlePath).ToList(),
            FileMd5s = md5s,
            FilesWritten = 0,
        };
        written += WriteIfChanged(Path.Combine(output, "pack.json"), Json(new { result.Version, result.InstalledVersion, package = Path.GetRelativePath(output, packagePath), patches, full, bundles = result.Bundles }));
        OnPacked(result, output, ref written);
        result = result with { FilesWritten = written };
        report(written == 0 ? "pack: nothing changed, no file rewritten" : $"pack: {written} files written");
        return result;
    }

    /// <summary>
    /// The output folder must be apart from the content: packing into it would delete content and pack its
    /// own output. Compared as really resolved, so that a symbolic link on either side cannot hide it.
    /// </summary>
    internal static void CheckFolders(string content, string output)
    {
        var c = RealPath.Of(content).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var o = RealPath.Of(output).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (o == c) throw new ArgumentException($"the output folder {output} is the content folder; give --out a folder outside {content}");
        if (o.StartsWith(c, StringComparison.Ordinal)) throw new ArgumentException($"the output folder {output} is inside the content folder {content}; give --out a folder outside it");
        if (c.StartsWith(o, StringComparison.Ordinal)) throw new ArgumentException($"the output folder {output} contains the content folder {content}; give --out a folder apart from it");
    }

    /// <summary>The data files the packer writes itself: a content file or bundle of the same path would be silently replaced.</summary>
    private static void CheckReservedPaths(List<BundlePlan> plans, List<LooseFile> looseFiles, bool emoji)
    {
        var reserved = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [ManifestBundle] = "the manifest bundle",
            [VersionFile] = "the version file",
        };
        if (emoji)
        {
            reserved[EmojiAtlasBuilder.TablePath] = "the emoji table";
            reserved[EmojiAtlasBuilder.AtlasPath] = "the emoji atlas";
        }
        foreach (var (path, origin) in plans.Select(p => (p.BundlePath, p.Origin)).Concat(looseFiles.Select(l => (l.DataPath, l.File))))
        {
            if (reserved.TryGetValue(path, out var what))
                throw new InvalidDataException($"{origin} would become the data file {path}, which is {what} the packer writes; rename it");
        }
    }

    /// <summary>A data-folder path must stay inside the output: no "..", no absolute path, no empty part.</summary>
    internal static void CheckDataPath(string path, string origin)
    {
        var parts = path.Split('/');
        if (path.Length == 0 || path[0] is '/' or '\\' || Path.IsPathRooted(path) || path.Contains(':') || parts.Any(p => p is "" or "." or ".."))
            throw new InvalidDataException($"{origin}: the data path \"{path}\" leads outside the output folder");
    }

    private const int CopyBuffer = 1 << 18;

    /// <summary>A file of the data tree: where its bytes are, how many, and their MD5.</summary>
    internal sealed record TreeFile(string Source, long Length, string Md5)
    {
        public static TreeFile Of(string file)
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            return new TreeFile(file, stream.Length, Convert.ToHexStringLower(MD5.HashData(stream)));
        }

        public static TreeFile Write(string file, byte[] bytes)
        {
            File.WriteAllBytes(file, bytes);
            return new TreeFile(file, bytes.Length, Packer.Md5(bytes));
        }
    }

    private static void TryDeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// A hook for anything more a pack should write from its result (the signed update answers are
    /// written by <see cref="Publisher"/>): implement it in a file of your own in this project (<c>static partial void OnPacked(...)</c>); count each
    /// file you write into <paramref name="written"/> (use <see cref="WriteIfChanged(string, byte[])"/> so unchanged output
    /// stays untouched).
    /// </summary>
    static partial void OnPacked(PackResult result, string outDir, ref int written);

    private static bool SameFiles(IReadOnlyDictionary<string, string> recorded, Dictionary<string, string> current)
    {
        var a = recorded.Where(kv => kv.Key != VersionFile).ToList();
        var b = current.Where(kv => kv.Key != VersionFile).ToList();
        return a.Count == b.Count && a.All(kv => current.TryGetValue(kv.Key, out var md5) && md5 == kv.Value);
    }

    /// <summary>The MD5 checksum as 32 lower-case hexadecimal digits (what the update answers carry).</summary>
    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>One entry of a bundle being written: its name, kind, length and how its bytes are copied in.</summary>
    private sealed record EntrySource(string Name, AssetKind Kind, long Length, Action<Stream> CopyTo);

    /// <summary>A content file's bundle entries: itself, or for a map description the data assets it compiles into.</summary>
    private static IEnumerable<EntrySource> EntriesOf(string entryName, string file, string content, string staging)
    {
        if (entryName.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase))
        {
            // A .gltf and the buffer and picture files it names go in as one self-contained entry.
            var folder0 = Path.GetDirectoryName(Path.GetFullPath(file))!;
            var model = Mirefen.Engine.Graphics.Gltf.GltfBinary.SelfContained(File.ReadAllBytes(file), Path.GetRelativePath(content, file),
                name => Mirefen.Engine.Graphics.Gltf.GltfReader.ReadBeside(folder0, name));
            yield return new EntrySource(entryName, BundleFormat.KindOf(entryName), model.Length, target => target.Write(model));
            yield break;
        }
        if (!entryName.EndsWith(MapDescription.Extension, StringComparison.Ordinal))
        {
            yield return new EntrySource(entryName, BundleFormat.KindOf(entryName), new FileInfo(file).Length, target =>
            {
                using var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
                source.CopyTo(target, CopyBuffer);
            });
            yield break;
        }
        var folder = entryName.Contains('/') ? entryName[..(entryName.LastIndexOf('/') + 1)] : "";
        var stem = Path.GetFileNameWithoutExtension(entryName);
        // Read line by line and written out as a stream: a map of millions of cells is never held as text or as JSON.
        using var text = new StreamReader(file, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true, 1 << 16);
        foreach (var asset in MapDescription.Compile(text, Path.GetRelativePath(content, file), stem, staging))
        {
            yield return new EntrySource(folder + asset.Name, AssetKind.Data, asset.Length, asset.CopyTo);
        }
    }

    /// <summary>Writes the file unless it already holds exactly these bytes; 1 when written, else 0.</summary>
    public static int WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return 0;
        WriteBeside(path, temporary => File.WriteAllBytes(temporary, bytes));
        return 1;
    }

    /// <summary>Writes a file beside its name and moves it into place, so it is the old file or the new one, never a part.</summary>
    private static void WriteBeside(string path, Action<string> write)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        try
        {
            write(temporary);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>Copies a tree file into place unless the file there already holds the same bytes; 1 when written, else 0.</summary>
    internal static int WriteIfChanged(string path, TreeFile file)
    {
        if (File.Exists(path) && new FileInfo(path).Length == file.Length && TreeFile.Of(path).Md5 == file.Md5) return 0;
        WriteBeside(path, temporary =>
        {
            using var source = new FileStream(file.Source, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            using var target = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
            source.CopyTo(target, CopyBuffer);
        });
        return 1;
    }

    internal static int WriteTree(string dir, IReadOnlyDictionary<string, TreeFile> tree)
    {
        var written = 0;
        foreach (var (path, file) in tree) written += WriteIfChanged(Path.Combine(dir, path), file);
        if (!Directory.Exists(dir)) return written;
        foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(dir, file).Replace('\\', '/');
            if (tree.ContainsKey(relative)) continue;
            File.Delete(file);
            written++;
        }
        return written;
    }

    /// <summary>A reproducible zip archive written to <paramref name="path"/>, each entry streamed from its file.</summary>
    internal static TreeFile ZipToFile(string path, IEnumerable<(string Name, string File)> entries, CompressionLevel level)
    {
        using (var stream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, bufferSize: 1))
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, file) in entries)
            {
                var entry = archive.CreateEntry(name, level);
                entry.LastWriteTime = EntryTime;
                using var entryStream = entry.Open();
                using var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
                source.CopyTo(entryStream, CopyBuffer);
            }
        }
        return TreeFile.Of(path);
    }

    private static byte[] Json<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, new JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase });
}
