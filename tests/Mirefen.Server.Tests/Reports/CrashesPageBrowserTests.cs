using System.Diagnostics;
using System.Text;
using Mirefen.Server.Reports;

namespace Mirefen.Server.Tests.Reports;

/// <summary>The report page in a real headless browser: what it shows, that posted markup stays text, a screenshot.</summary>
public sealed class CrashesPageBrowserTests : IAsyncLifetime
{
    private const string Browser = "/usr/bin/chromium";
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-crashes-page").FullName;
    private ReportServer _server = null!;

    /// <summary>Where the screenshot is kept for a person to look at.</summary>
    public static string ScreenshotPath => Path.Combine(Path.GetTempPath(), "mirefen-crashes-page.png");

    public async Task InitializeAsync()
    {
        _server = await ReportServer.StartAsync(new ReportServerOptions { Port = 0, DatabasePath = Path.Combine(_folder, "reports.db") });
        using var http = new HttpClient();
        foreach (var (error, version) in new[]
        {
            ("Exception: LuaException: screens/records.lua:40: attempt to index a nil value\nstack traceback:\n\t[C]: in function 'error'\n\tscreens/records.lua:40: in function <screens/records.lua:38>", "1"),
            ("Exception: LuaException: screens/records.lua:40: attempt to index field 'rows'\nstack traceback:\n\t[C]: in function 'error'\n\tscreens/records.lua:40: in function <screens/records.lua:38>", "2"),
            ("Error: <script>document.title='taken'</script><img src=x onerror=\"document.title='taken'\">\nat Lobby.Draw()", "2"),
        })
        {
            var body = ReportServerTests.Document(error, version);
            using var response = await http.PostAsync(_server.BaseUrl + ReportServer.PostPath, new StringContent(body, Encoding.UTF8, "application/json"));
            response.EnsureSuccessStatusCode();
        }
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs headless chromium on a fresh profile with the given action and returns what it printed.</summary>
    private string RunBrowser(string action, string url)
    {
        var profile = Path.Combine(_folder, "profile-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(Browser) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[]
        {
            "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
            "--disable-sync", "--user-data-dir=" + profile, "--window-size=1280,800", action, url,
        })
        {
            start.ArgumentList.Add(arg);
        }
        if (Environment.UserName == "root") start.ArgumentList.Insert(0, "--no-sandbox");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("chromium did not finish");
        }
        return output.Result;
    }

    [Fact]
    public void The_page_shows_grouped_reports_and_keeps_posted_markup_as_text()
    {
        var dom = RunBrowser("--dump-dom", _server.BaseUrl + ReportServer.PagePath);
        Assert.Contains("<title>Crash reports</title>", dom); // a posted script would have changed it
        Assert.Contains("3 reports in all; 2 distinct stack traces", dom);
        Assert.Contains("&lt;script&gt;document.title='taken'&lt;/script&gt;", dom);
        Assert.DoesNotContain("<img", dom);
        Assert.Contains("<td class=\"count\">2</td>", dom);

        var detail = RunBrowser("--dump-dom", _server.BaseUrl + ReportServer.PagePath + "/trace/" + _server.Store.Groups(null).Last().Key + "?version=2");
        Assert.Contains("1 reports, newest first", detail);
        Assert.Contains("attempt to index field 'rows'", detail);
        Assert.DoesNotContain("attempt to index a nil value", detail);

        File.Delete(ScreenshotPath);
        RunBrowser("--screenshot=" + ScreenshotPath, _server.BaseUrl + ReportServer.PagePath);
        var png = File.ReadAllBytes(ScreenshotPath);
        Assert.True(png.Length > 10_000, "the screenshot is a real picture of the page");
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }
}
