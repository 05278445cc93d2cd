using Microsoft.Data.Sqlite;
using Mirefen.Host.Core;
using Mirefen.Host.Services.Database;
using Mirefen.Tests.Shared;

namespace Mirefen.Host.Tests.Services;

[Collection("frame loop")]
public sealed class DatabaseJobTests : IDisposable
{
    private const int FrameGuard = 5000;
    private const string Name = "db/game.db";
    private readonly TestHost _host = TestHost.Booted();
    private readonly DatabaseManager _manager;

    public DatabaseJobTests()
    {
        _host.Step(3);
        _manager = AppFacade.databaseManager!;
    }

    public void Dispose()
    {
        SqliteDatabase.CloseAll();
        SqliteConnection.ClearAllPools();
        _host.Dispose();
    }

    /// <summary>A real SQLite file's bytes, made with the given statements.</summary>
    private static byte[] DatabaseBytes(string sql)
    {
        var file = Path.Combine(Path.GetTempPath(), "mirefen-db-" + Guid.NewGuid().ToString("N") + ".db");
        using (var connection = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        return bytes;
    }

    private SqliteDatabase Packaged(string sql = "CREATE TABLE t (v INTEGER, s TEXT);")
    {
        _host.WritePackageBytes((Name, DatabaseBytes(sql)));
        return new SqliteDatabase(Name);
    }

    /// <summary>Steps frames until the job has finished; returns how many frames that took.</summary>
    private int StepUntilDone(DatabaseJob job) => Stepping.Until(() => _host.Step(), () => !job.keepWaiting, "the job's end", maxSteps: FrameGuard);

    [Fact]
    public void Jobs_asked_for_in_one_frame_run_in_order_one_at_a_time_with_a_frame_between()
    {
        var db = Packaged();
        var jobs = new[] { 1, 2, 3 }.Select(v => _manager.StartExecuteNonQuery(db, $"INSERT INTO t VALUES ({v}, 'x')")).ToList();
        var read = _manager.StartExecuteQuery(db, "SELECT v FROM t ORDER BY rowid");
        Assert.All(jobs, j => Assert.True(j.keepWaiting)); // not started yet: still "running"
        Assert.All(jobs, j => Assert.Null(j.threadJob));

        var started = new int?[4];
        var finishedSeen = new int?[4];
        DatabaseJob[] all = [.. jobs, read];
        for (var frame = 1; frame <= FrameGuard && all.Any(j => j.keepWaiting); frame++)
        {
            _host.Step();
            for (var i = 0; i < all.Length; i++)
            {
                if (started[i] is null && all[i].threadJob is not null) started[i] = frame;
                if (finishedSeen[i] is null && all[i].threadJob is { keepWaiting: false }) finishedSeen[i] = frame;
            }
            // Never two at once.
            Assert.True(all.Count(j => j.threadJob is { keepWaiting: true }) <= 1);
            Thread.Sleep(1);
        }
        for (var i = 1; i < all.Length; i++) Assert.True(started[i] > finishedSeen[i - 1], $"job {i} started before job {i - 1} was done");
        var table = Assert.IsType<SqliteTable>(read.Current);
        Assert.Equal([1L, 2L, 3L], table.rows.Select(r => r[0]));
        Assert.All(jobs, j => Assert.Null(j.Current));
    }

    [Fact]
    public void A_query_without_rows_names_its_columns_and_values_keep_their_types()
    {
        var db = Packaged("CREATE TABLE t (i INTEGER, f REAL, s TEXT, b BLOB, n TEXT);");
        var empty = _manager.StartExecuteQuery(db, "SELECT i, f AS ratio, s FROM t");
        StepUntilDone(empty);
        var table = Assert.IsType<SqliteTable>(empty.Current);
        Assert.Equal(["i", "ratio", "s"], table.columns);
        Assert.Empty(table.rows);

        db.ExecuteNonQuery("INSERT INTO t VALUES (7, 2.5, 'seven', x'00ff', NULL)");
        var row = db.ExecuteQuery("SELECT * FROM t").rows.Single();
        Assert.Equal<object?>([7L, 2.5, "seven", new byte[] { 0, 255 }, null], row);
    }

    [Fact]
    public void A_failing_statement_ends_only_its_job_and_the_queue_goes_on()
    {
        var db = Packaged();
        var bad = _manager.StartExecuteNonQuery(db, "INSERT INTO nowhere VALUES (1)");
        var good = _manager.StartExecuteNonQuery(db, "INSERT INTO t VALUES (5, 'after')");
        var read = _manager.StartExecuteQuery(db, "SELECT s FROM t");
        StepUntilDone(read);
        Assert.False(bad.keepWaiting);
        Assert.Null(bad.Current);
        Assert.IsType<SqliteException>(bad.threadJob!.error);
        Assert.Null(good.threadJob!.error);
        Assert.Equal("after", ((SqliteTable)read.Current!).rows.Single()[0]);
        Assert.Single(_host.Errors, e => e.StartsWith("Job Exception: ") && e.Contains("nowhere"));
    }

    [Fact]
    public void A_database_in_neither_the_data_folder_nor_the_package_is_an_error_on_its_job()
    {
        var packaged = Packaged();
        var db = new SqliteDatabase("db/missing.db");
        var job = _manager.StartExecuteQuery(db, "SELECT 1");
        var next = _manager.StartExecuteQuery(packaged, "SELECT 2 AS two");
        StepUntilDone(next);
        Assert.IsType<FileNotFoundException>(job.threadJob!.error);
        Assert.False(File.Exists(db.path));
        Assert.Equal(2L, ((SqliteTable)next.Current!).rows.Single()[0]);
    }

    [Fact]
    public void The_first_use_copies_the_packaged_file_whole_and_a_copy_cut_short_earlier_does_no_harm()
    {
        var db = Packaged("CREATE TABLE t (v INTEGER); INSERT INTO t VALUES (41);");
        // What a process killed in the middle of an earlier copy leaves behind: a partial copy file, no database.
        Directory.CreateDirectory(Path.GetDirectoryName(db.path)!);
        File.WriteAllBytes(db.path + ".copying", [1, 2, 3]);
        Assert.Equal(41L, db.ExecuteQuery("SELECT v FROM t").rows.Single()[0]);
        Assert.False(File.Exists(db.path + ".copying"));

        db.ExecuteNonQuery("UPDATE t SET v = 42");
        SqliteDatabase.CloseAll();
        // Later runs use the data folder's file, not the package's.
        Assert.Equal(42L, new SqliteDatabase(Name).ExecuteQuery("SELECT v FROM t").rows.Single()[0]);
    }

    [Fact]
    public void Between_calls_nothing_is_held_open_in_a_transaction_so_other_connections_see_and_write_at_once()
    {
        var db = Packaged();
        db.ExecuteNonQuery("INSERT INTO t VALUES (1, 'ours')");
        using var other = new SqliteConnection($"Data Source={db.path};Pooling=False");
        other.Open();
        using (var insert = other.CreateCommand())
        {
            insert.CommandText = "SELECT count(*) FROM t; ";
            Assert.Equal(1L, insert.ExecuteScalar());
            insert.CommandText = "INSERT INTO t VALUES (2, 'theirs')";
            insert.ExecuteNonQuery();
        }
        Assert.Equal(["ours", "theirs"], db.ExecuteQuery("SELECT s FROM t ORDER BY v").rows.Select(r => (string)r[0]!));
    }

    [Fact]
    public void A_kept_statement_sees_the_table_as_it_is_after_the_schema_changed()
    {
        var db = Packaged();
        db.ExecuteQuery("SELECT * FROM t");
        Assert.Equal(["v", "s"], db.ExecuteQuery("SELECT * FROM t").columns); // seen twice: now prepared and kept
        db.ExecuteNonQuery("ALTER TABLE t ADD COLUMN extra TEXT DEFAULT 'x'");
        db.ExecuteNonQuery("INSERT INTO t (v) VALUES (1)");
        var after = db.ExecuteQuery("SELECT * FROM t");
        Assert.Equal(["v", "s", "extra"], after.columns);
        Assert.Equal("x", after.rows.Single()[2]);
        db.ExecuteScript("DROP TABLE t; CREATE TABLE t (only INTEGER)");
        Assert.Equal(["only"], db.ExecuteQuery("SELECT * FROM t").columns);
    }

    public static TheoryData<string, string[]> Scripts => new()
    {
        { "INSERT INTO t VALUES (1, 'a;b'); ;  INSERT INTO t VALUES (2, 'it''s;')  ;", ["a;b", "it's;"] },
        { "-- a comment; with a semicolon\nINSERT INTO t VALUES (1, 'x'); /* ; */ INSERT INTO t VALUES (2, 'y')", ["x", "y"] },
        { "BEGIN; INSERT INTO t VALUES (1, 'own transaction'); COMMIT;", ["own transaction"] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_script_runs_its_statements_in_order(string script, string[] texts)
    {
        var db = Packaged();
        db.ExecuteScript(script);
        Assert.Equal(texts, db.ExecuteQuery("SELECT s FROM t ORDER BY v").rows.Select(r => (string)r[0]!));
    }

    [Fact]
    public void A_failing_statement_of_a_script_keeps_the_ones_before_it_and_runs_none_after()
    {
        var db = Packaged("CREATE TABLE t (v INTEGER PRIMARY KEY, s TEXT);");
        var error = Assert.Throws<SqliteException>(() => db.ExecuteScript(
            "INSERT INTO t VALUES (1, 'a'); INSERT INTO t VALUES (2, 'b'); INSERT INTO t VALUES (1, 'again'); INSERT INTO t VALUES (3, 'c')"));
        Assert.Contains("UNIQUE", error.Message);
        Assert.Equal(["a", "b"], db.ExecuteQuery("SELECT s FROM t ORDER BY v").rows.Select(r => (string)r[0]!));
        // The same with a conflict clause that makes SQLite roll the whole transaction back itself.
        Assert.Throws<SqliteException>(() => db.ExecuteScript("INSERT INTO t VALUES (4, 'd'); INSERT OR ROLLBACK INTO t VALUES (1, 'x')"));
        Assert.Equal(["a", "b", "d"], db.ExecuteQuery("SELECT s FROM t ORDER BY v").rows.Select(r => (string)r[0]!));
    }

    [Theory]
    [InlineData("../outside.db")]
    [InlineData("/etc/passwd")]
    [InlineData("db//x.db")]
    [InlineData("")]
    public void Names_that_leave_the_data_folder_are_refused(string name)
    {
        Assert.ThrowsAny<ArgumentException>(() => new SqliteDatabase(name));
    }

    [Fact]
    public void Scripts_queue_jobs_and_wait_for_their_tables()
    {
        var db = Packaged("CREATE TABLE t (v INTEGER, s TEXT); INSERT INTO t VALUES (3, 'three');");
        db.Close();
        var manager = AppFacade.luaManager!;
        manager.InitStart();
        var lua = manager.lua!;
        lua.DoString($$"""
            Result = nil
            coroutine.start(function()
              local db = SqliteDatabase.New("{{Name}}")
              local dm = AppFacade.databaseManager
              coroutine.waitfor(dm:StartExecuteNonQuery(db, "INSERT INTO t VALUES (4, " .. SqliteDatabase.Quote("fo'ur") .. ")"))
              local t = coroutine.waitfor(dm:StartExecuteQuery(db, "SELECT v, s FROM t ORDER BY v"))
              Result = t.columns[2] .. ":" .. #t.rows .. ":" .. t.rows[2][2] .. ":" .. t.rows[1][1]
            end)
            """);
        Stepping.TryUntil(() => _host.Step(), () => lua.DoString<string?>("return Result") is not null, maxSteps: FrameGuard);
        Assert.Equal("s:2:fo'ur:3", lua.DoString<string>("return Result"));
    }
}
