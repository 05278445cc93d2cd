/*
 * Tests event delivery by the event manager of a booted host. An event dispatched on the main
 * thread runs its listeners inside the call, while one dispatched on another thread waits in a
 * queue that the next frame step drains in order. Listeners are registered under integer or string
 * keys. The worker threads are joined before a frame is stepped, so the queue's content is known.
 */
using Mirefen.Host.Core;
using Mirefen.Host.Services;

namespace Mirefen.Host.Tests.Services;

[Collection("frame loop")]
public class EventManagerTests
{
    private static (TestHost Host, EventManager Events) Started()
    {
        var host = TestHost.Booted();
        host.Step(3);
        return (host, AppFacade.eventManager!);
    }

    [Fact]
    public void Main_thread_dispatch_delivers_at_once_and_worker_dispatch_at_the_next_frame_step_in_order()
    {
        var (host, events) = Started();
        using var _ = host;
        var seen = new List<object?>();
        events.RegisterEvent("UNZIP_PROGRESS", p => seen.Add(p));
        events.DispatchEvent("UNZIP_PROGRESS", 0.1f);
        Assert.Equal([0.1f], seen);

        var worker = new Thread(() =>
        {
            Assert.False(events.IsMainThread);
            for (var i = 1; i <= 5; i++) events.DispatchEvent("UNZIP_PROGRESS", i);
        });
        worker.Start();
        worker.Join();
        // The worker is done, but its five events are only queued, so the listener has still seen
        // just the first value.
        Assert.Single(seen);
        Assert.Equal(5, events.PendingCount);
        host.Step();
        Assert.Equal([0.1f, 1, 2, 3, 4, 5], seen);
        Assert.True(events.IsMainThread);
    }

    [Fact]
    public void A_callback_registered_twice_runs_twice_and_unregistering_removes_one()
    {
        var (host, events) = Started();
        using var _ = host;
        var calls = 0;
        Action<object?> listener = _ => calls++;
        events.RegisterEvent(7, listener);
        events.RegisterEvent(7, listener);
        events.DispatchEvent(7, null);
        Assert.Equal(2, calls);
        events.UnregisterEvent(7, listener);
        events.DispatchEvent(7, null);
        Assert.Equal(3, calls);
        // Removes the one registration left; the next two calls find nothing, for a known key and
        // for one never registered, and are ignored.
        events.UnregisterEvent(7, listener);
        events.UnregisterEvent(7, listener); // nothing left: no error
        events.UnregisterEvent(99, listener);
        events.DispatchEvent(7, null);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Clear_drops_integer_chains_only()
    {
        var (host, events) = Started();
        using var _ = host;
        var calls = new List<string>();
        events.RegisterEvent(1, _ => calls.Add("int"));
        events.RegisterEvent("s", _ => calls.Add("string"));
        events.Clear();
        events.DispatchEvent(1, null);
        events.DispatchEvent("s", null);
        Assert.Equal(["string"], calls);
    }

    [Fact]
    public void A_failing_listener_stops_that_dispatch_and_a_queued_one_stops_the_drain_until_next_frame()
    {
        var (host, events) = Started();
        using var _ = host;
        var after = new List<object?>();
        events.RegisterEvent("e", p =>
        {
            if (p is "bad") throw new InvalidOperationException("listener failed");
        });
        // Registered after the throwing listener and so called after it: "bad" never gets here.
        events.RegisterEvent("e", p => after.Add(p));
        Assert.Throws<InvalidOperationException>(() => events.DispatchEvent("e", "bad"));
        Assert.Empty(after);

        var worker = new Thread(() =>
        {
            events.DispatchEvent("e", "bad");
            events.DispatchEvent("e", "good");
        });
        worker.Start();
        worker.Join();
        // This step takes "bad" off the queue, logs its failure instead of throwing it out of the
        // frame, and stops there. "good" stays queued, and the second step delivers it without
        // running "bad" again.
        host.Step();
        Assert.Empty(after);
        Assert.Contains(host.LogLines, l => l.Text.Contains("listener failed"));
        host.Step();
        Assert.Equal(["good"], after);
    }
}
