using System.CommandLine;
using Mirefen.Server.Game;
using Mirefen.Engine.Logging;
using Mirefen.Server.Update;

namespace Mirefen.Commands;

/// <summary>`serve`: the update server over a folder of answers and packages, until Ctrl+C.</summary>
public static class ServeCommand
{
    public const string DefaultRoot = "out/update";

    public static Command Create()
    {
        var root = new Option<string>("--root") { Description = "the update folder (resource2.php, answers/, packages/)", DefaultValueFactory = _ => DefaultRoot };
        var urls = new Option<string>("--urls") { Description = "where to listen", DefaultValueFactory = _ => UpdateServerOptions.DefaultUrls };
        var throttle = new Option<long>("--throttle") { Description = "BYTES_PER_SECOND: slow package bodies down to this rate (0: full speed)" };
        var gamePort = new Option<int?>("--game-port") { Description = "also run the sample game server on this TCP port" };
        var command = new Command("serve", "run the update server and the sample game server") { root, urls, throttle, gamePort };
        command.SetAction((r, cancel) => RunAsync(r.GetValue(root)!, r.GetValue(urls)!, r.GetValue(throttle), r.GetValue(gamePort), cancel));
        return command;
    }

    private static async Task<int> RunAsync(string root, string urls, long throttle, int? gamePort, CancellationToken cancel)
    {
        using var console = new ConsoleLogSink(LogLevel.Info);
        if (!Directory.Exists(root))
        {
            Log.Error($"The update folder {Path.GetFullPath(root)} does not exist (see docs/update-protocol.md for its layout).");
            return 1;
        }
        if (throttle < 0)
        {
            Log.Error("--throttle must be 0 or a positive number of bytes per second.");
            return 1;
        }
        await using var server = await UpdateServer.StartAsync(new UpdateServerOptions { Root = root, Urls = urls, ThrottleBytesPerSecond = throttle }, cancel);
        await using var game = gamePort is { } port ? new GameServer(new GameServerOptions { Port = port }) : null;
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
}
