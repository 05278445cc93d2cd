using System.Globalization;
using System.Text.RegularExpressions;

namespace Mirefen.Commands.Client;

/// <summary>
/// One <c>--screenshot-at WHEN:FILE</c>: WHEN is a stage name ("ProcLogin"), a stage name plus frames
/// ("ProcLogin+30"), a frame number ("frame:600") or seconds since the start ("time:12.5").
/// </summary>
public sealed partial class ScreenshotRequest
{
    public const string Forms = "STAGE:FILE, STAGE+FRAMES:FILE, frame:N:FILE or time:SECONDS:FILE";

    private ScreenshotRequest(string when, string file) => (When, File) = (when, file);

    /// <summary>The WHEN part as given.</summary>
    public string When { get; }

    public string File { get; }

    /// <summary>The stage it waits for, or null for a frame or a time.</summary>
    public string? Stage { get; private init; }

    /// <summary>Frames after the stage began.</summary>
    public int Delay { get; private init; }

    public int? Frame { get; private init; }

    public double? Seconds { get; private init; }

    /// <summary>The frame it is due at, once known (a stage's is known when the stage begins).</summary>
    public int? DueFrame { get; private set; }

    public bool Taken { get; set; }

    /// <summary>Reads one option value; null with a reason when it has none of the forms.</summary>
    public static ScreenshotRequest? Parse(string value, out string? problem)
    {
        problem = null;
        var match = Form().Match(value);
        // "frame:" and "time:" always mean the counted forms, never a stage of that name.
        var counted = value.StartsWith("frame:", StringComparison.Ordinal) || value.StartsWith("time:", StringComparison.Ordinal);
        if (!match.Success || (counted && match.Groups["stage"].Success))
        {
            problem = $"--screenshot-at takes {Forms}, not \"{value}\"";
            return null;
        }
        var file = match.Groups["file"].Value;
        if (match.Groups["frame"].Success)
        {
            var frame = int.Parse(match.Groups["frame"].Value, CultureInfo.InvariantCulture);
            return new ScreenshotRequest("frame:" + frame, file) { Frame = frame, DueFrame = frame };
        }
        if (match.Groups["time"].Success)
        {
            var seconds = double.Parse(match.Groups["time"].Value, CultureInfo.InvariantCulture);
            return new ScreenshotRequest("time:" + match.Groups["time"].Value, file) { Seconds = seconds };
        }
        var delay = match.Groups["delay"].Success ? int.Parse(match.Groups["delay"].Value, CultureInfo.InvariantCulture) : 0;
        return new ScreenshotRequest(value[..value.IndexOf(':')], file) { Stage = match.Groups["stage"].Value, Delay = delay };
    }

    /// <summary>Called each frame with the stage that began in it (or null) and the seconds since the run started.</summary>
    public bool IsDue(int frame, string? stageBegun, double seconds)
    {
        if (Taken) return false;
        if (Stage is not null && DueFrame is null && stageBegun == Stage) DueFrame = frame + Delay;
        if (Seconds is { } at && seconds >= at) return true;
        return DueFrame is { } due && frame >= due;
    }

    /// <summary>Why a request that was never taken did not come, for the run's last words.</summary>
    public string Missed(int framesRun) => Stage is not null
        ? DueFrame is null ? $"stage {Stage} never began" : $"the run ended {DueFrame - framesRun + 1} frames before {When}"
        : Frame is not null ? $"the run ended after {framesRun} frames" : "the run ended earlier";

    [GeneratedRegex(@"^(?:frame:(?<frame>[0-9]{1,9})|time:(?<time>[0-9]{1,6}(?:\.[0-9]+)?)|(?<stage>[A-Za-z_][A-Za-z0-9_]*)(?:\+(?<delay>[0-9]{1,9}))?):(?<file>.+)$")]
    private static partial Regex Form();
}
