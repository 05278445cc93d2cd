using Microsoft.Data.Sqlite;
using Mirefen.Host.Resources;
using Mirefen.Lua;

namespace Mirefen.Host.Services.Database;

/// <summary>
/// A database file that scripts open by name: the file lives in the data folder and is copied there from
/// the installed package on first use. Every call is one complete statement as if the connection were
/// opened and closed around it (autocommit, nothing held between calls); the connection and the
/// prepared statements are kept open underneath so that a call costs what the statement costs. Failures
/// raise errors. One call at a time: the object serialises calls made from several threads.
/// </summary>
[LuaExpose]
public sealed class SqliteDatabase : IDisposable
{
    /// <summary>Prepared statements kept per database; past this many the cache starts afresh.</summary>
    public const int StatementCacheSize = 64;

    private static readonly HashSet<SqliteDatabase> Open = [];

    private readonly object _gate = new();
    private readonly Dictionary<string, SqliteCommand> _statements = new(StringComparer.Ordinal);
    private readonly HashSet<string> _seenOnce = new(StringComparer.Ordinal);
    private SqliteCommand? _oneOff;
    private SqliteConnection? _connection;

    /// <param name="fileName">The file's path inside the data folder ("db/records.db").</param>
    public SqliteDatabase(string fileName)
    {
        name = DatabaseFiles.CheckName(fileName);
        path = Path.Combine(LoadManager.dataPath, name);
    }

    /// <summary>The file's path inside the data folder, as standardised (lower case, "/").</summary>
    public string name { get; }

    /// <summary>The file on disk.</summary>
    public string path { get; }

    /// <summary>Runs one statement; returns the number of rows it changed.</summary>
    public int ExecuteNonQuery(string query)
    {
        lock (_gate) return Statement(query).ExecuteNonQuery();
    }

    /// <summary>Runs a query and returns its columns and rows (a statement with no rows still names its columns).</summary>
    public SqliteTable ExecuteQuery(string query)
    {
        lock (_gate)
        {
            using var reader = Statement(query).ExecuteReader();
            var columns = new string[reader.FieldCount];
            for (var i = 0; i < columns.Length; i++) columns[i] = reader.GetName(i);
            var rows = new List<object?[]>();
            while (reader.Read())
            {
                var row = new object?[columns.Length];
                for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
                rows.Add(row);
            }
            return new SqliteTable(columns, [.. rows]);
        }
    }

    /// <summary>
    /// Runs the statements of a script in order (see <see cref="SqlScript"/>). When one fails, the ones
    /// before it stay done and the error is raised. Scripts without transaction statements of their own
    /// run inside one transaction, which gives the same result far faster than a commit per statement.
    /// </summary>
    public void ExecuteScript(string script)
    {
        var statements = SqlScript.Split(script);
        lock (_gate)
        {
            if (statements.Any(SqlScript.ControlsTransactions))
            {
                foreach (var statement in statements) Statement(statement).ExecuteNonQuery();
                return;
            }
            RunInOneTransaction(statements);
        }
    }

    /// <summary>A text value as an SQL literal ('it''s'), for scripts that build statements from input.</summary>
    public static string Quote(string? text) => text is null ? "NULL" : "'" + text.Replace("'", "''") + "'";

    /// <summary>Lets go of the file (connection and statements); the next call opens it again.</summary>
    public void Close()
    {
        lock (_gate)
        {
            Forget();
            _connection?.Dispose();
            _connection = null;
        }
        lock (Open) Open.Remove(this);
    }

    public void Dispose() => Close();

    /// <summary>Closes every open database: before the data folder is rewritten, and when scripts restart.</summary>
    public static void CloseAll()
    {
        SqliteDatabase[] all;
        lock (Open) all = [.. Open];
        foreach (var database in all) database.Close();
    }

    private void RunInOneTransaction(List<string> statements)
    {
        var connection = Connection();
        var transaction = connection.BeginTransaction();
        // One command for the whole script: its statements are mostly run once, so preparing and
        // keeping each would cost more than it saves.
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        for (var i = 0; i < statements.Count; i++)
        {
            try
            {
                command.CommandText = statements[i];
                command.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                command.Transaction = null;
                KeepDone(transaction, statements, i);
                throw;
            }
        }
        transaction.Commit();
        transaction.Dispose();
    }

    /// <summary>
    /// The statements before a failing one stay done, as they would with a commit each. If SQLite rolled the
    /// whole transaction back itself (some conflict clauses and I/O errors do), they are run again one by one.
    /// </summary>
    private void KeepDone(SqliteTransaction transaction, List<string> statements, int failed)
    {
        bool kept;
        try
        {
            transaction.Commit();
            kept = true;
        }
        catch (Exception)
        {
            kept = false;
        }
        transaction.Dispose();
        if (kept) return;
        for (var i = 0; i < failed; i++) Statement(statements[i]).ExecuteNonQuery();
    }

    /// <summary>
    /// The command for a statement. A text seen for the second time is prepared and kept; a text seen
    /// once runs on one shared command, so statements built afresh each time cost no more than they would
    /// on a plain connection.
    /// </summary>
    private SqliteCommand Statement(string query)
    {
        ArgumentNullException.ThrowIfNull(query);
        if (_statements.TryGetValue(query, out var cached)) return cached;
        if (_seenOnce.Remove(query)) return Prepared(query);
        if (_seenOnce.Count >= StatementCacheSize * 16) _seenOnce.Clear();
        _seenOnce.Add(query);
        var command = _oneOff ??= Connection().CreateCommand();
        command.CommandText = query;
        return command;
    }

    private SqliteCommand Prepared(string query)
    {
        if (_statements.Count >= StatementCacheSize) ClearStatements();
        var command = Connection().CreateCommand();
        command.CommandText = query;
        try
        {
            command.Prepare();
        }
        catch
        {
            command.Dispose();
            throw;
        }
        _statements[query] = command;
        return command;
    }

    private SqliteConnection Connection()
    {
        if (_connection is not null) return _connection;
        DatabaseFiles.EnsureInDataFolder(name, path);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        connection.Open();
        _connection = connection;
        lock (Open) Open.Add(this);
        return connection;
    }

    private void ClearStatements()
    {
        foreach (var command in _statements.Values) command.Dispose();
        _statements.Clear();
    }

    private void Forget()
    {
        ClearStatements();
        _seenOnce.Clear();
        _oneOff?.Dispose();
        _oneOff = null;
    }
}
