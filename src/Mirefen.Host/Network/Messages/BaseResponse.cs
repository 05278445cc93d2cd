using System.Text;

namespace Mirefen.Host.Network.Messages;

/// <summary>Base of typed responses; subclasses read their fields.</summary>
public class BaseResponse
{
    public virtual void Read(BinaryReader reader)
    {
    }

    /// <summary>Reads bytes up to the first 0 byte (consumed, not kept) as UTF-8; the end of the stream also ends the text.</summary>
    protected static string _ReadString(BinaryReader reader)
    {
        var bytes = new List<byte>();
        var stream = reader.BaseStream;
        while (true)
        {
            var next = stream.ReadByte();
            if (next <= 0) break;
            bytes.Add((byte)next);
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }
}
