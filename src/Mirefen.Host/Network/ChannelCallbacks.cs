namespace Mirefen.Host.Network;

/// <summary>Receives one message, with the header's values in wire order, the session identifier and the body.</summary>
public delegate void RevDataCallback(
    int userID, int msgID, int roomID, int requestID, int sequence, byte flag,
    int apkVersion, int resVersion, int dataVersion, string sessionID, byte[] msgContent);
