using Mirefen.Engine;
using Mirefen.Engine.Backends.Headless;
using Mirefen.Engine.Core;
using Mirefen.Engine.Java;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Engine.UI;
using Mirefen.Host.Core;
using Mirefen.Host.Network;
using Mirefen.Host.Resources;
using Mirefen.Host.Services;
using Mirefen.Host.Update;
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
        UrlConfigSource.ServerUrlOverride = null;
        ProcInit.LaunchScreen = null;
        CrashLogger.SetReportHost("127.0.0.1");
        await _servers.DisposeAsync();
        SqliteDatabase.CloseAll();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_persistent, recursive: true);
    }

    [Fact]
    public async Task Matches_are_kept_across_restarts_and_the_crash_button_reaches_the_report_page()
    {
        using (var first = new Client(_persistent, _servers))
        {
            Assert.Equal(1, first.ShownMatches()); // the packaged database's first record
            first.Click("PlayButton");
            Assert.Equal(2, first.ShownMatches(after: 1));
            first.Click("PlayButton");
            Assert.Equal(3, first.ShownMatches(after: 2));
        }
        using (var second = new Client(_persistent, _servers))
        {
            Assert.Equal(3, second.ShownMatches());
            Assert.StartsWith("3 matches played", second.Text("Summary"));
            second.Click("CrashButton");
            Assert.True(second.StepUntil(() => _servers.Reports.Store.Count > 0), "no crash report arrived");
        }
        using var http = new HttpClient();
        var page = await http.GetStringAsync(_servers.Reports.BaseUrl + ReportServer.PagePath);
        Assert.Contains("screens/records.lua:", page);
        Assert.Contains("attempt to index local &#39;broken&#39; (a nil value)", page);
    }

    /// <summary>A headless client opened on the records screen, stepped while the real servers answer.</summary>
    private sealed class Client : IDisposable
    {
        private readonly FrameLoop _loop;

        public Client(string persistent, SampleServers servers)
        {
            AppFolders.persistentDataPath = persistent;
            InstalledPackage.archivePath = servers.PackagePath;
            UrlConfigSource.ServerUrlOverride = servers.UpdateUrl;
            GameServerAddress.port = servers.GamePort;
            CrashLogger.SetReportHost(servers.ReportHost);
            ProcInit.LaunchScreen = "records";
            LoadManager.Reset();
            Engine.Assets.PackageArchive.ForgetAll();
            _loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
            HostBoot.Boot(_loop);
        }

        private Lua.LuaState? Lua => AppFacade.luaManager?.lua;

        public string? Text(string name) => SceneObject.Find(name)?.GetComponent<Text>()?.text;

        /// <summary>Steps until the screen has shown the records (more than <paramref name="after"/> of them); returns the count.</summary>
        public int ShownMatches(int after = 0)
        {
            Assert.True(StepUntil(() => Lua?.DoString<object>("return EVTM and EVTM.last.records_shown") is double n && n > after),
                "the records screen did not show its records");
            return Lua!.DoString<int>("return EVTM.last.records_shown");
        }

        public void Click(string button) => SceneObject.Find(button)!.GetComponent<Button>()!.Click();

        public bool StepUntil(Func<bool> condition)
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline)
            {
                _loop.Step(1.0 / 60);
                if (condition()) return true;
                Thread.Sleep(1);
            }
            return false;
        }

        public void Dispose() => _loop.End();
    }
}
