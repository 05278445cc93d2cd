using Mirefen.Engine.Assets;
using Mirefen.Engine.Audio;
using Mirefen.Engine.Dialogs;
using Mirefen.Engine.Platform.Linux.Zenity;
using Mirefen.Engine.Settings;
using Mirefen.Host.Network;
using Mirefen.Host.Platform;
using Mirefen.Host.Resources;
using Mirefen.Host.Script;
using Mirefen.Host.Services.Crash;
using Mirefen.Host.Update;

namespace Mirefen.Host.Core;

/// <summary>
/// Everything that configures one run of the client, in one record. The parts and the scripts keep reading
/// their own static members; <see cref="Apply"/> is the one place that sets them (boot calls it), and
/// <see cref="Reset"/> puts every one back to its default, so a second client or test starts clean.
/// A member left at its default here means the default of the part it sets.
/// </summary>
public sealed record RunSettings
{
    /// <summary>The persistent folder (data folder, preferences, logs); null is the default folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The installed package; null is "mirefen.apk" in the packaged-files folder.</summary>
    public string? PackagePath { get; init; }

    /// <summary>The update server, over the built-in configuration; null keeps the configuration's.</summary>
    public string? UpdateUrl { get; init; }

    /// <summary>The key that signs version answers, over the built-in one; null keeps the built-in key.</summary>
    public string? UpdatePublicKey { get; init; }

    public string GameServerHost { get; init; } = "127.0.0.1";

    public int GameServerPort { get; init; }

    /// <summary>
    /// Where error reports go: "HOST" or "HOST:PORT". Null posts them nowhere (no server is guessed: a
    /// port on this machine may belong to anyone); they are kept for a start that has one.
    /// </summary>
    public string? ReportHost { get; init; }

    public NetworkReachability Reachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Whether the player counts as having allowed downloads over mobile data from the start.</summary>
    public bool GrantMobileDataAtStart { get; init; } = true;

    public bool IsPhone { get; init; }

    /// <summary>The phone platform the desktop plays.</summary>
    public DevicePlatform Platform { get; init; } = DevicePlatform.Android;

    /// <summary>Whether the played screen has a notch (safe-area insets).</summary>
    public bool HasNotch { get; init; }

    /// <summary>A WAV file that stands in for the microphone; null uses the machine's capture device.</summary>
    public string? MicrophoneFile { get; init; }

    /// <summary>The account the sign-in chooser picks without asking; null asks.</summary>
    public string? AccountAnswer { get; init; }

    /// <summary>A lobby entry the main script opens directly, as the guest, instead of the login screen; null starts at the login.</summary>
    public string? LaunchScreen { get; init; }

    /// <summary>The player's name when a screen is opened directly (the global "PlayerName"); null: the sample's guest name.</summary>
    public string? PlayerName { get; init; }

    public bool ShowResourcesOnStart { get; init; }

    /// <summary>A file of answers for every file dialog; null shows real dialogs.</summary>
    public string? DialogAnswerFile { get; init; }

    /// <summary>False turns the desktop's file chooser off (a headless run never pops one up).</summary>
    public bool DesktopDialogs { get; init; } = true;

    public double ScriptTimeLimit { get; init; } = 10;

    public long ScriptMemoryLimitMB { get; init; } = 1024;

    public double DownloadStallTimeout { get; init; } = 15;

    /// <summary>The settings of a run that changes nothing.</summary>
    public static RunSettings Defaults { get; } = new();

    /// <summary>Sets every part's static member from this record, then lets the load layer capture the folders.</summary>
    public void Apply()
    {
        if (DataFolder is null) AppFolders.ResetPersistentDataPath();
        else AppFolders.persistentDataPath = DataFolder;
        if (PackagePath is null) InstalledPackage.ResetArchivePath();
        else InstalledPackage.archivePath = PackagePath;
        UrlConfigSource.ServerUrlOverride = UpdateUrl;
        UrlConfigSource.PublicKeyOverride = UpdatePublicKey;
        GameServerAddress.host = GameServerHost;
        GameServerAddress.port = GameServerPort;
        CrashLogger.SetReportHost(ReportHost);
        Device.internetReachability = Reachability;
        VersionManager.grantMobileDataAtStart = GrantMobileDataAtStart;
        Device.isPhone = IsPhone;
        Device.platform = Platform;
        Device.hasNotch = HasNotch;
        Microphone.SoundFile = MicrophoneFile is null ? null : Path.GetFullPath(MicrophoneFile);
        PhoneSide.AccountAnswer = AccountAnswer;
        ProcInit.LaunchScreen = LaunchScreen;
        ProcInit.PlayerName = PlayerName;
        ResourceManager.ShowViewOnStart = ShowResourcesOnStart;
        FileDialogs.AnswerFile = DialogAnswerFile is null ? null : Path.GetFullPath(DialogAnswerFile);
        FileDialogs.Desktop = DesktopDialogs ? FileDialogs.Desktop as ZenityChooser ?? new ZenityChooser() : null;
        LuaManager.scriptTimeLimit = ScriptTimeLimit;
        LuaManager.scriptMemoryLimitMB = ScriptMemoryLimitMB;
        VersionManager.downloadStallTimeout = DownloadStallTimeout;
        // The load layer keeps the folders it saw: make it see these, also for a second client in one process.
        LoadManager.Reset();
        PackageArchive.ForgetAll();
    }

    /// <summary>Every setting back to its default.</summary>
    public static void Reset() => Defaults.Apply();
}
