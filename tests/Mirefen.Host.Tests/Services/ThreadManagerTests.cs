using System.Collections;
using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Kernel;
using Mirefen.Host.Services;
using Mirefen.Logging;

namespace Mirefen.Host.Tests.Services;

[Collection("frame loop")]
public sealed class ThreadManagerTests : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);
    private readonly FrameLoop _loop = new(new HeadlessBackend(), new ManualClock());
    private readonly List<LogMessage> _log = [];
    private readonly ThreadManager _threads;

    public ThreadManagerTests()
    {
        AppFacade.Reset();
        new SceneObject(Facade.HostObjectName);
        _threads = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        Log.MessageLogged += Capture;
    }

    public void Dispose()
    {
        Log.MessageLogged -= Capture;
        _loop.Dispose();
        AppFacade.Reset();
    }

    private void Capture(LogMessage m)
    {
        lock (_log) _log.Add(m);
    }

    private static void WaitFor(Func<bool> condition)
    {
        if (!SpinWait.SpinUntil(condition, Guard)) throw new TimeoutException();
    }

    [Fact]
    public void Ids_start_at_0_and_grow_by_one_whatever_is_cancelled()
    {
        using var gate = new ManualResetEventSlim();
        var first = _threads.SetJob(() => gate.Wait());
        _threads.CancelJob(first.JobID);
        var second = _threads.SetJob(() => 2);
        gate.Set();
        Assert.Equal([0, 1], new[] { first.JobID, second.JobID });
    }

    [Fact]
    public void A_job_ends_with_its_result_and_leaves_the_map()
    {
        var job = _threads.SetJob(() => "done");
        WaitFor(() => !job.keepWaiting);
        Assert.Equal("done", job.Current);
        Assert.Null(job.error);
        Assert.Equal(0, _threads.RunningJobCount);
        // Completing it again changes nothing.
        _threads.OnResultCallback(job.JobID, "again");
        Assert.Equal("done", job.Current);
    }

    [Fact]
    public void A_failing_job_ends_with_its_error_no_value_and_one_log_line()
    {
        var job = _threads.SetJob(new Action(() => throw new InvalidDataException("broken")));
        WaitFor(() => !job.keepWaiting);
        Assert.IsType<InvalidDataException>(job.error);
        Assert.Null(job.Current);
        lock (_log) Assert.Single(_log, l => l.Level == LogLevel.Error && l.Text.StartsWith("Job Exception: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cancelled_job_never_reports_finished()
    {
        using var gate = new ManualResetEventSlim();
        using var ended = new ManualResetEventSlim();
        var job = _threads.SetJob(() =>
        {
            gate.Wait();
            ended.Set();
            return 1;
        });
        _threads.CancelJob(job.JobID);
        Assert.Equal(0, _threads.RunningJobCount);
        gate.Set();
        Assert.True(ended.Wait(Guard));
        WaitFor(() => _threads.EndedJobCount == 1); // its outcome has been dropped by now
        Assert.True(job.keepWaiting);
        Assert.Null(job.Current);
    }

    [Fact]
    public void A_waiting_routine_resumes_in_the_first_frame_after_the_work_has_ended()
    {
        using var gate = new ManualResetEventSlim();
        var job = _threads.SetJob(() =>
        {
            gate.Wait();
            return 42;
        });
        object? seen = null;
        IEnumerator Wait()
        {
            yield return job;
            seen = job.Current;
        }
        _threads.StartRoutine(Wait());
        _loop.Step();
        _loop.Step();
        Assert.Null(seen);
        gate.Set();
        WaitFor(() => !job.keepWaiting);
        _loop.Step();
        Assert.Equal(42, seen);
    }

    [Fact]
    public void Reset_makes_a_finished_job_wait_again()
    {
        var job = _threads.SetJob(() => 1);
        WaitFor(() => !job.keepWaiting);
        job.Reset();
        Assert.True(job.keepWaiting);
        Assert.Null(job.Current);
    }
}
