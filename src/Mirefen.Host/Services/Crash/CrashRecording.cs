using Mirefen.Engine.Recording;
using Mirefen.Engine.Running;

namespace Mirefen.Host.Services.Crash;

/// <summary>
/// The recording a crash report carries: the run's ring of its last seconds, compressed, bounded in size,
/// and only for the first few reports of a run, so a fault that repeats cannot fill memory or the server.
/// </summary>
public static class CrashRecording
{
    /// <summary>Largest compressed recording a report carries.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>Reports of one run that carry a recording.</summary>
    public const int MaxReports = 8;

    public const string ContentType = "application/gzip";
    public const string ErrorLine = "crash recording post error:";
    public const string OkLine = "crash recording post ok:";

    /// <summary>Where the report server takes the recording of the report it answered "ok ID".</summary>
    public const string PathPrefix = "/crash-recordings/";

    private static int _taken;

    /// <summary>The recording's address for a report posted to <paramref name="reportAddress"/> and answered <paramref name="answer"/>; null when the answer names no report.</summary>
    public static string? PostAddress(string reportAddress, string? answer)
    {
        if (answer is null || !answer.StartsWith("ok ", StringComparison.Ordinal) || !long.TryParse(answer.AsSpan(3).Trim(), out var id)) return null;
        return Uri.TryCreate(reportAddress, UriKind.Absolute, out var uri) ? new Uri(uri, PathPrefix + id).ToString() : null;
    }

    public static byte[]? Take()
    {
        var recorder = RunState.Current.Recording.Recorder;
        if (recorder?.Ring is not { } ring || Interlocked.Increment(ref _taken) > MaxReports) return null;
        recorder.Flush();
        // Taken where the error is logged: the frame in which it happened is recorded up to here.
        return ring.CompressedSnapshot(recorder.Header, MaxBytes, insideFrame: true);
    }
}
