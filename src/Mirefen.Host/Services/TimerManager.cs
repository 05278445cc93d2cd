using Mirefen.Host.Core;

namespace Mirefen.Host.Services;

/// <summary>Interval timers for the script layer, fired from the frame loop.</summary>
public class TimerManager : Manager
{
}
