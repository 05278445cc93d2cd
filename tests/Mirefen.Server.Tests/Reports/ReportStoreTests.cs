using System.Net;
using System.Text;
using Mirefen.Logging;
using Mirefen.Server.Reports;

namespace Mirefen.Server.Tests.Reports;

/// <summary>
/// Both stores keep and group reports alike: the SQLite file a report server keeps for itself and the
/// PostgreSQL database several report servers share (a real server, started for these tests).
/// </summary>
public sealed class ReportStoreTests(PostgresServer postgres) : IClassFixture<PostgresServer>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-report-stores").FullName;
    private readonly List<IAsyncDisposable> _servers = [];

    public void Dispose()
    {
        foreach (var server in _servers) server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string> Kinds() => new() { "sqlite", "postgres" };

    private IReportStore Open(string kind) => kind == "sqlite"
        ? new SqliteReportStore(Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".db"))
        : new PostgresReportStore(postgres.NewDatabase());

    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Reports_are_grouped_by_stack_trace_the_latest_first_with_counts_versions_and_times(string kind)
    {
        using var store = Open(kind);
        store.Add(new CrashReport("g", "1.0", "Exception: old\nat a()", "1", "7"), Start);
        store.Add(new CrashReport("g", "1.0", "Exception: first text\nat b()", "1", "8"), Start.AddMinutes(1));
        store.Add(new CrashReport("g", "1.1", "Exception: other text\nat b()", "2", "9"), Start.AddMinutes(2));

        var groups = store.Groups(null);
        Assert.Equal(3, store.Count);
        Assert.Equal(["Exception: other text", "Exception: old"], groups.Select(g => g.LastMessage));
        Assert.Equal((2L, "at b()", Start.AddMinutes(1), Start.AddMinutes(2)), (groups[0].Count, groups[0].StackTrace, groups[0].FirstSeen, groups[0].LastSeen));
        Assert.Equal(["1.0", "1.1"], groups[0].Versions.Split(',').Order());
        Assert.Equal(["1.1", "1.0"], store.Versions());
        Assert.Equal(["Exception: first text"], store.Groups("1.0").Where(g => g.StackTrace == "at b()").Select(g => g.LastMessage));
        Assert.Equal(["9", "8"], store.Group(groups[0].Key, null).Select(r => r.Report.UserID));
        Assert.Equal(["8"], store.Group(groups[0].Key, "1.0").Select(r => r.Report.UserID));
        Assert.Empty(store.Group("0000000000000000", null));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_field_comes_back_as_it_was_posted(string kind)
    {
        using var store = Open(kind);
        var report = new CrashReport("com.vantorel.stormkeep", "2.1 β", "Error: 'quoted' \"text\"; DROP TABLE reports; --\n\tat 城() 🐉", "3", "-1");
        var id = store.Add(report, Start.AddTicks(1234560));
        var stored = Assert.Single(store.Group(report.TraceKey, null));
        Assert.Equal((id, report), (stored.Id, stored.Report));
        Assert.Equal(Start.AddTicks(1234560), stored.Received);
        Assert.Equal(DateTimeKind.Utc, stored.Received.Kind);
    }

    [Fact]
    public async Task Two_report_servers_share_one_PostgreSQL_store()
    {
        var database = postgres.NewDatabase();
        var servers = await Task.WhenAll(StartServer(database), StartServer(database));
        using var http = new HttpClient();
        foreach (var (server, i) in servers.Select((s, i) => (s, i)))
        {
            using var answer = await Post(http, server, $"Exception: from server {i}\nat shared()");
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        foreach (var server in servers)
        {
            var page = await http.GetStringAsync(server.BaseUrl + ReportServer.PagePath);
            Assert.Contains("2 reports in all; 1 distinct stack traces", page);
            Assert.Contains("Exception: from server 1", page);
        }
    }

    [Fact]
    public async Task A_PostgreSQL_store_that_is_down_answers_503_logs_it_once_and_takes_reports_when_it_is_back()
    {
        var server = await StartServer(postgres.NewDatabase());
        var lines = new List<string>();
        void Capture(LogMessage message)
        {
            if (message.Text.Contains($"127.0.0.1:{postgres.Port}", StringComparison.Ordinal)) lock (lines) lines.Add(message.Text);
        }
        Log.MessageLogged += Capture;
        using var http = new HttpClient();
        try
        {
            postgres.Stop();
            try
            {
                for (var i = 0; i < 3; i++)
                {
                    using var refused = await Post(http, server, $"Error: while down {i}\nat h()");
                    Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
                }
                Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(server.BaseUrl + ReportServer.PagePath)).StatusCode);
            }
            finally
            {
                postgres.Start();
            }
            using var accepted = await Post(http, server, "Error: back\nat h()");
            Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        }
        finally
        {
            Log.MessageLogged -= Capture;
        }
        lock (lines)
        {
            Assert.Single(lines, l => l.Contains("cannot be used"));
            Assert.Single(lines, l => l.Contains("serves again; 4 requests were answered 503 meanwhile"));
        }
        Assert.Equal(["Error: back"], server.Store.Groups(null).Select(g => g.LastMessage));
    }

    [Fact]
    public void A_text_with_a_NUL_character_is_kept_in_PostgreSQL_with_the_symbol_for_it()
    {
        using var store = Open("postgres");
        store.Add(new CrashReport("g", "v", "Error: a\0b\nat z()", "s", "u"), Start);
        Assert.Equal("Error: a\u2400b", Assert.Single(store.Groups(null)).LastMessage);
    }

    private async Task<ReportServer> StartServer(string connectionString)
    {
        var server = await ReportServer.StartAsync(new ReportServerOptions { Port = 0, PostgresConnectionString = connectionString });
        lock (_servers) _servers.Add(server);
        return server;
    }

    private static Task<HttpResponseMessage> Post(HttpClient http, ReportServer server, string error) =>
        http.PostAsync(server.BaseUrl + ReportServer.PostPath, new StringContent(ReportServerTests.Document(error), Encoding.UTF8, "application/json"));
}
