namespace Mirefen.Host.Network.Messages;

/// <summary>Kinds of typed message (1 and 2 are unassigned).</summary>
public enum MsgType
{
    KCP_KEEPALIVE = 0,
    NOTICE = 3,
    REQUEST = 4,
    RESPONSE = 5,
}
