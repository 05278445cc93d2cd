/*
 * Keeps crash reports in one SQLite table and reads them back singly or gathered by stack trace.
 * Add computes the trace key once and stores it with the row, so Groups and Group work on that
 * column and never hash again. Row ids rise with each insert, and the queries use them as the
 * order of arrival instead of comparing times. A version argument of null means all versions
 * throughout, while "" selects reports with an empty version. The public members that touch the
 * connection take the same lock, and any new one must do so too.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Mirefen.Server.Reports;

/// <summary>A stored report with its number and arrival time (UTC).</summary>
public sealed record StoredReport(long Id, DateTime Received, CrashReport Report);

/// <summary>The reports of one stack trace.</summary>
public sealed record ReportGroup(string Key, string StackTrace, string LastMessage, long Count, DateTime FirstSeen, DateTime LastSeen, string Versions);

/// <summary>
/// The reports in an SQLite file, one row each, with the digest of the stack trace that groups them.
/// One connection, used under a lock (requests arrive on many threads).
/// </summary>
public sealed class ReportStore : IDisposable
{
    /// <summary>
    /// Runs at each opening, so the statements must do no harm to an existing file. The index
    /// serves both the grouping by trace_key and the newest-first reading of one trace.
    /// </summary>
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

    /// <summary>
    /// Held for the whole of a call, until the reader is drained and the list is built, since rows
    /// are still fetched from the connection up to then.
    /// </summary>
    private readonly object _gate = new();
    private readonly SqliteConnection _connection;

    public ReportStore(string path)
    {
        // SQLite creates a missing file but not a missing folder. The full path is taken first
        // because a bare file name has no folder part.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Without pooling, Dispose really closes the file instead of leaving the connection open
        // in a pool.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _connection.Open();
        Run("PRAGMA journal_mode = WAL;");
        Run(Schema);
    }

    /// <summary>
    /// The first 16 of the digest's 64 hex digits, thus 64 bits, short enough for a link. It covers
    /// the exact text, so one changed character makes another group. Keys are stored, so another
    /// formula would split new reports from old ones with the same trace.
    /// </summary>
    public static string TraceKey(string stackTrace) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(stackTrace)))[..16];

    public long Add(CrashReport report, DateTime receivedUtc)
    {
        lock (_gate)
        {
            using var insert = _connection.CreateCommand();
            // The insert returns no rows, so ExecuteScalar gives the id from the SELECT. The lock
            // keeps another insert from slipping in between the two.
            insert.CommandText = """
                INSERT INTO reports (received, game, version, server, userid, error, trace_key)
                VALUES ($received, $game, $version, $server, $userid, $error, $key);
                SELECT last_insert_rowid();
                """;
            // The "O" format keeps fractions of a second and, for a UTC value, the final "Z" that
            // Time relies on when reading.
            insert.Parameters.AddWithValue("$received", receivedUtc.ToString("O", CultureInfo.InvariantCulture));
            insert.Parameters.AddWithValue("$game", report.Game);
            insert.Parameters.AddWithValue("$version", report.Version);
            insert.Parameters.AddWithValue("$server", report.Server);
            insert.Parameters.AddWithValue("$userid", report.UserID);
            insert.Parameters.AddWithValue("$error", report.Error);
            insert.Parameters.AddWithValue("$key", TraceKey(report.StackTrace));
            return (long)insert.ExecuteScalar()!;
        }
    }

    public long Count
    {
        get
        {
            lock (_gate)
            {
                using var count = _connection.CreateCommand();
                count.CommandText = "SELECT count(*) FROM reports";
                return (long)count.ExecuteScalar()!;
            }
        }
    }

    /// <summary>Groups by stack trace, the one seen most recently first; only reports of <paramref name="version"/> when given.</summary>
    public List<ReportGroup> Groups(string? version)
    {
        lock (_gate)
        {
            using var query = _connection.CreateCommand();
            // The inner query finds each trace's count and its lowest and highest id; the joins
            // then fetch those two rows. For ids 3, 5 and 9, f is row 3 (first seen) and l is row
            // 9 (last seen and message). The joins need no version test, as both ids come from
            // filtered rows.
            query.CommandText = """
                SELECT g.trace_key, g.n, g.first_id, g.last_id, g.versions, f.received, l.received, l.error
                FROM (SELECT trace_key, count(*) AS n, min(id) AS first_id, max(id) AS last_id,
                             group_concat(DISTINCT version) AS versions
                      FROM reports WHERE $version IS NULL OR version = $version GROUP BY trace_key) AS g
                JOIN reports f ON f.id = g.first_id
                JOIN reports l ON l.id = g.last_id
                ORDER BY g.last_id DESC
                """;
            // A null must be passed as DBNull to reach SQL as NULL, which makes the filter's first
            // half true for each row.
            query.Parameters.AddWithValue("$version", (object?)version ?? DBNull.Value);
            using var reader = query.ExecuteReader();
            var groups = new List<ReportGroup>();
            while (reader.Read())
            {
                // Built only to let CrashReport split the error text into message and trace; the
                // four empty texts are not read.
                var last = new CrashReport("", "", reader.GetString(7), "", "");
                groups.Add(new ReportGroup(reader.GetString(0), last.StackTrace, last.Message, reader.GetInt64(1),
                    Time(reader.GetString(5)), Time(reader.GetString(6)), reader.IsDBNull(4) ? "" : reader.GetString(4)));
            }
            return groups;
        }
    }

    /// <summary>The reports of one stack trace, newest first.</summary>
    public List<StoredReport> Group(string key, string? version)
    {
        lock (_gate)
        {
            using var query = _connection.CreateCommand();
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
                // Error is the last column selected but the third argument of CrashReport, hence 6
                // between 3 and 4.
                reports.Add(new StoredReport(reader.GetInt64(0), Time(reader.GetString(1)),
                    new CrashReport(reader.GetString(2), reader.GetString(3), reader.GetString(6), reader.GetString(4), reader.GetString(5))));
            }
            return reports;
        }
    }

    /// <summary>Every version that has reports, newest report first.</summary>
    public List<string> Versions()
    {
        lock (_gate)
        {
            using var query = _connection.CreateCommand();
            // Grouping lists each version once, and its highest id places it by its latest report.
            query.CommandText = "SELECT version FROM reports GROUP BY version ORDER BY max(id) DESC";
            using var reader = query.ExecuteReader();
            var versions = new List<string>();
            while (reader.Read()) versions.Add(reader.GetString(0));
            return versions;
        }
    }

    public void Dispose()
    {
        // Waits for a call in progress to leave the lock before the connection closes.
        lock (_gate) _connection.Dispose();
    }

    /// <summary>
    /// RoundtripKind keeps a "Z" time as UTC; a plain parse would convert it to local time, and the
    /// page would then label that as UTC.
    /// </summary>
    private static DateTime Time(string text) =>
        DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    /// <summary>
    /// Takes no lock, which holds because only the constructor calls it, before other threads can
    /// have the object.
    /// </summary>
    private void Run(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
