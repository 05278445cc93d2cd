using System.CommandLine;
using Mirefen.Commands.Options;
using Mirefen.Commands.Samples;
using Mirefen.Logging;
using Mirefen.Server.Game;
using Mirefen.Server.Reports;
using Mirefen.Server.Update;

namespace Mirefen.Commands;

/// <summary>
/// `serve`: the update server over a published update root (or, without --root, over the sample content
/// packed and signed for the address it listens on, as `run` does), the crash-report server and the sample
/// game server (with --root only when --game-port is given), until Ctrl+C.
/// </summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var root = new Option<string?>("--root") { Description = "a published update root (./mirefen publish --out); default: the sample content, packed as ./mirefen run packs it" };
        var urls = new Option<string>("--urls") { Description = "where to listen", DefaultValueFactory = _ => UpdateServerOptions.DefaultUrls };
        var throttle = new Option<long>("--throttle") { Description = "BYTES_PER_SECOND: slow package bodies down to this rate (0: full speed)" };
        var gamePort = new Option<int?>("--game-port") { Description = "also run the sample game server on this TCP port" };
        var midnightIn = new Option<int?>("--server-midnight-in") { Description = "SECONDS: shift the game server's clock so that its next day begins that soon" };
        var report = ReportOptions.Create();
        var command = new Command("serve", "run the update server, the crash-report server and the sample game server") { root, urls, throttle, gamePort, midnightIn };
        report.AddTo(command);
        command.SetAction((r, cancel) => RunAsync(r.GetValue(root), r.GetValue(urls)!, r.GetValue(throttle), r.GetValue(gamePort), r.GetValue(midnightIn), report.Read(r), cancel));
        return command;
    }

    private static async Task<int> RunAsync(string? root, string urls, long throttle, int? gamePort, int? midnightIn, ReportServerOptions? report, CancellationToken cancel)
    {
        using var console = new ConsoleLogSink(LogLevel.Info);
        if (report is null) return 1;
        try
        {
            return root is null
                ? await ServeSampleAsync(urls, throttle, gamePort, midnightIn, report, cancel)
                : await ServeRootAsync(root, urls, throttle, gamePort, midnightIn, report, cancel);
        }
        catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            Log.Error($"serve: {e.Message} Another server listens there: --urls, --report-port and --game-port choose other ports.");
            return 1;
        }
        catch (IOException e) when (e.InnerException is System.Net.Sockets.SocketException)
        {
            Log.Error($"serve: {e.Message}");
            return 1;
        }
        catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse)
        {
            Log.Error($"serve: the game server's port {gamePort} is in use ({e.Message}); --game-port chooses another.");
            return 1;
        }
    }

    private static async Task<int> ServeRootAsync(string root, string urls, long throttle, int? gamePort, int? midnightIn, ReportServerOptions report, CancellationToken cancel)
    {
        if (!Directory.Exists(root))
        {
            Log.Error($"The update folder {Path.GetFullPath(root)} does not exist (see docs/update-protocol.md for its layout).");
            return 1;
        }
        if (!File.Exists(UpdateLayout.DefaultAnswerPath(root)))
        {
            // Most often the packer's output given instead of the root published from it.
            Log.Error($"{Path.GetFullPath(root)} is no published update root: it holds no {UpdateLayout.QueryFile} (./mirefen publish --from PACK_OUT --host URL --out ROOT writes one).");
            return 1;
        }
        if (throttle < 0)
        {
            Log.Error("--throttle must be 0 or a positive number of bytes per second.");
            return 1;
        }
        await using var server = await UpdateServer.StartAsync(new UpdateServerOptions { Root = root, Urls = urls, ThrottleBytesPerSecond = throttle }, cancel);
        await using var reports = await ReportServer.StartAsync(report, cancel);
        await using var game = gamePort is { } port ? new GameServer(SampleServers.GameOptions(port, midnightIn)) : null;
        if (game is not null) GameServerAddressFile.Write(Environment.CurrentDirectory, "127.0.0.1", game.Start());
        try
        {
            await server.WaitForShutdownAsync(cancel);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }

    private static async Task<int> ServeSampleAsync(string urls, long throttle, int? gamePort, int? midnightIn, ReportServerOptions report, CancellationToken cancel)
    {
        var repository = Directory.GetCurrentDirectory();
        if (!SampleServers.Available(repository))
        {
            Log.Error($"No --root given and {repository} holds no sample content to serve; publish a root with ./mirefen publish and pass --root.");
            return 1;
        }
        await using var servers = await SampleServers.StartAsync(repository, throttle, urls, gamePort ?? 0, midnightIn, report);
        Log.Info($"Serving the sample: clients start with ./mirefen run --update-url {servers.UpdateUrl} --package {servers.PackagePath} --no-servers --report-host {servers.ReportHost} --game-server {servers.GameAddress}");
        Log.Info("  or, from this folder, with ./mirefen run --join (each joining client plays under its own name and data folder)");
        try
        {
            await servers.WaitForShutdownAsync(cancel);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }
}
