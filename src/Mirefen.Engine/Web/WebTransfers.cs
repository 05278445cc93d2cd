namespace Mirefen.Engine.Web;

/// <summary>
/// The web requests in flight. The frame loop pumps them once per frame, so every download-handler call
/// and every completion happens on the main thread, between the physics steps and the per-frame hooks.
/// </summary>
public static class WebTransfers
{
    private static readonly List<WebRequest> Active = [];

    /// <summary>Number of requests sent and not yet done.</summary>
    public static int Count => Active.Count;

    internal static void Add(WebRequest request) => Active.Add(request);

    /// <summary>Aborts every request in flight: the loop that would deliver them is ending.</summary>
    internal static void AbortAll()
    {
        foreach (var request in Active) request.Abort();
        Active.Clear();
    }

    /// <summary>
    /// Delivers what the network threads have received since the last pump, and counts the frame's clock
    /// time (not capped, not scaled) against each request's time-out.
    /// </summary>
    public static void Pump(double frameSeconds)
    {
        for (var i = Active.Count - 1; i >= 0; i--)
        {
            var request = Active[i];
            request.Pump(frameSeconds);
            if (request.isDone) Active.RemoveAt(i);
        }
    }
}
