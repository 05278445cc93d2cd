using System.Globalization;
using Mirefen.Engine.Settings;
using Mirefen.Logging;

namespace Mirefen.Host.Resources;

/// <summary>
/// Self-repair of the data folder. A file there that cannot be used (a version file that is no number,
/// a bundle that does not open, a script that does not compile) is named in the log and moved into the
/// "damaged" folder beside the data folder, so the installed package's copy is read instead. The data
/// folder's version file goes aside with it: the recorded version falls back to the installed package's,
/// and the next update brings every file changed since then back (patches where the server has a chain,
/// else the full package; with no version in the installed package either, the client asks as version 0,
/// which the update server answers with the full package). The player never deletes anything.
/// </summary>
public static class DataFolderRepair
{
    public const string AsideFolderName = "damaged";
    public const string MarkerFileName = "repair.txt";

    /// <summary>The data folder's record of its patch version, relative to the data folder (the update writes it).</summary>
    public const string VersionRecordPath = "res/version.txt";

    /// <summary>Where damaged files are kept, under their data-folder paths with a time stamp appended.</summary>
    public static string AsideFolder => Path.Combine(AppFolders.persistentDataPath, AsideFolderName);

    /// <summary>Present from a setting-aside until an update has brought the data folder back; lists what was set aside.</summary>
    public static string MarkerFile => Path.Combine(AppFolders.persistentDataPath, MarkerFileName);

    public static bool Pending => File.Exists(MarkerFile);

    /// <summary>
    /// Sets a damaged data-folder file aside; false when it is not in the data folder (nothing to fall back
    /// from) or could not be moved (then it is logged and left).
    /// </summary>
    public static bool SetAside(string file, string reason)
    {
        var full = Path.GetFullPath(file);
        var dataFolder = Path.GetFullPath(LoadManager.dataPath) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(dataFolder, StringComparison.Ordinal) || !File.Exists(full)) return false;
        var relative = full[dataFolder.Length..];
        try
        {
            Move(full, relative);
            Log.Error($"Damaged file in the data folder: {full} ({reason}); set aside in {AsideFolder}, the installed package's copy is used until the update restores it");
            File.AppendAllText(MarkerFile, relative.Replace('\\', '/') + ": " + reason + "\n");
            var versionFile = Path.GetFullPath(Path.Combine(LoadManager.dataPath, VersionRecordPath));
            if (full != versionFile && File.Exists(versionFile)) Move(versionFile, VersionRecordPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Damaged file in the data folder: {full} ({reason}); it could not be set aside: {e.Message}");
            return false;
        }
    }

    /// <summary>Called when an update ended with the data folder current: a repair that waited is done.</summary>
    public static void Completed()
    {
        if (!Pending) return;
        try
        {
            File.Delete(MarkerFile);
            Log.Info($"The data folder is repaired; the damaged files stay in {AsideFolder}");
        }
        catch (IOException e)
        {
            Log.Warning("Could not remove the repair marker " + MarkerFile + ": " + e.Message);
        }
    }

    private static void Move(string full, string relative)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var destination = Path.Combine(AsideFolder, relative + "." + stamp);
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        File.Move(full, destination, overwrite: true);
    }
}
