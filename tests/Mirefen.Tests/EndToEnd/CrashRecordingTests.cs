using System.Text.RegularExpressions;
using Mirefen.Server.Reports;
using Mirefen.Tests.Shared;

namespace Mirefen.Tests.EndToEnd;

/// <summary>
/// The records screen's crash button pressed in a run that was not asked to record: the report reaches
/// the report server with the run's last seconds, the crash page offers them as "download recording"
/// with the command that replays them, and the downloaded file replays with no servers to the crash.
/// </summary>
[Collection("client")]
public sealed class CrashRecordingTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-crash-recording").FullName;
    private ReportServer _reports = null!;

    public async Task InitializeAsync() =>
        _reports = await ReportServer.StartAsync(new ReportServerOptions { Port = 0, DatabasePath = Path.Combine(_folder, "reports.db") });

    [Fact]
    public async Task A_crash_is_downloaded_from_the_crash_page_and_replays_to_the_crash()
    {
        var run = SessionClient.Run(_folder, "--headless", "--diagnostics", "--screen", "records", "--input", Path.Combine(RepositoryFolders.Root(), "samples", "input", "records.input"),
            "--report-host", $"127.0.0.1:{_reports.Port}", "--data-dir", Path.Combine(_folder, "data"));
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("crash recording post ok:ok ", run.Output);

        using var http = new HttpClient { BaseAddress = new Uri(_reports.BaseUrl) };
        var list = await http.GetStringAsync("/crashes");
        var trace = Regex.Match(list, "href=\"(/crashes/trace/[^\"]+)\"").Groups[1].Value;
        var detail = await http.GetStringAsync(trace);
        var link = Regex.Match(detail, "<a class=\"recording\" href=\"(/crashes/recording/(\\d+))\" download=\"(crash-\\d+\\.mfrec)\">download recording</a>");
        Assert.True(link.Success, detail);
        var file = link.Groups[3].Value;
        Assert.Contains($"<code class=\"replay\">./mirefen run --replay {file}</code>", detail);
        var path = Path.Combine(_folder, file);
        await File.WriteAllBytesAsync(path, await http.GetByteArrayAsync(link.Groups[1].Value));

        var replay = SessionClient.Run(_folder, "--headless", "--replay", path);

        Assert.True(replay.ExitCode == 0, replay.Output);
        Assert.Contains("records: crash button pressed", replay.Output);
        Assert.Matches(@"Replayed .*crash-\d+\.mfrec to the end of the recording: every sent frame as recorded", replay.Output);
        // The crash's own script error, as in the recorded run: the replay ended in the frame of the crash.
        var crash = Regex.Match(run.Output, @"LuaException: (screens/records\.lua:\d+: [^\n]*)").Groups[1].Value.Trim();
        Assert.NotEmpty(crash);
        Assert.Contains(crash, replay.Output);
    }

    public async Task DisposeAsync()
    {
        await _reports.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
