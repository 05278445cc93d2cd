using Mirefen.Engine.Settings;
using Mirefen.Host.Resources;

namespace Mirefen.Host.Update;

/// <summary>
/// The folders and files the update touches, formed in one place so that they can follow the load
/// layer's paths: the data folder under the persistent folder, the version file inside it, the
/// download files beside it.
/// </summary>
public static class UpdatePaths
{
    public const string DataFolderName = "data";

    /// <summary>The persistent per-application folder (download files live at its top level).</summary>
    public static string PersistentFolder => AppFolders.persistentDataPath;

    /// <summary>The writable data folder that packages are unpacked into.</summary>
    public static string DataFolder => LoadManager.dataPath;

    /// <summary>Unpacked configuration data that the manifest check verifies.</summary>
    public static string ConfigFolder => LoadManager.configPath;

    /// <summary>The version file's path relative to the data folder.</summary>
    public static string VersionTextPath => DataFolderRepair.VersionRecordPath;

    public static string VersionFileInData => DataFolder + "/" + VersionTextPath;

    /// <summary>
    /// Whether a package entry names the version file. The version file is never taken from a package: a
    /// package that fails half-way must not have recorded the new version already.
    /// </summary>
    public static bool IsVersionFileEntry(string entryName) => string.Equals(entryName, VersionTextPath, StringComparison.OrdinalIgnoreCase);

    /// <summary>Writes the version file so that it is either the old text or the new one, never half of one.</summary>
    public static void WriteVersionText(string text)
    {
        var path = VersionFileInData;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var partial = path + ".writing";
        File.WriteAllText(partial, text);
        File.Move(partial, path, overwrite: true);
    }

    /// <summary>Where a package is downloaded to: its name followed directly by the patch version.</summary>
    public static string DownloadFile(string packageFile, int onlinePatchVer) =>
        Path.Combine(PersistentFolder, packageFile + onlinePatchVer.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A package name from the server must be a plain file name: it becomes part of a local path.</summary>
    public static bool IsPlainFileName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && name != "." && name != "..";
}
