namespace Mirefen.Host.Network;

/// <summary>Where a <see cref="TcpChannel"/> is in its connection's life.</summary>
public enum ConnectionState
{
    STOPPED = 0,
    CONNECTING = 1,
    CONNECTED = 2,
}
