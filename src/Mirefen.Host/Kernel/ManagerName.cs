namespace Mirefen.Host.Kernel;

/// <summary>Registry keys of the eleven managers. Three differ from their class names on purpose.</summary>
public static class ManagerName
{
    public const string Version = "Versionmanager";
    public const string Lua = "LuaManager";
    public const string Network = "NetworkManager";
    public const string Sound = "SoundManager";
    public const string Timer = "TimeManager";
    public const string Resource = "ResourceManager";
    public const string Game = "GameManager";
    public const string Thread = "ThreadManager";
    public const string Event = "EventManager";
    public const string Record = "RecordManager";
    public const string Database = "DatabaseManager";
}
