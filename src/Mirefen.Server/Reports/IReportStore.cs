namespace Mirefen.Server.Reports;

/// <summary>A stored report with its number and arrival time (UTC).</summary>
public sealed record StoredReport(long Id, DateTime Received, CrashReport Report);

/// <summary>The reports of one stack trace.</summary>
public sealed record ReportGroup(string Key, string StackTrace, string LastMessage, long Count, DateTime FirstSeen, DateTime LastSeen, string Versions);

/// <summary>
/// Where the report server keeps its reports: an SQLite file of its own (<see cref="SqliteReportStore"/>)
/// or a PostgreSQL database that several report servers share (<see cref="PostgresReportStore"/>).
/// Every member may throw <see cref="ReportStoreUnavailableException"/> when the store cannot serve; a
/// store never lets another exception of its database out.
/// </summary>
public interface IReportStore : IDisposable
{
    /// <summary>How the log names this store (a file's path, a database's host and name).</summary>
    string Description { get; }

    /// <summary>Opens the store now, so that a fault shows when the server starts rather than at the first report.</summary>
    void Open();

    /// <summary>Keeps the report and returns its number.</summary>
    long Add(CrashReport report, DateTime receivedUtc);

    long Count { get; }

    /// <summary>Groups by stack trace, the one seen most recently first; only reports of <paramref name="version"/> when given.</summary>
    List<ReportGroup> Groups(string? version);

    /// <summary>The reports of one stack trace, newest first.</summary>
    List<StoredReport> Group(string key, string? version);

    /// <summary>Every version that has reports, newest report first.</summary>
    List<string> Versions();
}

/// <summary>The store cannot read or write now (a read-only file, a full disk, a database that is down); the reason says which.</summary>
public sealed class ReportStoreUnavailableException(string reason, Exception? inner = null) : Exception(reason, inner);
