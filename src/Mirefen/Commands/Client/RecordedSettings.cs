using System.Globalization;
using Mirefen.Engine.Settings;
using Mirefen.Host.Core;

namespace Mirefen.Commands.Client;

/// <summary>
/// The settings a recorded run started with, as the header's names and values, and the run a replay
/// makes from them: the same screen, platform, language, reachability, servers' addresses and limits
/// (the servers themselves are not started: their answers come from the recording).
/// </summary>
public static class RecordedSettings
{
    public static Dictionary<string, string> Of(RunSettings settings, ClientOptions options, bool freshData) => new(StringComparer.Ordinal)
    {
        ["screen.width"] = Text(options.Width),
        ["screen.height"] = Text(options.Height),
        ["platform"] = settings.Platform.ToString(),
        ["language"] = Device.systemLanguage,
        ["reachability"] = settings.Reachability.ToString(),
        ["mobile-data-granted"] = Text(settings.GrantMobileDataAtStart),
        ["phone"] = Text(settings.IsPhone),
        ["notch"] = Text(settings.HasNotch),
        ["launch-screen"] = settings.LaunchScreen ?? string.Empty,
        ["update-url"] = settings.UpdateUrl ?? string.Empty,
        ["update-public-key"] = settings.UpdatePublicKey ?? string.Empty,
        ["game-server"] = settings.GameServerHost + ":" + Text(settings.GameServerPort),
        ["report-host"] = settings.ReportHost ?? string.Empty,
        ["package"] = settings.PackagePath ?? string.Empty,
        ["script-time-limit"] = Text(settings.ScriptTimeLimit),
        ["script-memory-limit"] = Text(settings.ScriptMemoryLimitMB),
        ["download-stall-timeout"] = Text(settings.DownloadStallTimeout),
        ["show-resources"] = Text(settings.ShowResourcesOnStart),
        ["diagnostics"] = Text(DiagnosticsMode.IsOn),
        ["headless"] = Text(options.Headless),
        ["fresh-data"] = Text(freshData),
        // The account chooser's scripted answer (--account): what a person would pick is input, recorded as such.
        ["account-answer"] = settings.AccountAnswer ?? string.Empty,
    };

    /// <summary>The options of a replay of a run recorded with these settings: no servers, no scripted input, no devices.</summary>
    public static ClientOptions ReplayOptions(ClientOptions given, IReadOnlyDictionary<string, string> recorded) => given with
    {
        Width = Int(recorded, "screen.width", given.Width),
        Height = Int(recorded, "screen.height", given.Height),
        Platform = Enum.TryParse<DevicePlatform>(Get(recorded, "platform"), out var platform) ? platform : given.Platform,
        Reachability = Enum.TryParse<NetworkReachability>(Get(recorded, "reachability"), out var reachability) ? reachability : given.Reachability,
        Phone = Get(recorded, "phone") == "true",
        Notch = Get(recorded, "notch") == "true",
        Screen = Get(recorded, "launch-screen") is { Length: > 0 } screen ? screen : null,
        ShowResources = Get(recorded, "show-resources") == "true",
        // The diagnostics mode changes what screens show (the records screen's crash button): a replay plays it as recorded.
        Diagnostics = Get(recorded, "diagnostics") == "true",
        Input = null,
        Microphone = null,
        NoServers = true,
        // A replay starts from an empty data folder, as a recording should: its own unless one is given.
        DataDir = given.DataDir ?? Path.Combine(Path.GetTempPath(), $"mirefen-replay-{Environment.ProcessId}"),
        Fresh = given.DataDir is null || given.Fresh,
        Watch = false,
    };

    /// <summary>The run settings of a replay: the recorded run's addresses and limits over what the options made.</summary>
    public static RunSettings ReplaySettings(RunSettings made, IReadOnlyDictionary<string, string> recorded)
    {
        var gameServer = Get(recorded, "game-server") ?? string.Empty;
        var colon = gameServer.LastIndexOf(':');
        return made with
        {
            UpdateUrl = Get(recorded, "update-url") is { Length: > 0 } url ? url : made.UpdateUrl,
            UpdatePublicKey = Get(recorded, "update-public-key") is { Length: > 0 } key ? key : made.UpdatePublicKey,
            GameServerHost = colon > 0 ? gameServer[..colon] : made.GameServerHost,
            GameServerPort = colon > 0 && int.TryParse(gameServer[(colon + 1)..], CultureInfo.InvariantCulture, out var port) ? port : made.GameServerPort,
            ReportHost = Get(recorded, "report-host") is { Length: > 0 } report ? report : made.ReportHost,
            GrantMobileDataAtStart = Get(recorded, "mobile-data-granted") is not { } granted || granted == "true",
            ScriptTimeLimit = Double(recorded, "script-time-limit", made.ScriptTimeLimit),
            ScriptMemoryLimitMB = (long)Double(recorded, "script-memory-limit", made.ScriptMemoryLimitMB),
            DownloadStallTimeout = Double(recorded, "download-stall-timeout", made.DownloadStallTimeout),
            AccountAnswer = Get(recorded, "account-answer") is { Length: > 0 } account ? account : made.AccountAnswer,
        };
    }

    private static string? Get(IReadOnlyDictionary<string, string> recorded, string name) => recorded.TryGetValue(name, out var value) ? value : null;

    private static int Int(IReadOnlyDictionary<string, string> recorded, string name, int fallback) =>
        int.TryParse(Get(recorded, name), CultureInfo.InvariantCulture, out var value) ? value : fallback;

    private static double Double(IReadOnlyDictionary<string, string> recorded, string name, double fallback) =>
        double.TryParse(Get(recorded, name), CultureInfo.InvariantCulture, out var value) ? value : fallback;

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static string Text(bool value) => value ? "true" : "false";
}
