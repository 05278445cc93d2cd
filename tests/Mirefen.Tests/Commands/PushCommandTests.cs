using System.Diagnostics;
using System.Text;
using Mirefen.Desktop.Sdks;
using Mirefen.Protocol;
using Mirefen.Server.Game;

namespace Mirefen.Tests.Commands;

/// <summary>`./mirefen push` against a real sample game server, with a subscriber of its own on the topic.</summary>
public sealed class PushCommandTests : IAsyncLifetime
{
    private readonly GameServer _server = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-push").FullName;

    public Task InitializeAsync()
    {
        _server.Start();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task A_push_reaches_the_subscriber_with_its_data_and_the_server_found_by_its_address_file()
    {
        await using var subscriber = await PushLink.ConnectAsync("127.0.0.1", _server.Port);
        var received = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        subscriber.Unasked += (header, body) =>
        {
            if (header.msgID == PlatformMessages.PushMessage) received.TrySetResult(PushLink.Text(body));
        };
        await subscriber.AskAsync(PlatformMessages.TopicSubscribe, Encoding.UTF8.GetBytes("news"));
        WriteAddressFile();

        var (code, output) = await RunAsync("push", "--topic", "news", "--title", "Event", "--body", "Double gold", "--data", "event=gold", "--data", "x=a=b");
        Assert.True(code == 0, output);
        Assert.Contains("push: topic \"news\": sent to 1 subscriber(s)", output);
        var message = System.Text.Json.Nodes.JsonNode.Parse(await received.Task.WaitAsync(TimeSpan.FromSeconds(10)))!;
        Assert.Equal("Event", (string?)message["title"]);
        Assert.Equal("Double gold", (string?)message["body"]);
        Assert.Equal("a=b", (string?)message["data"]!["x"]);
        Assert.Equal("/topics/news", (string?)message["from"]);
    }

    [Theory]
    [InlineData(new[] { "push", "--topic", "news", "--data", "novalue" }, 2, "--data takes KEY=VALUE")]
    [InlineData(new[] { "push", "--topic", "news" }, 1, "no game server is running here")]
    [InlineData(new[] { "push", "--topic", "news", "--server", "127.0.0.1:1" }, 1, "could not reach the game server at 127.0.0.1:1")]
    [InlineData(new[] { "push", "--topic", "bad topic!", "--server", "SERVER" }, 1, "the server refused the message")]
    public async Task Bad_pushes_say_what_is_wrong(string[] args, int expected, string text)
    {
        var (code, output) = await RunAsync(args.Select(a => a == "SERVER" ? $"127.0.0.1:{_server.Port}" : a).ToArray());
        Assert.Equal(expected, code);
        Assert.Contains(text, output);
    }

    private void WriteAddressFile() => Mirefen.Commands.Samples.GameServerAddressFile.Write(_folder, "127.0.0.1", _server.Port);

    private async Task<(int, string)> RunAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _folder };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mirefen.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        return (process.ExitCode, await stdout + stderr);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
