using System.Text;
using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Logging;
using Mirefen.Protocol;
using Mirefen.Host.Network;

namespace Mirefen.Host.Platform.Sdks;

/// <summary>The push service's error codes (the ones the desktop can meet).</summary>
public enum MessagingError
{
    Unknown = 0,
    InvalidArgument = 1,
    Unavailable = 2,
}

/// <summary>A failure of the push service, with its code.</summary>
public sealed class FirebaseMessagingException(MessagingError code, string message) : Exception(message)
{
    public MessagingError ErrorCode { get; } = code;
}

/// <summary>The notification part of a push message.</summary>
public sealed record FirebaseNotification(string? Title, string? Body, string? TitleLocalizationKey, string? BodyLocalizationKey);

/// <summary>A push message as the service hands it to the app.</summary>
public sealed record FirebaseMessage(string From, string? Link, string MessageId, FirebaseNotification? Notification, IReadOnlyDictionary<string, string> Data);

/// <summary>
/// The push service as the desktop plays it: a connection to the sample game server (the address the
/// run was given) registers for a token and subscribes to topics; messages pushed to a subscribed topic
/// arrive through <see cref="MessageReceived"/>. Handlers are called on the main frame loop.
/// </summary>
public static class FirebaseMessaging
{
    private static readonly object Gate = new();
    private static Task<PushLink>? _link;
    private static Action<FirebaseMessage>? _messageReceived;
    private static Action<string>? _tokenReceived;

    public static event Action<FirebaseMessage>? MessageReceived
    {
        add
        {
            lock (Gate) _messageReceived += value;
            _ = Link();
        }
        remove
        {
            lock (Gate) _messageReceived -= value;
        }
    }

    public static event Action<string>? TokenReceived
    {
        add
        {
            lock (Gate) _tokenReceived += value;
            _ = Link();
        }
        remove
        {
            lock (Gate) _tokenReceived -= value;
        }
    }

    /// <summary>The desktop grants notifications at once.</summary>
    public static Task<bool> RequestPermissionAsync() => Task.FromResult(true);

    public static Task SubscribeAsync(string topic) => TopicAsync(PlatformMessages.TopicSubscribe, topic);

    public static Task UnsubscribeAsync(string topic) => TopicAsync(PlatformMessages.TopicUnsubscribe, topic);

    /// <summary>Closes the connection (a new run, tests); the next use connects again.</summary>
    public static async Task ResetAsync()
    {
        Task<PushLink>? link;
        lock (Gate)
        {
            link = _link;
            _link = null;
            _messageReceived = null;
            _tokenReceived = null;
        }
        if (link is { IsCompletedSuccessfully: true }) await link.Result.DisposeAsync();
    }

    private static async Task TopicAsync(int msgID, string topic)
    {
        var link = await Link();
        var (_, body) = await link.AskAsync(msgID, Encoding.UTF8.GetBytes(topic ?? ""));
        var answer = PushLink.Text(body);
        if (answer != "ok") throw new FirebaseMessagingException(MessagingError.InvalidArgument, answer.StartsWith("error: ", StringComparison.Ordinal) ? answer[7..] : answer);
    }

    private static Task<PushLink> Link()
    {
        lock (Gate)
        {
            if (_link is { IsFaulted: false, IsCanceled: false } live) return live;
            return _link = OpenAsync();
        }
    }

    private static async Task<PushLink> OpenAsync()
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
            if (header.msgID == PlatformMessages.PushMessage && Parse(body) is { } message) MainThread.Post(() => Raise(_messageReceived, message));
        };
        link.Closed += reason =>
        {
            Log.Info("Push service connection ended: " + reason);
            lock (Gate) _link = null;
        };
        var (_, token) = await link.AskAsync(PlatformMessages.PushRegister, []);
        var text = PushLink.Text(token);
        MainThread.Post(() => Raise(_tokenReceived, text));
        return link;
    }

    private static void Raise<T>(Action<T>? handlers, T value)
    {
        lock (Gate) handlers = handlers == _messageReceived as Action<T> ? _messageReceived as Action<T> : _tokenReceived as Action<T>;
        handlers?.Invoke(value);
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
