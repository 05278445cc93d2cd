using Mirefen.Logging;

namespace Mirefen.Server.Reports;

/// <summary>
/// Says in the log when the report store stops serving, once with its first cause however many requests
/// it refuses meanwhile (the causes of one outage vary: a connection cut, then refused), and when it
/// serves again, with the count. Warnings, not errors: in a client that runs its
/// own report server an error would become a report to that same store.
/// </summary>
internal sealed class StoreOutage(string store)
{
    private readonly object _gate = new();
    private string? _cause;
    private long _refused;

    public bool Active
    {
        get
        {
            lock (_gate) return _cause is not null;
        }
    }

    public void Refused(string cause)
    {
        lock (_gate)
        {
            _refused++;
            if (_cause is not null) return;
            _cause = cause;
            Log.Warning($"report server: the report store {store} cannot be used ({cause}); requests are answered 503 until it can");
        }
    }

    public void Served()
    {
        lock (_gate)
        {
            if (_cause is null) return;
            Log.Info($"report server: the report store {store} serves again; {_refused} requests were answered 503 meanwhile");
            _cause = null;
            _refused = 0;
        }
    }
}
