using Mirefen.Host.Core;

namespace Mirefen.Host.Services;

/// <summary>Runs the script layer's SQLite statements as queued jobs.</summary>
public class DatabaseManager : Manager
{
}
