using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Mirefen.Packer;
using Mirefen.Protocol;
using Mirefen.Server.Update;

namespace Mirefen.Server.Tests.Update;

/// <summary>The update server over a generated folder: answers by resversion, package ranges, refused names.</summary>
public sealed class UpdateServerTests : IAsyncLifetime, IDisposable
{
    private static readonly HttpClient Http = new();
    private readonly string _root = Directory.CreateTempSubdirectory("mirefen-serve").FullName;
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly byte[] _package = RandomBytes(10_000);
    private UpdateServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "packages"));
        File.WriteAllBytes(Path.Combine(_root, "packages", "1to2.zip"), _package);
        File.WriteAllBytes(Path.Combine(_root, "packages", "2to3.zip"), RandomBytes(100));
        File.WriteAllBytes(Path.Combine(_root, "packages", "full3.zip"), RandomBytes(200));
        _server = await UpdateServer.StartAsync(new UpdateServerOptions { Root = _root, Urls = "http://127.0.0.1:0" });
        UpdateAnswers.WriteAll(_root, new UpdateAnswerSettings { CurrentVersion = 3, PackageBaseUrl = _server.BaseUrl + "/packages", UpdateUrl = "https://store.example/" }, _key);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose()
    {
        _key.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        new Random(n).NextBytes(bytes);
        return bytes;
    }

    private async Task<JsonObject> Answer(string query)
    {
        var text = await Http.GetStringAsync(_server.BaseUrl + "/resource2.php" + query);
        return (JsonObject)JsonNode.Parse(text)!;
    }

    private static IEnumerable<string> Files(JsonObject answer) => answer["resources"]!.AsArray().Select(p => (string)p!["file"]!);

    [Theory]
    [InlineData("?game=g&coreversion=1&cppversion=1&resversion=1", new[] { "1to2.zip", "2to3.zip" })]
    [InlineData("?game=g&coreversion=1&cppversion=1&resversion=2", new[] { "2to3.zip" })]
    [InlineData("?game=g&coreversion=1&cppversion=1&resversion=3", new string[0])]
    [InlineData("?game=g&coreversion=1&cppversion=1&resversion=0", new[] { "full3.zip" })]
    [InlineData("?resversion=77", new[] { "1to2.zip", "2to3.zip" })]
    [InlineData("", new[] { "1to2.zip", "2to3.zip" })]
    public async Task The_query_answers_with_the_packages_a_client_of_that_resversion_needs(string query, string[] files)
    {
        var answer = await Answer(query);
        Assert.Equal(files, Files(answer));
        Assert.Equal(3, (int)answer["current"]!["resversion"]!);
        using var publicKey = UpdateAnswerSignature.LoadKey(Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()));
        Assert.True(UpdateAnswerSignature.Verify(answer, publicKey, out var reason), reason);
    }

    [Fact]
    public async Task Every_answer_lists_the_md5_and_size_of_the_files_served()
    {
        var entry = (await Answer("?resversion=1"))["resources"]![0]!;
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(_package)), (string)entry["md5"]!);
        Assert.Equal(_package.Length, (long)entry["size"]!);
    }

    [Theory]
    [InlineData(null, 200, 0, 10_000)]
    [InlineData("bytes=4000-", 206, 4000, 6000)]
    [InlineData("bytes=0-", 206, 0, 10_000)]
    [InlineData("bytes=9999-", 206, 9999, 1)]
    [InlineData("bytes=100-199", 206, 100, 100)]
    [InlineData("bytes=-10", 206, 9990, 10)]
    public async Task A_package_is_sent_whole_or_from_the_asked_byte_on(string? range, int status, int offset, int length)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "/packages/1to2.zip");
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await Http.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Equal(_package[offset..(offset + length)], await response.Content.ReadAsByteArrayAsync());
        if (status == 206) Assert.Equal(new ContentRangeHeaderValue(offset, offset + length - 1, 10_000), response.Content.Headers.ContentRange);
    }

    [Fact]
    public async Task A_range_past_the_end_is_unsatisfiable()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "/packages/1to2.zip");
        request.Headers.Range = new RangeHeaderValue(10_000, null);
        using var response = await Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    [Theory]
    [InlineData("/packages/none.zip")]
    [InlineData("/packages/..%2Fresource2.php")]
    [InlineData("/packages/%2E%2E")]
    [InlineData("/answers/resversion-1.json")]
    public async Task Unknown_or_climbing_names_are_not_found(string path)
    {
        using var response = await Http.GetAsync(_server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Every_request_is_recorded_with_its_range_and_status()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "/packages/1to2.zip");
        request.Headers.TryAddWithoutValidation("Range", "bytes=10-");
        (await Http.SendAsync(request)).Dispose();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (_server.Requests.Count == 0 && watch.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(10);
        var record = Assert.Single(_server.Requests);
        Assert.Equal(new UpdateRequestRecord("GET", "/packages/1to2.zip", string.Empty, "bytes=10-", 206, 9990), record);
    }

    [Fact]
    public async Task A_throttled_server_still_sends_the_exact_bytes_of_a_range()
    {
        await using var slow = await UpdateServer.StartAsync(new UpdateServerOptions { Root = _root, Urls = "http://127.0.0.1:0", ThrottleBytesPerSecond = 100_000 });
        using var request = new HttpRequestMessage(HttpMethod.Get, slow.BaseUrl + "/packages/1to2.zip");
        request.Headers.TryAddWithoutValidation("Range", "bytes=2500-");
        using var response = await Http.SendAsync(request);
        Assert.Equal(_package[2500..], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_server_told_to_ignore_ranges_sends_the_whole_file()
    {
        await using var whole = await UpdateServer.StartAsync(new UpdateServerOptions { Root = _root, Urls = "http://127.0.0.1:0", IgnoreRange = true });
        using var request = new HttpRequestMessage(HttpMethod.Get, whole.BaseUrl + "/packages/1to2.zip");
        request.Headers.TryAddWithoutValidation("Range", "bytes=2500-");
        using var response = await Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_package, await response.Content.ReadAsByteArrayAsync());
    }
}
