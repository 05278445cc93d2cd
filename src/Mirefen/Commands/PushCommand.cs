using System.CommandLine;
using System.Text;
using System.Text.Json.Nodes;
using Mirefen.Commands.Options;
using Mirefen.Commands.Samples;
using Mirefen.Desktop.Sdks;
using Mirefen.Protocol;

namespace Mirefen.Commands;

/// <summary>
/// `push`: sends a push message through the sample game server to every client subscribed to a topic.
/// The server is the one `./mirefen run` or `serve` started (its address file), or --server HOST:PORT.
/// </summary>
public static class PushCommand
{
    public static Command Create()
    {
        var topic = new Option<string>("--topic") { Description = "the topic the message goes to", Required = true };
        var title = new Option<string>("--title") { Description = "the notification's title", DefaultValueFactory = _ => "" };
        var body = new Option<string>("--body") { Description = "the notification's text", DefaultValueFactory = _ => "" };
        var data = new Option<string[]>("--data") { Description = "KEY=VALUE: a data entry (repeatable)", AllowMultipleArgumentsPerToken = false, DefaultValueFactory = _ => [] };
        var link = new Option<string?>("--link") { Description = "a link the message carries" };
        var server = new Option<string?>("--server") { Description = $"HOST:PORT of the game server (default: the address in {GameServerAddressFile.RelativePath})" };
        var command = new Command("push", "send a push message to the clients subscribed to a topic") { topic, title, body, data, link, server };
        command.SetAction((r, cancel) => RunAsync(r.GetValue(topic)!, r.GetValue(title)!, r.GetValue(body)!, r.GetValue(data)!, r.GetValue(link), r.GetValue(server), cancel));
        return command;
    }

    private static async Task<int> RunAsync(string topic, string title, string body, string[] data, string? link, string? server, CancellationToken cancel)
    {
        var message = new JsonObject { ["topic"] = topic, ["title"] = title, ["body"] = body };
        if (link is not null) message["link"] = link;
        var entries = new JsonObject();
        foreach (var entry in data)
        {
            var eq = entry.IndexOf('=');
            if (eq <= 0)
            {
                Console.Error.WriteLine($"push: --data takes KEY=VALUE, not \"{entry}\"");
                return 2;
            }
            entries[entry[..eq]] = entry[(eq + 1)..];
        }
        message["data"] = entries;
        var address = server ?? GameServerAddressFile.Read(Environment.CurrentDirectory);
        if (address is null)
        {
            Console.Error.WriteLine($"push: no game server is running here ({GameServerAddressFile.RelativePath} is missing): start ./mirefen run or serve, or pass --server HOST:PORT");
            return 1;
        }
        string host;
        int port;
        try
        {
            (host, port) = HostPort.Split(address, "--server");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("push: " + e.Message);
            return 2;
        }
        try
        {
            await using var pushLink = await PushLink.ConnectAsync(host, port, cancel);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            var (_, answer) = await pushLink.AskAsync(PlatformMessages.PushSend, Encoding.UTF8.GetBytes(message.ToJsonString()), cancel: timeout.Token);
            var text = PushLink.Text(answer);
            if (text.StartsWith("error: ", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("push: the server refused the message: " + text[7..]);
                return 1;
            }
            Console.WriteLine($"push: topic \"{topic}\": sent to {text} subscriber(s)");
            return 0;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or OperationCanceledException)
        {
            Console.Error.WriteLine($"push: could not reach the game server at {host}:{port} ({e.Message})");
            return 1;
        }
    }
}
