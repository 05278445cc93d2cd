using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Mirefen.Server.Reports;

namespace Mirefen.Server.Tests.Reports;

public sealed class ReportServerTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-reports").FullName;
    private readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
    private ReportServer _server = null!;

    private string DatabasePath => Path.Combine(_folder, "reports.db");

    public async Task InitializeAsync() => _server = await Start();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    private Task<ReportServer> Start(string? token = null) =>
        ReportServer.StartAsync(new ReportServerOptions { Port = 0, DatabasePath = DatabasePath, AccessToken = token });

    internal static string Document(string error, string version = "1.0", string user = "7") => JsonSerializer.Serialize(new
    {
        game = "com.vantorel.stormkeep",
        version,
        error,
        server = "3",
        userid = user,
    });

    private async Task<(HttpStatusCode Status, string Body)> Post(HttpContent content)
    {
        using var response = await _http.PostAsync(_server.BaseUrl + ReportServer.PostPath, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private Task<(HttpStatusCode Status, string Body)> Post(string body) =>
        Post(new StringContent(body, Encoding.UTF8, "application/json"));

    private async Task<(HttpStatusCode Status, string Body)> Get(string path, string? bearer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + path);
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await _http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_report_is_stored_with_its_fields_and_kept_across_restarts()
    {
        var (status, body) = await Post(Document("Exception: broken\nat f()", version: "2.1", user: "42"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("ok ", body);
        await _server.DisposeAsync();
        _server = await Start();
        var stored = _server.Store.Group(_server.Store.Groups(null).Single().Key, null).Single();
        Assert.Equal(new CrashReport("com.vantorel.stormkeep", "2.1", "Exception: broken\nat f()", "3", "42"), stored.Report);
        Assert.True((DateTime.UtcNow - stored.Received).Duration() < TimeSpan.FromHours(1));
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "not json", "text" },
        { "empty", "" },
        { "array", "[1, 2]" },
        { "null", "null" },
        { "empty object", "{}" },
        { "a key missing", """{"game":"g","version":"v","error":"e","server":"s"}""" },
        { "a number for a text", """{"game":"g","version":1,"error":"e","server":"s","userid":"u"}""" },
        { "cut short", """{"game":"g","version":"v","error":"e""" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_body_that_is_not_a_report_is_answered_400_and_nothing_is_stored(string _, string body)
    {
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(body)).Status);
        Assert.Equal(0, _server.Store.Count);
        Assert.Equal(HttpStatusCode.OK, (await Post(Document("Error: still fine"))).Status);
    }

    public static TheoryData<string, byte[]> NotUnicode() => new()
    {
        { "a byte that is not UTF-8", [.. "{\"game\":\"g"u8, 0xFF, .. "\",\"version\":\"v\",\"error\":\"e\",\"server\":\"s\",\"userid\":\"u\"}"u8] },
        { "a cut UTF-8 sequence", [.. "{\"game\":\"g\",\"version\":\"v\",\"error\":\"e"u8, 0xE2, 0x82, .. "\",\"server\":\"s\",\"userid\":\"u\"}"u8] },
        { "a lone high surrogate escape", "{\"game\":\"g\",\"version\":\"v\",\"error\":\"e\\ud800\",\"server\":\"s\",\"userid\":\"u\"}"u8.ToArray() },
        { "a lone low surrogate escape", "{\"game\":\"g\",\"version\":\"v\",\"error\":\"\\udc00e\",\"server\":\"s\",\"userid\":\"u\"}"u8.ToArray() },
        { "a key that is not UTF-8", [.. "{\"game\":\"g\",\"version\":\"v\",\"error\":\"e\",\"server\":\"s\",\"userid\":\"u\",\"x"u8, 0xC0, .. "\":\"1\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(NotUnicode))]
    public async Task A_text_that_is_not_valid_Unicode_is_answered_400_and_nothing_is_stored(string _, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(content)).Status);
        Assert.Equal(0, _server.Store.Count);
    }

    [Theory]
    [InlineData(ReportServerOptions.MaxBodyBytes, HttpStatusCode.OK, true)]
    [InlineData(ReportServerOptions.MaxBodyBytes + 1, HttpStatusCode.RequestEntityTooLarge, true)]
    [InlineData(ReportServerOptions.MaxBodyBytes + 1, HttpStatusCode.RequestEntityTooLarge, false)]
    [InlineData(4 * 1024 * 1024, HttpStatusCode.RequestEntityTooLarge, false)]
    public async Task Bodies_over_64_KB_are_refused_whether_or_not_they_announce_their_length(int size, HttpStatusCode expected, bool announced)
    {
        var empty = Document("");
        var document = Document(new string('x', size - Encoding.UTF8.GetByteCount(empty)));
        Assert.Equal(size, Encoding.UTF8.GetByteCount(document));
        HttpContent content = announced
            ? new ByteArrayContent(Encoding.UTF8.GetBytes(document))
            : new StreamContent(new UnannouncedStream(Encoding.UTF8.GetBytes(document)));
        Assert.Equal(expected, (await Post(content)).Status);
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, _server.Store.Count);
    }

    [Fact]
    public async Task The_page_groups_by_stack_trace_newest_first_with_counts_and_a_version_filter()
    {
        await Post(Document("Exception: old one\nat a()", version: "1.0"));
        await Post(Document("Exception: first text\nat b()\nat c()", version: "1.0"));
        await Post(Document("Exception: other text\nat b()\nat c()", version: "1.1"));
        var (status, page) = await Get(ReportServer.PagePath);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("3 reports in all; 2 distinct stack traces", page);
        var newer = page.IndexOf("Exception: other text", StringComparison.Ordinal);
        var older = page.IndexOf("Exception: old one", StringComparison.Ordinal);
        Assert.True(newer >= 0 && older > newer, "the group seen last comes first");
        Assert.Contains("<td class=\"count\">2</td>", page);

        var (_, filtered) = await Get(ReportServer.PagePath + "?version=1.0");
        Assert.Contains("2 reports in all; 2 distinct stack traces in version 1.0", filtered);
        Assert.DoesNotContain("other text", filtered);

        var key = _server.Store.Groups(null).First().Key;
        var (detailStatus, detail) = await Get(ReportServer.PagePath + "/trace/" + key);
        Assert.Equal(HttpStatusCode.OK, detailStatus);
        Assert.Contains("2 reports, newest first", detail);
        Assert.True(detail.IndexOf("other text", StringComparison.Ordinal) < detail.LastIndexOf("first text", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.NotFound, (await Get(ReportServer.PagePath + "/trace/0000")).Status);
    }

    [Fact]
    public async Task Report_texts_are_shown_escaped()
    {
        await Post(Document("Error: <script>alert(1)</script>\n<img src=x onerror=alert(2)>", version: "<b>v</b>"));
        var (_, page) = await Get(ReportServer.PagePath);
        Assert.DoesNotContain("<script>", page);
        Assert.DoesNotContain("<img", page);
        Assert.DoesNotContain("<b>v</b>", page);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page);
    }

    [Fact]
    public async Task With_a_token_the_page_asks_for_it_while_posting_needs_none()
    {
        await _server.DisposeAsync();
        _server = await Start(token: "s3cret");
        Assert.Equal(HttpStatusCode.OK, (await Post(Document("Error: posted without a token"))).Status);

        var (status, page) = await Get(ReportServer.PagePath);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Contains("Access token", page);
        Assert.DoesNotContain("posted without a token", page);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(ReportServer.PagePath + "?token=wrong")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(ReportServer.PagePath, bearer: "wrong")).Status);
        Assert.Contains("posted without a token", (await Get(ReportServer.PagePath, bearer: "s3cret")).Body);

        using var response = await _http.GetAsync(_server.BaseUrl + ReportServer.PagePath + "?token=s3cret");
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        var cookie = response.Headers.GetValues("Set-Cookie").Single();
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        using var again = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + ReportServer.PagePath);
        again.Headers.Add("Cookie", cookie.Split(';')[0]);
        using var withCookie = await _http.SendAsync(again);
        Assert.Contains("posted without a token", await withCookie.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Listening_beyond_loopback_without_a_token_is_refused()
    {
        await Assert.ThrowsAsync<ArgumentException>(() => ReportServer.StartAsync(
            new ReportServerOptions { Address = IPAddress.Any, Port = 0, DatabasePath = Path.Combine(_folder, "open.db") }));
    }

    /// <summary>A body sent without a length (chunked), as a client streaming its report would.</summary>
    private sealed class UnannouncedStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }
}
