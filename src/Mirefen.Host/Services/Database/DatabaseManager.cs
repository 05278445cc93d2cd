using Mirefen.Host.Kernel;
using Mirefen.Lua;

namespace Mirefen.Host.Services.Database;

/// <summary>
/// Runs the script layer's SQLite statements as background jobs, one at a time and in the order they
/// were asked for. A job starts in a frame step; the next one starts at the earliest in the frame after
/// the one in which the previous job was seen to have finished. A failing statement ends only its job.
/// </summary>
[LuaExpose]
public class DatabaseManager : Manager
{
    private readonly Queue<DatabaseJob> queryJobs = new();

    /// <summary>The running job, or null.</summary>
    public DatabaseJob? currentJob { get; private set; }

    /// <summary>Jobs asked for and not started yet.</summary>
    public int queuedJobCount => queryJobs.Count;

    public DatabaseQueryJob StartExecuteQuery(SqliteDatabase database, string query) =>
        Enqueue(new DatabaseQueryJob(Check(database), Check(query)));

    public DatabaseNonQueryJob StartExecuteNonQuery(SqliteDatabase database, string query) =>
        Enqueue(new DatabaseNonQueryJob(Check(database), Check(query)));

    protected override void OnFrame()
    {
        if (currentJob is not null)
        {
            if (currentJob.threadJob is { keepWaiting: false }) currentJob = null;
            return;
        }
        if (queryJobs.Count == 0) return;
        currentJob = queryJobs.Dequeue();
        currentJob.StartJob();
    }

    private T Enqueue<T>(T job) where T : DatabaseJob
    {
        queryJobs.Enqueue(job);
        return job;
    }

    private static T Check<T>(T? value) where T : class => value ?? throw new ArgumentNullException(typeof(T).Name);
}
