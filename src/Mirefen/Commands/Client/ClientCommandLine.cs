using System.CommandLine;
using Mirefen.Commands.Options;
using Mirefen.Logging;

namespace Mirefen.Commands.Client;

/// <summary>The options of the commands that start a client (run and editor), read into <see cref="ClientOptions"/>.</summary>
public sealed class ClientCommandLine
{
    private readonly Option<bool> _headless = new("--headless") { Description = "run without a window" };
    private readonly Option<int?> _frames = new("--frames") { Description = "stop after N frames" };
    private readonly Option<string?> _dataDir = new("--data-dir") { Description = "the persistent folder (data folder, preferences, logs)" };
    private readonly Option<string?> _screenshot = new("--screenshot") { Description = "save the window's last frame as a PNG file" };
    private readonly Option<bool> _debugOverlay = new("--debug-overlay") { Description = "draw the current stage and the frame time in a corner" };
    private readonly Option<LogLevel> _logLevel = new("--log-level") { Description = "lowest level printed: Info, Warning, Error, Exception", DefaultValueFactory = _ => LogLevel.Info };
    private readonly Option<bool> _diagnostics = new("--diagnostics") { Description = "switch the diagnostics mode on (log viewer, Lua console, frame rate, crash buttons): puts the marker file whosyourdaddy into the persistent folder, where it stays until removed" };
    private readonly Option<bool> _join = new("--join") { Description = "play as another player on the sample servers a ./mirefen run or serve in this folder started (their game server, update server and report server), in a data folder of its own" };
    private readonly Option<string?> _name = new("--name") { Description = "the player's name when a screen is opened directly (default: guest; with --join: guest 2)" };
    private readonly Option<bool> _showResources = new("--show-resources") { Description = "show the resource statistics overlay" };
    private readonly Option<string?> _package = new("--package") { Description = "the installed package archive (default: the sample's, packed by run and editor for each run and kept in build/sample/installed/MD5/; with --no-servers or --update-url: build/pack/installed/mirefen.apk if present)" };
    private readonly Option<string?> _updateUrl = new("--update-url") { Description = "the update server's base address (default: start the sample servers on loopback)" };
    private readonly Option<bool> _fresh = new("--fresh") { Description = "start from an empty data folder" };
    private readonly Option<bool> _noServers = new("--no-servers") { Description = "do not start the sample update and game servers" };
    private readonly Option<long> _throttle = new("--throttle") { Description = "the sample update server's package bodies in bytes per second, so the download can be watched (0: full speed)", DefaultValueFactory = _ => 256 * 1024 };
    private readonly Option<bool> _phone = new("--phone") { Description = "play a phone without a keyboard: text fields type through an in-window keyboard" };
    private readonly Option<string?> _reachability = new("--reachability") { Description = "the network the device is on: none, local or carrier" };
    private readonly Option<string[]> _screenshotAt = new("--screenshot-at") { Description = "WHEN:FILE, any number of times: save the window as PNG when WHEN comes: a stage (ProcLogin), frames after a stage began (ProcLogin+30), a frame (frame:600) or seconds since the start (time:12.5)", AllowMultipleArgumentsPerToken = false };
    private readonly Option<string> _platform = new("--platform") { Description = "the phone the desktop plays: android, ios or desktop", DefaultValueFactory = _ => "android" };
    private readonly Option<string?> _gameServer = new("--game-server") { Description = "HOST:PORT of the game server to play on (default: the sample server this run starts)" };
    private readonly Option<string?> _microphone = new("--microphone") { Description = "FILE.wav: play a sound file as the microphone" };
    private readonly Option<bool> _notch = new("--notch") { Description = "the played phone's screen has a display notch" };
    private readonly Option<string?> _account = new("--account") { Description = "answer the account chooser without a person: an account name, or cancel" };
    private readonly Option<string?> _dialogAnswers = new("--dialog-answers") { Description = "a file that answers the file dialogs in order (docs/file-dialogs.md)" };
    private readonly Option<string?> _reportHost = new("--report-host") { Description = "HOST[:PORT] of the crash-report server (default: the sample report server started for this run; none with --no-servers or --update-url, and reports are kept for a later start)" };
    private readonly Option<int?> _serverMidnightIn = new("--server-midnight-in") { Description = "SECONDS: shift the sample game server's clock so that its next day begins that soon" };
    private readonly Option<string?> _screen = new("--screen") { Description = "open this lobby entry directly (hall, playground, map, chat, heroes, effects, records, voice, profile…; lobby for the lobby itself)" };
    private readonly Option<string?> _input = new("--input") { Description = "replay a scripted-input file (timed presses, moves, keys, text; see docs/input.md)" };
    private readonly Option<bool> _watch = new("--watch") { Description = "pack content/ again when it changes and restart the scripts at their main script, without restarting the process" };
    private readonly Option<string?> _untilStage = new("--until-stage") { Description = "exit 0 once this stage begins, 1 if it is not reached within --frames" };
    private readonly Option<double> _timeLimit = new("--time-limit") { Description = "seconds one script call may hold the frame loop before it is ended (0: none)", DefaultValueFactory = _ => 10 };
    private readonly Option<long> _memoryLimit = new("--memory-limit") { Description = "megabytes the Lua heap may hold (0: none)", DefaultValueFactory = _ => 1024 };
    private readonly Option<int> _width = new("--width") { Description = "the window's width in pixels", DefaultValueFactory = _ => 1280 };
    private readonly Option<int> _height = new("--height") { Description = "the window's height in pixels", DefaultValueFactory = _ => 720 };
    private readonly Option<double> _downloadTimeout = new("--download-timeout") { Description = "seconds a package download may receive nothing before it is retried", DefaultValueFactory = _ => 15 };

