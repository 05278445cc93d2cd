using Mirefen.Logging;

namespace Mirefen.Commands.Client;

/// <summary>How one client run is set up, as the command line gave it.</summary>
public sealed record ClientOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    public bool DebugOverlay { get; init; }

    /// <summary>Switch the diagnostics mode on by putting its marker into the persistent folder.</summary>
    public bool Diagnostics { get; init; }

    /// <summary>Join the sample servers another client started here, as another player.</summary>
    public bool Join { get; init; }

    /// <summary>The player's name for a screen opened directly; null: the sample's guest name.</summary>
    public string? PlayerName { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    public string? UntilStage { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Editor { get; init; }
    public bool ShowResources { get; init; }
    public string? Package { get; init; }
    public string? UpdateUrl { get; init; }
    public bool Fresh { get; init; }
    public bool NoServers { get; init; }
    public long Throttle { get; init; }
    public Engine.Settings.NetworkReachability? Reachability { get; init; }

    /// <summary>Plays a phone without a physical keyboard: text fields type through the in-window keyboard.</summary>
    public bool Phone { get; init; }

    /// <summary>The phone the desktop plays: android (default), ios or desktop.</summary>
    public Engine.Settings.DevicePlatform Platform { get; init; } = Engine.Settings.DevicePlatform.Android;

    /// <summary>HOST:PORT of a game server to use instead of the sample one this run would start.</summary>
    public string? GameServer { get; init; }

    /// <summary>A sound file played as the microphone.</summary>
    public string? Microphone { get; init; }

    /// <summary>The played phone's screen has a display notch.</summary>
    public bool Notch { get; init; }

    /// <summary>Answers the account chooser without a person: an account name, or "cancel".</summary>
    public string? Account { get; init; }

    /// <summary>Seconds one script call may hold the frame loop (0: none).</summary>
    public double TimeLimit { get; init; } = 10;

    /// <summary>Megabytes the Lua heap may hold (0: none).</summary>
    public long MemoryLimit { get; init; } = 1024;

    /// <summary>Seconds a package download may receive nothing before it is retried.</summary>
    public double DownloadTimeout { get; init; } = 15;
    /// <summary>The crash-report server, "HOST" or "HOST:PORT" (default: the sample report server of this run).</summary>
    public string? ReportHost { get; init; }

    /// <summary>Shifts the sample game server's clock so that its next day begins this many seconds after the start.</summary>
    public int? ServerMidnightIn { get; init; }

    /// <summary>Reload changed scripts and assets of the content folder while running.</summary>
    public bool Watch { get; init; }

    /// <summary>A lobby entry to open directly after the scripts start, instead of the login screen.</summary>
    public string? Screen { get; init; }

    /// <summary>A scripted-input file replayed into the client (docs/input.md).</summary>
    public string? Input { get; init; }

    /// <summary>"WHEN:FILE" values (see <see cref="ScreenshotRequest"/>): save the window when each comes.</summary>
    public IReadOnlyList<string> ScreenshotAt { get; init; } = [];

    /// <summary>Write every outside input of the run to this session recording (docs/recording.md).</summary>
    public string? Record { get; init; }

    /// <summary>Replay this session recording with no servers and no devices (docs/recording.md).</summary>
    public string? Replay { get; init; }

    /// <summary>Seconds of the session kept in memory for a crash report to carry (0: none).</summary>
    public double RingSeconds { get; init; } = 60;

    /// <summary>Stop a replay after this frame.</summary>
    public long? UntilFrame { get; init; }

    /// <summary>How fast a replay runs against the recorded clock (1: as recorded; 0: as fast as it can).</summary>
    public double? ReplaySpeed { get; init; }

    /// <summary>A file answering the file dialogs of a scripted run.</summary>
    public string? DialogAnswers { get; init; }
}
