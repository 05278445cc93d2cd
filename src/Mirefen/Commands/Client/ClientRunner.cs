using Mirefen.Commands.Options;
using Mirefen.Commands.Samples;
using Mirefen.Desktop;
using Mirefen.Engine;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Audio;
using Mirefen.Engine.Core;
using Mirefen.Engine.Input;
using Mirefen.Engine.Platform;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Platform.Raylib;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Resources;
using Mirefen.Logging;
using Mirefen.Sample;

namespace Mirefen.Commands.Client;

/// <summary>Composes a client from its options: folders, log sinks, backend, frame loop, host; then runs it.</summary>
public static class ClientRunner
{
    public const string WindowTitle = "Mirefen";

    public static int Run(ClientOptions options)
    {
        if (OptionChecks.Problem(options) is { } problem)
        {
            Console.Error.WriteLine((options.Editor ? "editor: " : "run: ") + problem);
            return 1;
        }
        SampleSessionFile.Session? joined = null;
        if (options.Join)
        {
            joined = SampleSessionFile.Read(Environment.CurrentDirectory);
            if (joined is null)
            {
                Console.Error.WriteLine($"run: --join found no running sample servers here ({SampleSessionFile.RelativePath} is missing): start ./mirefen run or ./mirefen serve in this folder first");
                return 1;
            }
            options = Joining(options, joined);
        }
        SessionTape? tape = null;
        if (options.Replay is not null)
        {
            tape = SessionTape.Load(options, out var unreadable);
            if (tape is null)
            {
                Console.Error.WriteLine("run: --replay " + unreadable);
                return 2;
            }
            options = RecordedSettings.ReplayOptions(options, tape.Replay.Header.Settings);
        }
        var settings = SettingsOf(options);
        settings.Apply();
        if (options.Platform != DevicePlatform.Android) Log.Info($"Playing the {options.Platform} platform");
        Directory.CreateDirectory(AppFolders.persistentDataPath);
        using var console = new ConsoleLogSink(options.LogLevel);
        using var file = new FileLogSink(Path.Combine(AppFolders.persistentDataPath, "logs", "mirefen.log"));
        using var stop = new StopSignals();

        ScriptedInput? script = null;
        if (options.Input is not null)
        {
            try
            {
                script = ScriptedInput.Load(options.Input);
                if (OptionChecks.ScriptProblem(options, script) is { } unknownStage) throw new ScriptedInputException(options.Input, script.StartLine, unknownStage);
            }
            catch (ScriptedInputException e)
            {
                Log.Error($"Scripted input refused: {e.Message}");
                return 2;
            }
        }

        IBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend() : new RaylibBackend(options.Width, options.Height, WindowTitle);
        }
        catch (Exception e)
        {
            Log.Error($"Could not open the window: {e.Message}. Run with --headless, or in a virtual display: xvfb-run ./mirefen run");
            return 1;
        }

        var freshData = options.Fresh || !Directory.Exists(LoadManager.dataPath) || !Directory.EnumerateFileSystemEntries(LoadManager.dataPath).Any();
        if (options.Fresh) EmptyDataFolder();
        if (options.Diagnostics) DiagnosticsMode.SwitchOn();
        if (DiagnosticsMode.IsOn) Log.Info($"Diagnostics mode on (remove {DiagnosticsMode.MarkerPath} to turn it off)");
        using var servers = joined is null ? StartServers(options) : new ServersHandle(null);
        if (joined is not null)
        {
            settings = settings with { UpdateUrl = joined.UpdateUrl, UpdatePublicKey = joined.PublicKey };
            Log.Info($"Joining the sample servers: game on {joined.GameServer}, updates on {joined.UpdateUrl}, as \"{options.PlayerName}\" in {AppFolders.persistentDataPath}");
        }
        settings = settings with
        {
            UpdateUrl = servers.Value?.UpdateUrl ?? settings.UpdateUrl,
            UpdatePublicKey = servers.Value?.PublicKey ?? settings.UpdatePublicKey,
            GameServerPort = options.GameServer is { } address ? HostPort.Split(address, "--game-server").Port : servers.Value?.GamePort ?? settings.GameServerPort,
            ReportHost = options.ReportHost ?? servers.Value?.ReportHost ?? settings.ReportHost,
            // A game server given on the command line wins over the sample one.
            GameServerHost = options.GameServer is { } given ? HostPort.Split(given, "--game-server").Host : settings.GameServerHost,
            PackagePath = InstalledPackageOf(tape?.RecordedPackage(options.Package) ?? options.Package ?? servers.PackagePath),
        };
        if (tape is not null)
        {
            settings = RecordedSettings.ReplaySettings(settings, tape.Replay.Header.Settings);
            if (tape.Refusal(settings) is { } refusal)
            {
                Log.Error($"Cannot replay {tape.File}: {refusal}");
                return 2;
            }
        }
        if (!options.Headless) AudioDevice.Current = RaylibAudioDevice.TryOpen();

