using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mirefen.Logging;
using Mirefen.Protocol;

namespace Mirefen.Server.Game;

/// <summary>
/// The sample server's push messaging: connections register for a token and subscribe to topics; a push
/// message sent to a topic (by `./mirefen push` or any client) goes to every connection subscribed to it.
/// Subscriptions live as long as their connection.
/// </summary>
internal sealed class PushTopics
{
    public const int MaxTopicLength = 200;

    private readonly ConcurrentDictionary<int, ConcurrentDictionary<string, byte>> _topics = new();
    private long _nextMessageId;

    public void Handle(GameServer server, GameConnection from, MessageHeader request, ReadOnlySpan<byte> body)
    {
        switch (request.msgID)
        {
            case PlatformMessages.PushRegister:
                from.Send(GameServer.Answer(request, PlatformMessages.PushToken, from.Login?.UserID ?? 0), Encoding.UTF8.GetBytes(from.PushToken));
                break;
            case PlatformMessages.TopicSubscribe:
            case PlatformMessages.TopicUnsubscribe:
                var topic = Encoding.UTF8.GetString(body);
                var error = CheckTopic(topic);
                if (error is null)
                {
                    var set = _topics.GetOrAdd(from.Id, _ => new ConcurrentDictionary<string, byte>(StringComparer.Ordinal));
                    if (request.msgID == PlatformMessages.TopicSubscribe) set[topic] = 0;
                    else set.TryRemove(topic, out _);
                    Log.Info($"game server: connection {from.Id} {(request.msgID == PlatformMessages.TopicSubscribe ? "subscribed to" : "left")} topic \"{topic}\"");
                }
                from.Send(GameServer.Answer(request, PlatformMessages.TopicAnswer, from.Login?.UserID ?? 0), Encoding.UTF8.GetBytes(error is null ? "ok" : "error: " + error));
                break;
            case PlatformMessages.PushSend:
                Send(server, from, request, body);
                break;
        }
    }

    public void Forget(int connectionId) => _topics.TryRemove(connectionId, out _);

    private void Send(GameServer server, GameConnection from, MessageHeader request, ReadOnlySpan<byte> body)
    {
        var answer = GameServer.Answer(request, PlatformMessages.PushSent, from.Login?.UserID ?? 0);
        JsonObject message;
        try
        {
            message = JsonNode.Parse(body.ToArray()) as JsonObject ?? throw new JsonException("not a JSON object");
        }
        catch (JsonException e)
        {
            from.Send(answer, Encoding.UTF8.GetBytes("error: the push message is not a JSON object (" + e.Message + ")"));
            return;
        }
        var topic = message["topic"]?.GetValueKind() == JsonValueKind.String ? message["topic"]!.GetValue<string>() : "";
        if (CheckTopic(topic) is { } error)
        {
            from.Send(answer, Encoding.UTF8.GetBytes("error: " + error));
            return;
        }
        message["from"] = "/topics/" + topic;
        message["messageId"] = "0:" + Interlocked.Increment(ref _nextMessageId);
        var bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
        var sent = 0;
        foreach (var connection in server.Connections)
        {
            if (!_topics.TryGetValue(connection.Id, out var set) || !set.ContainsKey(topic)) continue;
            connection.Send(GameServer.Answer(request, PlatformMessages.PushMessage, 0) with { requestID = 0 }, bytes);
            sent++;
        }
        Log.Info($"game server: push message to topic \"{topic}\" went to {sent} connection(s)");
        from.Send(answer, Encoding.UTF8.GetBytes(sent.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>Topic names as the push service takes them: 1–200 of letters, digits and -_.~%.</summary>
    public static string? CheckTopic(string topic)
    {
        if (topic.Length is 0 or > MaxTopicLength) return $"a topic name has 1 to {MaxTopicLength} characters";
        foreach (var c in topic)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '.' or '~' or '%')) return $"the topic name \"{topic}\" may hold only letters, digits and -_.~%";
        }
        return null;
    }
}

/// <summary>Voice messages: the sender's AMR file goes to the other logged-in connections of its room.</summary>
internal static class VoiceRelay
{
    public static void Handle(GameServer server, GameConnection from, MessageHeader request, ReadOnlySpan<byte> voice)
    {
        if (from.Login is not { } sender)
        {
            Log.Info($"game server: connection {from.Id} sent a voice message before logging in, ignored");
            return;
        }
        var answer = GameServer.Answer(request, PlatformMessages.VoiceSent, sender.UserID);
        if (voice.Length > PlatformMessages.MaxVoiceBytes)
        {
            from.Send(answer, Encoding.UTF8.GetBytes($"error: a voice message holds at most {PlatformMessages.MaxVoiceBytes} bytes"));
            return;
        }
        var message = GameServer.Answer(request, PlatformMessages.VoiceMessage, sender.UserID);
        var sent = 0;
        foreach (var connection in server.Connections)
        {
            if (connection == from || connection.Login?.RoomID != request.roomID) continue;
            connection.Send(message, voice);
            sent++;
        }
        Log.Info($"game server: voice message of {voice.Length} bytes from user {sender.UserID} went to {sent} connection(s) in room {request.roomID}");
        from.Send(answer, Encoding.UTF8.GetBytes(sent.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}
