using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Mirefen.Engine.Settings;
using Mirefen.Host.Core;
using Mirefen.Host.Update;
using Msg = Mirefen.Host.Update.VersionManager.Message;

namespace Mirefen.Host.Tests.Update;

/// <summary>The resource update against a real server on loopback: packages applied in order, resumed, refused.</summary>
[Collection("frame loop")]
public sealed class PackageUpdateTests : IAsyncLifetime, IDisposable
{
    private readonly string _persistent = Directory.CreateTempSubdirectory("mirefen-client").FullName;
    private UpdateServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await UpdateServerFixture.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => Directory.Delete(_persistent, recursive: true);

    private UpdateClient Client() => new(_persistent, _server.Server.BaseUrl, _server.PublicKey);

    private void WriteLocalVersion(int version)
    {
        Directory.CreateDirectory(Path.Combine(_persistent, "data", "res"));
        File.WriteAllText(Path.Combine(_persistent, "data", "res", "version.txt"), version.ToString());
    }

    [Fact]
    public void Patches_are_applied_in_order_and_the_version_file_then_holds_the_new_version()
    {
        _server.AddPackage("3to4.zip", ZipFixture.Make(("lua/a.lua", "a4"), ("lua/b.lua", "b4")));
        _server.AddPackage("4to5.zip", ZipFixture.Make(("lua/a.lua", "a5")));
        _server.Publish(current: 5);
        WriteLocalVersion(3);

        using var client = Client();
        Assert.True(client.CheckAndUpdate());

        Assert.Equal("5", client.VersionFileText);
        Assert.Equal("a5", File.ReadAllText(Path.Combine(client.DataFolder, "lua/a.lua")));
        Assert.Equal("b4", File.ReadAllText(Path.Combine(client.DataFolder, "lua/b.lua")));
        Assert.Equal(5, VersionInfo.localPatchVer);
        Assert.Equal(["3to4.zip", "4to5.zip"], client.Messages.Where(m => m.e == Msg.DownloadSucc).Select(m => (string)m.param[0]!));
        Assert.Empty(Directory.GetFiles(_persistent, "*.zip*"));
        Assert.Empty(client.Errors);
    }

    /// <summary>A 2-package release from version 1 whose first package is about 600 KB of noise.</summary>
    private (byte[] Big, byte[] Small) PublishTwoPackages()
    {
        var big = ZipFixture.Noise(600_000, seed: 7);
        _server.AddPackage("1to2.zip", ZipFixture.Make(("res/big.bin", big), ("lua/main.lua", Encoding.UTF8.GetBytes("v2"))));
        var small = Encoding.UTF8.GetBytes("v3");
        _server.AddPackage("2to3.zip", ZipFixture.Make(("lua/main.lua", small)));
        _server.Publish(current: 3);
        return (big, small);
    }

