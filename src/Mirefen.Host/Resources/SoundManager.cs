using Mirefen.Host.Core;

namespace Mirefen.Host.Resources;

/// <summary>Plays music, effects and voice clips for the script layer.</summary>
public class SoundManager : Manager
{
}
