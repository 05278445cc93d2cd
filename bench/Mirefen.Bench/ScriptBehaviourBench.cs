using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Host.Core;
using Mirefen.Host.Script.Behaviours;
using Mirefen.Lua;
using Mirefen.Lua.Native;

namespace Mirefen.Bench;

/// <summary>The script behaviours' rows of the Lua benchmark: per-frame lifecycle callbacks and binding behaviours.</summary>
internal static class ScriptBehaviourBench
{
    private const int Objects = 1_000;
    private const int Frames = 300;

    private sealed class Empty : Component
    {
    }

    /// <summary>The onUpdate row (its limit: <paramref name="limit"/>) and the creating row.</summary>
    public static List<LuaBench.Row> Run(double limit)
    {
        using var loop = BootedLuaHost.Start("mirefen-bench-behaviours");
        var manager = AppFacade.luaManager!;
        var lua = manager.lua!;
        lua.DoString("""
            N = 0
            function Tick() N = N + 1 end
            package.preload["bench.ball"] = function()
              Ball = {}
              Ball.__index = Ball
              function Ball.new() return setmetatable({}, Ball) end
              function Ball:Awake(obj) self.obj = obj end
              function Ball:OnShow() end
              return Ball
            end
            require("bench.ball")
            """);
        var rows = new List<LuaBench.Row> { Callbacks(loop, lua) with { Limit = limit }, Creating(loop, lua) };
        manager.DestroyLua();
        return rows;
    }

    /// <summary>
    /// The frames' time with every onUpdate set, less the same frames with the slots empty, per callback:
    /// what the callbacks add to a frame, not the rest of the host's frame.
    /// </summary>
    private static LuaBench.Row Callbacks(FrameLoop loop, LuaState lua)
    {
        var holders = new List<SceneObject>();
        var callbacks = new List<LifecycleCallback>();
        for (var i = 0; i < Objects; i++)
        {
            var obj = new SceneObject("life" + i);
            holders.Add(obj);
            callbacks.Add(obj.AddComponent<LifecycleCallback>());
        }
        loop.Step(1.0 / 60);
        var calls = Objects * Frames;
        void Frames300()
        {
            for (var f = 0; f < Frames; f++) loop.Step(1.0 / 60);
        }
        var empty = LuaBench.Time(calls, Frames300, out _);
        foreach (var life in callbacks)
        {
            lua.Set("Life", life);
            lua.DoString("Life.onUpdate = Tick");
        }
        var full = LuaBench.Time(calls, Frames300, out var bytes);
        using var tick = lua.GetFunction("Tick")!;
        var L = lua.MainThread;
        var reference = tick.Reference; // the bare C API loop takes no checks of ours
        var raw = LuaBench.Time(calls, () =>
        {
            for (var f = 0; f < Frames; f++)
                for (var i = 0; i < Objects; i++)
                {
                    LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, reference);
                    if (LuaApi.lua_pcall(L, 0, 0, 0) != 0) throw new InvalidOperationException("raw call failed");
                }
        }, out _);
        foreach (var obj in holders) Mirefen.Engine.Core.Objects.Destroy(obj);
        loop.Step(1.0 / 60);
        return new("1,000 onUpdate callbacks a frame", full - empty, raw, double.NaN, double.NaN, bytes, double.NaN);
    }

    private static LuaBench.Row Creating(FrameLoop loop, LuaState lua)
    {
        const int rounds = 5;
        var created = new List<SceneObject>(Objects);
        void Clear()
        {
            foreach (var obj in created) Mirefen.Engine.Core.Objects.Destroy(obj);
            created.Clear();
            loop.Step(1.0 / 60);
        }
        var best = double.MaxValue;
        long bytes = 0;
        for (var r = 0; r < rounds + 1; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < Objects; i++)
            {
                var obj = new SceneObject("ball");
                obj.AddComponent(new LuaBehaviour { LuaFilePath = "bench.ball", LuaClassName = "Ball" });
                created.Add(obj);
            }
            if (r > 0) best = Math.Min(best, watch.Elapsed.TotalSeconds);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Clear();
        }

        using var make = lua.DoString<LuaFunction>("return Ball.new")!;
        using var awake = lua.DoString<LuaFunction>("return Ball.Awake")!;
        var L = lua.MainThread;
        var plain = double.MaxValue;
        for (var r = 0; r < rounds + 1; r++)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < Objects; i++)
            {
                var obj = new SceneObject("ball");
                obj.AddComponent<Empty>();
                created.Add(obj);
                LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, awake.Reference);
                LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, make.Reference);
                if (LuaApi.lua_pcall(L, 0, 1, 0) != 0) throw new InvalidOperationException("raw call failed");
                LuaApi.lua_pushnil(L);
                if (LuaApi.lua_pcall(L, 2, 0, 0) != 0) throw new InvalidOperationException("raw call failed");
            }
            if (r > 0) plain = Math.Min(plain, watch.Elapsed.TotalSeconds);
            Clear();
        }
        return new("creating 1,000 LuaBehaviours", best * 1e9 / Objects, plain * 1e9 / Objects, double.NaN, double.NaN, (double)bytes / Objects, double.NaN);
    }
}
