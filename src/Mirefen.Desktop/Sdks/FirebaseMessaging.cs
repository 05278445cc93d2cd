using System.Text;
using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Host.Network;
using Mirefen.Host.Platform.Sdks;
using Mirefen.Logging;
using Mirefen.Protocol;

namespace Mirefen.Desktop.Sdks;

/// <summary>
/// The push service as the desktop plays it: a connection to the sample game server (the address the
/// run was given) registers for a token and subscribes to topics; messages pushed to a subscribed topic
/// arrive through <see cref="MessageReceived"/>. Handlers are called on the main frame loop.
/// </summary>
public sealed class FirebaseMessaging : IFirebaseMessaging
{
    private readonly Lock _gate = new();
    private Task<PushLink>? _link;
    private Action<FirebaseMessage>? _messageReceived;
    private Action<string>? _tokenReceived;

    public event Action<FirebaseMessage>? MessageReceived
    {
        add
        {
            lock (_gate) _messageReceived += value;
            if (MainThread.Replaying) MainThread.TakeUnaskedAnswers(MessageSource, TakeMessage);
            else _ = Link();
        }
        remove
        {
            lock (_gate) _messageReceived -= value;
        }
    }

    public event Action<string>? TokenReceived
    {
        add
        {
            bool first;
            lock (_gate)
            {
                first = _tokenReceived is null;
                _tokenReceived += value;
            }
            // A replay reaches no push server: the token the recording took comes in its place.
            if (!MainThread.Replaying) _ = Link();
            else if (first) MainThread.PostAnswer(TokenSource, "", TakeToken);
        }
        remove
        {
            lock (_gate) _tokenReceived -= value;
        }
    }

    /// <summary>What the push server's answers are recorded as coming from.</summary>
    public const string TokenSource = "push token", MessageSource = "push message";

    private void TakeToken(string token) => Raise(() => _tokenReceived, token);

    private void TakeMessage(string json)
    {
        if (Parse(Encoding.UTF8.GetBytes(json)) is { } message) Raise(() => _messageReceived, message);
    }

    /// <summary>The desktop grants notifications at once.</summary>
    public Task<bool> RequestPermissionAsync() => Task.FromResult(true);

    public Task SubscribeAsync(string topic) => TopicAsync(PlatformMessages.TopicSubscribe, topic);

    public Task UnsubscribeAsync(string topic) => TopicAsync(PlatformMessages.TopicUnsubscribe, topic);

    /// <summary>Closes the connection (a new run, tests); the next use connects again.</summary>
    public async Task ResetAsync()
    {
        Task<PushLink>? link;
        lock (_gate)
        {
            link = _link;
            _link = null;
            _messageReceived = null;
            _tokenReceived = null;
        }
        if (link is { IsCompletedSuccessfully: true }) await link.Result.DisposeAsync();
    }

    private async Task TopicAsync(int msgID, string topic)
    {
        if (MainThread.Replaying) return; // the recorded run's outcome is what the caller takes
        var link = await Link();
        var (_, body) = await link.AskAsync(msgID, Encoding.UTF8.GetBytes(topic ?? ""));
        var answer = PushLink.Text(body);
        if (answer != "ok") throw new FirebaseMessagingException(MessagingError.InvalidArgument, answer.StartsWith("error: ", StringComparison.Ordinal) ? answer[7..] : answer);
    }

    private Task<PushLink> Link()
    {
        lock (_gate)
        {
            if (_link is { IsFaulted: false, IsCanceled: false } live) return live;
            return _link = OpenAsync();
        }
    }

    private async Task<PushLink> OpenAsync()
    {
        if (GameServerAddress.port == 0) throw new FirebaseMessagingException(MessagingError.Unavailable, "no push server: the run has no game server address");
        PushLink link;
        try
        {
            link = await PushLink.ConnectAsync(GameServerAddress.host, GameServerAddress.port);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            throw new FirebaseMessagingException(MessagingError.Unavailable, $"no push server at {GameServerAddress.host}:{GameServerAddress.port} ({e.Message})");
        }
        link.Unasked += (header, body) =>
        {
            if (header.msgID == PlatformMessages.PushMessage) MainThread.PostAnswer(MessageSource, Encoding.UTF8.GetString(body), TakeMessage);
        };
        link.Closed += reason =>
        {
            Log.Info("Push service connection ended: " + reason);
            lock (_gate) _link = null;
        };
        var (_, token) = await link.AskAsync(PlatformMessages.PushRegister, []);
        var text = PushLink.Text(token);
        MainThread.PostAnswer(TokenSource, text, TakeToken);
        return link;
    }

    /// <summary>Calls the handlers registered when the answer reaches the main thread (read under the lock).</summary>
    private void Raise<T>(Func<Action<T>?> handlers, T value)
    {
        Action<T>? current;
        lock (_gate) current = handlers();
        current?.Invoke(value);
    }

    /// <summary>The service's message from the server's JSON; null (and a warning) when it is not one.</summary>
    internal static FirebaseMessage? Parse(byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            string? Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in d.EnumerateObject()) data[entry.Name] = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString()! : entry.Value.GetRawText();
            }
            var title = Text("title");
            var body = Text("body");
            var notification = title is null && body is null ? null : new FirebaseNotification(title, body, Text("titleLocKey"), Text("bodyLocKey"));
            return new FirebaseMessage(Text("from") ?? "", Text("link"), Text("messageId") ?? "", notification, data);
        }
        catch (JsonException e)
        {
            Log.Warning("Push message that is not JSON dropped: " + e.Message);
            return null;
        }
    }
}
