using Mirefen.Host.Core;

namespace Mirefen.Host.Services;

/// <summary>Dispatches integer and string events to host listeners and to the script layer.</summary>
public class EventManager : Manager
{
}
