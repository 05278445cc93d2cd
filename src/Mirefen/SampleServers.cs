using Mirefen.Engine.Logging;
using Mirefen.Host.Update;
using Mirefen.Packer;
using Mirefen.Server.Game;
using Mirefen.Server.Update;

namespace Mirefen;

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

    private UpdateServer? _update;
    private GameServer? _game;

    public string UpdateUrl => _update!.BaseUrl + "/";

    public string PackagePath { get; private set; } = "";

    public int GamePort => _game!.Port;

    /// <summary>Every request the update server answered, oldest first.</summary>
    public IReadOnlyList<UpdateRequestRecord> UpdateRequests => _update!.Requests;

    /// <summary>True when the working folder holds the sample content (the repository's root).</summary>
    public static bool Available(string root) =>
        Directory.Exists(Path.Combine(root, ContentFolder)) && File.Exists(Path.Combine(root, SigningKey));

    public static async Task<SampleServers> StartAsync(string root)
    {
        var servers = new SampleServers();
        var pack = Path.Combine(root, PackFolder);
        var result = PackBothVersions(root, pack);
        servers.PackagePath = result.PackagePath;
        servers._update = await UpdateServer.StartAsync(new UpdateServerOptions { Root = pack, Urls = "http://127.0.0.1:0" });
        using var key = UpdateAnswers.LoadSigningKey(Path.Combine(root, SigningKey));
        // The answers name the packages' address, which is only known once the server has its port.
        UpdateAnswers.WriteAll(pack, new UpdateAnswerSettings
        {
            PackageBaseUrl = servers._update.BaseUrl + "/" + UpdateAnswers.PackagesFolder,
            CurrentVersion = result.Version,
            ApkVersion = VersionInfo.cppVersion,
        }, key);
        servers._game = new GameServer();
        servers._game.Start();
        Log.Info($"Sample servers: updates on {servers.UpdateUrl}, game on 127.0.0.1:{servers.GamePort}, content version {result.Version}");
        return servers;
    }

    private static PackResult PackBothVersions(string root, string pack)
    {
        var content = Path.Combine(root, ContentFolder);
        var second = Path.Combine(root, SecondVersionFolder);
        CopyTree(content, second, clean: true);
        CopyTree(Path.Combine(root, OverlayFolder), second, clean: false);
        // Packed afresh each run, so that the versions are always 1 (content/) and 2 (with the overlay).
        if (Directory.Exists(pack)) Directory.Delete(pack, recursive: true);
        var first = Packer.Packer.Pack(new PackOptions { ContentDir = content, OutDir = pack });
        return Packer.Packer.Pack(new PackOptions { ContentDir = second, OutDir = pack, InstalledVersion = first.Version });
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

    public async ValueTask DisposeAsync()
    {
        if (_game is not null) await _game.DisposeAsync();
        if (_update is not null) await _update.DisposeAsync();
    }
}
