namespace Mirefen.Host.Network.Messages;

/// <summary>A typed message as data only; the frame path hands bodies to scripts as raw bytes instead.</summary>
public class MsgObject
{
    public MsgType Type;
    public int MsgIndex;
    public byte MsgType;
    public byte[] RawContent = [];
}

/// <summary>A typed answer, with the request number it answers.</summary>
public class ResponseMsgObject : MsgObject
{
    public int RequestID;
}
