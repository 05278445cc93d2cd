using System.Text;
using System.Text.Json.Nodes;
using Mirefen.Desktop.Sdks;
using Mirefen.Engine.Gui;
using Mirefen.Host.Core;
using Mirefen.Host.Platform;
using Mirefen.Protocol;
using Mirefen.Server.Game;
using Mirefen.Tests.Shared;

namespace Mirefen.Host.Tests.Platform;

[Collection("frame loop")]
public sealed class PushMessagingTests : IAsyncLifetime
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);
    private readonly GameServer _server = new();
    private TestHost? _host;

    public Task InitializeAsync()
    {
        _server.Start();
        _host = TestHost.Booted(settings: new RunSettings { GameServerPort = _server.Port });
        _host.Step(3);
        // The entry sets push messaging up once its dependency check has passed, on a worker thread.
        Assert.True(SpinWait.SpinUntil(() => FcmManager.isFirebaseInitialized, Guard));
        // The boot's own error (this host has no installed package) is reported to a closed port: its
        // outcome line comes when that post fails, which under load can be in the middle of a message's lines.
        _host.SettleCrashReports();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _host!.Dispose();
        await _server.DisposeAsync();
    }

    private void StepUntil(Func<bool> done) => Stepping.Until(() => _host!.Step(), done, guard: Guard, pauseMilliseconds: 0);

    private async Task<string> PushAsync(JsonObject message)
    {
        await using var link = await PushLink.ConnectAsync("127.0.0.1", _server.Port);
        var (_, answer) = await link.AskAsync(PlatformMessages.PushSend, Encoding.UTF8.GetBytes(message.ToJsonString()));
        return PushLink.Text(answer);
    }

    private List<string> LinesAfter(string first)
    {
        // The crash logger reports the booted host's earlier errors at any moment (the post fails, the
        // report is kept for later): its lines are not the message's.
        var lines = _host!.LogLines.Select(l => l.Text).Where(t => !t.StartsWith("crash log", StringComparison.Ordinal)).ToList();
        return lines.Skip(lines.LastIndexOf(first)).ToList();
    }

    [Fact]
    public async Task A_subscribed_client_receives_and_logs_a_message_pushed_to_its_topic()
    {
        bool? subscribed = null;
        FcmManager.SubscribeAsync("news", ok => subscribed = ok);
        StepUntil(() => subscribed is not null && FcmManager.Token.Length > 0);
        Assert.True(subscribed);
        Assert.Matches("^[0-9a-f]{32}$", FcmManager.Token);
        Assert.Contains("SubscribeAsync completed", _host!.LogLines.Select(l => l.Text));
        Assert.Contains("RequestPermissionAsync completed", _host.LogLines.Select(l => l.Text));

        var sent = await PushAsync(new JsonObject { ["topic"] = "news", ["title"] = "Event", ["body"] = "Double gold today", ["data"] = new JsonObject { ["event"] = "gold", ["x"] = "2" } });
        Assert.Equal("1", sent);
        StepUntil(() => _host.LogLines.Any(l => l.Text == "  x: 2"));
        Assert.Equal(["Received a new message", "title: Event", "BodyLocalizationKey", "TitleLocalizationKey", "body: Double gold today", "from: /topics/news", "data:", "  event: gold", "  x: 2"],
            LinesAfter("Received a new message"));
        // The player sees the message in the game, whatever the screen.
        _host.Step(1);
        Assert.Contains("Event", ImmediateGui.DrawList.LabelTexts());
        Assert.Contains("Double gold today", ImmediateGui.DrawList.LabelTexts());

        Assert.Equal("0", await PushAsync(new JsonObject { ["topic"] = "other", ["title"] = "t", ["body"] = "b" }));
        bool? left = null;
        FcmManager.UnsubscribeAsync("news", ok => left = ok);
        StepUntil(() => left is not null);
        Assert.Equal("0", await PushAsync(new JsonObject { ["topic"] = "news", ["title"] = "t", ["body"] = "b" }));
    }

    [Fact]
    public async Task A_message_without_notification_or_data_logs_only_its_arrival_and_sender()
    {
        FcmManager.SubscribeAsync("quiet", null);
        StepUntil(() => _host!.LogLines.Any(l => l.Text == "SubscribeAsync completed"));
        Assert.Equal("1", await PushAsync(new JsonObject { ["topic"] = "quiet" }));
        StepUntil(() => _host!.LogLines.Any(l => l.Text == "from: /topics/quiet"));
        _host!.Step(2);
        Assert.Equal(["Received a new message", "from: /topics/quiet"], LinesAfter("Received a new message").Where(l => !l.StartsWith("game server", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("", "a topic name has 1 to 200 characters")]
    [InlineData("bad topic!", "may hold only letters, digits")]
    public void A_refused_topic_reports_false_with_the_server_s_reason(string topic, string reason)
    {
        bool? ok = null;
        FcmManager.SubscribeAsync(topic, r => ok = r);
        StepUntil(() => ok is not null);
        Assert.False(ok);
        var lines = _host!.LogLines.Select(l => l.Text).ToList();
        Assert.Contains("SubscribeAsync encounted an error.", lines);
        Assert.Contains(lines, l => l.StartsWith("Error.InvalidArgument: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_push_server_subscribing_fails_with_unavailable()
    {
        await _host!.Desktop.Messaging.ResetAsync();
        (_host!.Settings with { GameServerPort = 1 }).Apply(); // nothing listens there
        FcmManager.InitializeFirebase();
        bool? ok = null;
        FcmManager.SubscribeAsync("news", r => ok = r);
        StepUntil(() => ok is not null);
        Assert.False(ok);
        Assert.Contains(_host!.LogLines, l => l.Text.StartsWith("Error.Unavailable: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("not json", "error: the push message is not a JSON object")]
    [InlineData("""{"title":"no topic"}""", "error: a topic name has 1 to 200 characters")]
    public async Task A_malformed_push_is_refused_with_a_reason(string body, string answer)
    {
        await using var link = await PushLink.ConnectAsync("127.0.0.1", _server.Port);
        var (_, reply) = await link.AskAsync(PlatformMessages.PushSend, Encoding.UTF8.GetBytes(body));
        Assert.StartsWith(answer, PushLink.Text(reply));
    }

    [Fact]
    public async Task A_voice_message_goes_to_the_others_in_the_room_only()
    {
        await using var a = await PushLink.ConnectAsync("127.0.0.1", _server.Port);
        await using var b = await PushLink.ConnectAsync("127.0.0.1", _server.Port);
        await using var c = await PushLink.ConnectAsync("127.0.0.1", _server.Port);
        var heard = new System.Collections.Concurrent.ConcurrentQueue<(string Who, MessageHeader Header, byte[] Body)>();
        b.Unasked += (h, body) => heard.Enqueue(("b", h, body));
        c.Unasked += (h, body) => heard.Enqueue(("c", h, body));
        await LoginAsync(a, "ann", room: 7);
        await LoginAsync(b, "bob", room: 7);
        await LoginAsync(c, "cy", room: 8);
        var voice = Enumerable.Range(0, 5006).Select(i => (byte)i).ToArray();
        var (header, answer) = await a.AskAsync(PlatformMessages.VoiceSend, voice, room: 7);
        Assert.Equal("1", PushLink.Text(answer));
        Assert.True(SpinWait.SpinUntil(() => !heard.IsEmpty, Guard));
        var (who, message, body) = Assert.Single(heard);
        Assert.Equal("b", who);
        Assert.Equal(PlatformMessages.VoiceMessage, message.msgID);
        Assert.Equal(header.userID, message.userID);
        Assert.Equal(voice, body);
    }

    private static async Task LoginAsync(PushLink link, string name, int room) =>
        await link.AskAsync(GameMessages.LoginRequest, Encoding.UTF8.GetBytes(name), room);
}
