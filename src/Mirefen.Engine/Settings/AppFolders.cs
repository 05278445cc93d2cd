namespace Mirefen.Engine.Settings;

/// <summary>
/// The application's folders, as settings: the persistent (writable, per user) folder, the folder of
/// files packaged with the application, and the application's own data folder.
/// </summary>
public static class AppFolders
{
    /// <summary>The engine's fixed name for the folder of packaged raw files.</summary>
    public const string PackagedFolderName = "packaged";

    private static string? _persistent;
    private static string? _packaged;
    private static string? _appData;

    /// <summary>Writable folder kept between runs (the data folder, preferences, logs live here).</summary>
    public static string persistentDataPath
    {
        get => _persistent ??= DefaultPersistent();
        set => _persistent = Path.GetFullPath(value);
    }

    /// <summary>Goes back to the default persistent folder (the next read decides it again).</summary>
    public static void ResetPersistentDataPath() => _persistent = null;

    /// <summary>Folder of the files packaged with the application (the installed package sits here).</summary>
    public static string packagedFilesPath
    {
        get => _packaged ??= Path.Combine(AppContext.BaseDirectory, PackagedFolderName);
        set => _packaged = Path.GetFullPath(value);
    }

    /// <summary>The application's own data folder (read-only at run time).</summary>
    public static string appDataPath
    {
        get => _appData ??= AppContext.BaseDirectory.TrimEnd('/');
        set => _appData = Path.GetFullPath(value);
    }

    public static string temporaryCachePath => Path.Combine(persistentDataPath, "cache");

    private static string DefaultPersistent()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home)) home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "mirefen");
    }
}
