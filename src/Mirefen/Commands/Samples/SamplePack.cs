using System.Diagnostics;
using Mirefen.Engine.Recording;
using Mirefen.Packer;
using Mirefen.Server.Update;

namespace Mirefen.Commands.Samples;

/// <summary>
/// The sample content packed as two versions (version 1 from content/, version 2 with the overlay) into a
/// folder of this run's own, removed again when the run ends. Runs side by side (two clients, a client
/// and the tests) never pack over each other's packages, nor over the answers each writes there for its
/// own update server. The installed package is kept apart under its MD5 (<see cref="InstalledFolder"/>),
/// written once and never changed, so that a replay of the run finds the very package it started from.
/// </summary>
public sealed class SamplePack : IDisposable
{
    /// <summary>Where each run's folder is made.</summary>
    public const string RunsFolder = "build/sample/runs";

    /// <summary>Installed packages of earlier runs, each in a folder named by its MD5.</summary>
    public const string InstalledFolder = "build/sample/installed";

    public const string PackFolderName = "pack";
    public const string SecondVersionFolderName = "content-v2";

    private SamplePack(string folder, int version, string packagePath)
    {
        Folder = folder;
        Version = version;
        PackagePath = packagePath;
    }

    /// <summary>This run's folder (the packer's output is its <see cref="PackFolder"/>).</summary>
    public string Folder { get; }

    /// <summary>The packer's output: the installed package, the patches, and what the update server serves.</summary>
    public string PackFolder => Path.Combine(Folder, PackFolderName);

    /// <summary>The newest version packed.</summary>
    public int Version { get; }

    /// <summary>The installed package (version 1), kept under its MD5 after the run.</summary>
    public string PackagePath { get; }

    /// <summary>Packs the sample of <paramref name="root"/> into a new folder of its own under <see cref="RunsFolder"/>.</summary>
    public static SamplePack Create(string root)
    {
        var runs = Path.Combine(root, RunsFolder);
        RemoveAbandoned(runs);
        Directory.CreateDirectory(runs);
        var folder = Path.Combine(runs, $"{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            var result = PackBothVersions(root, folder);
            var installed = KeepInstalled(root, result.PackagePath);
            KeepPackages(Path.Combine(folder, PackFolderName, UpdateLayout.PackagesFolder), Path.GetDirectoryName(installed)!);
            return new SamplePack(folder, result.Version, installed);
        }
        catch
        {
            DeleteQuietly(folder);
            throw;
        }
    }

    private static PackResult PackBothVersions(string root, string folder)
    {
        var content = Path.Combine(root, SampleServers.ContentFolder);
        var second = Path.Combine(folder, SecondVersionFolderName);
        var pack = Path.Combine(folder, PackFolderName);
        CopyTree(content, second);
        CopyTree(Path.Combine(root, SampleServers.OverlayFolder), second);
        WriteIntroMovie(second);
        var emoji = EmojiAtlasBuilder.DefaultFolder();
        var first = Packer.Packer.Pack(new PackOptions { ContentDir = content, OutDir = pack, EmojiFolder = emoji, Report = BriefReport });
        return Packer.Packer.Pack(new PackOptions { ContentDir = second, OutDir = pack, InstalledVersion = first.Version, EmojiFolder = emoji, Report = BriefReport });
    }

    /// <summary>
    /// The installed package under its MD5: written through a file of this run's own and moved into place,
    /// so another run never reads half of it; one already there holds the same bytes and is kept.
    /// </summary>
    private static string KeepInstalled(string root, string packed)
    {
        string md5;
        using (var stream = File.OpenRead(packed)) md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
        // The file keeps its name: a recording names its content by file name and MD5.
        var folder = Path.Combine(root, InstalledFolder, md5);
        Directory.CreateDirectory(folder);
        var kept = Path.Combine(folder, Path.GetFileName(packed));
        if (File.Exists(kept)) return kept;
        var writing = Path.Combine(folder, $"{Path.GetFileName(packed)}.{Environment.ProcessId}-{Guid.NewGuid():N}.part");
        File.Copy(packed, writing);
        try
        {
            File.Move(writing, kept, overwrite: false);
        }
        catch (IOException) when (File.Exists(kept))
        {
            File.Delete(writing);
        }
        return kept;
    }

    /// <summary>
    /// The update packages this run's update server offers, kept with the installed package (in its folder
    /// "packages", each named by its MD5, never changed), so that a replay of the run takes the downloads'
    /// bytes from them rather than from the recording.
    /// </summary>
    private static void KeepPackages(string packages, string installedFolder)
    {
        if (!Directory.Exists(packages)) return;
        var kept = Path.Combine(installedFolder, PackageFiles.PackagesFolder);
        Directory.CreateDirectory(kept);
        foreach (var package in Directory.EnumerateFiles(packages, "*.zip"))
        {
            string md5;
            using (var stream = File.OpenRead(package)) md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
            var target = Path.Combine(kept, md5 + ".zip");
            if (File.Exists(target)) continue;
            var writing = $"{target}.{Environment.ProcessId}-{Guid.NewGuid():N}.part";
            File.Copy(package, writing);
            try
            {
                File.Move(writing, target, overwrite: false);
            }
            catch (IOException) when (File.Exists(target))
            {
                File.Delete(writing);
            }
        }
    }

    /// <summary>
    /// What a run prints of its two packs: each pack's one summary line, the patch and any warning; the
    /// bundle-by-bundle lines are for `./mirefen pack`.
    /// </summary>
    private static void BriefReport(string line)
    {
        if (line.StartsWith("pack: warning", StringComparison.Ordinal) || line.StartsWith("pack: patch ", StringComparison.Ordinal)
            || line.Contains(" -> ", StringComparison.Ordinal))
            Console.WriteLine(line);
    }

    /// <summary>
    /// Version 2 also brings half a mebibyte that does not compress, made here rather than kept in the
    /// repository, so that the download (with --throttle) lasts long enough to be watched.
    /// </summary>
    private static void WriteIntroMovie(string tree)
    {
        var bytes = new byte[512 * 1024];
        new Random(2).NextBytes(bytes);
        var folder = Path.Combine(tree, "intro");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "intro.bytes"), bytes);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Folders left by runs that were killed before they could remove their own (their process is gone).</summary>
    private static void RemoveAbandoned(string runs)
    {
        if (!Directory.Exists(runs)) return;
        foreach (var folder in Directory.EnumerateDirectories(runs))
        {
            var name = Path.GetFileName(folder);
            var dash = name.IndexOf('-');
            if (dash <= 0 || !int.TryParse(name[..dash], out var pid) || IsRunning(pid)) continue;
            DeleteQuietly(folder);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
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

    private static void DeleteQuietly(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another run removing the same abandoned folder, or a file still held: tried again next time.
        }
    }

    public void Dispose() => DeleteQuietly(Folder);
}
