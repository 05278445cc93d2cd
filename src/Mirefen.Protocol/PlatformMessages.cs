namespace Mirefen.Protocol;

/// <summary>
/// Message identifiers of the phone-service stand-ins and the voice sample (2200–2299): push messaging
/// (registration, topics, sending) and voice messages relayed within a room. See docs/platform.md.
/// </summary>
public static class PlatformMessages
{
    /// <summary>Client → server: register for push messages; answered by <see cref="PushToken"/>.</summary>
    public const int PushRegister = 2201;

    /// <summary>Server → client: the connection's registration token (32 hex digits).</summary>
    public const int PushToken = 2202;

    /// <summary>Client → server: subscribe to the topic in the body; answered by <see cref="TopicAnswer"/>.</summary>
    public const int TopicSubscribe = 2203;

    /// <summary>Client → server: leave the topic in the body; answered by <see cref="TopicAnswer"/>.</summary>
    public const int TopicUnsubscribe = 2205;

    /// <summary>Server → client: "ok" or "error: WHY", with the request's requestID.</summary>
    public const int TopicAnswer = 2204;

    /// <summary>Anyone → server: a push message (JSON: topic, title, body, data); answered by <see cref="PushSent"/>.</summary>
    public const int PushSend = 2207;

    /// <summary>Server → every subscriber of the topic: the push message (JSON, with "from" and "messageId").</summary>
    public const int PushMessage = 2208;

    /// <summary>Server → sender: how many subscribers it went to (decimal text), or "error: WHY".</summary>
    public const int PushSent = 2209;

    /// <summary>Client → server: a voice message (an AMR-NB file) for the others in the request's room.</summary>
    public const int VoiceSend = 2211;

    /// <summary>Server → the other logged-in clients of the room: the voice file; userID is the sender's.</summary>
    public const int VoiceMessage = 2212;

    /// <summary>Server → sender: how many clients the voice message went to (decimal text).</summary>
    public const int VoiceSent = 2213;

    /// <summary>Largest voice file relayed (a five-second clip is 5006 bytes).</summary>
    public const int MaxVoiceBytes = 64 * 1024;

    public static bool Owns(int msgID) => msgID is >= 2200 and <= 2299;
}
