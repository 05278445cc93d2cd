using Mirefen.Host.Resources;

namespace Mirefen.Host.Services.Database;

/// <summary>Where database files live and how a packaged one reaches the data folder.</summary>
internal static class DatabaseFiles
{
    /// <summary>Suffix of the file a first-use copy is written to before it is renamed into place.</summary>
    public const string CopySuffix = ".copying";

    /// <summary>A relative path that stays inside the data folder, standardised; anything else is refused.</summary>
    public static string CheckName(string fileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        var standard = LoadManager.StandardizePath(fileName.Trim());
        if (Path.IsPathRooted(standard) || standard.Split('/').Any(part => part is ".." or "." or ""))
            throw new ArgumentException($"database name \"{fileName}\" must be a relative path inside the data folder", nameof(fileName));
        return standard;
    }

    /// <summary>
    /// Copies the packaged file into the data folder when it is not there yet. The copy is written beside
    /// the target and renamed, so a process killed mid-copy leaves no half database, only a stray copy
    /// file that the next attempt overwrites.
    /// </summary>
    public static void EnsureInDataFolder(string name, string path)
    {
        if (File.Exists(path)) return;
        var bytes = LoadManager.LoadData(name, LoadSource.Package)
            ?? throw new FileNotFoundException($"database {name} is neither in the data folder nor in the installed package", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var copy = path + CopySuffix;
        using (var stream = new FileStream(copy, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(copy, path, overwrite: false);
    }
}
