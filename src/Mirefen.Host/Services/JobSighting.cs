using Mirefen.Engine.Recording;
using Mirefen.Engine.Running;

namespace Mirefen.Host.Services;

/// <summary>
/// When the main thread takes a background job's result: the one place a job's timing enters the
/// frames, so a recording writes down that frame and a replay takes the result at the same one.
/// </summary>
internal static class JobSighting
{
    private static readonly TimeSpan SlowestWorker = TimeSpan.FromSeconds(30);

    public static bool SeenFinished(ThreadJob job)
    {
        var jobID = job.JobID;
        var recording = RunState.Current.Recording;
        if (recording.Replay is not { } replay)
        {
            if (!job.Finished) return false;
            recording.Recorder?.Numbered(RecordKind.JobTaken, jobID);
            return true;
        }
        if (replay.TakeNumbered(RecordKind.JobTaken, jobID) < 0) return false;
        var deadline = DateTime.UtcNow + SlowestWorker;
        while (!job.Finished)
        {
            if (DateTime.UtcNow > deadline)
            {
                replay.Fail($"job {jobID} had finished in the recording; in the replay it did not finish within {SlowestWorker.TotalSeconds} s");
                return false;
            }
            Thread.Sleep(1);
        }
        return true;
    }
}
