using Mirefen.Engine.Routines;
using Mirefen.Host.Kernel;
using Mirefen.Lua;

namespace Mirefen.Host.Services.Database;

/// <summary>
/// One statement queued on the database manager. A waitable like a thread job: it reports that it is
/// still running until it has started and its thread job has finished; its value is the thread job's
/// result (null before the start, after an error, and for statements without a result).
/// </summary>
[LuaExpose]
public abstract class DatabaseJob : IResultWaitable
{
    protected DatabaseJob(SqliteDatabase database, string query)
    {
        this.database = database;
        this.query = query;
    }

    public SqliteDatabase database { get; }

    /// <summary>The SQL text, passed to SQLite as written.</summary>
    public string query { get; }

    /// <summary>The thread manager's job, null until the manager has started this one.</summary>
    public ThreadJob? threadJob { get; protected set; }

    /// <summary>The waitable poll: true while the job has not started or its work has not ended.</summary>
    public bool keepWaiting => threadJob is null || threadJob.keepWaiting;

    bool IWaitable.IsDone => !keepWaiting;

    public object? Current => threadJob?.Current;

    object? IResultWaitable.Result => Current;

    /// <summary>Starts the work; only the manager calls it. The base form does nothing.</summary>
    public virtual void StartJob()
    {
    }

    public void Reset()
    {
    }

    protected static ThreadManager Threads =>
        Facade.Get<ThreadManager>(ManagerName.Thread) ?? throw new InvalidOperationException("the thread manager is not registered");
}

/// <summary>A query: its value is the result table.</summary>
[LuaExpose]
public sealed class DatabaseQueryJob(SqliteDatabase database, string query) : DatabaseJob(database, query)
{
    public override void StartJob() => threadJob = Threads.SetJob(() => database.ExecuteQuery(query));
}

/// <summary>A statement: its value is null.</summary>
[LuaExpose]
public sealed class DatabaseNonQueryJob(SqliteDatabase database, string query) : DatabaseJob(database, query)
{
    public override void StartJob() => threadJob = Threads.SetJob(() => { database.ExecuteNonQuery(query); });
}
