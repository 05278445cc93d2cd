using Mirefen.Host.Core;
using Mirefen.Host.Services;

namespace Mirefen.Host.Tests.Services;

[Collection("frame loop")]
public class TimerManagerTests
{
    private static (TestHost Host, TimerManager Timers) Started()
    {
        var host = TestHost.Booted();
        host.Step(3);
        return (host, AppFacade.timerManager!);
    }

    [Fact]
    public void A_repeating_timer_fires_its_count_once_per_interval_and_is_swept_the_frame_after()
    {
        var (host, timers) = Started();
        using var _ = host;
        var fired = new List<int>();
        timers.SetInterval(() => fired.Add(Engine.Time.GameTime.frameCount), 1.0f, 3);
        host.Step(400, 0.1);
        Assert.Equal(3, fired.Count);
        Assert.All(fired.Zip(fired.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 10, 11));
        Assert.Empty(timers.objects);
    }

    [Fact]
    public void Zero_interval_fires_every_frame_and_at_most_once_per_frame()
    {
        var (host, timers) = Started();
        using var _ = host;
        var calls = 0;
        timers.SetInterval(() => calls++, 0f, 0);
        host.Step(5, 0.5); // long frames do not make up missed firings
        Assert.Equal(5, calls);
        timers.SetInterval(() => calls += 100, 0.2f, 0);
        host.Step(1, 1.0);
        Assert.Equal(106, calls);
    }

    [Fact]
    public void Clean_interval_removes_every_timer_of_that_function()
    {
        var (host, timers) = Started();
        using var _ = host;
        var calls = 0;
        Action shared = () => calls++;
        timers.SetInterval(shared, 0f, 0);
        timers.SetInterval(shared, 0f, 0);
        timers.SetInterval(() => { }, 0f, 0);
        host.Step();
        Assert.Equal(2, calls);
        timers.CleanInterval(shared);
        host.Step(3);
        Assert.Equal(2, calls);
        Assert.Single(timers.objects);
    }

    [Fact]
    public void A_timer_created_by_a_timer_joins_the_same_walk_but_waits_its_interval()
    {
        var (host, timers) = Started();
        using var _ = host;
        var journal = new List<string>();
        timers.SetInterval(() =>
        {
            journal.Add("outer");
            timers.SetInterval(() => journal.Add("inner"), 0.5f, 1);
        }, 0f, 1);
        host.Step(1, 0.1);
        Assert.Equal(["outer"], journal);
        Assert.Equal(2, timers.objects.Count);
        host.Step(4, 0.1);
        Assert.Equal(["outer"], journal);
        host.Step(2, 0.1);
        Assert.Equal(["outer", "inner"], journal);
    }

    [Fact]
    public void A_paused_timer_keeps_its_count_and_fires_once_its_interval_passed_after_resuming()
    {
        var (host, timers) = Started();
        using var _ = host;
        var calls = 0;
        timers.SetInterval(() => calls++, 1f, 0);
        var timer = timers.objects.Single();
        host.Step(11, 0.1);
        Assert.Equal(1, calls);
        timers.StopTimerEvent(timer);
        host.Step(30, 0.1);
        Assert.Equal(1, timer.tick);
        timers.ResumeTimerEvent(timer);
        host.Step();
        Assert.Equal(2, calls);
    }

    [Theory]
    [InlineData(0.5f, 5)]
    [InlineData(0.25f, 0)]
    public void A_failing_timer_keeps_its_interval_and_count_logs_each_firing_once_and_leaves_the_others_alone(float interval, int repeat)
    {
        var (host, timers) = Started();
        using var _ = host;
        var failures = new List<double>();
        var before = 0;
        var after = 0;
        timers.SetInterval(() => before++, 0.1f, 0);
        timers.SetInterval(() =>
        {
            failures.Add(Engine.Time.GameTime.time);
            throw new InvalidOperationException("timer failed");
        }, interval, repeat);
        timers.SetInterval(() => after++, 0.1f, 0);
        host.Step(240); // four seconds

        var expected = repeat != 0 ? repeat : 4 / 0.25 - 1;
        Assert.InRange(failures.Count, expected, expected + 1);
        if (repeat != 0) Assert.Equal(repeat, failures.Count);
        Assert.All(failures.Zip(failures.Skip(1)), pair => Assert.True(pair.Second - pair.First >= interval - 1e-4));
        Assert.Equal(failures.Count, host.LogLines.Count(l => l.Text.Contains("timer failed")));
        Assert.Equal(before, after);
        Assert.InRange(after, 30, 40);
        Assert.Equal(repeat != 0 ? 2 : 3, timers.objects.Count);
    }
}
