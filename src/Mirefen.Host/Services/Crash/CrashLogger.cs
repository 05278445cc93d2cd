using Mirefen.Engine.Core;
using Mirefen.Engine.Running;
using Mirefen.Logging;
using Mirefen.Host.Kernel;
using Mirefen.Lua;

namespace Mirefen.Host.Services.Crash;

/// <summary>
/// Reports every distinct error and exception of the log to the game's report server, one post at a time.
/// Messages logged on other threads are queued and handled in the next frame, like those of the frame
/// loop; those logged by work of another frame loop in the process are left to that loop. Who is playing comes from the static fields, which the script layer fills in.
/// </summary>
[LuaExpose]
public sealed class CrashLogger : Component
{
    public const string ReportPath = "/updatyen/zs/saverror2.php";
    public const int DefaultReportPort = 20080;

    /// <summary>Reports kept waiting at most; further ones are dropped and counted until there is room.</summary>
    public const int MaxQueuedReports = 256;

    /// <summary>Stack traces remembered at most (as 64-bit digests); past this, new ones are not remembered.</summary>
    public const int MaxRememberedTraces = 100_000;

    public static CrashLogger? instance { get; private set; }
    public static string sBundleID { get; set; } = AppConst.BundleID;
    public static string sUserID { get; set; } = "-1";
    public static string sServerID { get; set; } = "-1";
    public static bool sInitSuccess { get; set; }
    public static string sVersion { get; set; } = "";
    public static bool sIsTest { get; set; }

    /// <summary>The report server's host (a setting; <c>./mirefen run</c> points it at its own report server).</summary>
    public static string reportHost { get; private set; } = "127.0.0.1";

    /// <summary>Where every report is posted.</summary>
    [LuaHide]
    public static string _server { get; private set; } = Endpoint("127.0.0.1", DefaultReportPort);

    private readonly HashSet<ulong> _errorCacheList = [];
    private readonly Queue<CrashLogPoster> _loaderQueue = new();
    private readonly ConcurrentQueue<LogMessage?> _fromOtherThreads = new();
    private CrashLogPoster? _currentPoster;
    private int _mainThread;
    private RunState _run = RunState.Detached;
    private int _dropped;
    private int _otherThreadsWaiting;

    /// <summary>Points reports at another report server ("HOST" or "HOST:PORT", port 20080 when not given).</summary>
    public static void SetReportHost(string host)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        var colon = host.LastIndexOf(':');
        var port = DefaultReportPort;
        if (colon > 0 && !host.EndsWith(']') && int.TryParse(host[(colon + 1)..], out var given))
        {
            port = given;
            host = host[..colon];
        }
        reportHost = host;
        _server = Endpoint(host, port);
    }

    public static string Endpoint(string host, int port) => $"http://{host}:{port}{ReportPath}";

    /// <summary>Reports waiting to be posted (not counting the one in flight).</summary>
    public int queuedReports => _loaderQueue.Count;

    /// <summary>Whether a post is in flight.</summary>
    public bool posting => _currentPoster is { isDone: false };

    protected override void OnCreate()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        _run = RunState.Current; // made in its own loop's boot or frame
        instance = this;
        Log.MessageLogged += OnMessage;
    }

    protected override void OnDestroy()
    {
        Log.MessageLogged -= OnMessage;
        if (instance == this) instance = null;
    }

    /// <summary>Filters, formats and queues a report for one log message of the frame loop.</summary>
    public void LogCallback(string condition, string stackTrace, LogLevel type)
    {
        if (type < LogLevel.Error) return;
        var report = string.Format("{0}: {1}\n{2}", type, condition, stackTrace);
        if (_errorCacheList.Contains(TraceDigest.Of(condition, stackTrace))) return;
        if (_errorCacheList.Count < MaxRememberedTraces) _errorCacheList.Add(TraceDigest.Of(condition, stackTrace));
        AddLog(report);
    }

    /// <summary>Queues a report with this text (the script layer reports its own errors with it).</summary>
    public void AddLog(string log)
    {
        if (_loaderQueue.Count >= MaxQueuedReports)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        var poster = new CrashLogPoster();
        poster.Init(_server, log);
        _loaderQueue.Enqueue(poster);
    }

    protected override void OnFrame()
    {
        while (_fromOtherThreads.Dequeue() is { } message)
        {
            Interlocked.Decrement(ref _otherThreadsWaiting);
            LogCallback(message.Text, message.StackTrace, message.Level);
        }
        if (Volatile.Read(ref _dropped) > 0)
        {
            // A plain line, so that it never becomes a report itself.
            Log.Info($"crash log queue full: {Interlocked.Exchange(ref _dropped, 0)} reports dropped");
        }
        if (_currentPoster is { isDone: false } || _loaderQueue.Count == 0) return;
        _currentPoster = _loaderQueue.Dequeue();
        StartRoutine(_currentPoster.PostErrorLog());
    }

    private void OnMessage(LogMessage message)
    {
        // Warnings and plain lines stop here: this is all a filtered log call costs.
        if (message.Level < LogLevel.Error) return;
        // Another loop's errors (one beside this in the process, or work that outlived its own) are its reports, not ours.
        if (_run.IsOtherRunsFlow) return;
        if (Environment.CurrentManagedThreadId == _mainThread)
        {
            LogCallback(message.Text, message.StackTrace, message.Level);
            return;
        }
        if (Interlocked.Increment(ref _otherThreadsWaiting) > MaxQueuedReports)
        {
            Interlocked.Decrement(ref _otherThreadsWaiting);
            Interlocked.Increment(ref _dropped);
            return;
        }
        _fromOtherThreads.Enqueue(message);
    }
}
