using Mirefen.Host.Kernel;
using Mirefen.Host.Network;
using Mirefen.Host.Platform;
using Mirefen.Host.Resources;
using Mirefen.Host.Script;
using Mirefen.Host.Services;
using Mirefen.Host.Services.Database;
using Mirefen.Host.Update;
using Mirefen.Lua;

namespace Mirefen.Host.Core;

/// <summary>The application's facade: registers the managers at start-up and hands them out by type.</summary>
[LuaExpose]
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    public static AppFacade Instance => _instance ??= new AppFacade();

    /// <summary>False after start-up, true once the application quits. The script layer reads and writes it.</summary>
    public static bool isShuttingDown { get; set; }

    public static VersionManager? versionManager => Instance.GetManager<VersionManager>(ManagerName.Version);
    public static LuaManager? luaManager => Instance.GetManager<LuaManager>(ManagerName.Lua);
    public static NetworkManager? networkManager => Instance.GetManager<NetworkManager>(ManagerName.Network);
    public static SoundManager? soundManager => Instance.GetManager<SoundManager>(ManagerName.Sound);
    public static TimerManager? timerManager => Instance.GetManager<TimerManager>(ManagerName.Timer);
    public static ResourceManager? resourceManager => Instance.GetManager<ResourceManager>(ManagerName.Resource);
    public static GameManager? gameManager => Instance.GetManager<GameManager>(ManagerName.Game);
    public static ThreadManager? threadManager => Instance.GetManager<ThreadManager>(ManagerName.Thread);
    public static EventManager? eventManager => Instance.GetManager<EventManager>(ManagerName.Event);
    public static RecorderManager? recordManager => Instance.GetManager<RecorderManager>(ManagerName.Record);
    public static DatabaseManager? databaseManager => Instance.GetManager<DatabaseManager>(ManagerName.Database);

    /// <summary>Registers the managers, switches the load layer to downloaded data and enters the first stage.</summary>
    public void StartUp()
    {
        isShuttingDown = false;
        RegisterManagers();
        LoadManager.useDownloadData = true;
        gameManager!.ChangeState("ProcUpdateClient", null, []);
    }

    /// <summary>The eleven managers in a fixed order: a creation hook may use only managers registered before it (the host's use none).</summary>
    public void RegisterManagers()
    {
        AddManager<VersionManager>(ManagerName.Version);
        AddManager<LuaManager>(ManagerName.Lua);
        AddManager<NetworkManager>(ManagerName.Network);
        AddManager<SoundManager>(ManagerName.Sound);
        AddManager<TimerManager>(ManagerName.Timer);
        AddManager<ResourceManager>(ManagerName.Resource);
        AddManager<GameManager>(ManagerName.Game);
        AddManager<ThreadManager>(ManagerName.Thread);
        AddManager<EventManager>(ManagerName.Event);
        AddManager<RecorderManager>(ManagerName.Record);
        AddManager<DatabaseManager>(ManagerName.Database);
        ConnectManagers();
    }

    /// <summary>
    /// What the managers do for each other without naming each other: the databases the scripts opened are
    /// closed whenever their Lua state goes, since an update may rewrite the data folder before the next state.
    /// </summary>
    private void ConnectManagers()
    {
        if (GetManager<object>(ManagerName.Lua) is not LuaManager lua) return;
        lua.StateDestroyed -= SqliteDatabase.CloseAll;
        lua.StateDestroyed += SqliteDatabase.CloseAll;
    }

    /// <summary>Forgets the facade and its registry (tests, and a second client in one process).</summary>
    internal static void Reset()
    {
        ResetRegistry();
        PlatformServices.Reset();
        Mirefen.Logging.RepeatedFaults.Reset(); // a second client's faults are its own
        Presentation.FPSCalculator.ResetInstance(); // and so is its frame rate
        _instance = null;
        isShuttingDown = false;
    }
}
