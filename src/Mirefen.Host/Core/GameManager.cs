using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Host.Kernel;
using Mirefen.Host.Platform;
using Mirefen.Host.Presentation;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Core;

/// <summary>
/// Holds the process controller and drives it from the frame loop; keeps the screen awake and tells the
/// script layer about focus, pause and quit.
/// </summary>
[LuaExpose]
public class GameManager : Manager
{
    public Ctrl mCtrl { get; private set; } = null!;

    protected override void OnCreate()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        mCtrl = new Ctrl(this);
    }

    protected override void OnFrame()
    {
        FPSCalculator.Instance.Tick(GameTime.unscaledDeltaTime);
        mCtrl.Update();
    }

    protected override void OnPhysicsStep() => mCtrl.FixedUpdate();

    public void ChangeState(string stateName, string[]? loadSceneNames, object?[]? additionalParams) =>
        mCtrl.changeProc(stateName, loadSceneNames, additionalParams);

    public Proc? CurrentState() => mCtrl.CurrProc;

    public string? CurrentStateName() => mCtrl.CurrProc?.type;

    protected override void OnFocus(bool hasFocus) => CallScript("CSCall_OnApplicationFocus", hasFocus);

    protected override void OnPause(bool paused) => CallScript("CSCall_OnApplicationPause", paused);

    protected override void OnQuit()
    {
        AppFacade.isShuttingDown = true;
        CallScript("CSCall_OnApplicationQuit");
    }

    protected override void OnDestroy()
    {
        PlatformSdks.Current.FcmDestroy();
        Log.Info("~GameManager was destroyed");
    }

    private static void CallScript(string function, params object?[] args)
    {
        if (AppFacade.luaManager is { HasState: true } lua) lua.CallGlobal(function, args);
    }
}
