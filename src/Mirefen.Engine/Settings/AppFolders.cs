using Mirefen.Engine.Running;

namespace Mirefen.Engine.Settings;

/// <summary>
/// The application's folders, as settings: the persistent (writable, per user) folder, the folder of
/// files packaged with the application, and the application's own data folder; those of the current loop
/// (<see cref="AppFolderSettings"/>).
/// </summary>
public static class AppFolders
{
    /// <summary>The engine's fixed name for the folder of packaged raw files.</summary>
    public const string PackagedFolderName = "packaged";

    private static AppFolderSettings Now => RunState.Current.Part<AppFolderSettings>();

    /// <summary>Writable folder kept between runs (the data folder, preferences, logs live here).</summary>
    public static string persistentDataPath
    {
        get => Now.persistentDataPath;
        set => Now.persistentDataPath = value;
    }

    /// <summary>Goes back to the default persistent folder (the next read decides it again).</summary>
    public static void ResetPersistentDataPath() => Now.ResetPersistentDataPath();

    /// <summary>Folder of the files packaged with the application (the installed package sits here).</summary>
    public static string packagedFilesPath
    {
        get => Now.packagedFilesPath;
        set => Now.packagedFilesPath = value;
    }

    /// <summary>The application's own data folder (read-only at run time).</summary>
    public static string appDataPath
    {
        get => Now.appDataPath;
        set => Now.appDataPath = value;
    }

    public static string temporaryCachePath => Path.Combine(persistentDataPath, "cache");
}

/// <summary>One loop's application folders; a new loop starts with those of the loop before it.</summary>
public sealed class AppFolderSettings : IRunSetting
{
    private string? _persistent;
    private string? _packaged;
    private string? _appData;

    public string persistentDataPath
    {
        get => _persistent ??= DefaultPersistent();
        set => _persistent = Path.GetFullPath(value);
    }

    public void ResetPersistentDataPath() => _persistent = null;

    public string packagedFilesPath
    {
        get => _packaged ??= Path.Combine(AppContext.BaseDirectory, AppFolders.PackagedFolderName);
        set => _packaged = Path.GetFullPath(value);
    }

    public string appDataPath
    {
        get => _appData ??= AppContext.BaseDirectory.TrimEnd('/');
        set => _appData = Path.GetFullPath(value);
    }

    object IRunSetting.CopyForNewRun() => MemberwiseClone();

    private static string DefaultPersistent()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home)) home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "mirefen");
    }
}
