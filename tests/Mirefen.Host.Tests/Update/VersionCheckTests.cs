using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Mirefen.Host.Update;
using Msg = Mirefen.Host.Update.VersionManager.Message;

namespace Mirefen.Host.Tests.Update;

/// <summary>The version query against a real server: what it sends, how it reads the answer, which answers it refuses.</summary>
[Collection("frame loop")]
public sealed class VersionCheckTests : IAsyncLifetime, IDisposable
{
    private readonly string _persistent = Directory.CreateTempSubdirectory("mirefen-client").FullName;
    private UpdateServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await UpdateServerFixture.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose()
    {
        Directory.Delete(_persistent, recursive: true);
        if (Directory.Exists(_persistent + "-package")) Directory.Delete(_persistent + "-package", recursive: true);
    }

    private UpdateClient Client() => new(_persistent, _server.Server.BaseUrl, _server.PublicKey);

    private static void WriteVersion(string folder, int version)
    {
        Directory.CreateDirectory(Path.Combine(folder, "data", "res"));
        File.WriteAllText(Path.Combine(folder, "data", "res", "version.txt"), version.ToString());
    }

    private string AskedResversion() =>
        System.Web.HttpUtility.ParseQueryString(_server.Server.Requests.Single(r => r.Path == "/resource2.php").Query)["resversion"]!;

    [Fact]
    public void Without_a_version_file_anywhere_the_query_asks_for_resversion_1()
    {
        _server.Publish(current: 1);
        using var client = Client();
        Assert.Equal(false, client.Run(client.Versions.NeedUpdateClient()));
        Assert.Equal("1", AskedResversion());
    }

    [Fact]
    public void The_data_folder_copy_of_the_version_file_wins_over_the_package_copy()
    {
        _server.Publish(current: 7);
        WriteVersion(_persistent, 7);
        using var client = Client();
        Directory.CreateDirectory(Mirefen.Engine.Settings.AppFolders.packagedFilesPath);
        File.WriteAllBytes(Mirefen.Engine.Assets.InstalledPackage.archivePath, ZipFixture.Make(("assets/data/res/version.txt", "3")));
        client.Run(client.Versions.NeedUpdateClient());
        Assert.Equal("7", AskedResversion());
        Assert.Contains("game=com.vantorel.stormkeep&coreversion=1&cppversion=1&resversion=7", _server.Server.Requests[0].Query);
    }

    [Theory]
    [InlineData(8, false)]
    [InlineData(9, true)]
    public void The_application_must_be_updated_only_when_the_server_has_a_newer_build(int apkVersion, bool mustUpdate)
    {
        _server.Publish(current: 1, apkVersion: apkVersion);
        using var client = Client();
        Assert.Equal(mustUpdate, client.Run(client.Versions.NeedUpdateClient()));
        Assert.Equal(mustUpdate, client.Kinds.Contains(Msg.UpdateClient));
        Assert.NotNull(VersionInfo.onlineVersionInfo);
    }

    [Fact]
    public void An_apk_version_sent_as_a_string_of_digits_reads_the_same()
    {
        var answer = _server.SignedAnswer(1, []);
        answer["apk_version"] = "9";
        Sign(answer);
        _server.PublishRaw(answer.ToJsonString());
        using var client = Client();
        Assert.Equal(true, client.Run(client.Versions.NeedUpdateClient()));
    }

