using System.Diagnostics;
using System.Globalization;
using Mirefen.Lua;
using Mirefen.Lua.Binding;
using Mirefen.Lua.Native;
using Mirefen.Host.Core;

namespace Mirefen.Bench;

/// <summary>
/// The Lua binding against NLua 1.6 (run in a process of its own) and against raw C API calls of the
/// same functions: host-to-Lua calls by reference, Lua-to-host static calls, a property read.
/// </summary>
public sealed unsafe class LuaBench : IBench
{
    private const int Rounds = 7;

    public string Name => "lua";
    public string Description => "Lua binding: calls both ways and a property read, against NLua and raw C calls";

    internal sealed record Row(string Case, double Ours, double Raw, double Peer, double OursBytes, double PeerBytes);

    public int Run(string[] args)
    {
        var calls = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2_000_000;
        Dictionary<string, (double Ns, double Bytes)> peer;
        try
        {
            peer = RunPeer(Math.Max(calls / 10, 10_000));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"NLua side unavailable: {e.Message}");
            peer = new() { ["host_to_lua_0"] = (double.NaN, double.NaN), ["host_to_lua_2"] = (double.NaN, double.NaN), ["lua_to_host_2"] = (double.NaN, double.NaN), ["property_read"] = (double.NaN, double.NaN) };
        }
        var rows = new List<Row>();
        Row imported;
        using (var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false }))
        {
            lua.Register<BenchHost>();
            lua.DoString("function f0() end function f2(a, b) return a + b end");
            lua.Set("obj", new BenchHost { Value = 2 });
            var L = lua.MainThread;
            Glue.mf_push_native_add(L);
            lua.Set("NativeAdd", lua.NewReferenceFromTop(L));

            using var f0 = lua.GetFunction("f0")!;
            using var f2 = lua.GetFunction("f2")!;
            rows.Add(new("host->Lua call, 0 args",
                Time(calls, () => { for (var i = 0; i < calls; i++) f0.Call(); }, out var b0),
                Time(calls, () => RawCall0(L, f0.Reference, calls), out _),
                peer["host_to_lua_0"].Ns, b0, peer["host_to_lua_0"].Bytes));
            rows.Add(new("host->Lua call, 2 numbers",
                Time(calls, () => { var s = 0.0; for (var i = 0; i < calls; i++) s = f2.Invoke<double, double, double>(s, 1); }, out var b2),
                Time(calls, () => RawCall2(L, f2.Reference, calls), out _),
                peer["host_to_lua_2"].Ns, b2, peer["host_to_lua_2"].Bytes));

            using var viaHost = LuaLoop(lua, calls, "local add = BenchHost.Add", "s = add(s, 1)");
            using var viaFast = LuaLoop(lua, calls, "local add = BenchHost.FastAdd", "s = add(s, 1)");
            using var viaNative = LuaLoop(lua, calls, "local add = NativeAdd", "s = add(s, 1)");
            using var property = LuaLoop(lua, calls, "local o = obj", "s = s + o.Value");
            var raw = Time(calls, () => viaNative.Call(), out _);
            rows.Add(new("Lua->host static, 2 numbers", Time(calls, () => viaHost.Call(), out var b3), raw,
                peer["lua_to_host_2"].Ns, b3, peer["lua_to_host_2"].Bytes));
            rows.Add(new("  same, [LuaFastCall] (FFI)", Time(calls, () => viaFast.Call(), out var b4), raw,
                peer["lua_to_host_2"].Ns, b4, peer["lua_to_host_2"].Bytes));
            rows.Add(new("property read from Lua", Time(calls, () => property.Call(), out var b5), raw,
                peer["property_read"].Ns, b5, peer["property_read"].Bytes));

            // The same static method reached through import (no registration) and through the registered class.
            lua.AllowImport(typeof(ImportedBenchHost));
            using var viaImport = LuaLoop(lua, calls, "local add = import('ImportedBenchHost').Add", "s = add(s, 1)");
            imported = new("imported call vs registered", Time(calls, () => viaImport.Call(), out var b6), Time(calls, () => viaHost.Call(), out _),
                double.NaN, b6, double.NaN);
            // The client's state runs with a time limit per call and a heap limit: what they cost a call.
            lua.timeLimit = 10;
            lua.memoryLimit = 1L << 30;
            rows.Add(new("host->Lua call, 0 args, limits on",
                Time(calls, () => { for (var i = 0; i < calls; i++) f0.Call(); }, out var b9),
                Time(calls, () => RawCall0(L, f0.Reference, calls), out _),
                peer["host_to_lua_0"].Ns, b9, peer["host_to_lua_0"].Bytes));

        }
        rows.Add(EventDispatch(calls / 4, peer.GetValueOrDefault("event_dispatch", (double.NaN, double.NaN))));
        var behaviourRows = ScriptBehaviourBench.Run();

        Print(rows, calls);
        Console.WriteLine();
        Console.WriteLine($"{"case",-36} {"ours",10} {"plain",10} {"ours/plain",11} {"bytes ours",11}");
        foreach (var r in behaviourRows.Prepend(imported))
            Console.WriteLine(FormattableString.Invariant($"{r.Case,-36} {r.Ours,10:0.0} {r.Raw,10:0.0} {r.Ours / r.Raw,11:0.00} {r.OursBytes,11:0.0}"));
        Console.WriteLine();
        Console.WriteLine("imported: ns per call of a Lua loop calling a static method reached with import, against the same");
        Console.WriteLine("          method of a registered class (aim <= 1.5). onUpdate: ns per callback that 1,000 set onUpdate");
        Console.WriteLine("          slots add to the booted host's frame (frames with them less frames with the slots empty),");
        Console.WriteLine("          against a raw C loop calling the same Lua function; bytes: the whole frame's, per callback.");
        Console.WriteLine("          creating: ns per object for 1,000 scene objects with a bound LuaBehaviour (Awake, OnShow),");
        Console.WriteLine("          against 1,000 scene objects with an empty component and raw C calls of new and Awake.");
        return 0;
    }

    /// <summary>
    /// An integer event with no payload dispatched through the booted host's EventManager on the main thread
    /// (no host listener) to the script's EVTM.dispatch; raw: the same Lua function called with the bare C API.
    /// </summary>
    private static Row EventDispatch(int calls, (double Ns, double Bytes) peer)
    {
        new RunSettings { DataFolder = Directory.CreateTempSubdirectory("mirefen-bench-lua").FullName }.Apply();
        using var loop = new Mirefen.Engine.FrameLoop(new Mirefen.Engine.Platform.Headless.HeadlessBackend(), new Mirefen.Engine.Time.ManualClock());
        Mirefen.Desktop.DesktopPlatform.Install();
        Mirefen.Host.Core.HostBoot.Boot(loop);
        Mirefen.Sample.SamplePieces.Register(loop.World);
        for (var i = 0; i < 3; i++) loop.Step(1.0 / 60);
        var manager = Mirefen.Host.Core.AppFacade.luaManager!;
        manager.InitStart();
        var lua = manager.lua!;
        lua.DoString("EVTM = { n = 0 } function EVTM.dispatch(id, payload) EVTM.n = EVTM.n + 1 end");
        var events = Mirefen.Host.Core.AppFacade.eventManager!;
        using var dispatch = lua.DoString<LuaFunction>("return EVTM.dispatch")!;
        var L = lua.MainThread;
        var ours = Time(calls, () => { for (var i = 0; i < calls; i++) events.DispatchEvent(1, null); }, out var bytes);
        var raw = Time(calls, () =>
        {
            for (var i = 0; i < calls; i++)
            {
                LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, dispatch.Reference);
                LuaApi.lua_pushnumber(L, 1);
                LuaApi.lua_pushnil(L);
                if (LuaApi.lua_pcall(L, 2, 0, 0) != 0) throw new InvalidOperationException("raw call failed");
            }
        }, out _);
        manager.DestroyLua();
        return new Row("event -> EVTM.dispatch", ours, raw, peer.Ns, bytes, peer.Bytes);
    }

    /// <summary>A Lua function running <paramref name="body"/> <paramref name="calls"/> times.</summary>
    private static LuaFunction LuaLoop(LuaState lua, int calls, string setup, string body) =>
        lua.DoString<LuaFunction>($"return function() {setup} local s = 0 for i = 1, {calls} do {body} end return s end")!;

    /// <summary>Best of <see cref="Rounds"/> in ns per call, after a warm-up; managed bytes per call.</summary>
    internal static double Time(int calls, Action body, out double bytesPerCall)
    {
        body();
        var before = GC.GetAllocatedBytesForCurrentThread();
        body();
        bytesPerCall = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / calls;
        return Measure.BestSeconds(Rounds, body) * 1e9 / calls;
    }

    /// <summary>The same Lua function through the bare C API: no binding, no message handler.</summary>
    private static void RawCall0(nint L, int reference, int calls)
    {
        for (var i = 0; i < calls; i++)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, reference);
            if (LuaApi.lua_pcall(L, 0, 0, 0) != 0) throw new InvalidOperationException("raw call failed");
        }
    }

    private static void RawCall2(nint L, int reference, int calls)
    {
        var s = 0.0;
        for (var i = 0; i < calls; i++)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, reference);
            LuaApi.lua_pushnumber(L, s);
            LuaApi.lua_pushnumber(L, 1);
            if (LuaApi.lua_pcall(L, 2, 1, 0) != 0) throw new InvalidOperationException("raw call failed");
            s = LuaApi.lua_tonumber(L, -1);
            LuaApi.lua_settop(L, -2);
        }
    }

    private static void Print(List<Row> rows, int calls)
    {
        Console.WriteLine($"Lua binding benchmark: {calls:N0} calls per round, best of {Rounds} rounds (ns per call)");
        Console.WriteLine();
        Console.WriteLine($"{"case",-30} {"ours",8} {"raw C",8} {"NLua",9} {"ours/raw",9} {"NLua/ours",10} {"bytes/call ours",16} {"NLua",8}");
        foreach (var r in rows)
            Console.WriteLine(FormattableString.Invariant(
                $"{r.Case,-30} {r.Ours,8:0.0} {r.Raw,8:0.0} {r.Peer,9:0.0} {r.Ours / r.Raw,9:0.00} {r.Peer / r.Ours,10:0.0} {r.OursBytes,16:0.0} {r.PeerBytes,8:0.0}"));
        Console.WriteLine();
        Console.WriteLine("raw C: host->Lua rows call the same Lua function with bare lua_rawgeti/lua_pcall; Lua->host rows");
        Console.WriteLine("       call a plain C function (lua_CFunction adding two numbers) from the same Lua loop.");
        Console.WriteLine("aims:  NLua/ours >= 10, ours/raw <= 2, 0 managed bytes per call.");
    }

    /// <summary>Runs the NLua side in its own process and reads "case ns bytes" lines.</summary>
    private static Dictionary<string, (double Ns, double Bytes)> RunPeer(int calls)
    {
        var here = AppContext.BaseDirectory;
        var dll = Path.GetFullPath(Path.Combine(here, "../../../../Mirefen.Bench.NLua/bin",
            new DirectoryInfo(here).Parent!.Name, "net10.0", "Mirefen.Bench.NLua.dll"));
        var start = new ProcessStartInfo("dotnet", [dll, calls.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start the NLua side");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"the NLua side ({dll}) failed with {process.ExitCode}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split(' '))
            .ToDictionary(p => p[0], p => (double.Parse(p[1], CultureInfo.InvariantCulture), double.Parse(p[2], CultureInfo.InvariantCulture)));
    }
}

/// <summary>The same static method as <see cref="BenchHost.Add"/>, on a type reached only by import.</summary>
public static class ImportedBenchHost
{
    public static double Add(double a, double b) => a + b;
}

/// <summary>The host side of the benchmark's calls.</summary>
public sealed class BenchHost
{
    public double Value { get; set; }

    public static double Add(double a, double b) => a + b;

    [LuaFastCall]
    public static double FastAdd(double a, double b) => a + b;
}
