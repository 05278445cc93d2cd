using Mirefen.Commands.Samples;
using Mirefen.Engine.Core;
using Mirefen.Engine.UI;
using Mirefen.Host.Core;
using Mirefen.Host.Services.Database;
using Mirefen.Server.Reports;

namespace Mirefen.Tests.EndToEnd;

/// <summary>
/// The records screen of the sample against the real servers: match history in the packaged database
/// survives a restart of the client, and the crash button's script error reaches the report page.
/// </summary>
[Collection("client")]
public sealed class RecordsScreenTests : IAsyncLifetime
{
    private readonly string _persistent = Directory.CreateTempSubdirectory("mirefen-records").FullName;
    private SampleServers _servers = null!;

    public async Task InitializeAsync() => _servers = await SampleServers.StartAsync(
        Shared.RepositoryFolders.Root(), reports: new ReportServerOptions { Port = 0, DatabasePath = Path.Combine(_persistent, "reports.db") });

    public async Task DisposeAsync()
    {
        RunSettings.Reset();
        await _servers.DisposeAsync();
        SqliteDatabase.CloseAll();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_persistent, recursive: true);
    }

    private SteppedClient OnRecords() =>
        new(_persistent, _servers, settings: new RunSettings { LaunchScreen = "records", ReportHost = _servers.ReportHost });

    /// <summary>Steps until the screen has shown more than <paramref name="after"/> records; returns how many.</summary>
    private static int ShownMatches(SteppedClient client, int after = 0)
    {
        Assert.True(client.StepUntil(() => AppFacade.luaManager?.lua?.DoString<object>("return EVTM and EVTM.last.records_shown") is double n && n > after),
            "the records screen did not show its records");
        return AppFacade.luaManager!.lua!.DoString<int>("return EVTM.last.records_shown");
    }

    private static void Click(string button) => SceneObject.Find(button)!.GetComponent<Button>()!.Click();

    [Fact]
    public async Task Matches_are_kept_across_restarts_and_the_crash_button_reaches_the_report_page()
    {
        using (var first = OnRecords())
        {
            Assert.Equal(1, ShownMatches(first)); // the packaged database's first record
            Click("PlayButton");
            Assert.Equal(2, ShownMatches(first, after: 1));
            Click("PlayButton");
            Assert.Equal(3, ShownMatches(first, after: 2));
            Assert.Null(SceneObject.Find("CrashButton")); // a player's screen has no crash button
        }
        // The crash button is the diagnostics mode's.
        File.WriteAllText(Path.Combine(_persistent, DiagnosticsMode.Marker), "");
        using (var second = OnRecords())
        {
            Assert.Equal(3, ShownMatches(second));
            Assert.StartsWith("3 matches played", SceneObject.Find("Summary")?.GetComponent<Text>()?.text);
            Click("CrashButton");
            Assert.True(second.StepUntil(() => _servers.Reports.Store.Groups(null).Any(g => g.LastMessage.Contains("broken"))), "no crash report arrived");
        }
        using var http = new HttpClient();
        var page = await http.GetStringAsync(_servers.Reports.BaseUrl + ReportServer.PagePath);
        Assert.Contains("screens/records.lua:", page);
        Assert.Contains("attempt to index local &#39;broken&#39; (a nil value)", page);
    }
}
