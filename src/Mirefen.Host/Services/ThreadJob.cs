using Mirefen.Engine.Routines;
using Mirefen.Lua;

namespace Mirefen.Host.Services;

/// <summary>
/// A background job as the main thread sees it: a waitable that is done once the work has ended, then
/// read for its result or error. Its fields are written by a pool thread and read by the main thread,
/// always under its own lock.
/// </summary>
[LuaExpose]
public sealed class ThreadJob : IWaitable
{
    private readonly object mLock = new();
    private object? result;
    private Exception? _error;
    private bool finished;

    public ThreadJob(int jobID) => JobID = jobID;

    public int JobID { get; }

    public Exception? error
    {
        get
        {
            lock (mLock) return _error;
        }
    }

    /// <summary>The waitable poll: true while the work has not ended.</summary>
    /// <summary>
    /// True until the main thread sees the job finished. A recorded run writes down the frame where it first
    /// did; a replay sees it finished at that frame (waiting for the worker if it is slower this time).
    /// </summary>
    public bool keepWaiting
    {
        get
        {
            if (_seenFinished) return false;
            _seenFinished = JobSighting.SeenFinished(this);
            return !_seenFinished;
        }
    }

    private bool _seenFinished;

    internal bool Finished
    {
        get
        {
            lock (mLock) return finished;
        }
    }

    bool IWaitable.IsDone => !keepWaiting;

    /// <summary>The work's result (null for work without one, and after an error).</summary>
    public object? Current
    {
        get
        {
            lock (mLock) return result;
        }
    }

    public void Reset()
    {
        lock (mLock)
        {
            result = null;
            finished = false;
            _seenFinished = false;
        }
    }

    public void SetResult(object? value)
    {
        lock (mLock)
        {
            result = value;
            finished = true;
        }
    }

    public void SetError(Exception value)
    {
        lock (mLock)
        {
            _error = value;
            finished = true;
        }
    }
}
