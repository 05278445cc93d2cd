using Microsoft.Data.Sqlite;
using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Kernel;
using Mirefen.Host.Resources;
using Mirefen.Host.Services;
using Mirefen.Host.Services.Crash;
using Mirefen.Host.Services.Database;
using Mirefen.Logging;

namespace Mirefen.Bench;

/// <summary>
/// The SQLite wrapper against Microsoft.Data.Sqlite used directly on one open connection: 10,000
/// single-row inserts, 10,000 point queries, and a script of 10,000 statements against the same in one
/// transaction. Also: the database manager's job rate on the frame loop, and what a filtered log line
/// (a warning) costs with the crash logger subscribed against no subscriber.
/// </summary>
public sealed class DbBench : IBench
{
    private const int Statements = 10_000;
    private const int LogCalls = 2_000_000;
    private const int Jobs = 90;

    public string Name => "db";

    public string Description => "SQLite wrapper vs Microsoft.Data.Sqlite direct (aim <= 1.3x per statement); job rate; crash logger cost on a warning (aim <= 1.1x)";

    public int Run(string[] args)
    {
        // On tmpfs when there is one, so the figures are the statements' own cost rather than the disk's flushes.
        var root = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "mirefen-dbbench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        new RunSettings { DataFolder = root }.Apply();
        Console.WriteLine($"database files in {root}");
        try
        {
            Statements_(root);
            JobRate(root);
            CrashLoggerCost();
        }
        finally
        {
            SqliteDatabase.CloseAll();
            SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
        return 0;
    }

    private static string Insert(int i) => $"INSERT INTO t (id, name, score) VALUES ({i}, 'player {i}', {i * 0.5})";

    private static string Point(int i) => $"SELECT name, score FROM t WHERE id = {i}";

    private static string Fresh(string root, string name)
    {
        var path = Path.Combine(root, LoadManager.DATA, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var create = connection.CreateCommand();
        create.CommandText = "CREATE TABLE t (id INTEGER PRIMARY KEY, name TEXT, score REAL)";
        create.ExecuteNonQuery();
        return path;
    }

    private static void Statements_(string root)
    {
        double oursInsert = double.MaxValue, peerInsert = double.MaxValue, oursQuery = double.MaxValue, peerQuery = double.MaxValue;
        double oursScript = double.MaxValue, peerScript = double.MaxValue;
        var script = string.Join(";\n", Enumerable.Range(0, Statements).Select(Insert));
        for (var round = 0; round < 3; round++)
        {
            Fresh(root, "ours.db");
            using var ours = new SqliteDatabase("ours.db");
            oursInsert = Math.Min(oursInsert, Measure.BestSeconds(1, () => { for (var i = 0; i < Statements; i++) ours.ExecuteNonQuery(Insert(i)); }));
            oursQuery = Math.Min(oursQuery, Measure.BestSeconds(1, () => { for (var i = 0; i < Statements; i++) Keep(ours.ExecuteQuery(Point(i)).rows[0][0]); }));

            var peerPath = Fresh(root, "peer.db");
            using var peer = new SqliteConnection($"Data Source={peerPath};Pooling=False");
            peer.Open();
            using var command = peer.CreateCommand();
            peerInsert = Math.Min(peerInsert, Measure.BestSeconds(1, () =>
            {
                for (var i = 0; i < Statements; i++)
                {
                    command.CommandText = Insert(i);
                    command.ExecuteNonQuery();
                }
            }));
            peerQuery = Math.Min(peerQuery, Measure.BestSeconds(1, () =>
            {
                for (var i = 0; i < Statements; i++)
                {
                    command.CommandText = Point(i);
                    using var reader = command.ExecuteReader();
                    while (reader.Read())
                    {
                        Keep(reader.GetValue(0));
                        Keep(reader.GetValue(1));
                    }
                }
            }));

            ours.Close(); // the file is made anew underneath
            Fresh(root, "ours.db");
            oursScript = Math.Min(oursScript, Measure.BestSeconds(1, () => ours.ExecuteScript(script)));
            Fresh(root, "peer2.db");
            using var peer2 = new SqliteConnection($"Data Source={Path.Combine(root, LoadManager.DATA, "peer2.db")};Pooling=False");
            peer2.Open();
            peerScript = Math.Min(peerScript, Measure.BestSeconds(1, () =>
            {
                using var transaction = peer2.BeginTransaction();
                using var each = peer2.CreateCommand();
                each.Transaction = transaction;
                for (var i = 0; i < Statements; i++)
                {
                    each.CommandText = Insert(i);
                    each.ExecuteNonQuery();
                }
                transaction.Commit();
            }));
        }
        var closeEach = OpenAndCloseEach(root);
        Line("insert", oursInsert, peerInsert);
        Line("query", oursQuery, peerQuery);
        Console.WriteLine($"{"script",-8} ours {oursScript * 1000,8:0.0} ms for {Statements} statements   peer (one transaction) {peerScript * 1000,8:0.0} ms   ratio {Measure.Ratio(oursScript, peerScript)}");
        Console.WriteLine($"{"",-8} (opening and closing around every point query instead: {closeEach * 1e6,6:0.0} us per statement, {Measure.Ratio(closeEach * Statements, peerQuery)}x the peer)");
    }

    /// <summary>What the point queries cost when every statement opens and closes its connection.</summary>
    private static double OpenAndCloseEach(string root)
    {
        var path = Path.Combine(root, LoadManager.DATA, "ours.db");
        var count = Statements / 5;
        return Measure.BestSeconds(3, () =>
        {
            for (var i = 0; i < count; i++)
            {
                using var connection = new SqliteConnection($"Data Source={path}");
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = Point(i);
                using var reader = command.ExecuteReader();
                while (reader.Read()) Keep(reader.GetValue(0));
            }
        }) / count;
    }

    private static void Line(string what, double ours, double peer) =>
        Console.WriteLine($"{what,-8} ours {ours / Statements * 1e6,6:0.00} us/statement   peer {peer / Statements * 1e6,6:0.00} us/statement   ratio ours/peer {Measure.Ratio(ours, peer)}");

    /// <summary>
    /// Jobs start in a frame step and the next one starts the frame after the last one was seen done, so a
    /// short statement takes two frames. Frames here are paced at 60 per second of real time.
    /// </summary>
    private static void JobRate(string root)
    {
        Fresh(root, "jobs.db");
        using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        AppFacade.Reset();
        _ = new SceneObject(Facade.HostObjectName);
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        var manager = AppFacade.Instance.AddManager<DatabaseManager>(ManagerName.Database);
        using var db = new SqliteDatabase("jobs.db");
        var jobs = Enumerable.Range(0, Jobs).Select(i => manager.StartExecuteNonQuery(db, Insert(i))).ToList();
        var frames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (jobs[^1].keepWaiting)
        {
            loop.Step(1.0 / 60);
            frames++;
            var due = TimeSpan.FromSeconds(frames / 60.0) - watch.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
        Console.WriteLine($"jobs     {Jobs} jobs in {frames} frames at 60 frames/s: {(double)frames / Jobs:0.00} frames per job, {Jobs / watch.Elapsed.TotalSeconds:0.0} jobs/s");
        AppFacade.Reset();
    }

    private static void CrashLoggerCost()
    {
        var plain = Measure.BestSeconds(5, Warnings);
        using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        var logger = new SceneObject("CrashLogger").AddComponent<CrashLogger>();
        loop.Step(1.0 / 60);
        var subscribed = Measure.BestSeconds(5, Warnings);
        Objects.Destroy(logger.sceneObject);
        loop.Step(1.0 / 60);
        Console.WriteLine($"warning  {plain / LogCalls * 1e9,6:0.0} ns without the crash logger   {subscribed / LogCalls * 1e9,6:0.0} ns with it   ratio {Measure.Ratio(subscribed, plain)}");
    }

    private static void Warnings()
    {
        for (var i = 0; i < LogCalls; i++) Log.Warning("a filtered line");
    }

    private static object? _kept;

    private static void Keep(object? value) => _kept = value;
}
