using Mirefen.Desktop;
using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Kernel;
using Mirefen.Host.Platform;
using Mirefen.Host.Script;
using Mirefen.Host.Services;
using Mirefen.Logging;
using Mirefen.Lua;
using Mirefen.Lua.Coroutines;
using Mirefen.Sample;

namespace Mirefen.Commands.Scripting;

/// <summary>
/// Runs one script in a headless host with a Lua state built as the script start stage builds it, then
/// keeps stepping frames (1/60 s of game time each, as fast as they run) while the script has coroutines
/// waiting or timers alive, for at most a wall-clock budget: work on other threads (database jobs, the
/// network) takes real time, however fast frames step. Any Lua error — at the top level, in a coroutine
/// after a wait, in a timer — fails the run, and so does work still waiting when the budget is spent.
/// </summary>
public sealed class ScriptRunner
{
    public const double FrameSeconds = 1.0 / 60;

    private readonly TextWriter _errors;

    public ScriptRunner(TextWriter errors) => _errors = errors;

    /// <summary>
    /// States opened, used (a few compiled loops, some frames) and closed before the script's own, as the
    /// client does across resource updates; the script then runs where such a client's scripts run.
    /// </summary>
    public int ReopenedStates { get; init; }

    /// <summary>Frames stepped after the script's top level ran.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Wall-clock seconds the runner waits for a script's waiting work by default.</summary>
    public const double DefaultWaitSeconds = 60;

    /// <summary>Runs the code; returns 0 when no Lua error was raised and no work was left waiting after
    /// <paramref name="waitSeconds"/> of wall-clock time (or <paramref name="maxFrames"/> frames, when given), 1 otherwise.</summary>
    public int Run(Func<LuaState, object?[]> runScript, double waitSeconds = DefaultWaitSeconds, int maxFrames = int.MaxValue)
    {
        var failures = 0;
        void CountFailures(LogMessage m)
        {
            if (m.Level == LogLevel.Exception) Interlocked.Increment(ref failures);
        }
        Log.MessageLogged += CountFailures;
        try
        {
            using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
            var lua = StartHost(loop, ReopenedStates);
            try
            {
                runScript(lua.lua!);
            }
            catch (LuaException e)
            {
                _errors.WriteLine(e.ToString());
                return 1;
            }
            try
            {
                var waiting = System.Diagnostics.Stopwatch.StartNew();
                while (FramesRun < maxFrames && waiting.Elapsed.TotalSeconds < waitSeconds && StillBusy(lua))
                {
                    // Game time is simulated, but a peer on the network answers in real time: give it some.
                    if (AppFacade.networkManager is { tcpChannels.Count: > 0 }) Thread.Sleep(1);
                    // Work on other threads needs the processor more than frames that only poll it.
                    else if ((FramesRun & 63) == 63) Thread.Yield();
                    loop.Step(FrameSeconds);
                    FramesRun++;
                }
                var leftWaiting = StillBusy(lua);
                if (leftWaiting)
                    _errors.WriteLine($"error: stopped after {waiting.Elapsed.TotalSeconds:0.#} s ({FramesRun} frames) with work still waiting: {Waiting(lua)}");
                loop.End();
                if (leftWaiting) return 1;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The script left the host in a state it cannot go on from; say so plainly, not as a crash.
                _errors.WriteLine($"error: the host could not go on after the script: {e.GetType().Name}: {e.Message}");
                return 1;
            }
        }
        finally
        {
            Log.MessageLogged -= CountFailures;
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The host as the script start stage leaves it, on the desktop's phone side and with the sample's pieces, as the client has them: managers registered, a fresh state with the globals.</summary>
    internal static LuaManager StartHost(FrameLoop loop, int reopened = 0)
    {
        AppFacade.Reset();
        HostBoot.RegisterParts(loop.World);
        SamplePieces.Register(loop.World);
        DesktopPlatform.Install();
        PhoneSide.Attach(loop);
        var host = new SceneObject(Facade.HostObjectName);
        host.KeepAlive();
        AppFacade.Instance.RegisterManagers();
        loop.Step(FrameSeconds);
        var lua = AppFacade.luaManager!;
        for (var i = 0; i < reopened; i++)
        {
            lua.InitStart();
            lua.lua!.DoString(UsedState, "=reopened state");
            for (var f = 0; f < 10; f++) loop.Step(FrameSeconds);
            lua.DestroyLua();
        }
        lua.InitStart();
        lua.lua!.Set("BundleID", ProcInit.BundleID);
        return lua;
    }

    /// <summary>What a state closed early does first: compiled loops and calls, a few thousand strings.</summary>
    private const string UsedState = """
        local function step(x) return x + 1 end
        local s = 0
        for i = 1, 20000 do s = step(s) end
        local t = {}
        for i = 1, 2000 do t[i] = tostring(i) .. s end
        """;

    private static string Waiting(LuaManager lua)
    {
        var coroutines = lua.lua is { IsDisposed: false } state ? state.Coroutines.Waiting.Count : 0;
        var timers = AppFacade.Instance.GetManager<object>(ManagerName.Timer) is TimerManager t ? t.LiveCount : 0;
        return $"{coroutines} coroutine(s) waiting, {timers} timer(s) alive";
    }

    private static bool StillBusy(LuaManager lua) =>
        (lua.lua is { IsDisposed: false } state && state.Coroutines.Waiting.Count > 0)
        // Read untyped: a script may have put an object of its own under the timer manager's key.
        || AppFacade.Instance.GetManager<object>(ManagerName.Timer) is TimerManager { LiveCount: > 0 };
}
