using Mirefen.Host.Network;

namespace Mirefen.Host.Tests.Network;

/// <summary>One OnRevData call, recorded.</summary>
internal sealed record ReceivedMessage(
    int UserID, int MsgID, int RoomID, int RequestID, int Sequence, byte Flag,
    int ApkVersion, int ResVersion, int DataVersion, string SessionID, byte[] Body)
{
    public static List<ReceivedMessage> RecordInto(TcpChannel channel)
    {
        var messages = new List<ReceivedMessage>();
        channel.OnRevData = (u, m, r, q, s, f, a, rv, d, session, body) =>
            messages.Add(new ReceivedMessage(u, m, r, q, s, f, a, rv, d, session, body));
        return messages;
    }
}
