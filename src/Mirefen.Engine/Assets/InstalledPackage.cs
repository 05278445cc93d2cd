namespace Mirefen.Engine.Assets;

/// <summary>
/// Where the installed package (the one archive the packer writes, holding "assets/data/…") is. On the
/// desktop it is a setting; the default is "mirefen.apk" in the packaged-files folder.
/// </summary>
public static class InstalledPackage
{
    public const string FileName = "mirefen.apk";

    private static string? _path;

    public static string archivePath
    {
        get => _path ??= Path.Combine(Settings.AppFolders.packagedFilesPath, FileName);
        set => _path = Path.GetFullPath(value);
    }

    /// <summary>Goes back to the default package in the packaged-files folder.</summary>
    public static void ResetArchivePath() => _path = null;

    /// <summary>The package's assets folder in the engine's in-archive URL form: "jar:file://ARCHIVE!/assets".</summary>
    public static string streamingAssetsPath => "jar:file://" + archivePath + "!/assets";
}
