using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Mirefen.Logging;
using Mirefen.Server.Reports;

namespace Mirefen.Server.Tests.Reports;

/// <summary>A report store that is damaged or cannot write never stops the server and never loses a report silently.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ReportStoreFaultTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-report-faults").FullName;
    private readonly HttpClient _http = new();
    private readonly List<LogMessage> _log = [];
    private ReportServer? _server;

    private string DatabasePath => Path.Combine(_folder, "reports.db");

    public Task InitializeAsync()
    {
        Log.MessageLogged += Capture;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        Log.MessageLogged -= Capture;
        if (_server is not null) await _server.DisposeAsync();
        _http.Dispose();
        Writable.Restore(DatabasePath);
        Directory.Delete(_folder, recursive: true);
    }

    private void Capture(LogMessage message)
    {
        if (!message.Text.Contains(_folder, StringComparison.Ordinal)) return;
        lock (_log) _log.Add(message);
    }

    private List<string> Logged(string text)
    {
        lock (_log) return _log.Where(m => m.Text.Contains(text, StringComparison.Ordinal)).Select(m => m.Text).ToList();
    }

    private async Task<ReportServer> Start(string? path = null) =>
        _server = await ReportServer.StartAsync(new ReportServerOptions { Port = 0, DatabasePath = path ?? DatabasePath });

    private async Task<HttpResponseMessage> Post(string error)
    {
        var body = new StringContent(ReportServerTests.Document(error), Encoding.UTF8, "application/json");
        return await _http.PostAsync(_server!.BaseUrl + ReportServer.PostPath, body);
    }

    /// <summary>A store of <paramref name="reports"/> reports, closed again.</summary>
    private async Task Fill(int reports)
    {
        await Start();
        for (var i = 0; i < reports; i++) (await Post($"Error: old report {i}\nat place{i % 7}()")).EnsureSuccessStatusCode();
        await _server!.DisposeAsync();
        _server = null;
    }

    public static TheoryData<string> Damages() => new() { "random bytes", "damaged pages" };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_file_is_moved_aside_named_in_the_log_and_a_new_one_takes_the_reports(string damage)
    {
        if (damage == "random bytes")
        {
            var noise = new byte[64 * 1024];
            new Random(1).NextBytes(noise);
            File.WriteAllBytes(DatabasePath, noise);
        }
        else
        {
            await Fill(300);
            // Every page but the first (the header and the schema) overwritten.
            using var file = new FileStream(DatabasePath, FileMode.Open, FileAccess.ReadWrite);
            var noise = new byte[file.Length - 4096];
            new Random(2).NextBytes(noise);
            file.Position = 4096;
            file.Write(noise);
        }
        var damaged = File.ReadAllBytes(DatabasePath);

        await Start();
        using var answer = await Post("Error: after the damage\nat f()");

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var line = Assert.Single(Logged("is damaged"));
        var aside = Regex.Match(line, "moved it aside to (\\S+) and started a new one").Groups[1].Value;
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.StartsWith(DatabasePath + ".damaged-", aside);
        Assert.Equal(["Error: after the damage\nat f()"], _server!.Store.Groups(null).Select(g => g.LastMessage + "\n" + g.StackTrace));
    }

    public static TheoryData<string> Unwritable() => new() { "read-only file", "folder is a file" };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public async Task A_store_that_cannot_write_answers_503_logs_why_once_and_takes_reports_again_once_it_can(string fault)
    {
        var path = DatabasePath;
        if (fault == "read-only file")
        {
            await Fill(1);
            Writable.Forbid(path);
        }
        else
        {
            File.WriteAllText(Path.Combine(_folder, "blocked"), "a file where the store's folder belongs");
            path = Path.Combine(_folder, "blocked", "reports.db");
        }

        await Start(path);
        for (var i = 0; i < 3; i++)
        {
            using var refused = await Post($"Error: refused {i}\nat g()");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
            Assert.NotNull(refused.Headers.RetryAfter);
        }
        Assert.Single(Logged("cannot be used"));
        Assert.Empty(Logged("serves again"));

        if (fault == "read-only file") Writable.Restore(path);
        else File.Delete(Path.Combine(_folder, "blocked"));
        using var accepted = await Post("Error: accepted\nat g()");

        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        Assert.Matches("serves again; [3-4] requests were answered 503 meanwhile", Assert.Single(Logged("serves again")));
        Assert.Contains(_server!.Store.Groups(null), g => g.LastMessage == "Error: accepted");
    }

    [Fact]
    public async Task The_page_of_a_store_that_cannot_be_read_says_so_with_503()
    {
        File.WriteAllText(Path.Combine(_folder, "blocked"), "");
        await Start(Path.Combine(_folder, "blocked", "reports.db"));
        using var page = await _http.GetAsync(_server!.BaseUrl + ReportServer.PagePath);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, page.StatusCode);
        Assert.Contains("The report store cannot be read now", await page.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Makes a file unwritable for this process. Root writes any file whatever its mode, so for root the
    /// file is made immutable (chattr +i), which stops root too.
    /// </summary>
    private static class Writable
    {
        private static bool IsRoot => Environment.UserName == "root";

        public static void Forbid(string path)
        {
            if (IsRoot) Chattr("+i", path);
            else File.SetUnixFileMode(path, UnixFileMode.UserRead);
        }

        public static void Restore(string path)
        {
            if (!File.Exists(path)) return;
            if (IsRoot) Chattr("-i", path);
            else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        private static void Chattr(string change, string path)
        {
            using var chattr = Process.Start(new ProcessStartInfo("chattr", [change, path]) { RedirectStandardError = true })!;
            var error = chattr.StandardError.ReadToEnd();
            chattr.WaitForExit();
            Assert.True(chattr.ExitCode == 0, $"chattr {change} {path}: {error}");
        }
    }
}
