using Mirefen.Engine.Settings;
using Mirefen.Lua;

namespace Mirefen.Host.Kernel;

/// <summary>Fixed settings of the application, readable by the script layer.</summary>
[LuaExpose]
public static class AppConst
{
    public const bool DebugMode = false;
    public const bool ExampleMode = false;
    public const bool UpdateMode = false;
    public const bool LuaByteMode = false;
    public const bool LuaBundleMode = false;

    public const string AppName = "Mirefen";

    /// <summary>The application's package identifier: the scripts' "BundleID" and the "game" of version queries.</summary>
    public const string BundleID = "com.vantorel.stormkeep";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = AppName + "_";
    public const string ExtName = ".assetpk";
    public const string AssetDir = AppFolders.PackagedFolderName;
    public const string WebUrl = "";

    /// <summary>Where the script layer keeps its configuration tables; the scripts may move it.</summary>
    public static string ConfigPath { get; set; } = "/sea/lua/Configs";

    public static string FrameworkRoot => AppFolders.appDataPath + "/" + AppName;
}

/// <summary>Settings the Lua runtime reads: chunk folders, the operating-system folder, optional modules.</summary>
[LuaExpose]
public static class LuaConst
{
    public static readonly string luaDir = AppFolders.appDataPath + "/" + AppConst.AppName + "/Lua";
    public const string osDir = "Android";
    public static readonly string luaResDir = AppFolders.persistentDataPath + "/" + osDir + "/Lua";
    public static readonly string zbsDir = luaResDir + "/mobdebug/";
    public const bool openLuaSocket = true;
    public const bool openLuaDebugger = false;
}