        // The phone side the host plays against: the desktop's stand-ins.
        DesktopPlatform.Install();
        using var loop = new FrameLoop(backend, new RealClock());
        if (script is not null) loop.ScriptedInput = new ScriptedInputPlayer(script);
        tape?.Start(loop);
        using var recorder = tape is null ? SessionTape.StartRecording(loop, options, settings, freshData) : null;
        HostBoot.Boot(loop, options.Editor ? HostBoot.EditorStartScene : HostBoot.GameStartScene, settings);
        SamplePieces.Register(loop.World);
        if (options.DebugOverlay) new SceneObject("DebugOverlay").AddComponent<DebugOverlay>().sceneObject.KeepAlive();

        if (options.Watch && !Directory.Exists(SampleServers.ContentFolder))
        {
            Log.Error($"--watch needs the content folder {Path.GetFullPath(SampleServers.ContentFolder)}; run from the repository");
            return 2;
        }
        using var watcher = options.Watch ? ContentWatcher.Start(SampleServers.ContentFolder, WatchPackFolder) : null;
        var exitCode = RunFrames(loop, options, watcher, stop, tape);
        if (stop.Requested) exitCode = stop.ExitCode;
        loop.End();
        SessionTape.StopRecording(loop, options.Record);
        if (tape is not null && exitCode == 0) exitCode = tape.Report();
        AudioDevice.Current.Dispose();
        AudioDevice.Current = new SilentAudioDevice();
        return exitCode;
    }

    /// <summary>The data folders of players who join (one each, so each keeps its own preferences).</summary>
    public const string JoinedPlayersFolder = "build/sample/players";

    /// <summary>A joining client's options: the running servers' addresses, a name and a data folder of its own.</summary>
    private static ClientOptions Joining(ClientOptions options, SampleSessionFile.Session session)
    {
        var name = options.PlayerName ?? "guest 2";
        var folder = string.Concat(name.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-'));
        return options with
        {
            NoServers = true,
            GameServer = options.GameServer ?? session.GameServer,
            ReportHost = options.ReportHost ?? session.ReportHost,
            Package = options.Package ?? session.PackagePath,
            DataDir = options.DataDir ?? Path.GetFullPath(Path.Combine(JoinedPlayersFolder, folder)),
            PlayerName = name,
        };
    }

    /// <summary>The run's settings as far as the options tell them; the servers started for the run add theirs.</summary>
    private static RunSettings SettingsOf(ClientOptions options) => new()
    {
        DataFolder = options.DataDir,
        UpdateUrl = options.UpdateUrl,
        ReportHost = options.ReportHost ?? RunSettings.Defaults.ReportHost,
        ScriptTimeLimit = options.TimeLimit,
        ScriptMemoryLimitMB = options.MemoryLimit,
        DownloadStallTimeout = options.DownloadTimeout,
        // A headless run never pops up the desktop's chooser: it answers from the file or cancels.
        DesktopDialogs = !options.Headless,
        DialogAnswerFile = options.DialogAnswers,
        IsPhone = options.Phone,
        Reachability = options.Reachability ?? RunSettings.Defaults.Reachability,
        GrantMobileDataAtStart = options.Reachability is not { } reachable || reachable != NetworkReachability.ReachableViaCarrierDataNetwork,
        ShowResourcesOnStart = options.ShowResources,
        Platform = options.Platform,
        HasNotch = options.Notch,
        MicrophoneFile = options.Microphone,
        AccountAnswer = options.Account,
        LaunchScreen = options.Screen,
        PlayerName = options.PlayerName,
    };

    private static void EmptyDataFolder()
    {
        var data = LoadManager.dataPath;
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Log.Info("Starting from an empty data folder");
    }

    /// <summary>
    /// The update server the client asks: the option's address, else (for the game, in the repository)
    /// the sample servers started on loopback for this run.
    /// </summary>
    private static ServersHandle StartServers(ClientOptions options)
    {
        if (options.UpdateUrl is not null || options.NoServers || !SampleServers.Available(Environment.CurrentDirectory))
            return new ServersHandle(null);
        // The battle editor asks no update server and plays no online game: it needs the content only.
        if (options.Editor) return new ServersHandle(null, SamplePack.Create(Environment.CurrentDirectory));
        var servers = SampleServers.StartAsync(Environment.CurrentDirectory, options.Throttle, midnightIn: options.ServerMidnightIn).GetAwaiter().GetResult();
        return new ServersHandle(servers);
    }

    private sealed record ServersHandle(SampleServers? Value, SamplePack? Packed = null) : IDisposable
    {
        public string? PackagePath => Value?.PackagePath ?? Packed?.PackagePath;

        public void Dispose()
        {
            Value?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Packed?.Dispose();
        }
    }

    /// <summary>The installed package: the option, else the default one, else the packer's default output when it exists.</summary>
    private static string? InstalledPackageOf(string? package)
    {
        if (package is not null) return package;
        if (File.Exists(InstalledPackage.archivePath)) return null;
        var packed = PackOutput.DefaultInstalledPackage;
        if (File.Exists(packed)) return packed;
        Log.Warning($"No installed package at {InstalledPackage.archivePath}; run ./mirefen pack (or pass --package FILE)");
        return null;
    }

    /// <summary>Where --watch packs the content (apart from the sample servers' versions).</summary>
    public const string WatchPackFolder = "build/watch/pack";

    private static int RunFrames(FrameLoop loop, ClientOptions options, ContentWatcher? watcher, StopSignals stop, SessionTape? tape)
    {
        var limit = options.Frames ?? (options.UntilStage is not null ? 3600 : int.MaxValue);
        var shots = options.ScreenshotAt.Select(at => ScreenshotRequest.Parse(at, out _)!).ToList();
        var started = System.Diagnostics.Stopwatch.StartNew();
        var framesRun = 0;
        // A replay keeps the recorded pace itself.
        var pacer = options.Headless && tape is null ? new HeadlessPacer() : null;
        if (options.Headless && options.Screenshot is not null)
            Log.Warning($"--screenshot {options.Screenshot} will not be written: a headless run draws no pixels (run in a window, under xvfb-run -a without a display)");
        string? lastStage = null;
        for (var frame = 0; frame < limit; frame++)
        {
            if (loop.Backend.CloseRequested || Application.QuitRequested || stop.Requested) break;
            if (options.Screenshot is not null && frame == limit - 1) loop.Backend.RequestScreenshot(options.Screenshot);
            pacer?.Wait();
            loop.RunFrame();
            framesRun = frame + 1;
            if (tape is not null && tape.FrameDone(loop)) break;
            watcher?.Poll();
            var stage = AppFacade.gameManager?.CurrentStateName();
            var began = stage is not null && stage != lastStage;
            lastStage = stage ?? lastStage;
            if (began) loop.ScriptedInput?.StageBegan(stage!);
            foreach (var shot in shots)
            {
                if (!shot.IsDue(frame, began ? stage : null, started.Elapsed.TotalSeconds)) continue;
                // The frame after this one is drawn with the stage in place.
                var saved = TakeFinalScreenshot(loop, shot.File);
                shot.Taken = true;
                Log.Info(saved
                    ? $"Saved {shot.File} at {shot.When} (frame {frame}, stage {stage})"
                    : $"{shot.When} came (frame {frame}, stage {stage}); {shot.File} not written: a headless run draws no pixels");
            }
            if (began && stage == options.UntilStage)
            {
                Log.Info($"Reached stage {options.UntilStage} after {frame + 1} frames");
                if (options.Screenshot is not null) TakeFinalScreenshot(loop, options.Screenshot);
                return MissedScreenshots(shots, framesRun) ? 1 : 0;
            }
        }
        var missed = MissedScreenshots(shots, framesRun);
        if (options.UntilStage is not null)
        {
            Log.Error($"Stage {options.UntilStage} was not reached within {limit} frames");
            return 1;
        }
        if (options.Screenshot is not null && options.Frames is null) TakeFinalScreenshot(loop, options.Screenshot);
        return missed && Application.ExitCode == 0 ? 1 : Application.ExitCode;
    }

    /// <summary>Says which screenshots never came; true when some did not.</summary>
    private static bool MissedScreenshots(List<ScreenshotRequest> shots, int framesRun)
    {
        var missed = false;
        foreach (var shot in shots.Where(s => !s.Taken))
        {
            Log.Error($"--screenshot-at {shot.When}:{shot.File} was not taken: {shot.Missed(framesRun)}");
            missed = true;
        }
        return missed;
    }

    /// <summary>Keeps a headless run near 60 frames per second of real time, so waits and downloads see real time.</summary>
    private sealed class HeadlessPacer
    {
        private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
        private double _next;

        public void Wait()
        {
            var ahead = _next - _clock.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            _next = Math.Max(_next, _clock.Elapsed.TotalSeconds - 0.1) + 1.0 / 60;
        }
    }

    /// <summary>Draws one more frame into <paramref name="path"/>; false when the backend draws no pixels (headless).</summary>
    private static bool TakeFinalScreenshot(FrameLoop loop, string path)
    {
        if (!loop.Backend.RequestScreenshot(path)) return false;
        loop.RunFrame();
        return true;
    }
}
