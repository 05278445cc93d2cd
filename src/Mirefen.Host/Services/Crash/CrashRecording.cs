using Mirefen.Engine.Recording;
using Mirefen.Engine.Running;

namespace Mirefen.Host.Services.Crash;

/// <summary>
/// The recording a crash report carries: the run's ring of its last seconds, compressed, bounded in size,
/// and only for the first few reports of a run, so a fault that repeats cannot fill memory or the server.
/// </summary>
internal static class CrashRecording
{
    /// <summary>Largest compressed recording a report carries.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>Reports of one run that carry a recording.</summary>
    public const int MaxReports = 8;

    private static int _taken;

    public static byte[]? Take()
    {
        var recorder = RunState.Current.Recording.Recorder;
        if (recorder?.Ring is not { } ring || Interlocked.Increment(ref _taken) > MaxReports) return null;
        recorder.Flush();
        return ring.CompressedSnapshot(recorder.Header, MaxBytes);
    }
}
