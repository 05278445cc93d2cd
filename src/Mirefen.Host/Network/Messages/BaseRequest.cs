using System.Text;

namespace Mirefen.Host.Network.Messages;

/// <summary>Base of typed requests; subclasses give their type and write their fields.</summary>
public class BaseRequest
{
    public long _userId;
    public long _sessionId;

    public virtual int GetReqType() => 0;

    public virtual void WriteData(BinaryWriter writer)
    {
    }

    /// <summary>Writes the text's UTF-8 bytes and a terminating 0 byte.</summary>
    protected static void _WriteString(BinaryWriter writer, string text)
    {
        writer.Write(Encoding.UTF8.GetBytes(text));
        writer.Write((byte)0);
    }

    protected static void _WriteBytesToMS(MemoryStream stream, byte[] bytes) => stream.Write(bytes, 0, bytes.Length);
}