    [Fact]
    public void A_404_answer_sends_CheckVersionFailed_with_the_url_the_code_and_the_error_and_gives_no_value()
    {
        using var client = Client();
        Assert.Null(client.Run(client.Versions.NeedUpdateClient()));
        var failed = Assert.Single(client.Messages, m => m.e == Msg.CheckVersionFailed);
        Assert.StartsWith(_server.Server.BaseUrl + "/resource2.php?game=", (string)failed.param[0]!);
        Assert.Equal(404L, failed.param[1]);
        Assert.Contains("404", (string)failed.param[2]!);
        Assert.Contains(client.Errors, e => e.StartsWith("Get info failed, server url:", StringComparison.Ordinal) && e.EndsWith(" response code: 404", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_is_not_there_is_a_network_failure()
    {
        using var client = new UpdateClient(_persistent, "http://127.0.0.1:1/", _server.PublicKey);
        Assert.Null(client.Run(client.Versions.NeedUpdateClient()));
        var failed = Assert.Single(client.Messages, m => m.e == Msg.CheckVersionFailed);
        Assert.Equal(0L, failed.param[1]);
        // With no status to show, the log line tells why the query failed.
        var logged = Assert.Single(client.Errors, e => e.StartsWith("Get info failed, server url:", StringComparison.Ordinal));
        Assert.Contains(" response code: 0 (" + failed.param[2], logged);
    }

    public static TheoryData<string, Action<JsonObject>> Tampering() => new()
    {
        { "md5", a => a["resources"]![0]!["md5"] = new string('f', 32) },
        { "size", a => a["resources"]![0]!["size"] = 1 },
        { "host", a => a["host"] = "http://127.0.0.1:9/evil" },
        { "updateurl", a => a["updateurl"] = "https://evil.example/" },
        { "resversion", a => a["current"]!["resversion"] = 9 },
        { "apk_version", a => a["apk_version"] = 99 },
        { "a package added", a => a["resources"]!.AsArray().Add(new JsonObject { ["file"] = "x.zip", ["md5"] = "00", ["size"] = 1 }) },
        { "no signature", a => a.Remove("sig") },
        { "signature not base64", a => a["sig"] = "!!" },
        { "another key's signature", a => Sign(a, ECDsa.Create(ECCurve.NamedCurves.nistP256)) },
        { "issue time", a => a["issued"] = a["issued"]!.GetValue<long>() + 3600 },
        { "expiry", a => a["expires"] = a["expires"]!.GetValue<long>() + 86_400 * 365 },
        { "times without their signature", a => a.Remove("sig2") },
        { "times signed by another key", a => a["sig2"] = SignedBy(a, ECDsa.Create(ECCurve.NamedCurves.nistP256))["sig2"]!.GetValue<string>() },
    };

    private static JsonObject SignedBy(JsonObject answer, ECDsa key)
    {
        var copy = (JsonObject)answer.DeepClone();
        Sign(copy, key);
        return copy;
    }

    /// <summary>An answer for version 1 (nothing to download) issued <paramref name="hoursAgo"/> hours ago and valid <paramref name="validHours"/> hours; null hours: one published without times.</summary>
    private JsonObject Offered(double? hoursAgo, double validHours = 168)
    {
        if (hoursAgo is null)
        {
            var untimed = _server.SignedAnswer(1, []);
            untimed.Remove("issued");
            untimed.Remove("expires");
            Sign(untimed);
            return untimed;
        }
        var answer = Mirefen.Packer.UpdateAnswers.Build(_server.Settings(1) with { IssuedAt = DateTimeOffset.UtcNow.AddHours(-hoursAgo.Value), ValidFor = TimeSpan.FromHours(Math.Abs(validHours)) }, []);
        if (validHours < 0) answer["expires"] = answer["issued"]!.GetValue<long>() - 60;
        Sign(answer);
        return answer;
    }

    public static TheoryData<string, double?, double?, double, string?> Replays() => new()
    {
        // case, the issue time of an answer this client took earlier (hours ago; null: none or untimed), the offered one's and how long it is valid, the refusal
        { "a fresh answer", null, 0, 168, null },
        { "an expired answer", null, 200, 168, AnswerFreshness.Expired },
        { "an answer that expires before it was issued", null, 1, -1, AnswerFreshness.Expired },
        { "an answer older than one taken before", 1, 5, 168, AnswerFreshness.Older },
        { "the same answer again", 1, 1, 168, null },
        { "a newer answer", 5, 1, 168, null },
        { "an answer without times after ones with times", 1, null, 168, AnswerFreshness.Untimed },
        { "an answer without times on a client that never had times", null, null, 168, null },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void An_expired_or_replayed_answer_is_refused_with_a_plain_reason_and_the_newest_issue_time_is_kept(string what, double? earlier, double? offered, double validHours, string? refusal)
    {
        long? before = null;
        if (earlier is not null)
        {
            var first = Offered(earlier);
            before = first["issued"]!.GetValue<long>();
            _server.PublishRaw(first.ToJsonString());
            using var earlierClient = Client();
            Assert.Equal(false, earlierClient.Run(earlierClient.Versions.NeedUpdateClient()));
        }
        var answer = Offered(offered, validHours);
        _server.PublishRaw(answer.ToJsonString());

        using var client = Client();
        var result = client.Run(client.Versions.NeedUpdateClient());

        if (refusal is null)
        {
            Assert.True(false.Equals(result), what);
            Assert.DoesNotContain(Msg.CheckVersionFailed, client.Kinds);
            long? offeredIssued = offered is null ? null : answer["issued"]!.GetValue<long>();
            Assert.Equal(offeredIssued is null ? before : Math.Max(offeredIssued.Value, before ?? long.MinValue), AnswerFreshness.NewestIssued);
            return;
        }
        Assert.Null(result);
        var reason = (string)client.Messages.Single(m => m.e == Msg.CheckVersionFailed).param[2]!;
        Assert.StartsWith(refusal, reason);
        Assert.Contains(client.Errors, e => e.Contains("Version answer rejected") && e.Contains(refusal));
        Assert.Null(VersionInfo.onlineVersionInfo);
        if (refusal == AnswerFreshness.Expired) Assert.Equal("the update answer has expired", PlainReason.Of(200, reason));
    }

    public static TheoryData<string, bool> Rotations() => new()
    {
        { "signed by the new key, which the client also trusts", true },
        { "signed by a key the client does not trust", false },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void A_client_trusts_every_key_of_its_list_so_that_the_signing_key_can_be_replaced(string what, bool trusted)
    {
        using var old = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var keys = new JsonArray(Convert.ToBase64String(_server.SigningKey.ExportSubjectPublicKeyInfo()));
        File.WriteAllText(Path.Combine(_persistent, UrlConfigSource.SettingsFileName), new JsonObject
        {
            [UrlConfigSource.PublicKeyKey] = Convert.ToBase64String(old.ExportSubjectPublicKeyInfo()),
            [UrlConfigSource.PublicKeysKey] = trusted ? keys : new JsonArray(),
        }.ToJsonString());
        _server.Publish(current: 1);

        using var client = new UpdateClient(_persistent, _server.Server.BaseUrl, publicKey: null);
        Assert.Equal(trusted ? false : null, client.Run(client.Versions.NeedUpdateClient()));
        Assert.True(!trusted == client.Kinds.Contains(Msg.CheckVersionFailed), what);
    }

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_tampered_or_wrongly_signed_answer_never_leads_to_a_download_or_an_opened_url(string change, Action<JsonObject> tamper)
    {
        var package = _server.AddPackage("1to2.zip", ZipFixture.Make(("res/a.txt", "a")));
        var answer = _server.SignedAnswer(2, [package]);
        answer["apk_version"] = 9;
        Sign(answer);
        tamper(answer);
        _server.PublishRaw(answer.ToJsonString());

        using var client = Client();
        Assert.Null(client.Run(client.Versions.NeedUpdateClient()));
        Assert.Equal(false, client.Run(client.Versions.StartUpdateVersion()));

        var failed = client.Messages.First(m => m.e == Msg.CheckVersionFailed);
        Assert.False(string.IsNullOrEmpty((string?)failed.param[2]), change);
        Assert.DoesNotContain(Msg.UpdateClient, client.Kinds);
        Assert.Null(VersionInfo.onlineVersionInfo);
        Assert.Equal(0, _server.PackageRequests());
        Assert.False(Directory.Exists(client.DataFolder) && Directory.EnumerateFileSystemEntries(client.DataFolder).Any());
    }

    [Fact]
    public void An_answer_that_names_a_package_by_a_path_is_refused_even_when_signed()
    {
        var answer = _server.SignedAnswer(2, [new Mirefen.Packer.UpdatePackageInfo("../../evil.zip", new string('0', 32), 10)]);
        _server.PublishRaw(answer.ToJsonString());
        using var client = Client();
        Assert.Null(client.Run(client.Versions.NeedUpdateClient()));
        Assert.Contains("plain file name", (string)client.Messages.Single(m => m.e == Msg.CheckVersionFailed).param[2]!);
    }

    [Fact]
    public void An_answer_that_is_not_json_is_a_failed_query()
    {
        _server.PublishRaw("<html>maintenance</html>");
        using var client = Client();
        Assert.Null(client.Run(client.Versions.NeedUpdateClient()));
        Assert.Contains("not JSON", (string)client.Messages.Single(m => m.e == Msg.CheckVersionFailed).param[2]!);
    }

    private void Sign(JsonObject answer) => Mirefen.Protocol.UpdateAnswerSignature.Sign(answer, KeyOf(_server));

    private static void Sign(JsonObject answer, ECDsa key) => Mirefen.Protocol.UpdateAnswerSignature.Sign(answer, key);

    private static ECDsa KeyOf(UpdateServerFixture server) => server.SigningKey;
}
