using System.Buffers.Binary;
using System.Text;

namespace Mirefen.Host.Tests.Network;

/// <summary>Builds wire bytes by hand, independently of the code under test.</summary>
internal static class TestFrames
{
    public static byte[] Payload(int msgID = 1, int sequence = 0, string session = "", byte[]? body = null,
        int userID = 11, int roomID = 22, int requestID = 33, byte flag = 0, int apk = 44, int res = 55, int data = 66)
    {
        body ??= [];
        var sessionBytes = Encoding.UTF8.GetBytes(session);
        var payload = new byte[34 + sessionBytes.Length + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(payload.AsSpan(0), userID);
        BinaryPrimitives.WriteInt32BigEndian(payload.AsSpan(4), msgID);
        BinaryPrimitives.WriteInt32BigEndian(payload.AsSpan(8), roomID);
        BinaryPrimitives.WriteInt32BigEndian(payload.AsSpan(12), requestID);
        BinaryPrimitives.WriteInt32BigEndian(payload.AsSpan(16), sequence);
        payload[20] = flag;
        BinaryPrimitives.WriteInt32BigEndian(payload.AsSpan(21), apk);
        BinaryPrimitives.WriteInt32BigEndian(payload.AsSpan(25), res);
        BinaryPrimitives.WriteInt32BigEndian(payload.AsSpan(29), data);
        payload[33] = (byte)sessionBytes.Length;
        sessionBytes.CopyTo(payload, 34);
        body.CopyTo(payload, 34 + sessionBytes.Length);
        return payload;
    }

    /// <summary>A length prefix announcing <paramref name="length"/> and then exactly the given payload bytes.</summary>
    public static byte[] Frame(byte[] payload, int? length = null)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, length ?? payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
