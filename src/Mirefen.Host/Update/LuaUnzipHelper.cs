using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Mirefen.Host.Kernel;
using Mirefen.Host.Services;
using Mirefen.Lua;

namespace Mirefen.Host.Update;

/// <summary>
/// Unpacks resource packages (zip archives) into a folder entry by entry, reporting progress, on the
/// calling thread or as a thread-manager job; and verifies unpacked configuration data against its
/// checksum manifest.
/// </summary>
[LuaExpose]
public static class LuaUnzipHelper
{
    public const string UnzipProgressEvent = "UNZIP_PROGRESS";
    public const string CheckConfigMd5ProgressEvent = "CHECK_CONFIGMD5_PROGRESS";
    public const string ConfigManifestName = "MD5";

    private const int CopyBlock = 10240;
    private const string PartialSuffix = ".unzipping";

    /// <summary>
    /// Unpacks the archive into <paramref name="targetFolder"/>. Every entry name is checked before the
    /// first file is written, so an archive that would climb out of the folder changes nothing. Every file
    /// is first written beside its final name, its bytes checked against the checksum (CRC-32) and length
    /// the archive records for it; only when every entry is whole are they all moved over their names, so
    /// a damaged entry (an archive whose file checksum still matched) changes nothing either.
    /// Entries <paramref name="skipEntry"/> accepts are not written (the update keeps its version file
    /// to itself: it is written only after every package is in place).
    /// </summary>
    public static void StartUnzipJobSync(Stream archive, string targetFolder, Action<float>? progress, Func<string, bool>? skipEntry = null)
    {
        ArgumentNullException.ThrowIfNull(archive);
        ArgumentNullException.ThrowIfNull(targetFolder);
        var target = Path.GetFullPath(targetFolder);
        Directory.CreateDirectory(target);
        archive.Seek(0, SeekOrigin.Begin);
        using var zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true, entryNameEncoding: Encoding.UTF8);
        var entries = zip.Entries;
        var count = entries.Count;
        if (count == 0) return;
        var destinations = new string?[count];
        for (var i = 0; i < count; i++)
        {
            destinations[i] = Destination(target, entries[i].FullName);
            if (destinations[i] is not null && skipEntry?.Invoke(entries[i].FullName.Replace('\\', '/')) == true) destinations[i] = null;
        }

        var buffer = new byte[CopyBlock];
        string? lastFolder = null;
        var written = new List<string>();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var destination = destinations[i];
                if (destination is not null)
                {
                    var folder = Path.GetDirectoryName(destination)!;
                    if (folder != lastFolder)
                    {
                        Directory.CreateDirectory(folder);
                        lastFolder = folder;
                    }
                    written.Add(destination);
                    WriteEntry(entries[i], destination + PartialSuffix, buffer);
                }
                var done = (float)(i + 1) / count;
                progress?.Invoke(done);
                UpdateMessages.Dispatch(UnzipProgressEvent, done);
            }
        }
        catch
        {
            foreach (var destination in written) File.Delete(destination + PartialSuffix);
            throw;
        }
        // An entry named twice is written twice; the later one's file is moved in.
        try
        {
            foreach (var destination in written.Distinct()) File.Move(destination + PartialSuffix, destination, overwrite: true);
        }
        finally
        {
            // A file that could not be moved into place (something in the way) leaves no partial behind.
            foreach (var destination in written) File.Delete(destination + PartialSuffix);
        }
    }

    /// <summary>Unpacks on a thread-manager worker; a failure becomes the job's error. The caller closes the stream afterwards.</summary>
    public static ThreadJob StartUnzipJob(Stream archive, string targetFolder, Action<float>? progress, Func<string, bool>? skipEntry = null)
    {
        Directory.CreateDirectory(targetFolder);
        return Jobs().SetJob(() => StartUnzipJobSync(archive, targetFolder, progress, skipEntry));
    }

    /// <summary>Unpacks archive bytes on a worker, then checks the configuration data against its "MD5" manifest.</summary>
    public static ThreadJob StartUnzipThreadJob(byte[] archive, string targetFolder, Action<float>? progress) =>
        Jobs().SetJob(() =>
        {
            using (var stream = new MemoryStream(archive, writable: false)) StartUnzipJobSync(stream, targetFolder, progress);
            VerifyConfigData(UpdatePaths.ConfigFolder);
        });

    /// <summary>Checks every file the manifest names; the first missing or differing file fails the check.</summary>
    internal static void VerifyConfigData(string configFolder)
    {
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(configFolder, ConfigManifestName))) as JsonArray
            ?? throw new InvalidDataException("the configuration manifest is not a JSON array");
        var total = manifest.Count;
        for (var i = 0; i < total; i++)
        {
            var element = manifest[i] as JsonObject ?? throw new InvalidDataException("a configuration manifest element is not an object");
            var name = (string?)element["name"] ?? throw new InvalidDataException("a configuration manifest element lacks \"name\"");
            var expected = (string?)element["md5"] ?? string.Empty;
            var file = Path.Combine(configFolder, name);
            if (!File.Exists(file)) throw new InvalidDataException("config data lost " + Path.GetFullPath(file));
            string actual;
            using (var stream = File.OpenRead(file)) actual = MD5Helper.ComputeMD5(stream).ToLowerInvariant();
            if (actual != expected.ToLowerInvariant()) throw new InvalidDataException("config data Md5 error " + name + actual + " " + expected);
            UpdateMessages.Dispatch(CheckConfigMd5ProgressEvent, (float)(i + 1) / total);
        }
    }

    /// <summary>
    /// Where an entry goes, or null for entries that write nothing (empty names, folders). A name that is
    /// absolute or steps out of the target folder is rejected.
    /// </summary>
    internal static string? Destination(string target, string entryName)
    {
        if (string.IsNullOrEmpty(entryName)) return null;
        if (entryName[0] is '/' or '\\' || Path.IsPathRooted(entryName) || (entryName.Length > 1 && entryName[1] == ':'))
            throw new InvalidDataException($"zip entry \"{entryName}\" has an absolute name");
        foreach (var part in entryName.Split('/', '\\'))
        {
            if (part == "..") throw new InvalidDataException($"zip entry \"{entryName}\" leads outside the target folder");
        }
        var full = Path.GetFullPath(Path.Combine(target, entryName));
        if (!full.StartsWith(target + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"zip entry \"{entryName}\" leads outside the target folder");
        if (entryName.EndsWith('/') || entryName.EndsWith('\\')) return null;
        return full;
    }

    /// <summary>Writes one entry to <paramref name="partial"/>, checking its bytes against the length and CRC-32 the archive records.</summary>
    private static void WriteEntry(ZipArchiveEntry entry, string partial, byte[] buffer)
    {
        uint crc = 0;
        long length = 0;
        using (var input = entry.Open())
        using (var output = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                crc = ZipCrc32.Append(crc, buffer.AsSpan(0, read));
                length += read;
                output.Write(buffer, 0, read);
            }
            output.Flush();
        }
        if (length != entry.Length || crc != entry.Crc32)
        {
            throw new InvalidDataException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"zip entry \"{entry.FullName}\" is damaged: its {length} bytes do not match the {entry.Length} bytes and checksum {entry.Crc32:x8} the archive records (read {crc:x8})"));
        }
    }

    private static ThreadManager Jobs() =>
        Facade.Get<ThreadManager>(ManagerName.Thread) ?? throw new InvalidOperationException("the thread manager is not registered");
}
