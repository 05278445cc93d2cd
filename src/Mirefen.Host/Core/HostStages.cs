using System.Collections;
using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.UI;
using Mirefen.Host.Kernel;
using Mirefen.Host.Update;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Core;

/// <summary>
/// Shows the loading screen and asks the update server whether a newer application build is required;
/// stays here when it is (or when the check fails), else goes on to the resource update with "login".
/// </summary>
public class ProcUpdateClient : Proc
{
    public const string LoadingPrefab = "Res/Internal/Prefab/ui/Login/Loading.prefab";
    public const string LoadingInstanceName = "LoadingBg";
    public const string LoadingParentObject = "init";
    public const string LoadingParentPath = "ScreenCanvas2D/Loading";

    /// <summary>The stage while it is current; the loading screen restarts the check through it.</summary>
    public static ProcUpdateClient? Instance { get; private set; }

    public override void onBegin(object?[] additionalParams)
    {
        Instance = this;
        UpdateClient();
    }

    public override void onEnd() => Instance = null;

    public void UpdateClient()
    {
        var resources = AppFacade.resourceManager!;
        resources.Initialize("data");
        CreateLoadingScreen(resources);
        RestartCheck();
    }

    /// <summary>Starts the client check again (the loading screen's retry).</summary>
    public void RestartCheck() => AppFacade.gameManager!.StartRoutine(DoUpdateClient());

    public IEnumerator DoUpdateClient()
    {
        var game = AppFacade.gameManager!;
        var check = game.StartRoutine(AppFacade.versionManager!.NeedUpdateClient());
        yield return check;
        // Absent (the check failed) or true (a newer build is required): the loading screen has been told.
        if (check.Result is not false) yield break;
        game.ChangeState(nameof(ProcUpdate), ["login"], []);
    }

    private static void CreateLoadingScreen(Resources.ResourceManager resources)
    {
        var parent = SceneObject.Find(LoadingParentObject)?.FindChild(LoadingParentPath);
        // Entered again (a script went back to the client check): show the screen it hid, build no second one.
        if ((parent?.FindChild(LoadingInstanceName) ?? SceneObject.Find(LoadingInstanceName)) is { IsDestroyed: false } existing)
        {
            existing.SetActive(true);
            return;
        }
        var prefab = resources.LoadAsset<Prefab>(LoadingPrefab);
        if (prefab is null)
        {
            Log.Error("Loading screen " + LoadingPrefab + " could not be loaded");
            return;
        }
        var screen = prefab.Instantiate();
        screen.name = LoadingInstanceName;
        if (parent is null) Log.Error($"No \"{LoadingParentObject}/{LoadingParentPath}\" to hold the loading screen");
        else
        {
            // Re-parenting keeps the prefab's local layout; the screen is then stretched over its parent.
            screen.SetParent(parent);
        }
        var layout = screen.GetComponent<RectLayout>() ?? screen.AddComponent<RectLayout>();
        layout.anchorMin = Vector2.Zero;
        layout.anchorMax = Vector2.One;
        layout.SetOffsets(Vector2.Zero, Vector2.Zero);
    }
}

/// <summary>Stops the scripts, then downloads and applies the resource packages the answer names.</summary>
public class ProcUpdate : Proc
{
    public static ProcUpdate? Instance { get; private set; }

    public override void onBegin(object?[] additionalParams)
    {
        Instance = this;
        // No script code may run while packages can replace script files.
        AppFacade.luaManager?.DestroyLua();
        StartUpdate();
    }

    public override void onEnd() => Instance = null;

    /// <summary>Starts (or restarts, from the loading screen) the resource update.</summary>
    public void StartUpdate() => AppFacade.gameManager!.StartRoutine(RunUpdate());

    private static IEnumerator RunUpdate()
    {
        var game = AppFacade.gameManager!;
        var update = game.StartRoutine(AppFacade.versionManager!.StartUpdateVersion());
        yield return update;
        if (update.Result is not true) yield break;
        UpdateMessages.Send(VersionManager.Message.Finish);
        game.ChangeState(nameof(ProcInit), null, []);
    }
}

/// <summary>Closes the network, starts a fresh Lua state and hands the game to "Main.lua".</summary>
public class ProcInit : Proc
{
    /// <summary>The application's package identifier, given to the main script as the global "BundleID".</summary>
    public const string BundleID = AppConst.BundleID;

    public const string MainScript = "Main.lua";

    /// <summary>A lobby entry the main script opens directly instead of the login (the global "LaunchScreen"); null for none.</summary>
    public static string? LaunchScreen { get; set; }

    /// <summary>
    /// The stage the scripts were in when a development reload restarted them (the global "ReloadedFrom"),
    /// so they can return there as the same player; null for an ordinary start. Read once.
    /// </summary>
    public static string? ReloadedFrom { get; set; }

    /// <summary>The player's name for a screen opened directly (the global "PlayerName"); null for the script's own guest name.</summary>
    public static string? PlayerName { get; set; }

    public override void onBegin(object?[] additionalParams)
    {
        AppFacade.networkManager?.CloseAll();
        AppFacade.gameManager!.StartRoutine(ScriptStart.Run(MainScript, lua =>
        {
            lua.Set("BundleID", BundleID);
            if (LaunchScreen is not null) lua.Set("LaunchScreen", LaunchScreen);
            lua.Set("DiagnosticsMode", DiagnosticsMode.IsOn);
            if (PlayerName is not null) lua.Set("PlayerName", PlayerName);
            if (ReloadedFrom is not null) lua.Set("ReloadedFrom", ReloadedFrom);
            ReloadedFrom = null;
        }));
    }

    public override void onEnd() => AppFacade.eventManager?.DispatchEvent("ui_lua_start", null);
}

/// <summary>Starts a fresh Lua state and the battle editor's main script.</summary>
public class ProcBattleEditor : Proc
{
    public const string MainScript = "BattleEditorMain.lua";

    public override void onBegin(object?[] additionalParams) =>
        AppFacade.gameManager!.StartRoutine(ScriptStart.Run(MainScript, lua =>
        {
            lua.Set("IsTest", true);
            lua.Set("DiagnosticsMode", DiagnosticsMode.IsOn);
        }));
}

/// <summary>The script start both entries share: one frame, the resources, a new state, the globals, the main script.</summary>
internal static class ScriptStart
{
    public static IEnumerator Run(string mainScript, Action<LuaState> setGlobals)
    {
        yield return null;
        AppFacade.resourceManager!.Initialize("data");
        var manager = AppFacade.luaManager!;
        manager.InitStart();
        var lua = manager.lua!;
        setGlobals(lua);
        manager.DoFile<object>(mainScript);
        using var main = lua.GetFunction("Main")
                         ?? throw new InvalidOperationException($"\"{mainScript}\" defines no global function \"Main\"");
        main.Call();
    }
}
