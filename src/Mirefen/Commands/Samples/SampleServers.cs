using Mirefen.Host.Update;
using Mirefen.Logging;
using Mirefen.Packer;
using Mirefen.Server.Game;
using Mirefen.Server.Reports;
using Mirefen.Server.Update;

namespace Mirefen.Commands.Samples;

/// <summary>
/// What <c>./mirefen run</c> starts before the client: the sample content packed as two versions into a
/// folder of this run's own (the installed package holds version 1, the update server offers the patch to
/// version 2), the update server on a free loopback port with freshly signed answers for that port, and
/// the sample game server.
/// </summary>
public sealed class SampleServers : IAsyncDisposable
{
    public const string ContentFolder = "content";
    public const string OverlayFolder = "samples/update/v2-overlay";
    public const string SigningKey = "samples/update/test-signing-key.pem";

    /// <summary>The crash reports of sample runs, kept across runs.</summary>
    public const string ReportDatabase = "build/sample/reports.db";

    /// <summary>Seconds between the sample game server's server-time heartbeats.</summary>
    public const int HeartbeatSeconds = 5;

    private UpdateServer? _update;
    private GameServer? _game;
    private ReportServer? _reports;
    private SamplePack? _packed;
    private string _root = "";

    public string UpdateUrl => _update!.BaseUrl + "/";

    /// <summary>
    /// The public half of the key that signs these servers' answers: a client run against them trusts it,
    /// whatever key the client was built with.
    /// </summary>
    public string PublicKey
    {
        get
        {
            using var key = UpdateAnswers.LoadSigningKey(Path.Combine(_root, SigningKey));
            return SigningKeys.PublicKeyOf(key);
        }
    }

    public string PackagePath => _packed!.PackagePath;

    public int GamePort => _game!.Port;

    /// <summary>The game server's "HOST:PORT".</summary>
    public string GameAddress => "127.0.0.1:" + GamePort;

    public ReportServer Reports => _reports!;

    /// <summary>The crash-report server's "HOST:PORT".</summary>
    public string ReportHost => "127.0.0.1:" + _reports!.Port;

    /// <summary>The sample game server's options: a heartbeat, and the clock shifted when asked.</summary>
    public static GameServerOptions GameOptions(int port, int? midnightIn) => new()
    {
        Port = port,
        HeartbeatSeconds = HeartbeatSeconds,
        ClockOffset = midnightIn is { } seconds ? GameServerOptions.MidnightIn(seconds) : TimeSpan.Zero,
    };

    /// <summary>Every request the update server answered, oldest first.</summary>
    public IReadOnlyList<UpdateRequestRecord> UpdateRequests => _update!.Requests;

    /// <summary>True when the working folder holds the sample content (the repository's root).</summary>
    public static bool Available(string root) =>
        Directory.Exists(Path.Combine(root, ContentFolder)) && File.Exists(Path.Combine(root, SigningKey));

    /// <param name="root">The repository's root: the sample content, its second version and the signing key are found there.</param>
    /// <param name="throttle">Bytes per second for package bodies (0: full speed), so progress can be watched.</param>
    /// <param name="updateUrls">Where the update server listens (a free loopback port by default).</param>
    /// <param name="gamePort">The game server's port (0: a free one).</param>
    /// <param name="midnightIn">Seconds until the game server's next day (its clock is shifted), or null for the real time.</param>
    /// <param name="reports">The crash-report server; by default the sample's own file on port 20080, or a free port when that is taken.</param>
    /// <param name="ownReports">
    /// A crash-report server of this run alone: on a free port, its reports kept in the run's own folder (and gone
    /// with it), so that no other run's reports reach it (tests). Wins over <paramref name="reports"/>.
    /// </param>
    public static async Task<SampleServers> StartAsync(string root, long throttle = 0, string updateUrls = "http://127.0.0.1:0", int gamePort = 0,
        int? midnightIn = null, ReportServerOptions? reports = null, bool ownReports = false)
    {
        var servers = new SampleServers { _root = root, _packed = SamplePack.Create(root) };
        try
        {
            servers._update = await UpdateServer.StartAsync(new UpdateServerOptions { Root = servers._packed.PackFolder, Urls = updateUrls, ThrottleBytesPerSecond = throttle });
            servers.WriteAnswers();
            servers._game = new GameServer(GameOptions(gamePort, midnightIn));
            servers._game.Start();
            GameServerAddressFile.Write(root, "127.0.0.1", servers._game.Port);
            if (ownReports) reports = new ReportServerOptions { Port = 0, DatabasePath = Path.Combine(servers._packed.Folder, "reports.db") };
            servers._reports = reports is null ? await StartReportServer(Path.Combine(root, ReportDatabase)) : await ReportServer.StartAsync(reports);
            SampleSessionFile.Write(root, new SampleSessionFile.Session(servers.UpdateUrl, servers.PublicKey, servers.PackagePath, servers.ReportHost, servers.GameAddress));
        }
        catch
        {
            await servers.DisposeAsync();
            throw;
        }
        Log.Info($"Sample servers: updates on {servers.UpdateUrl}, game on {servers.GameAddress}, content version {servers._packed.Version}");
        Log.Info($"Crash reports: {servers._reports.BaseUrl}{ReportServer.PagePath}");
        return servers;
    }

    /// <summary>
    /// Writes the signed version answers. They name the packages' address, which is known only once the
    /// server has its port; a newer <paramref name="apkVersion"/> sends clients to <paramref name="updateUrl"/>.
    /// </summary>
    public void WriteAnswers(int apkVersion = 0, string updateUrl = "")
    {
        using var key = UpdateAnswers.LoadSigningKey(Path.Combine(_root, SigningKey));
        UpdateAnswers.WriteAll(_packed!.PackFolder, new UpdateAnswerSettings
        {
            PackageBaseUrl = _update!.BaseUrl + "/" + UpdateAnswers.PackagesFolder,
            CurrentVersion = _packed.Version,
            ApkVersion = apkVersion == 0 ? VersionInfo.cppVersion : apkVersion,
            UpdateUrl = updateUrl,
        }, key);
    }

    /// <summary>Runs until the update server stops or <paramref name="cancel"/> fires.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancel) => _update!.WaitForShutdownAsync(cancel);

    /// <summary>Takes the answers away, so that version queries fail (404) until <see cref="WriteAnswers"/>.</summary>
    public void RemoveAnswers()
    {
        File.Delete(Path.Combine(_packed!.PackFolder, UpdateAnswers.QueryFile));
        var answers = Path.Combine(_packed.PackFolder, UpdateAnswers.AnswersFolder);
        if (Directory.Exists(answers)) Directory.Delete(answers, recursive: true);
    }

    /// <summary>On the usual port when it is free (another run may hold it), else on any free one.</summary>
    private static async Task<ReportServer> StartReportServer(string database)
    {
        try
        {
            return await ReportServer.StartAsync(new ReportServerOptions { DatabasePath = database });
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return await ReportServer.StartAsync(new ReportServerOptions { DatabasePath = database, Port = 0 });
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_reports is not null) await _reports.DisposeAsync();
        if (_game is not null)
        {
            GameServerAddressFile.Delete(_root, _game.Port);
            SampleSessionFile.Delete(_root, _game.Port);
            await _game.DisposeAsync();
        }
        if (_update is not null) await _update.DisposeAsync();
        _packed?.Dispose();
    }
}
