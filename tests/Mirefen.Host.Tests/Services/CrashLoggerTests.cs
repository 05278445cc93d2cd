using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Mirefen.Host.Core;
using Mirefen.Host.Services.Crash;
using Mirefen.Logging;
using Mirefen.Server.Reports;
using Mirefen.Tests.Shared;

namespace Mirefen.Host.Tests.Services;

[Collection("frame loop")]
public sealed class CrashLoggerTests : IAsyncLifetime
{
    private const int FrameGuard = 5000;
    private readonly string _marker = Guid.NewGuid().ToString("N")[..8];
    private TestHost _host = null!;
    private ReportServer _server = null!;
    private CrashLogger _logger = null!;

    public async Task InitializeAsync()
    {
        _host = TestHost.Booted();
        _server = await ReportServer.StartAsync(new ReportServerOptions { Port = 0, DatabasePath = Path.Combine(_host.DataFolder, "reports.db") });
        (_host.Settings with { ReportHost = "127.0.0.1:" + _server.Port }).Apply();
        _host.Step(3);
        _logger = CrashLogger.instance!;
        // A test host boots without a package, and that error is reported first.
        StepUntil(() => !_logger.posting && _logger.queuedReports == 0);
    }

    public async Task DisposeAsync()
    {
        CrashLogPoster.timeoutSeconds = 15;
        CrashLogger.sVersion = "";
        CrashLogger.sUserID = "-1";
        _host.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>Reports of this test (others running beside it may log errors of their own).</summary>
    private List<StoredReport> Reports() =>
        _server.Store.Groups(null).SelectMany(g => _server.Store.Group(g.Key, null)).Where(r => r.Report.Error.Contains(_marker)).ToList();

    private void StepUntil(Func<bool> condition) => Stepping.Until(() => _host.Step(), condition, maxSteps: FrameGuard);

    private static void Throw(string message) => throw new InvalidOperationException(message);

    private static Exception Caught(string message)
    {
        try
        {
            Throw(message);
        }
        catch (Exception e)
        {
            return e;
        }
        return null!;
    }

    [Fact]
    public void Errors_and_exceptions_are_reported_once_per_stack_trace_and_warnings_never()
    {
        Log.Warning("warning " + _marker);
        Log.Info("plain " + _marker);
        Log.Exception(Caught("first " + _marker));
        Log.Exception(Caught("second message, same place " + _marker));
        Log.Write(LogLevel.Error, "an error " + _marker, "at somewhere " + _marker);
        StepUntil(() => Reports().Count == 2 && !_logger.posting && _logger.queuedReports == 0);
        _host.Step(5);
        var reports = Reports().OrderBy(r => r.Id).ToList();
        Assert.Equal(2, reports.Count);
        Assert.StartsWith("Exception: InvalidOperationException: first " + _marker + "\n", reports[0].Report.Error);
        Assert.Equal($"Error: an error {_marker}\nat somewhere {_marker}", reports[1].Report.Error);
    }

    [Fact]
    public void Errors_a_script_logs_carry_its_traceback_and_are_grouped_by_the_line_that_logged_them()
    {
        var manager = AppFacade.luaManager!;
        manager.InitStart();
        manager.lua!.DoString($$"""
            local function report(n) Util.LogError("from the script {{_marker}} " .. n) end
            Util.LogError("first {{_marker}}")
            Util.LogError("second {{_marker}}")
            for i = 1, 3 do report(i) end
            """, "=errors.lua");
        StepUntil(() => Reports().Count == 3 && !_logger.posting && _logger.queuedReports == 0);
        _host.Step(5);
        var reports = Reports().OrderBy(r => r.Id).ToList();
        Assert.Equal(3, reports.Count);
        Assert.Contains("errors.lua:2: in main chunk", reports[0].Report.StackTrace);
        Assert.Contains("errors.lua:3: in main chunk", reports[1].Report.StackTrace);
        Assert.Contains("errors.lua:1: in function 'report'", reports[2].Report.StackTrace);
        Assert.DoesNotContain("HostFunctionTable", reports[0].Report.StackTrace);
        Assert.Equal(3, reports.Select(r => r.Report.TraceKey).Distinct().Count());
    }

    [Fact]
    public void A_report_without_script_setup_carries_the_default_fields()
    {
        _logger.AddLog("defaults " + _marker);
        StepUntil(() => Reports().Count == 1);
        var report = Reports().Single().Report;
        Assert.Equal(("com.vantorel.stormkeep", "", "-1", "-1"), (report.Game, report.Version, report.Server, report.UserID));
        Assert.Equal("defaults " + _marker, report.Error);

        var document = Encoding.UTF8.GetString(CrashLogPoster.Document("x"));
        Assert.Equal("""{"game":"com.vantorel.stormkeep","version":"","error":"x","server":"-1","userid":"-1"}""", document);
    }

    [Fact]
    public void Two_errors_of_one_frame_are_posted_one_after_the_other()
    {
        CrashLogger.sVersion = "1.4";
        _logger.AddLog("one " + _marker);
        _logger.AddLog("two " + _marker);
        _host.Step();
        Assert.True(_logger.posting);
        Assert.True(_logger.queuedReports >= 1);
        StepUntil(() => !_logger.posting);
        Assert.Equal(["one " + _marker], Reports().Select(r => r.Report.Error));
        _host.Step();
        Assert.True(_logger.posting);
        StepUntil(() => Reports().Count == 2);
        Assert.All(Reports(), r => Assert.Equal("1.4", r.Report.Version));
    }

    [Fact]
    public void Errors_logged_on_other_threads_are_reported_from_the_frame_loop()
    {
        var worker = new Thread(() => Log.Write(LogLevel.Error, "from a worker " + _marker, "worker trace " + _marker));
        worker.Start();
        worker.Join();
        Assert.Equal(0, _logger.queuedReports);
        StepUntil(() => Reports().Count == 1);
        Assert.Equal($"Error: from a worker {_marker}\nworker trace {_marker}", Reports().Single().Report.Error);
    }

    [Fact]
    public void A_burst_of_distinct_errors_is_capped_and_the_log_says_how_many_were_dropped()
    {
        for (var i = 0; i < 10_000; i++) Log.Write(LogLevel.Error, "burst " + _marker, $"trace {i} {_marker}");
        Assert.Equal(CrashLogger.MaxQueuedReports, _logger.queuedReports);
        _host.Step();
        var line = _host.LogLines.Single(l => l.Text.StartsWith("crash log queue full: "));
        Assert.Equal(LogLevel.Info, line.Level);
        var dropped = int.Parse(Regex.Match(line.Text, @"(\d+) reports dropped").Groups[1].Value);
        Assert.True(dropped >= 10_000 - CrashLogger.MaxQueuedReports, line.Text);
    }

    public static TheoryData<string> BrokenServers => new() { "down", "500", "silent" };

    [Theory]
    [MemberData(nameof(BrokenServers))]
    public async Task A_failed_post_is_a_plain_log_line_that_never_becomes_a_report(string fault)
    {
        using var broken = new TcpListener(IPAddress.Loopback, 0);
        broken.Start();
        var port = ((IPEndPoint)broken.LocalEndpoint).Port;
        Task answering = Task.CompletedTask;
        if (fault == "down") broken.Stop();
        else if (fault == "500") answering = Answer500(broken);
        else CrashLogPoster.timeoutSeconds = 1; // accepts the connection and never answers
        (_host.Settings with { ReportHost = "127.0.0.1:" + port }).Apply();
        _logger.AddLog("lost " + _marker);
        StepUntil(() => _host.LogLines.Any(l => l.Text.StartsWith(CrashLogPoster.ErrorLine)));
        _host.Step(3);
        var line = _host.LogLines.First(l => l.Text.StartsWith(CrashLogPoster.ErrorLine));
        Assert.Equal(LogLevel.Info, line.Level);
        if (fault == "silent") Assert.Contains("timeout", line.Text, StringComparison.OrdinalIgnoreCase);
        Assert.False(_logger.posting);
        Assert.Equal(0, _logger.queuedReports);
        await answering.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task A_report_the_server_cannot_take_is_kept_and_sent_once_at_the_next_start()
    {
        // A report server whose store cannot write: it answers 503.
        var blocked = Path.Combine(_host.DataFolder, "blocked");
        File.WriteAllText(blocked, "");
        await using var refusing = await ReportServer.StartAsync(new ReportServerOptions { Port = 0, DatabasePath = Path.Combine(blocked, "reports.db") });
        (_host.Settings with { ReportHost = "127.0.0.1:" + refusing.Port }).Apply();
        _logger.AddLog("kept A " + _marker);
        Log.Write(LogLevel.Error, "kept B " + _marker, "at b() " + _marker);
        _logger.AddLog("kept A " + _marker);
        var unsent = Path.Combine(_host.DataFolder, UnsentReports.FileName);
        StepUntil(() => _host.LogLines.Count(l => l.Text.StartsWith("crash log: report kept for a later start")) == 3 && !_logger.posting);
        Assert.Equal(2, UnsentReports.Load(_host.DataFolder).Reports.Count);
        var kept = File.ReadAllBytes(unsent);

        // The next start: the same persistent folder, a report server that takes them.
        _host.Dispose();
        _host = TestHost.Booted();
        File.WriteAllBytes(Path.Combine(_host.DataFolder, UnsentReports.FileName), kept);
        (_host.Settings with { ReportHost = "127.0.0.1:" + _server.Port }).Apply();
        _host.Step();
        _logger = CrashLogger.instance!;
        Log.Write(LogLevel.Error, "kept B " + _marker, "at b() " + _marker);
        StepUntil(() => Reports().Count == 2 && !_logger.posting && _logger.queuedReports == 0);
        _host.Step(5);

        Assert.Equal(["Error: kept B " + _marker + "\nat b() " + _marker, "kept A " + _marker], Reports().Select(r => r.Report.Error).Order());
        Assert.False(File.Exists(Path.Combine(_host.DataFolder, UnsentReports.FileName)));
    }

    [Fact]
    public void Without_a_report_server_nothing_is_posted_and_the_reports_are_kept_for_a_start_that_has_one()
    {
        (_host.Settings with { ReportHost = null }).Apply();
        Assert.Null(CrashLogger.reportHost);
        var before = _host.LogLines.Count;
        _logger.AddLog("nowhere " + _marker);
        Log.Write(LogLevel.Error, "also nowhere " + _marker, "at n() " + _marker);
        _host.Step(5);

        Assert.False(_logger.posting);
        Assert.Equal(0, _logger.queuedReports);
        var lines = _host.LogLines.Skip(before).ToList();
        Assert.DoesNotContain(lines, l => l.Text.StartsWith(CrashLogPoster.ErrorLine) || l.Text.StartsWith(CrashLogPoster.OkLine));
        Assert.Single(lines, l => l.Text.StartsWith("crash log: no report server is set (--report-host); reports are kept in unsent-reports.json"));
        Assert.Equal(2, UnsentReports.Load(_host.DataFolder).Reports.Count(r => System.Text.Encoding.UTF8.GetString(r.Document).Contains(_marker)));
        Assert.Empty(Reports());
    }

    private static async Task Answer500(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var buffer = new byte[65536];
        var seen = "";
        while (!seen.Contains("\r\n\r\n"))
        {
            var read = await stream.ReadAsync(buffer);
            if (read == 0) return;
            seen += Encoding.ASCII.GetString(buffer, 0, read);
        }
        await stream.WriteAsync("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 4\r\nConnection: close\r\n\r\nboom"u8.ToArray());
    }
}
