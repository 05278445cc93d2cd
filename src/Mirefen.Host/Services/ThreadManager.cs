using Mirefen.Host.Kernel;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Services;

/// <summary>
/// Runs short pieces of work on the runtime's thread pool. Each becomes a <see cref="ThreadJob"/> that the
/// main thread polls as a waitable; nothing is called back on the main thread.
/// </summary>
[LuaExpose]
public class ThreadManager : Manager
{
    private int mNextThreadJobID;
    private int mEndedJobCount;

    /// <summary>Running, not cancelled jobs by id. The map is also the lock for every access to it.</summary>
    private readonly Dictionary<int, ThreadJob> mThreadJobs = [];

    public ThreadJob SetJob([LuaWorkerThread] Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Start(() =>
        {
            work();
            return null;
        });
    }

    public ThreadJob SetJob<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Start(() => work());
    }

    /// <summary>Forgets a job: its work goes on, but its outcome is dropped and it never reports finished.</summary>
    public void CancelJob(int jobID)
    {
        lock (mThreadJobs) mThreadJobs.Remove(jobID);
    }

    public void OnResultCallback(int jobID, object? result)
    {
        lock (mThreadJobs)
        {
            if (!mThreadJobs.Remove(jobID, out var job)) return;
            job.SetResult(result);
        }
    }

    public void OnErrorCallback(int jobID, Exception error)
    {
        lock (mThreadJobs)
        {
            if (!mThreadJobs.Remove(jobID, out var job)) return;
            job.SetError(error);
        }
    }

    /// <summary>Jobs running and not cancelled (tests and diagnostics).</summary>
    public int RunningJobCount
    {
        get
        {
            lock (mThreadJobs) return mThreadJobs.Count;
        }
    }

    /// <summary>Jobs whose work has ended and whose outcome was reported or, for a cancelled job, dropped (tests and diagnostics).</summary>
    public int EndedJobCount => Volatile.Read(ref mEndedJobCount);

    private ThreadJob Start(Func<object?> work)
    {
        lock (mThreadJobs)
        {
            var id = mNextThreadJobID++;
            var job = new ThreadJob(id);
            mThreadJobs[id] = job;
            ThreadPool.UnsafeQueueUserWorkItem(_ => Run(id, work), null);
            return job;
        }
    }

    private void Run(int jobID, Func<object?> work)
    {
        object? result;
        try
        {
            result = work();
        }
        catch (Exception e)
        {
            Log.Error("Job Exception: " + e);
            OnErrorCallback(jobID, e);
            Interlocked.Increment(ref mEndedJobCount);
            return;
        }
        OnResultCallback(jobID, result);
        Interlocked.Increment(ref mEndedJobCount);
    }
}
