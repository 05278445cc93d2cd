using Mirefen.Host.Core;

namespace Mirefen.Host.Network;

/// <summary>Owns the TCP channels the script layer opens and ticks them every frame.</summary>
public class NetworkManager : Manager
{
}
