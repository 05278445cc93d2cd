using System.Globalization;
using Microsoft.Data.Sqlite;
using Mirefen.Logging;

namespace Mirefen.Server.Reports;

/// <summary>
/// The reports in an SQLite file of the report server's own, one row each, with the digest of the stack
/// trace that groups them. One connection, used under a lock (requests arrive on many threads).
/// A damaged file (not a database, damaged pages) is moved aside, named in the log, and a new one is
/// started; any other failure (a read-only file, a full disk) closes the connection, so that the next
/// request opens the file again, and is reported as <see cref="ReportStoreUnavailableException"/>.
/// </summary>
public sealed class SqliteReportStore : IReportStore
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS reports (
          id INTEGER PRIMARY KEY AUTOINCREMENT,
          received TEXT NOT NULL,
          game TEXT NOT NULL,
          version TEXT NOT NULL,
          server TEXT NOT NULL,
          userid TEXT NOT NULL,
          error TEXT NOT NULL,
          trace_key TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS reports_by_trace ON reports (trace_key, id);
        """;

    // SQLite's primary result codes for a file that is not (or no longer) a sound database.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly object _gate = new();
    private SqliteConnection? _connection;
    private bool _disposed;

    /// <summary>Makes the store; nothing is opened before the first use (or <see cref="Open"/>), and nothing here throws.</summary>
    public SqliteReportStore(string path) => FilePath = Path.GetFullPath(path);

    /// <summary>The database file (absolute).</summary>
    public string FilePath { get; }

    public string Description => FilePath;

    /// <summary>Opens the file now, so that a fault shows when the server starts rather than at the first report.</summary>
    public void Open() => Use(_ => 0);

    public long Add(CrashReport report, DateTime receivedUtc) => Use(connection =>
    {
        using var insert = connection.CreateCommand();
        insert.CommandText = """
            INSERT INTO reports (received, game, version, server, userid, error, trace_key)
            VALUES ($received, $game, $version, $server, $userid, $error, $key);
            SELECT last_insert_rowid();
            """;
        insert.Parameters.AddWithValue("$received", receivedUtc.ToString("O", CultureInfo.InvariantCulture));
        insert.Parameters.AddWithValue("$game", report.Game);
        insert.Parameters.AddWithValue("$version", report.Version);
        insert.Parameters.AddWithValue("$server", report.Server);
        insert.Parameters.AddWithValue("$userid", report.UserID);
        insert.Parameters.AddWithValue("$error", report.Error);
        insert.Parameters.AddWithValue("$key", report.TraceKey);
        return (long)insert.ExecuteScalar()!;
    });

    public long Count => Use(connection =>
    {
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM reports";
        return (long)count.ExecuteScalar()!;
    });

    public List<ReportGroup> Groups(string? version) => Use(connection =>
    {
        using var query = connection.CreateCommand();
        query.CommandText = """
            SELECT g.trace_key, g.n, g.first_id, g.last_id, g.versions, f.received, l.received, l.error
            FROM (SELECT trace_key, count(*) AS n, min(id) AS first_id, max(id) AS last_id,
                         group_concat(DISTINCT version) AS versions
                  FROM reports WHERE $version IS NULL OR version = $version GROUP BY trace_key) AS g
            JOIN reports f ON f.id = g.first_id
            JOIN reports l ON l.id = g.last_id
            ORDER BY g.last_id DESC
            """;
        query.Parameters.AddWithValue("$version", (object?)version ?? DBNull.Value);
        using var reader = query.ExecuteReader();
        var groups = new List<ReportGroup>();
        while (reader.Read())
        {
            var last = new CrashReport("", "", reader.GetString(7), "", "");
            groups.Add(new ReportGroup(reader.GetString(0), last.StackTrace, last.Message, reader.GetInt64(1),
                Time(reader.GetString(5)), Time(reader.GetString(6)), reader.IsDBNull(4) ? "" : reader.GetString(4)));
        }
        return groups;
    });

    public List<StoredReport> Group(string key, string? version) => Use(connection =>
    {
        using var query = connection.CreateCommand();
        query.CommandText = """
            SELECT id, received, game, version, server, userid, error FROM reports
            WHERE trace_key = $key AND ($version IS NULL OR version = $version) ORDER BY id DESC
            """;
        query.Parameters.AddWithValue("$key", key);
        query.Parameters.AddWithValue("$version", (object?)version ?? DBNull.Value);
        using var reader = query.ExecuteReader();
        var reports = new List<StoredReport>();
        while (reader.Read())
        {
            reports.Add(new StoredReport(reader.GetInt64(0), Time(reader.GetString(1)),
                new CrashReport(reader.GetString(2), reader.GetString(3), reader.GetString(6), reader.GetString(4), reader.GetString(5))));
        }
        return reports;
    });

    public List<string> Versions() => Use(connection =>
    {
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT version FROM reports GROUP BY version ORDER BY max(id) DESC";
        using var reader = query.ExecuteReader();
        var versions = new List<string>();
        while (reader.Read()) versions.Add(reader.GetString(0));
        return versions;
    });

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Close();
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the open connection. When the file turns out to be damaged it is
    /// set aside and the work runs once more on a new file.
    /// </summary>
    private T Use<T>(Func<SqliteConnection, T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            for (var attempt = 0; ; attempt++)
            {
                try
                {
                    return work(_connection ??= Connect());
                }
                catch (SqliteException e) when (IsDamage(e) && attempt == 0)
                {
                    SetAside(e.Message);
                }
                catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
                {
                    // Opened again by the next request: the file may be writable by then.
                    Close();
                    throw new ReportStoreUnavailableException($"{FilePath}: {e.Message}", e);
                }
            }
        }
    }

    private SqliteConnection Connect()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString());
        try
        {
            connection.Open();
            Run(connection, "PRAGMA journal_mode = WAL;");
            Run(connection, Schema);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>Moves the damaged file (and its write-ahead log) beside itself under a name of its own; the next use starts a new file.</summary>
    private void SetAside(string reason)
    {
        Close();
        var aside = FreeName(FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        try
        {
            File.Move(FilePath, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, aside + suffix);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReportStoreUnavailableException($"{FilePath} is damaged ({reason}) and cannot be moved aside: {e.Message}", e);
        }
        Log.Warning($"report store: {FilePath} is damaged ({reason}); moved it aside to {aside} and started a new one");
    }

    private static string FreeName(string name)
    {
        var candidate = name;
        for (var n = 2; File.Exists(candidate); n++) candidate = name + "-" + n.ToString(CultureInfo.InvariantCulture);
        return candidate;
    }

    private void Close()
    {
        _connection?.Dispose();
        _connection = null;
    }

    private static DateTime Time(string text) =>
        DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
