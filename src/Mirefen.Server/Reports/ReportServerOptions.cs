using System.Net;

namespace Mirefen.Server.Reports;

/// <summary>Where the crash-report server listens, where it keeps its reports, and who may read them.</summary>
public sealed record ReportServerOptions
{
    public const int DefaultPort = 20080;

    /// <summary>Largest report body accepted; a larger one is answered 413.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The address to listen on: loopback unless the team opens it up (then a token is required).</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port (read it back from <see cref="ReportServer.BaseUrl"/>).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The SQLite file of the reports (kept across restarts): the report server's own store.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>
    /// An Npgsql connection string of a PostgreSQL database that several report servers share; used
    /// instead of <see cref="DatabasePath"/>. The password belongs in PGPASSWORD or the password file.
    /// </summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>
    /// The token that the report page asks for. Required when the server listens beyond loopback; on
    /// loopback it is asked for only when set. Posting reports never needs it.
    /// </summary>
    public string? AccessToken { get; init; }

    /// <summary>Where the crash reports' session recordings are kept (default: beside the SQLite file; none without one).</summary>
    public string? RecordingFolder { get; init; }

    /// <summary>The recording folder this server uses, or null when it keeps none.</summary>
    public string? RecordingFolderOrDefault =>
        RecordingFolder ?? (DatabasePath is { } database ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(database))!, "recordings") : null);

    /// <summary>The store these options name: PostgreSQL when a connection string is given, else the SQLite file.</summary>
    public IReportStore OpenStore()
    {
        if (!string.IsNullOrEmpty(PostgresConnectionString)) return new PostgresReportStore(PostgresConnectionString);
        if (string.IsNullOrEmpty(DatabasePath)) throw new ArgumentException("a report server needs a store: an SQLite file or a PostgreSQL connection string");
        return new SqliteReportStore(DatabasePath);
    }
}
