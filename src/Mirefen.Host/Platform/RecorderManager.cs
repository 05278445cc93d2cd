using Mirefen.Host.Core;
using Mirefen.Host.Kernel;

namespace Mirefen.Host.Platform;

/// <summary>Records and plays voice messages stored as AMR-NB.</summary>
public class RecorderManager : Manager
{
}
