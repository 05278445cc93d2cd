using Npgsql;
using NpgsqlTypes;

namespace Mirefen.Server.Reports;

/// <summary>
/// The reports in a PostgreSQL database, for several report servers that share one store: each server
/// adds its reports and every page shows them all. The table is made on first use (under an advisory
/// lock, so servers starting together make it once). A database that cannot be reached or refuses
/// to write is reported as <see cref="ReportStoreUnavailableException"/>; the pool connects again on the
/// next request.
/// </summary>
public sealed class PostgresReportStore : IReportStore
{
    private const long SchemaLock = 0x6D69726566656E; // any number; the same for every report server

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS reports (
          id BIGSERIAL PRIMARY KEY,
          received TIMESTAMPTZ NOT NULL,
          game TEXT NOT NULL,
          version TEXT NOT NULL,
          server TEXT NOT NULL,
          userid TEXT NOT NULL,
          error TEXT NOT NULL,
          trace_key TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS reports_by_trace ON reports (trace_key, id);
        """;

    private readonly NpgsqlDataSource _source;
    private volatile bool _schemaReady;

    /// <param name="connectionString">An Npgsql connection string ("Host=…;Database=…;Username=…"); the password
    /// comes from PGPASSWORD or the password file when the string has none.</param>
    public PostgresReportStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Description = $"PostgreSQL database \"{builder.Database ?? builder.Username}\" on {builder.Host}:{builder.Port}";
        _source = NpgsqlDataSource.Create(builder);
    }

    public string Description { get; }

    public void Open() => Use(_ => 0);

    public long Add(CrashReport report, DateTime receivedUtc) => Use(connection =>
    {
        using var insert = new NpgsqlCommand("""
            INSERT INTO reports (received, game, version, server, userid, error, trace_key)
            VALUES (@received, @game, @version, @server, @userid, @error, @key) RETURNING id
            """, connection);
        insert.Parameters.AddWithValue("received", NpgsqlDbType.TimestampTz, DateTime.SpecifyKind(receivedUtc, DateTimeKind.Utc));
        insert.Parameters.AddWithValue("game", Text(report.Game));
        insert.Parameters.AddWithValue("version", Text(report.Version));
        insert.Parameters.AddWithValue("server", Text(report.Server));
        insert.Parameters.AddWithValue("userid", Text(report.UserID));
        insert.Parameters.AddWithValue("error", Text(report.Error));
        insert.Parameters.AddWithValue("key", report.TraceKey);
        return (long)insert.ExecuteScalar()!;
    });

    public long Count => Use(connection =>
    {
        using var count = new NpgsqlCommand("SELECT count(*) FROM reports", connection);
        return (long)count.ExecuteScalar()!;
    });

    public List<ReportGroup> Groups(string? version) => Use(connection =>
    {
        using var query = new NpgsqlCommand("""
            SELECT g.trace_key, g.n, g.versions, f.received, l.received, l.error
            FROM (SELECT trace_key, count(*) AS n, min(id) AS first_id, max(id) AS last_id,
                         string_agg(DISTINCT version, ',') AS versions
                  FROM reports WHERE @version::text IS NULL OR version = @version::text GROUP BY trace_key) AS g
            JOIN reports f ON f.id = g.first_id
            JOIN reports l ON l.id = g.last_id
            ORDER BY g.last_id DESC
            """, connection);
        query.Parameters.Add(Version(version));
        using var reader = query.ExecuteReader();
        var groups = new List<ReportGroup>();
        while (reader.Read())
        {
            var last = new CrashReport("", "", reader.GetString(5), "", "");
            groups.Add(new ReportGroup(reader.GetString(0), last.StackTrace, last.Message, reader.GetInt64(1),
                reader.GetDateTime(3), reader.GetDateTime(4), reader.IsDBNull(2) ? "" : reader.GetString(2)));
        }
        return groups;
    });

    public List<StoredReport> Group(string key, string? version) => Use(connection =>
    {
        using var query = new NpgsqlCommand("""
            SELECT id, received, game, version, server, userid, error FROM reports
            WHERE trace_key = @key AND (@version::text IS NULL OR version = @version::text) ORDER BY id DESC
            """, connection);
        query.Parameters.AddWithValue("key", key);
        query.Parameters.Add(Version(version));
        using var reader = query.ExecuteReader();
        var reports = new List<StoredReport>();
        while (reader.Read())
        {
            reports.Add(new StoredReport(reader.GetInt64(0), reader.GetDateTime(1),
                new CrashReport(reader.GetString(2), reader.GetString(3), reader.GetString(6), reader.GetString(4), reader.GetString(5))));
        }
        return reports;
    });

    public List<string> Versions() => Use(connection =>
    {
        using var query = new NpgsqlCommand("SELECT version FROM reports GROUP BY version ORDER BY max(id) DESC", connection);
        using var reader = query.ExecuteReader();
        var versions = new List<string>();
        while (reader.Read()) versions.Add(reader.GetString(0));
        return versions;
    });

    public void Dispose() => _source.Dispose();

    private T Use<T>(Func<NpgsqlConnection, T> work)
    {
        try
        {
            using var connection = _source.OpenConnection();
            if (!_schemaReady) MakeSchema(connection);
            return work(connection);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or IOException)
        {
            throw new ReportStoreUnavailableException($"{Description}: {e.Message}", e);
        }
    }

    private void MakeSchema(NpgsqlConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        using (var locking = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@lock)", connection, transaction))
        {
            locking.Parameters.AddWithValue("lock", SchemaLock);
            locking.ExecuteNonQuery();
        }
        using (var create = new NpgsqlCommand(Schema, connection, transaction)) create.ExecuteNonQuery();
        transaction.Commit();
        _schemaReady = true;
    }

    private static NpgsqlParameter Version(string? version) =>
        new("version", NpgsqlDbType.Text) { Value = (object?)version ?? DBNull.Value };

    /// <summary>PostgreSQL texts cannot hold U+0000; a report that does keeps the visible symbol for it (U+2400) instead.</summary>
    private static string Text(string value) => value.Contains('\0') ? value.Replace('\0', '\u2400') : value;
}
