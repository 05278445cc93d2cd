using Mirefen.Engine.Running;

namespace Mirefen.Engine.Web;

/// <summary>
/// The web requests in flight in the current loop (<see cref="WebTransferList"/>). The loop pumps them once
/// per frame, so every download-handler call and every completion happens on the main thread, between the
/// physics steps and the per-frame hooks.
/// </summary>
public static class WebTransfers
{
    /// <summary>Number of requests of the current loop sent and not yet done.</summary>
    public static int Count => RunState.Current.WebTransfers.Count;

    /// <inheritdoc cref="WebTransferList.Pump"/>
    public static void Pump(double frameSeconds) => RunState.Current.WebTransfers.Pump(frameSeconds);
}

/// <summary>One loop's web requests in flight (<c>run.WebTransfers</c>).</summary>
public sealed class WebTransferList
{
    private readonly List<WebRequest> _active = [];

    /// <summary>Number of requests sent and not yet done.</summary>
    public int Count => _active.Count;

    internal void Add(WebRequest request) => _active.Add(request);

    /// <summary>Aborts every request in flight: the loop that would deliver them is ending.</summary>
    internal void AbortAll()
    {
        foreach (var request in _active) request.Abort();
        _active.Clear();
    }

    /// <summary>
    /// Delivers what the network threads have received since the last pump, and counts the frame's clock
    /// time (not capped, not scaled) against each request's time-out.
    /// </summary>
    public void Pump(double frameSeconds)
    {
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var request = _active[i];
            request.Pump(frameSeconds);
            if (request.isDone) _active.RemoveAt(i);
        }
    }
}

/// <summary>A run's web requests, reached as <c>run.WebTransfers</c>.</summary>
public static class RunStateWebTransfers
{
    extension(RunState run)
    {
        public WebTransferList WebTransfers => run.Part<WebTransferList>();
    }
}
