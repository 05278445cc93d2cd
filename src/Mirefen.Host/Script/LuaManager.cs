using Mirefen.Engine.Core;
using Mirefen.Engine.Recording;
using Mirefen.Host.Kernel;
using Mirefen.Logging;
using Mirefen.Lua;
using Mirefen.Lua.Pb;

namespace Mirefen.Host.Script;

/// <summary>
/// Owns the process's one Lua state: builds it with its native modules, the exposed host classes and the
/// script search paths when the script start stage asks, and tears it down before a resource update.
/// Scripts see none of its members: closing or rebuilding their own state from inside it is the host's business.
/// </summary>
[LuaHide]
public class LuaManager : Manager, IScriptHost
{
    public LuaState? lua { get; private set; }

    public LuaLoader loader { get; private set; } = null!;

    /// <summary>The per-frame driver of the state's waiting coroutines, on the host object.</summary>
    public LuaLooper? loop { get; private set; }

    /// <summary>Whether a Lua state is running.</summary>
    public bool HasState => lua is { IsDisposed: false };

    /// <summary>Seconds one script call may hold the frame loop; 0 for no limit. A setting (--time-limit).</summary>
    public static double scriptTimeLimit = 10;

    /// <summary>Megabytes the Lua heap may hold; 0 for no limit. A setting (--memory-limit).</summary>
    public static long scriptMemoryLimitMB = 1024;

    /// <summary>Exit code of a process ended because a script call could not be stopped.</summary>
    public const int StuckExitCode = 124;

    protected override void OnCreate() => loader = new LuaLoader();

    /// <summary>Puts the limits on a state: a call past its time is ended with an error; one that cannot be ended ends the process, saying why.</summary>
    public static void ApplyLimits(LuaState state)
    {
        state.timeLimit = scriptTimeLimit;
        // A person answering a dialog inside a script's call is not the script running.
        Engine.Dialogs.PersonWait.Observer = what => state.IsDisposed ? null : state.WaitForPerson(what);
        // An error logged while a script calls the host is located by the script's traceback, and reports group by it.
        Log.ScriptStack = () => state.ScriptTraceback();
        state.memoryLimit = scriptMemoryLimitMB * 1024 * 1024;
        state.onStuck = message =>
        {
            // The frame loop is held by compiled code that runs no checks: waiting longer would hang for good.
            Log.Error("Ending the process (exit code " + StuckExitCode + "): " + message);
            Console.Error.Flush();
            Environment.Exit(StuckExitCode);
        };
    }

    public void InitStart()
    {
        if (HasState) DestroyLua();
        // The state opens pb, handed over here, and the native modules (lpeg, bit, socket.core, cjson and cjson.safe) itself.
        // A missing function is asked for again on every call (each label asks for its text): once per cause, with a count.
        lua = new LuaState(new LuaStateOptions { Warning = text => RepeatedFaults.Warning("lua: " + text, text), Modules = [PbModule.Open] });
        ApplyLimits(lua);
        // The run's seed, so that a replay of a recorded session draws the same numbers.
        lua.DoString("math.randomseed(" + Engine.Running.RunState.Current.Recording.ScriptSeed.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")", "seed");
        ScriptBindings.Register(lua);
        World.Current.ScriptTypes.RegisterAll(lua);
        ScriptPrint.Install(lua, ScriptPrint.ToStandardOutput);
        ScriptClocks.Install(lua);
        var root = loader.is64Platform ? "Lua64" : "Lua";
        loader.AddSearchPath(root);
        loader.AddSearchPath(root + "/Bridge");
        loop = sceneObject.AddComponent<LuaLooper>();
        loop.Attach(lua);
    }

    public void DestroyLua()
    {
        if (loop is not null)
        {
            Objects.Destroy(loop);
            loop = null;
        }
        if (lua is not null)
        {
            lua.Dispose();
            lua = null;
        }
        StopAllRoutines();
        StateDestroyed?.Invoke();
    }

    /// <summary>
    /// Raised after every state is destroyed; start-up closes the databases the scripts opened here, since the
    /// data folder may be rewritten (an update) before the next state opens them again.
    /// </summary>
    public event Action? StateDestroyed;

    public void LuaGC() => lua?.Collect();

    /// <summary>Runs a script file through the loader and returns its first result.</summary>
    public T? DoFile<T>(string fileName) => RequireState().RunFile<T>(fileName);

    /// <summary>Calls a global script function by (dotted) name if the state and the function exist.</summary>
    public void CallGlobal(string functionName, params object?[] args)
    {
        if (lua is { IsDisposed: false } state) state.CallWith(functionName, false, args);
    }

    /// <summary>Builds a stage from the script class of that name ("Name.new()"), or null when there is none.</summary>
    public Proc? CreateScriptStage(string type)
    {
        var instance = lua?.Invoke<LuaTable>(type + ".new", false);
        return instance is null ? null : new LuaProc(instance);
    }

    protected override void OnDestroy() => DestroyLua();

    private LuaState RequireState() => lua ?? throw new InvalidOperationException("the Lua state has not been started (InitStart)");
}
