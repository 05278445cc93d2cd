using System.Text.RegularExpressions;
using Mirefen.Commands.Samples;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Input;
using Mirefen.Engine.Settings;
using Mirefen.Host.Kernel;
using Mirefen.Host.Resources;
using Mirefen.Logging;

namespace Mirefen.Commands.Client;

/// <summary>
/// The client's options checked before anything starts, so a typo ends the run at once with a message
/// rather than with a run that silently does something else: stages named by --screenshot-at and
/// --until-stage must be stages of this game (the message lists them), addresses must be absolute http
/// or https, files given must exist, numbers must be in range.
/// </summary>
public static partial class OptionChecks
{
    /// <summary>The first problem with the options, or null when they hold.</summary>
    public static string? Problem(ClientOptions options)
    {
        if (options.Frames is < 0) return $"--frames must be 0 or more, not {options.Frames}";
        if (options.Throttle < 0) return $"--throttle must be 0 (full speed) or more bytes per second, not {options.Throttle}";
        if (options.TimeLimit < 0) return $"--time-limit must be 0 (none) or more seconds, not {options.TimeLimit}";
        if (options.MemoryLimit < 0) return $"--memory-limit must be 0 (none) or more megabytes, not {options.MemoryLimit}";
        if (options.DownloadTimeout <= 0) return $"--download-timeout must be more than 0 seconds, not {options.DownloadTimeout}";
        if (!Enum.IsDefined(options.LogLevel)) return $"--log-level must be one of {string.Join(", ", Enum.GetNames<LogLevel>())}";
        if (options.UpdateUrl is { } url && !IsHttpAddress(url)) return $"--update-url must be an absolute http or https address (like http://127.0.0.1:8080/), not \"{url}\"";
        if (options.Package is { } package && !File.Exists(package)) return $"--package: no such file: {package}";
        if (options.Screenshot is { } shot && FolderProblem("--screenshot", shot) is { } shotProblem) return shotProblem;
        if (options.Record is not null && options.Replay is not null) return "--record and --replay cannot be given together";
        if (options.Replay is { } replay && !File.Exists(replay)) return $"--replay: no such file: {replay}";
        if (options.Record is { } record && FolderProblem("--record", record) is { } recordProblem) return recordProblem;
        if (options.Replay is null && (options.UntilFrame is not null || options.ReplaySpeed is not null)) return "--until-frame and --replay-speed need --replay FILE";
        if (options.RingSeconds < 0) return $"--ring-seconds must be 0 (none) or more, not {options.RingSeconds}";
        if (options.UntilFrame is < 1) return $"--until-frame must be 1 or more, not {options.UntilFrame}";
        if (options.ReplaySpeed is < 0) return $"--replay-speed must be 0 (as fast as it can) or more, not {options.ReplaySpeed}";

        var atStages = new List<string>();
        foreach (var at in options.ScreenshotAt)
        {
            var request = ScreenshotRequest.Parse(at, out var formProblem);
            if (request is null) return formProblem;
            if (request.Stage is not null) atStages.Add(request.Stage);
            if (FolderProblem("--screenshot-at", request.File) is { } problem) return problem;
        }
        if (atStages.Count == 0 && options.UntilStage is null) return null;
        var stages = KnownStages(options);
        foreach (var (option, stage) in atStages.Select(s => ("--screenshot-at", (string?)s)).Append(("--until-stage", options.UntilStage)))
        {
            if (stage is null || stages.Contains(stage)) continue;
            return $"{option}: \"{stage}\" is no stage of this game; the stages are {string.Join(", ", stages)}";
        }
        return null;
    }

    /// <summary>Why a scripted-input file cannot be replayed in this game (its "start" names no stage of it), or null.</summary>
    public static string? ScriptProblem(ClientOptions options, ScriptedInput script)
    {
        if (script.StartStage is not { } stage) return null;
        var stages = KnownStages(options);
        return stages.Contains(stage) ? null : $"start: \"{stage}\" is no stage of this game, so the replay would never begin; the stages are {string.Join(", ", stages)}";
    }

    public static bool IsHttpAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    /// <summary>
    /// The stages a run can enter: the host's own, and every script stage class ("__cname = \"ProcName\"")
    /// in the scripts of the content folder, the data folder and the installed package.
    /// </summary>
    public static SortedSet<string> KnownStages(ClientOptions options)
    {
        var stages = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in typeof(Proc).Assembly.GetTypes())
        {
            if (type.IsSubclassOf(typeof(Proc)) && !type.IsAbstract && type != typeof(LuaProc)) stages.Add(type.Name);
        }
        var folders = new List<string> { Path.Combine(Environment.CurrentDirectory, SampleServers.ContentFolder) };
        folders.Add(LoadManager.DataPathIn(options.DataDir ?? AppFolders.persistentDataPath));
        foreach (var folder in folders.Where(Directory.Exists))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories)) AddScriptStages(File.ReadAllText(file), stages);
        }
        var package = options.Package ?? InstalledPackage.archivePath;
        if (!File.Exists(package)) package = PackOutput.DefaultInstalledPackage;
        if (PackageArchive.Get(package) is { } archive)
        {
            foreach (var name in archive.EntryNames)
            {
                if (!name.EndsWith(".lua", StringComparison.Ordinal) || !archive.TryGetEntry(name, out var entry)) continue;
                AddScriptStages(System.Text.Encoding.UTF8.GetString(archive.ReadAllBytes(entry)), stages);
            }
        }
        return stages;
    }

    private static void AddScriptStages(string script, SortedSet<string> stages)
    {
        foreach (Match match in ScriptStage().Matches(script)) stages.Add(match.Groups[1].Value);
    }

    private static string? FolderProblem(string option, string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        return folder is null || Directory.Exists(folder) ? null : $"{option}: the folder of {file} does not exist";
    }

    [GeneratedRegex("__cname\\s*=\\s*[\"'](Proc[A-Za-z0-9_]*)[\"']")]
    private static partial Regex ScriptStage();
}
