using Mirefen.Engine.Core;
using Mirefen.Engine.Running;
using Mirefen.Engine.Settings;
using Mirefen.Host.Kernel;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Services.Crash;

/// <summary>
/// Reports every distinct error and exception of the log to the game's report server, one post at a time.
/// Messages logged on other threads are queued and handled in the next frame, like those of the frame
/// loop; those logged by work of another frame loop in the process are left to that loop. Who is playing
/// comes from the static fields, which the script layer fills in. A report that could not be delivered is
/// kept in the persistent folder (<see cref="UnsentReports"/>) and sent at the next start, before the
/// reports of that run.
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

    /// <summary>
    /// The report server's host (a setting; <c>./mirefen run</c> points it at its own report server), or
    /// null: then no report is posted, and every one is kept for a later start.
    /// </summary>
    public static string? reportHost { get; private set; }

    /// <summary>Where every report is posted; empty while no report server is set.</summary>
    [LuaHide]
    public static string _server { get; private set; } = "";

    private readonly HashSet<ulong> _errorCacheList = [];
    private readonly Queue<CrashLogPoster> _loaderQueue = new();
    private readonly ConcurrentQueue<LogMessage?> _fromOtherThreads = new();
    private CrashLogPoster? _currentPoster;
    private UnsentReports? _unsent;
    private readonly HashSet<ulong> _fromEarlierStarts = [];
    private int _mainThread;
    private RunState _run = RunState.Detached;
    private int _dropped;
    private int _otherThreadsWaiting;

    /// <summary>Points reports at another report server ("HOST" or "HOST:PORT", port 20080 when not given); null or "" sets none.</summary>
    public static void SetReportHost(string? host)
    {
        if (string.IsNullOrEmpty(host))
        {
            reportHost = null;
            _server = "";
            return;
        }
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
        _unsent = UnsentReports.Load(AppFolders.persistentDataPath);
        foreach (var report in _unsent.Reports)
        {
            var poster = new CrashLogPoster();
            poster.Init(_server, report);
            _loaderQueue.Enqueue(poster);
            // The same error in this run is the same report: it is not sent twice.
            _errorCacheList.Add(report.Digest);
            _fromEarlierStarts.Add(report.Digest);
        }
        if (_unsent.Reports.Count > 0) Log.Info($"crash log: sending {_unsent.Reports.Count} reports kept from an earlier start");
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
        var digest = TraceDigest.Of(condition, stackTrace);
        if (_errorCacheList.Contains(digest)) return;
        if (_errorCacheList.Count < MaxRememberedTraces) _errorCacheList.Add(digest);
        Queue(report, digest);
    }

    /// <summary>Queues a report with this text (the script layer reports its own errors with it).</summary>
    public void AddLog(string log) => Queue(log, TraceDigest.Of("", log));

    private void Queue(string log, ulong digest)
    {
        if (_loaderQueue.Count >= MaxQueuedReports)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        var poster = new CrashLogPoster();
        poster.Init(_server, log, digest);
        poster.recording = CrashRecording.Take();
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
        if (_currentPoster is { isDone: false }) return;
        if (_currentPoster is { } ended)
        {
            Settle(ended);
            _currentPoster = null;
        }
        if (_loaderQueue.Count == 0) return;
        if (_server.Length == 0)
        {
            KeepForLater();
            return;
        }
        _currentPoster = _loaderQueue.Dequeue();
        StartRoutine(_currentPoster.PostErrorLog());
    }

    /// <summary>With no report server set, the queued reports go to the file of unsent ones (those from it stay there).</summary>
    private void KeepForLater()
    {
        if (!_saidNoServer)
        {
            _saidNoServer = true;
            Log.Info($"crash log: no report server is set (--report-host); reports are kept in {UnsentReports.FileName} for a later start");
        }
        while (_loaderQueue.TryDequeue(out var poster))
        {
            if (!_fromEarlierStarts.Contains(poster.digest)) _unsent?.Keep(new PendingReport(poster.digest, poster.document));
        }
    }

    private bool _saidNoServer;

    /// <summary>A failed report is kept for a later start; a delivered one from an earlier start is forgotten.</summary>
    private void Settle(CrashLogPoster poster)
    {
        if (_unsent is null) return;
        if (poster.outcome == PostOutcome.Failed)
        {
            if (_unsent.Keep(new PendingReport(poster.digest, poster.document)))
                Log.Info($"crash log: report kept for a later start ({_unsent.Reports.Count} in {UnsentReports.FileName})");
        }
        else if (_fromEarlierStarts.Remove(poster.digest))
        {
            _unsent.Delivered(poster.digest);
        }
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
