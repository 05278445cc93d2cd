using System.Diagnostics;
using Mirefen.Engine;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Recording;
using Mirefen.Host.Core;
using Mirefen.Logging;

namespace Mirefen.Commands.Client;

/// <summary>
/// The client's side of a session recording: starts writing one (<c>--record</c>), or loads one, refuses
/// it when it was made by another build or with other content, feeds it to the loop at the recorded pace
/// (<c>--replay</c>, <c>--replay-speed</c>) and says how the replay ended.
/// </summary>
public sealed class SessionTape
{
    private readonly Stopwatch _watch = new();
    private readonly double _speed;
    private readonly long? _untilFrame;

    private SessionTape(SessionReplay replay, string file, double speed, long? untilFrame)
    {
        Replay = replay;
        File = file;
        _speed = speed;
        _untilFrame = untilFrame;
    }

    public SessionReplay Replay { get; }

    public string File { get; }

    /// <summary>Reads the recording a replay plays; null with the reason when it cannot be read.</summary>
    public static SessionTape? Load(ClientOptions options, out string? problem)
    {
        problem = null;
        try
        {
            var replay = SessionReplay.Load(options.Replay!);
            return new SessionTape(replay, options.Replay!, options.ReplaySpeed ?? (options.Headless ? 0 : 1), options.UntilFrame);
        }
        catch (Exception e) when (e is RecordingFormatException or IOException or UnauthorizedAccessException)
        {
            problem = $"{options.Replay}: {e.Message}";
            return null;
        }
    }

    /// <summary>The package the recorded run had installed, when this run was given none and that file is still there.</summary>
    public string? RecordedPackage(string? given) =>
        given ?? (Replay.Header.Setting("package") is { Length: > 0 } package && System.IO.File.Exists(package) ? package : null);

    /// <summary>Why this run cannot replay the recording (another build, other content), or null.</summary>
    public string? Refusal(RunSettings settings)
    {
        var package = settings.PackagePath ?? InstalledPackage.archivePath;
        if (Replay.Refusal(SessionIdentity.Build(), SessionIdentity.Content(package)) is { } refusal) return refusal;
        _packageFiles = PackageFiles.Of(package);
        return Replay.MissingPackageFile(_packageFiles) is { } missing
            ? $"the recording takes a web answer's body from the package file with MD5 {missing}, which is not among {_packageFiles}"
            : null;
    }

    private PackageFiles? _packageFiles;

    public void Start(FrameLoop loop)
    {
        if (Replay.Header.Setting("fresh-data") == "false")
            Log.Warning("The recording began with a data folder already filled; the replay starts from an empty one and may part from it early");
        loop.Run.Recording.PackageFiles = _packageFiles;
        loop.Run.Recording.StartReplay(Replay);
        Log.Info($"Replaying {File}: {Replay.FrameCount} frames, recorded {Replay.Header.Started:yyyy-MM-dd HH:mm:ss} UTC");
        _watch.Start();
    }

    /// <summary>After a frame: whether the replay is over (the recording ended, a difference, --until-frame). Keeps the recorded pace.</summary>
    public bool FrameDone(FrameLoop loop)
    {
        if (loop.Run.Recording.ReplayEnded || Replay.Difference is not null) return true;
        if (_untilFrame is { } until && Replay.FrameNumber >= until) return true;
        if (_speed > 0)
        {
            var due = (Replay.FrameClockSeconds - Replay.FirstClockSeconds) / _speed;
            var ahead = due - _watch.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 1)));
        }
        return false;
    }

    /// <summary>Says how the replay ended; the exit code: 0 when it ran as recorded, 3 at a difference.</summary>
    public int Report()
    {
        if (Replay.Difference is { } difference)
        {
            Log.Error($"Replay of {File} stopped at {difference}");
            return 3;
        }
        var end = Replay.Finished ? "the end of the recording" : $"frame {Replay.FrameNumber}";
        Log.Info($"Replayed {File} to {end}: every sent frame as recorded" + (Replay.Truncated ? " (the recording was cut at its size limit)" : ""));
        return 0;
    }

    /// <summary>
    /// Starts recording the run: to the file of --record, and into the ring of the last --ring-seconds a
    /// crash report carries; the header names this build, the content and the run's settings. Null when
    /// neither is wanted.
    /// </summary>
    public static SessionRecorder? StartRecording(FrameLoop loop, ClientOptions options, RunSettings settings, bool freshData)
    {
        if (options.Record is null && options.RingSeconds <= 0) return null;
        var seeds = loop.Run.Recording.Seeds;
        var header = new RecordingHeader
        {
            Build = SessionIdentity.Build(),
            Content = SessionIdentity.Content(settings.PackagePath ?? InstalledPackage.archivePath),
            Started = DateTimeOffset.UtcNow,
            ScriptSeed = seeds.Script,
            HostSeed = seeds.Host,
            Settings = RecordedSettings.Of(settings, options, freshData),
        };
        var ring = options.RingSeconds > 0 ? new SessionRing(options.RingSeconds) : null;
        var recorder = options.Record is { } file
            ? new SessionRecorder(new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1), header, ring: ring)
            : new SessionRecorder(Stream.Null, header, long.MaxValue, ring: ring);
        loop.Run.Recording.PackageFiles = PackageFiles.Of(settings.PackagePath ?? InstalledPackage.archivePath);
        loop.Run.Recording.StartRecording(recorder);
        if (options.Record is not null) Log.Info($"Recording the session to {options.Record} (build {header.Build}, content {header.Content})");
        return recorder;
    }

    public static void StopRecording(FrameLoop loop, string? file)
    {
        var recorder = loop.Run.Recording.StopRecording();
        if (recorder is null || file is null) return;
        Log.Info($"Recorded {loop.Run.Recording.Frame} frames to {file} ({recorder.Length} bytes)" + (recorder.Truncated ? ", cut at its size limit" : ""));
    }
}