    private void AssertUpdatedToThree(UpdateClient client, byte[] big)
    {
        Assert.Equal("3", client.VersionFileText);
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(client.DataFolder, "res/big.bin")));
        Assert.Equal("v3", File.ReadAllText(Path.Combine(client.DataFolder, "lua/main.lua")));
    }

    public static TheoryData<long[]> CutOffsets()
    {
        // Random places in the body of each cut attempt (fixed per run by the seed, so a failure repeats);
        // together they stay inside the first package, so every attempt but the last is cut.
        var random = new Random(20261223);
        return new TheoryData<long[]>
        {
            new[] { 1L },
            new[] { (long)random.Next(2, 500_000) },
            new[] { (long)random.Next(2, 150_000), (long)random.Next(2, 150_000), (long)random.Next(2, 150_000) },
        };
    }

    [Theory]
    [MemberData(nameof(CutOffsets))]
    public void A_cut_connection_resumes_from_the_bytes_on_disk_and_ends_with_the_right_file(long[] cuts)
    {
        var (big, _) = PublishTwoPackages();
        _server.Fault = Faults.CutPackagesAt(cuts);

        using var client = Client();
        Assert.True(client.CheckAndUpdate());

        AssertUpdatedToThree(client, big);
        var attempts = _server.Server.Requests.Where(r => r.Path == "/packages/1to2.zip").ToList();
        Assert.Equal(cuts.Length + 1, attempts.Count);
        Assert.Equal(cuts.Length, client.Errors.Count(e => e.StartsWith("!!!Download Update Package Network Error: ", StringComparison.Ordinal)));
        // Each retry asks only for the tail after the bytes already on disk, which never shrink.
        var offsets = attempts.Select(r => r.Range is null ? 0 : long.Parse(r.Range["bytes=".Length..^1])).ToList();
        Assert.Equal(offsets.Order(), offsets);
        Assert.True(offsets[^1] <= cuts.Sum());
    }

    [Fact]
    public void A_body_that_stalls_is_ended_after_the_stall_time_out_and_the_retry_resumes_it()
    {
        var (big, _) = PublishTwoPackages();
        _server.Fault = Faults.StallFirstPackageAfter(100_000);
        using var client = new UpdateClient(_persistent, _server.Server.BaseUrl, _server.PublicKey, new RunSettings { DownloadStallTimeout = 0.5 });
        Assert.True(client.CheckAndUpdate());

        AssertUpdatedToThree(client, big);
        Assert.Contains("!!!Download Update Package Network Error: Request timeout: no data received for 0.5 s", client.Errors);
        Assert.True(_server.WaitForRequest(r => r.Path == "/packages/1to2.zip" && r.Range is not null));
        // Requests are recorded as they end: the stalled first one (no range) may end after the retry began.
        Assert.InRange(long.Parse(_server.Server.Requests.Last(r => r.Path == "/packages/1to2.zip" && r.Range is not null).Range!["bytes=".Length..^1]), 1, 100_000);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_status_is_retried_and_the_sixth_failure_ends_in_DownloadFailed(int status)
    {
        PublishTwoPackages();
        _server.Fault = Faults.PackageStatus(status);

        using var client = Client();
        Assert.False(client.CheckAndUpdate());

        Assert.Equal(6, _server.PackageRequests("1to2.zip"));
        Assert.Equal(0, _server.PackageRequests("2to3.zip"));
        var failed = Assert.Single(client.Messages, m => m.e == Msg.DownloadFailed);
        Assert.Equal("1to2.zip", failed.param[0]);
        Assert.Equal(6, client.Errors.Count(e => e == "!!!Download Update Package HTTP Error, Response Code: " + status));
        // The error page never reached the download file, and the version file was never written.
        Assert.False(File.Exists(Path.Combine(_persistent, "1to2.zip3")) && new FileInfo(Path.Combine(_persistent, "1to2.zip3")).Length > 0);
        Assert.Null(client.VersionFileText);
    }

    [Fact]
    public async Task A_server_that_ignores_Range_fails_the_checksum_the_file_is_deleted_and_ZipError_sent()
    {
        await using var whole = await UpdateServerFixture.StartAsync(ignoreRange: true);
        var package = whole.AddPackage("1to2.zip", ZipFixture.Make(("res/big.bin", ZipFixture.Noise(300_000, seed: 3))));
        whole.Publish(current: 2);
        whole.Fault = Faults.CutPackagesAt(100_000);

        using var client = new UpdateClient(_persistent, whole.Server.BaseUrl, whole.PublicKey);
        Assert.False(client.CheckAndUpdate());

        var zipError = Assert.Single(client.Messages, m => m.e == Msg.ZipError);
        Assert.Equal(["1to2.zip", package.Md5], zipError.param.Take(2));
        Assert.NotEqual(package.Md5, zipError.param[2]);
        Assert.Contains("MD5 Not Equal", client.Errors);
        Assert.False(File.Exists(Path.Combine(_persistent, "1to2.zip2")));
        Assert.False(File.Exists(Path.Combine(client.DataFolder, "res/big.bin")));
        Assert.Null(client.VersionFileText);
    }

    [Fact]
    public async Task A_pause_for_carrier_data_holds_the_download_and_resumes_it_from_disk()
    {
        await using var slow = await UpdateServerFixture.StartAsync(throttle: 400_000);
        var big = ZipFixture.Noise(600_000, seed: 11);
        slow.AddPackage("1to2.zip", ZipFixture.Make(("res/big.bin", big)));
        slow.Publish(current: 2);

        using var client = new UpdateClient(_persistent, slow.Server.BaseUrl, slow.PublicKey);
        VersionManager.useMobileData = false;
        Assert.Equal(false, client.Run(client.Versions.NeedUpdateClient()));
        var update = client.Versions.StartRoutine(client.Versions.StartUpdateVersion());
        client.StepUntil(() => client.Messages.Any(m => m.e == Msg.Download));

        (client.Settings with { Reachability = NetworkReachability.ReachableViaCarrierDataNetwork }).Apply();
        client.Loop.Step(UpdateClient.Frame);
        var heldAt = new FileInfo(Path.Combine(_persistent, "1to2.zip2")).Length;
        for (var i = 0; i < 30; i++) client.Loop.Step(UpdateClient.Frame);
        Assert.True(VersionManager.pauseDownload);
        Assert.False(update.IsDone);
        Assert.Equal(heldAt, new FileInfo(Path.Combine(_persistent, "1to2.zip2")).Length);
        Assert.True(client.Kinds.Count(k => k == Msg.DownloadUseMobileData) >= 30);
        Assert.DoesNotContain(Msg.DownloadUseWifi, client.Kinds);

        (client.Settings with { Reachability = NetworkReachability.ReachableViaLocalAreaNetwork }).Apply();
        client.StepUntil(() => update.IsDone);

        Assert.Equal(true, update.Result);
        Assert.Single(client.Kinds, k => k == Msg.DownloadUseWifi);
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(client.DataFolder, "res/big.bin")));
        // The resumed attempt asked for the tail after the bytes held on disk.
        Assert.True(slow.WaitForRequest(r => r.Path == "/packages/1to2.zip" && r.Range == $"bytes={heldAt}-"));
        Assert.Empty(client.Errors);
    }

    public static TheoryData<string> ClimbingNames() => new() { "../escape.txt", "res/../../escape.txt", "/tmp/mirefen-absolute.txt", "..\\escape.txt" };

    [Theory]
    [MemberData(nameof(ClimbingNames))]
    public void A_package_whose_entries_climb_out_of_the_data_folder_is_rejected_with_UnzipFailed(string name)
    {
        _server.AddPackage("1to2.zip", ZipFixture.Make(("res/first.txt", "written before the bad entry?"), (name, "escaped")));
        _server.Publish(current: 2);

        using var client = Client();
        Assert.False(client.CheckAndUpdate());

        var failed = Assert.Single(client.Messages, m => m.e == Msg.UnzipFailed);
        Assert.Equal("1to2.zip", failed.param[0]);
        Assert.False(File.Exists(Path.Combine(_persistent, "escape.txt")));
        Assert.False(File.Exists("/tmp/mirefen-absolute.txt"));
        Assert.False(File.Exists(Path.Combine(client.DataFolder, "res/first.txt")));
        Assert.False(File.Exists(Path.Combine(_persistent, "1to2.zip2")));
        Assert.Null(client.VersionFileText);
    }

    [Fact]
    public void A_corrupt_zip_whose_checksum_matches_ends_in_UnzipFailed()
    {
        var zip = ZipFixture.Make(("res/a.txt", "a"));
        zip[^10] ^= 0xFF;
        zip[^20] ^= 0xFF;
        _server.AddPackage("1to2.zip", zip[..^22]);
        _server.Publish(current: 2);

        using var client = Client();
        Assert.False(client.CheckAndUpdate());

        Assert.Single(client.Messages, m => m.e == Msg.UnzipFailed);
        Assert.Contains(client.Errors, e => e.StartsWith("Unzip Error: ", StringComparison.Ordinal));
        Assert.Null(client.VersionFileText);
    }

    [Fact]
    public void When_the_second_of_three_packages_fails_the_first_stays_the_third_is_not_tried_and_the_version_file_is_unchanged()
    {
        _server.AddPackage("full1.zip", ZipFixture.Make(("res/one.txt", "1")));
        _server.Publish(current: 1);
        WriteLocalVersion(1);
        var one = _server.AddPackage("1to2.zip", ZipFixture.Make(("res/one.txt", "2")));
        var two = _server.AddPackage("2to3.zip", ZipFixture.Make(("res/two.txt", "3")));
        var three = _server.AddPackage("3to4.zip", ZipFixture.Make(("res/three.txt", "4")));
        _server.PublishRaw(_server.SignedAnswer(4, [one, two with { Md5 = new string('0', 32) }, three]).ToJsonString());

        using var client = Client();
        Assert.False(client.CheckAndUpdate());

        Assert.Equal("2", File.ReadAllText(Path.Combine(client.DataFolder, "res/one.txt")));
        Assert.False(File.Exists(Path.Combine(client.DataFolder, "res/two.txt")));
        Assert.Equal(0, _server.PackageRequests("3to4.zip"));
        Assert.Equal("1", client.VersionFileText);
        Assert.Equal(1, VersionInfo.localPatchVer);
    }

    [Fact]
    public void With_nothing_to_do_the_update_ends_true_at_once_and_a_stray_zip_in_the_data_folder_is_deleted()
    {
        _server.AddPackage("1to2.zip", ZipFixture.Make(("res/a.txt", "a")));
        _server.Publish(current: 2);
        WriteLocalVersion(2);
        var stray = Path.Combine(_persistent, "data", "stray.zip");
        File.WriteAllText(stray, "not named by the answer");

        using var client = Client();
        Assert.True(client.CheckAndUpdate());

        Assert.Equal(0, _server.PackageRequests());
        Assert.False(File.Exists(stray));
        Assert.Equal("2", client.VersionFileText);
    }

    [Fact]
    public void A_client_killed_during_the_download_completes_the_update_on_its_next_start()
    {
        var (big, _) = PublishTwoPackages();
        var download = Path.Combine(_persistent, "1to2.zip3");
        using (var first = Client())
        {
            first.Run(first.Versions.NeedUpdateClient());
            _server.Fault = Faults.CutPackagesAt(250_000);
            // The first attempt is cut; the process dies before it retries.
            first.Run(first.Versions.StartUpdateVersion(), stopEarly: () => first.Errors.Any());
        }
        // A cut may lose what was still in flight, never more than was sent.
        var held = new FileInfo(download).Length;
        Assert.InRange(held, 1, 250_000);
        Assert.False(File.Exists(Path.Combine(_persistent, "data", UpdatePaths.VersionTextPath)));

        using var second = Client();
        Assert.True(second.CheckAndUpdate());

        AssertUpdatedToThree(second, big);
        Assert.True(_server.WaitForRequest(r => r.Path == "/packages/1to2.zip" && r.Range == $"bytes={held}-"));
        // The log tells the resumed download, each package applied and the version reached.
        var size = new FileInfo(Path.Combine(_server.Root, "packages", "1to2.zip")).Length;
        Assert.Contains(second.LogLines, l => l.StartsWith("Update: downloading ", StringComparison.Ordinal) && l.EndsWith($"/1to2.zip, resuming at byte {held} of {size}", StringComparison.Ordinal));
        Assert.Contains(second.LogLines, l => l.EndsWith("/2to3.zip (" + new FileInfo(Path.Combine(_server.Root, "packages", "2to3.zip")).Length + " bytes)", StringComparison.Ordinal));
        Assert.Equal(["Update: 1to2.zip applied", "Update: 2to3.zip applied", "Update: now at version 3"],
            second.LogLines.Where(l => l.EndsWith(" applied", StringComparison.Ordinal) || l.StartsWith("Update: now at", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_download_left_by_an_earlier_release_is_deleted_and_the_current_one_resumed()
    {
        var (big, _) = PublishTwoPackages();
        // Stopped while release 2 was current: its download can never be resumed by release 3's answer.
        var earlier = Path.Combine(_persistent, "1to2.zip2");
        File.WriteAllBytes(earlier, ZipFixture.Noise(5000, seed: 1));
        var current = Path.Combine(_persistent, "1to2.zip3");
        var package = File.ReadAllBytes(Path.Combine(_server.Root, "packages", "1to2.zip"));
        File.WriteAllBytes(current, package[..1000]);
        // Files of the persistent folder that are no downloads stay.
        var kept = new[] { "notes.zip", "notes.txt", "1to2.zip.bak" }.Select(n => Path.Combine(_persistent, n)).ToList();
        foreach (var file in kept) File.WriteAllText(file, "kept");

        using var client = Client();
        Assert.True(client.CheckAndUpdate());

        AssertUpdatedToThree(client, big);
        Assert.False(File.Exists(earlier));
        Assert.All(kept, file => Assert.True(File.Exists(file), file));
        Assert.True(_server.WaitForRequest(r => r.Path == "/packages/1to2.zip" && r.Range == "bytes=1000-"));
        Assert.Contains("Update: deleted 1to2.zip2, a download of an earlier release", client.LogLines);
    }

    [Fact]
    public void A_client_killed_during_unpacking_completes_the_update_on_its_next_start()
    {
        var (big, _) = PublishTwoPackages();
        // What a kill in the middle of unpacking leaves: the whole download, some entries, a partial file.
        File.Copy(Path.Combine(_server.Root, "packages", "1to2.zip"), Path.Combine(_persistent, "1to2.zip3"));
        Directory.CreateDirectory(Path.Combine(_persistent, "data", "res"));
        File.WriteAllBytes(Path.Combine(_persistent, "data", "res", "big.bin.unzipping"), big[..1000]);

        using var client = Client();
        Assert.True(client.CheckAndUpdate());

        AssertUpdatedToThree(client, big);
        Assert.Equal(0, _server.PackageRequests("1to2.zip"));
        Assert.Equal(1, _server.PackageRequests("2to3.zip"));
    }

    [Fact]
    public void A_write_failure_part_way_through_a_patch_leaves_the_old_version_and_the_next_start_applies_it_again()
    {
        // Packed as older packers did: the version file inside the patch, ahead of the file that fails.
        _server.AddPackage("1to2.zip", ZipFixture.Make(("lua/a.lua", "a2"), ("res/version.txt", "2"), ("lua/b.lua", "b2"), ("lua/c.lua", "c2")));
        _server.Publish(current: 2);
        WriteLocalVersion(1);
        // A folder where lua/b.lua must go: writing that one file fails.
        var blocker = Path.Combine(_persistent, "data", "lua", "b.lua");
        Directory.CreateDirectory(Path.Combine(blocker, "in-the-way"));

        using (var first = Client())
        {
            Assert.False(first.CheckAndUpdate());
            Assert.Single(first.Messages, m => m.e == Msg.UnzipFailed);
            Assert.Equal("1", first.VersionFileText);
            Assert.Empty(Directory.GetFiles(Path.Combine(_persistent, "data"), "*.unzipping", SearchOption.AllDirectories));
        }

        Directory.Delete(blocker, recursive: true);
        using var second = Client();
        Assert.True(second.CheckAndUpdate());

        Assert.Equal(2, _server.PackageRequests("1to2.zip"));
        Assert.Equal("2", second.VersionFileText);
        Assert.Equal(["a2", "b2", "c2"], new[] { "a", "b", "c" }.Select(n => File.ReadAllText(Path.Combine(second.DataFolder, $"lua/{n}.lua"))));
    }

    [Fact]
    public void An_expected_md5_in_upper_case_never_matches()
    {
        var package = _server.AddPackage("1to2.zip", ZipFixture.Make(("res/a.txt", "a")));
        _server.PublishRaw(_server.SignedAnswer(2, [package with { Md5 = package.Md5.ToUpperInvariant() }]).ToJsonString());

        using var client = Client();
        Assert.False(client.CheckAndUpdate());

        Assert.Equal(package.Md5, Assert.Single(client.Messages, m => m.e == Msg.ZipError).param[2]);
    }

    [Fact]
    public void ClearDownLoadData_deletes_downloads_the_data_folder_and_bundle_folders_and_keeps_the_rest()
    {
        Directory.CreateDirectory(Path.Combine(_persistent, "data", "res"));
        Directory.CreateDirectory(Path.Combine(_persistent, "scenes-assetbundle"));
        Directory.CreateDirectory(Path.Combine(_persistent, "logs"));
        File.WriteAllText(Path.Combine(_persistent, "1to2.zip2"), "partial");
        File.WriteAllText(Path.Combine(_persistent, Preferences.FileName), "{}");

        using var client = Client();
        client.Versions.ClearDownLoadData();

        Assert.Equal(["logs"], Directory.GetDirectories(_persistent).Select(Path.GetFileName));
        Assert.Equal([Preferences.FileName], Directory.GetFiles(_persistent).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_plain_static_file_server_over_the_same_folder_updates_a_client()
    {
        // Any HTTP server with byte ranges will do: this one knows nothing of versions and ignores the query.
        var builder = Microsoft.AspNetCore.Builder.WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        app.UseStaticFiles(new Microsoft.AspNetCore.Builder.StaticFileOptions
        {
            FileProvider = new Microsoft.Extensions.FileProviders.PhysicalFileProvider(_server.Root),
            ServeUnknownFileTypes = true,
        });
        await app.StartAsync();
        var baseUrl = app.Urls.First();

        var big = ZipFixture.Noise(300_000, seed: 9);
        var patch = _server.AddPackage("1to2.zip", ZipFixture.Make(("res/big.bin", big)));
        var answer = Mirefen.Packer.UpdateAnswers.Build(_server.Settings(2) with { PackageBaseUrl = baseUrl + "/packages" }, [patch]);
        Mirefen.Packer.UpdateAnswers.WriteSigned(Path.Combine(_server.Root, "resource2.php"), answer, _server.SigningKey);
        File.WriteAllBytes(Path.Combine(_persistent, "1to2.zip2"), File.ReadAllBytes(Path.Combine(_server.Root, "packages", "1to2.zip"))[..1000]);

        using var client = new UpdateClient(_persistent, baseUrl, _server.PublicKey);
        Assert.True(client.CheckAndUpdate());

        Assert.Equal(big, File.ReadAllBytes(Path.Combine(client.DataFolder, "res/big.bin")));
        Assert.Equal("2", client.VersionFileText);
    }
}
