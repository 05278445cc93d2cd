using System.CommandLine;
using Mirefen;
using Mirefen.Commands;
using Mirefen.Logging;

var headless = new Option<bool>("--headless") { Description = "run without a window" };
var frames = new Option<int?>("--frames") { Description = "stop after N frames" };
var dataDir = new Option<string?>("--data-dir") { Description = "the persistent folder (data folder, preferences, logs)" };
var screenshot = new Option<string?>("--screenshot") { Description = "save the window's last frame as a PNG file" };
var debugOverlay = new Option<bool>("--debug-overlay") { Description = "draw the current stage and the frame time in a corner" };
var logLevel = new Option<LogLevel>("--log-level") { Description = "lowest level printed: Info, Warning, Error, Exception", DefaultValueFactory = _ => LogLevel.Info };
var showResources = new Option<bool>("--show-resources") { Description = "show the resource statistics overlay" };
var package = new Option<string?>("--package") { Description = "the installed package archive (default: the sample's, build/sample/pack/installed/mirefen.apk, packed by run and editor; with --no-servers or --update-url: build/pack/installed/mirefen.apk if present)" };
var updateUrl = new Option<string?>("--update-url") { Description = "the update server's base address (default: start the sample servers on loopback)" };
var fresh = new Option<bool>("--fresh") { Description = "start from an empty data folder" };
var noServers = new Option<bool>("--no-servers") { Description = "do not start the sample update and game servers" };
var throttle = new Option<long>("--throttle") { Description = "the sample update server's package bodies in bytes per second, so the download can be watched (0: full speed)", DefaultValueFactory = _ => 256 * 1024 };
var phone = new Option<bool>("--phone") { Description = "play a phone without a keyboard: text fields type through an in-window keyboard" };
var reachability = new Option<string?>("--reachability") { Description = "the network the device is on: none, local or carrier" };
var screenshotAt = new Option<string[]>("--screenshot-at") { Description = "WHEN:FILE, any number of times: save the window as PNG when WHEN comes: a stage (ProcLogin), frames after a stage began (ProcLogin+30), a frame (frame:600) or seconds since the start (time:12.5)", AllowMultipleArgumentsPerToken = false };
var platform = new Option<string>("--platform") { Description = "the phone the desktop plays: android, ios or desktop", DefaultValueFactory = _ => "android" };
var gameServer = new Option<string?>("--game-server") { Description = "HOST:PORT of the game server to play on (default: the sample server this run starts)" };
var microphone = new Option<string?>("--microphone") { Description = "FILE.wav: play a sound file as the microphone" };
var notch = new Option<bool>("--notch") { Description = "the played phone's screen has a display notch" };
var account = new Option<string?>("--account") { Description = "answer the account chooser without a person: an account name, or cancel" };
var dialogAnswers = new Option<string?>("--dialog-answers") { Description = "a file that answers the file dialogs in order (docs/file-dialogs.md)" };
var reportHost = new Option<string?>("--report-host") { Description = "HOST[:PORT] of the crash-report server (default: the sample report server started for this run; none with --no-servers or --update-url, and reports are kept for a later start)" };
var serverMidnightIn = new Option<int?>("--server-midnight-in") { Description = "SECONDS: shift the sample game server's clock so that its next day begins that soon" };
var screen = new Option<string?>("--screen") { Description = "open this lobby entry directly (hall, playground, map, chat, heroes, effects, records, voice, profile…; lobby for the lobby itself)" };
var input = new Option<string?>("--input") { Description = "replay a scripted-input file (timed presses, moves, keys, text; see docs/input.md)" };
var watch = new Option<bool>("--watch") { Description = "pack content/ again when it changes and restart the scripts at their main script, without restarting the process" };
var untilStage = new Option<string?>("--until-stage") { Description = "exit 0 once this stage begins, 1 if it is not reached within --frames" };
var timeLimit = new Option<double>("--time-limit") { Description = "seconds one script call may hold the frame loop before it is ended (0: none)", DefaultValueFactory = _ => 10 };
var memoryLimit = new Option<long>("--memory-limit") { Description = "megabytes the Lua heap may hold (0: none)", DefaultValueFactory = _ => 1024 };
var width = new Option<int>("--width") { Description = "the window's width in pixels", DefaultValueFactory = _ => 1280 };
var height = new Option<int>("--height") { Description = "the window's height in pixels", DefaultValueFactory = _ => 720 };
var downloadTimeout = new Option<double>("--download-timeout") { Description = "seconds a package download may receive nothing before it is retried", DefaultValueFactory = _ => 15 };

ClientOptions Read(ParseResult r, bool editor) => new()
{
    Headless = r.GetValue(headless),
    Frames = r.GetValue(frames),
    DataDir = r.GetValue(dataDir),
    Screenshot = r.GetValue(screenshot),
    DebugOverlay = r.GetValue(debugOverlay),
    LogLevel = r.GetValue(logLevel),
    UntilStage = r.GetValue(untilStage),
    ShowResources = r.GetValue(showResources),
    Package = r.GetValue(package),
    UpdateUrl = r.GetValue(updateUrl),
    Fresh = r.GetValue(fresh),
    NoServers = r.GetValue(noServers),
    Throttle = r.GetValue(throttle),
    Reachability = ReachabilityOption.Parse(r.GetValue(reachability)),
    Phone = r.GetValue(phone),
    ScreenshotAt = r.GetValue(screenshotAt) ?? [],
    DialogAnswers = r.GetValue(dialogAnswers),
    Platform = PlatformOption.Parse(r.GetValue(platform)),
    GameServer = r.GetValue(gameServer) is { } address ? CheckedHostPort(address, "--game-server") : null,
    Microphone = r.GetValue(microphone),
    Notch = r.GetValue(notch),
    Account = r.GetValue(account),
    TimeLimit = r.GetValue(timeLimit),
    MemoryLimit = r.GetValue(memoryLimit),
    DownloadTimeout = r.GetValue(downloadTimeout),
    ReportHost = r.GetValue(reportHost),
    ServerMidnightIn = r.GetValue(serverMidnightIn),
    Screen = r.GetValue(screen),
    Input = r.GetValue(input),
    Watch = r.GetValue(watch),
    Width = r.GetValue(width),
    Height = r.GetValue(height),
    Editor = editor,
};

// "HOST:PORT" as given, once it is known to be one (an ArgumentException says what is wrong).
string CheckedHostPort(string address, string option)
{
    ClientRunner.SplitHostPort(address, option);
    return address;
}

Command ClientCommand(string name, string description, bool editor)
{
    var command = new Command(name, description) { headless, frames, dataDir, screenshot, debugOverlay, logLevel, untilStage, showResources, package, updateUrl, fresh, noServers, throttle, reachability, screenshotAt, reportHost, serverMidnightIn, screen, input, watch, timeLimit, memoryLimit, downloadTimeout, dialogAnswers, phone, platform, gameServer, microphone, notch, account, width, height };
    command.SetAction(r =>
    {
        ClientOptions options;
        try
        {
            options = Read(r, editor);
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

var root = new RootCommand("Mirefen: the native host of a Lua-scripted game")
{
    ClientCommand("run", "start the client", editor: false),
    ClientCommand("editor", "start the battle-editor entry", editor: true),
    PackCommand.Create(),
    LuaCommand.Create(),
    ServeCommand.Create(),
    PushCommand.Create(),
    PublishCommand.Create(),
    KeygenCommand.Create(),
};
return root.Parse(args).Invoke();
