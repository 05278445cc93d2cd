using Mirefen.Logging;
using Mirefen.Host.Update;
using Mirefen.Packer;
using Mirefen.Server.Game;
using Mirefen.Server.Reports;
using Mirefen.Server.Update;

namespace Mirefen.Commands.Samples;

/// <summary>
/// What <c>./mirefen run</c> starts before the client: the sample content packed as two versions (the
/// installed package holds version 1, the update server offers the patch to version 2), the update server
/// on a free loopback port with freshly signed answers for that port, and the sample game server.
/// </summary>
public sealed class SampleServers : IAsyncDisposable
{
    public const string ContentFolder = "content";
    public const string OverlayFolder = "samples/update/v2-overlay";
    public const string SigningKey = "samples/update/test-signing-key.pem";
    public const string PackFolder = "build/sample/pack";
    public const string SecondVersionFolder = "build/sample/content-v2";

    /// <summary>The crash reports of sample runs, kept across runs.</summary>
    public const string ReportDatabase = "build/sample/reports.db";

    /// <summary>Seconds between the sample game server's server-time heartbeats.</summary>
    public const int HeartbeatSeconds = 5;

    private UpdateServer? _update;
    private GameServer? _game;
    private ReportServer? _reports;
    private string _root = "";
    private string _pack = "";
    private int _version;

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

    public string PackagePath { get; private set; } = "";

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
    public static async Task<SampleServers> StartAsync(string root, long throttle = 0, string updateUrls = "http://127.0.0.1:0", int gamePort = 0,
        int? midnightIn = null, ReportServerOptions? reports = null)
    {
        var pack = Path.Combine(root, PackFolder);
        var result = PackBothVersions(root, pack);
        var servers = new SampleServers { _root = root, _pack = pack, _version = result.Version, PackagePath = result.PackagePath };
        servers._update = await UpdateServer.StartAsync(new UpdateServerOptions { Root = pack, Urls = updateUrls, ThrottleBytesPerSecond = throttle });
        servers.WriteAnswers();
        servers._game = new GameServer(GameOptions(gamePort, midnightIn));
        servers._game.Start();
        GameServerAddressFile.Write(root, "127.0.0.1", servers._game.Port);
        servers._reports = reports is null ? await StartReportServer(Path.Combine(root, ReportDatabase)) : await ReportServer.StartAsync(reports);
        SampleSessionFile.Write(root, new SampleSessionFile.Session(servers.UpdateUrl, servers.PublicKey, servers.PackagePath, servers.ReportHost, servers.GameAddress));
        Log.Info($"Sample servers: updates on {servers.UpdateUrl}, game on {servers.GameAddress}, content version {result.Version}");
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
        UpdateAnswers.WriteAll(_pack, new UpdateAnswerSettings
        {
            PackageBaseUrl = _update!.BaseUrl + "/" + UpdateAnswers.PackagesFolder,
            CurrentVersion = _version,
            ApkVersion = apkVersion == 0 ? VersionInfo.cppVersion : apkVersion,
            UpdateUrl = updateUrl,
        }, key);
    }

    /// <summary>Runs until the update server stops or <paramref name="cancel"/> fires.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancel) => _update!.WaitForShutdownAsync(cancel);

    /// <summary>Takes the answers away, so that version queries fail (404) until <see cref="WriteAnswers"/>.</summary>
    public void RemoveAnswers()
    {
        File.Delete(Path.Combine(_pack, UpdateAnswers.QueryFile));
        var answers = Path.Combine(_pack, UpdateAnswers.AnswersFolder);
        if (Directory.Exists(answers)) Directory.Delete(answers, recursive: true);
    }

    /// <summary>Packs the sample without starting a server (what the battle editor needs); returns the installed package.</summary>
    public static string PackSample(string root) => PackBothVersions(root, Path.Combine(root, PackFolder)).PackagePath;

    private static PackResult PackBothVersions(string root, string pack)
    {
        var content = Path.Combine(root, ContentFolder);
        var second = Path.Combine(root, SecondVersionFolder);
        CopyTree(content, second, clean: true);
        CopyTree(Path.Combine(root, OverlayFolder), second, clean: false);
        WriteIntroMovie(second);
        // Packed afresh each run, so that the versions are always 1 (content/) and 2 (with the overlay).
        if (Directory.Exists(pack)) Directory.Delete(pack, recursive: true);
        var first = Packer.Packer.Pack(new PackOptions { ContentDir = content, OutDir = pack, EmojiFolder = Packer.EmojiAtlasBuilder.DefaultFolder(), Report = BriefReport });
        return Packer.Packer.Pack(new PackOptions { ContentDir = second, OutDir = pack, InstalledVersion = first.Version, EmojiFolder = Packer.EmojiAtlasBuilder.DefaultFolder(), Report = BriefReport });
    }

    /// <summary>
    /// What a run prints of its two packs: each pack's one summary line, the patch and any warning; the
    /// bundle-by-bundle lines are for `./mirefen pack`.
    /// </summary>
    private static void BriefReport(string line)
    {
        if (line.StartsWith("pack: warning", StringComparison.Ordinal) || line.StartsWith("pack: patch ", StringComparison.Ordinal)
            || line.Contains(" -> ", StringComparison.Ordinal))
            Console.WriteLine(line);
    }

    /// <summary>
    /// Version 2 also brings half a mebibyte that does not compress, made here rather than kept in the
    /// repository, so that the download (with --throttle) lasts long enough to be watched.
    /// </summary>
    private static void WriteIntroMovie(string tree)
    {
        var bytes = new byte[512 * 1024];
        new Random(2).NextBytes(bytes);
        var folder = Path.Combine(tree, "intro");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "intro.bytes"), bytes);
    }

    private static void CopyTree(string from, string to, bool clean)
    {
        if (clean && Directory.Exists(to)) Directory.Delete(to, recursive: true);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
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
    }
}
