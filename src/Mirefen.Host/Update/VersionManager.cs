using Mirefen.Host.Core;

namespace Mirefen.Host.Update;

/// <summary>Checks the client and resource versions against the update server and applies resource packages.</summary>
public class VersionManager : Manager
{
}
