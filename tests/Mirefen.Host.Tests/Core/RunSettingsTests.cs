using Mirefen.Desktop.Phone;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Audio;
using Mirefen.Engine.Dialogs;
using Mirefen.Engine.Settings;
using Mirefen.Host.Core;
using Mirefen.Host.Network;
using Mirefen.Host.Resources;
using Mirefen.Host.Script;
using Mirefen.Host.Services.Crash;
using Mirefen.Host.Update;

namespace Mirefen.Host.Tests.Core;

// The settings are process-wide: no other test may run meanwhile.
[Collection("frame loop")]
public sealed class RunSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-settings").FullName;

    /// <summary>Each static a run setting writes, read back as text.</summary>
    private static readonly (string Name, Func<string?> Read)[] Statics =
    [
        ("persistent folder", () => AppFolders.persistentDataPath),
        ("installed package", () => InstalledPackage.archivePath),
        ("update url", () => UrlConfigSource.ServerUrlOverride),
        ("update key", () => UrlConfigSource.PublicKeyOverride),
        ("game server host", () => GameServerAddress.host),
        ("game server port", () => GameServerAddress.port.ToString()),
        ("report server", () => CrashLogger._server),
        ("reachability", () => Device.internetReachability.ToString()),
        ("mobile data at start", () => VersionManager.grantMobileDataAtStart.ToString()),
        ("phone", () => Device.isPhone.ToString()),
        ("platform", () => Device.platform.ToString()),
        ("notch", () => Device.hasNotch.ToString()),
        ("microphone file", () => Microphone.SoundFile),
        ("account answer", () => AccountChooser.Answer),
        ("launch screen", () => ProcInit.LaunchScreen),
        ("resources view", () => ResourceManager.ShowViewOnStart.ToString()),
        ("dialog answers", () => FileDialogs.AnswerFile),
        ("desktop dialogs", () => (FileDialogs.Desktop is not null).ToString()),
        ("script time limit", () => LuaManager.scriptTimeLimit.ToString()),
        ("script memory limit", () => LuaManager.scriptMemoryLimitMB.ToString()),
        ("download stall", () => VersionManager.downloadStallTimeout.ToString()),
    ];

    private static Dictionary<string, string?> ReadAll() => Statics.ToDictionary(s => s.Name, s => s.Read());

    [Fact]
    public void Apply_sets_every_static_and_reset_puts_every_one_back()
    {
        RunSettings.Reset();
        var defaults = ReadAll();
        new RunSettings
        {
            DataFolder = Path.Combine(_folder, "persistent"),
            PackagePath = Path.Combine(_folder, "game.apk"),
            UpdateUrl = "http://127.0.0.1:1/",
            UpdatePublicKey = "key",
            GameServerHost = "127.0.0.2",
            GameServerPort = 4000,
            ReportHost = "127.0.0.3:5",
            Reachability = NetworkReachability.ReachableViaCarrierDataNetwork,
            GrantMobileDataAtStart = false,
            IsPhone = true,
            Platform = DevicePlatform.IOS,
            HasNotch = true,
            MicrophoneFile = Path.Combine(_folder, "voice.wav"),
            AccountAnswer = "ann@example.com",
            LaunchScreen = "hall",
            ShowResourcesOnStart = true,
            DialogAnswerFile = Path.Combine(_folder, "answers.txt"),
            DesktopDialogs = false,
            ScriptTimeLimit = 1,
            ScriptMemoryLimitMB = 2,
            DownloadStallTimeout = 3,
        }.Apply();
        var applied = ReadAll();
        Assert.All(Statics, s => Assert.NotEqual(defaults[s.Name], applied[s.Name]));

        RunSettings.Reset();
        Assert.Equal(defaults, ReadAll());
    }

    public void Dispose()
    {
        RunSettings.Reset();
        Directory.Delete(_folder, recursive: true);
    }
}
