using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using Mirefen.Server.Reports;

namespace Mirefen.Server.Tests.Reports;

/// <summary>The session recordings crash reports bring: taken once per report, checked, handed out uncompressed behind the page's token.</summary>
public sealed class CrashRecordingsTests : IAsyncLifetime
{
    private const string Token = "team-token";
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-recordings").FullName;
    private readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
    private ReportServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await ReportServer.StartAsync(new ReportServerOptions { Port = 0, DatabasePath = Path.Combine(_folder, "reports.db"), AccessToken = Token });

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest)) gzip.Write(bytes);
        return output.ToArray();
    }

    private static readonly byte[] Recording = [.. "MFRC"u8, 1, 0, .. Enumerable.Range(0, 5000).Select(i => (byte)i)];

    private async Task<(HttpStatusCode Status, string Body)> PostRecording(long report, byte[] body)
    {
        using var response = await _http.PostAsync(_server.BaseUrl + CrashRecordings.PostPrefix + report, new ByteArrayContent(body));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private async Task<HttpResponseMessage> Download(long report, string? bearer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "/crashes/recording/" + report);
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return await _http.SendAsync(request);
    }

    [Fact]
    public async Task A_report_keeps_its_first_recording_and_the_team_downloads_it_uncompressed()
    {
        var (status, body) = await _http.PostAsync(_server.BaseUrl + ReportServer.PostPath,
            new StringContent(ReportServerTests.Document("Exception: broken\nat f()"), System.Text.Encoding.UTF8, "application/json")) is var r
            ? (r.StatusCode, await r.Content.ReadAsStringAsync()) : default;
        Assert.Equal(HttpStatusCode.OK, status);
        var report = long.Parse(body[3..].Trim());

        Assert.Equal((HttpStatusCode.OK, "ok " + report), await PostRecording(report, Gzip(Recording)));
        Assert.Equal(HttpStatusCode.Conflict, (await PostRecording(report, Gzip([.. "MFRC"u8, 9, 9]))).Status);

        using (var refused = await Download(report, bearer: null)) Assert.NotEqual(HttpStatusCode.OK, refused.StatusCode);
        using var download = await Download(report, Token);
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal($"crash-{report}.mfrec", download.Content.Headers.ContentDisposition?.FileName?.Trim('"'));
        Assert.Equal(Recording, await download.Content.ReadAsByteArrayAsync());
        using (var none = await Download(report + 1, Token)) Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
    }

    public static TheoryData<string, byte[], HttpStatusCode> Refused => new()
    {
        { "not gzip", Recording, HttpStatusCode.BadRequest },
        { "gzip of something else", Gzip("PNG!...."u8.ToArray()), HttpStatusCode.BadRequest },
        { "cut gzip", Gzip(Recording)[..40], HttpStatusCode.BadRequest },
        { "over the compressed limit", new byte[CrashRecordings.MaxCompressedBytes + 1], HttpStatusCode.RequestEntityTooLarge },
        { "unpacks past the limit", Gzip([.. "MFRC"u8, .. new byte[CrashRecordings.MaxBytes]]), HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task What_is_not_a_recording_within_the_bounds_is_refused_and_not_kept(string _, byte[] body, HttpStatusCode expected)
    {
        Assert.Equal(expected, (await PostRecording(1, body)).Status);
        Assert.Equal(HttpStatusCode.OK, (await PostRecording(1, Gzip(Recording))).Status);
    }
}