    private readonly Option<string?> _record = new("--record") { Description = "FILE: write every outside input of the run (input, game-server frames, web answers, job timings, frame times) to a session recording (docs/recording.md)" };
    private readonly Option<string?> _replay = new("--replay") { Description = "FILE: replay a session recording with no servers and no devices, checking every sent frame against it" };
    private readonly Option<long?> _untilFrame = new("--until-frame") { Description = "N: stop a replay after frame N" };
    private readonly Option<double?> _replaySpeed = new("--replay-speed") { Description = "how fast a replay runs against the recorded clock: 1 as recorded (the window's default), 0.25 slower, 0 as fast as it can (headless default)" };

    private readonly Option<double> _ringSeconds = new("--ring-seconds") { Description = "seconds of the session kept in memory, for a crash report to carry as a recording (0: none)", DefaultValueFactory = _ => 60 };

    private readonly bool _editor;

    private ClientCommandLine(bool editor) => _editor = editor;

    /// <summary>A command that starts the client (<paramref name="editor"/>: at the battle-editor entry) with these options.</summary>
    public static Command Create(string name, string description, bool editor) => new ClientCommandLine(editor).Build(name, description);

    private Command Build(string name, string description)
    {
        var command = new Command(name, description) { _headless, _frames, _dataDir, _screenshot, _debugOverlay, _diagnostics, _join, _name, _logLevel, _untilStage, _showResources, _package, _updateUrl, _fresh, _noServers, _throttle, _reachability, _screenshotAt, _reportHost, _serverMidnightIn, _screen, _input, _watch, _timeLimit, _memoryLimit, _downloadTimeout, _dialogAnswers, _phone, _platform, _gameServer, _microphone, _notch, _account, _width, _height, _record, _replay, _untilFrame, _replaySpeed, _ringSeconds };
        command.SetAction(r =>
        {
            ClientOptions options;
            try
            {
                options = Read(r);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"{name}: {e.Message}");
                return 1;
            }
            return ClientRunner.Run(options);
        });
        return command;
    }

    private ClientOptions Read(ParseResult r) => new()
    {
        Headless = r.GetValue(_headless),
        Frames = r.GetValue(_frames),
        DataDir = r.GetValue(_dataDir),
        Screenshot = r.GetValue(_screenshot),
        DebugOverlay = r.GetValue(_debugOverlay),
        Diagnostics = r.GetValue(_diagnostics),
        Join = r.GetValue(_join),
        PlayerName = r.GetValue(_name),
        LogLevel = r.GetValue(_logLevel),
        UntilStage = r.GetValue(_untilStage),
        ShowResources = r.GetValue(_showResources),
        Package = r.GetValue(_package),
        UpdateUrl = r.GetValue(_updateUrl),
        Fresh = r.GetValue(_fresh),
        NoServers = r.GetValue(_noServers),
        Throttle = r.GetValue(_throttle),
        Reachability = ReachabilityOption.Parse(r.GetValue(_reachability)),
        Phone = r.GetValue(_phone),
        ScreenshotAt = r.GetValue(_screenshotAt) ?? [],
        DialogAnswers = r.GetValue(_dialogAnswers),
        Platform = PlatformOption.Parse(r.GetValue(_platform)),
        GameServer = r.GetValue(_gameServer) is { } address ? CheckedHostPort(address, "--game-server") : null,
        Microphone = r.GetValue(_microphone),
        Notch = r.GetValue(_notch),
        Account = r.GetValue(_account),
        TimeLimit = r.GetValue(_timeLimit),
        MemoryLimit = r.GetValue(_memoryLimit),
        DownloadTimeout = r.GetValue(_downloadTimeout),
        ReportHost = r.GetValue(_reportHost),
        ServerMidnightIn = r.GetValue(_serverMidnightIn),
        Screen = r.GetValue(_screen),
        Input = r.GetValue(_input),
        Watch = r.GetValue(_watch),
        Width = r.GetValue(_width),
        Height = r.GetValue(_height),
        Record = r.GetValue(_record),
        Replay = r.GetValue(_replay),
        UntilFrame = r.GetValue(_untilFrame),
        ReplaySpeed = r.GetValue(_replaySpeed),
        RingSeconds = r.GetValue(_ringSeconds),
        Editor = _editor,
    };

    /// <summary>"HOST:PORT" as given, once it is known to be one (an ArgumentException says what is wrong).</summary>
    private static string CheckedHostPort(string address, string option)
    {
        HostPort.Split(address, option);
        return address;
    }
}
