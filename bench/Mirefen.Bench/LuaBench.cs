using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Mirefen.Host.Core;
using Mirefen.Lua;
using Mirefen.Lua.Binding;
using Mirefen.Lua.Native;

namespace Mirefen.Bench;

/// <summary>
/// The Lua binding against NLua 1.6 (run in a process of its own), against raw C API calls of the same
/// functions from here, and against the limit: a C program calling the same Lua functions on a plain LuaJIT
/// state. Host-to-Lua calls by reference, Lua-to-host static calls, a property read, then the booted host's
/// per-frame callbacks and events, and whether a state booted after closed ones still compiles.
/// </summary>
public sealed unsafe class LuaBench : IBench
{
    private const int Rounds = 7;
    private const int ProbeProcesses = 20;

    public string Name => "lua";
    public string Description => "Lua binding: calls both ways and a property read, against NLua, raw C calls and a C program on plain LuaJIT";

    internal sealed record Row(string Case, double Ours, double Raw, double Limit, double Peer, double OursBytes, double PeerBytes);

    public int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == LuaJitProbe.Flag) return LuaJitProbe.Child();
        var calls = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2_000_000;
        var peer = RunNLua(Math.Max(calls / 10, 10_000));
        // The C program runs just before the rows it is the limit of, so that a busy moment of a shared
        // machine falls on both rather than on one.
        var limit = RunLimit(calls);
        double Limit(string key) => limit.GetValueOrDefault(key, double.NaN);
        (double Ns, double Bytes) Peer(string key) => peer.GetValueOrDefault(key, (double.NaN, double.NaN));

        var rows = new List<Row>();
        var jitOff = new List<Row>();
        Row imported;
        using (var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false }))
        {
            imported = PlainStateRows(lua, calls, rows, Limit, Peer);
        }
        using (var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false }))
        {
            lua.DoString("jit.off()");
            PlainStateRows(lua, calls, jitOff, Limit, Peer);
        }
        limit = RunLimit(calls);
        var booted = new List<Row> { EventDispatch(calls / 4, Limit("event_dispatch"), Peer("event_dispatch")) };
        var behaviourRows = ScriptBehaviourBench.Run(Limit("on_update"));
        booted.Insert(0, behaviourRows[0]);
        var (working, failures) = LuaJitProbe.Run(ProbeProcesses);

        Console.WriteLine($"Lua binding benchmark: {calls:N0} calls per round, best of {Rounds} rounds (ns per call)");
        Console.WriteLine();
        PrintHeader();
        foreach (var r in rows) PrintRow(r);
        Console.WriteLine("  with jit.off():");
        foreach (var r in jitOff) PrintRow(r with { Case = "  " + r.Case });
        Console.WriteLine("  the booted host's state:");
        foreach (var r in booted) PrintRow(r);
        Console.WriteLine();
        var pool = Mirefen.Lua.Native.CodeMemory.Read();
        Console.WriteLine(FormattableString.Invariant(
            $"compiler: {LuaJitProbe.Describe()}, {ProbeProcesses} fresh processes: compiler on with a trace in {working} of {ProbeProcesses}"));
        Console.WriteLine(pool.Installed == 1
            ? FormattableString.Invariant($"          (code memory: a {pool.PoolSize >> 20} MB pool next to LuaJIT, {pool.Served} areas served in this process, {pool.Overflowed} beyond it)")
            : $"          (no code memory pool in this process: status {pool.Status})");
        if (failures.Length > 0) Console.WriteLine("          failed: " + failures);
        Console.WriteLine();
        Console.WriteLine($"{"case",-36} {"ours",10} {"plain",10} {"ours/plain",11} {"bytes ours",11}");
        foreach (var r in behaviourRows.Skip(1).Prepend(imported))
            Console.WriteLine(FormattableString.Invariant($"{r.Case,-36} {r.Ours,10:0.0} {r.Raw,10:0.0} {r.Ours / r.Raw,11:0.00} {r.OursBytes,11:0.0}"));
        Console.WriteLine();
        Console.WriteLine("raw C:  host->Lua rows call the same Lua function with bare lua_rawgeti/lua_pcall from here; Lua->host");
        Console.WriteLine("        rows call a plain C function (lua_CFunction adding two numbers) from the same Lua loop. Both sides'");
        Console.WriteLine("        host->Lua loops are methods of their own taking their handle (ours the LuaFunction, raw L and slot),");
        Console.WriteLine("        fully optimised from their first call, their rounds alternating.");
        Console.WriteLine(FormattableString.Invariant(
            $"limit:  Native/luapeer.c, the same Lua functions called from C on a plain LuaJIT state (a C function through"));
        Console.WriteLine(FormattableString.Invariant(
            $"        the FFI from the same loop: {Limit("lua_to_host_ffi"):0.0} ns; the property: a userdata whose __index is a C function)."));
        Console.WriteLine("onUpdate: ns per callback that 1,000 set onUpdate slots add to the booted host's frame (frames with them");
        Console.WriteLine("        less frames with the slots empty); bytes: the whole frame's, per callback.");
        Console.WriteLine("aims:   Lua->host and property read ours/raw <= 1.0, NLua/ours >= 50 for Lua->host; host->Lua 0 args");
        Console.WriteLine("        ours/raw <= 1.15; onUpdate <= 40 ns, event <= 60 ns, booted raw/limit <= 1.2; 0 managed bytes per");
        Console.WriteLine("        call; with jit.off() no row slower than before; the compiler on in 20 of 20 processes.");
        Console.WriteLine("imported: a static method reached with import, against the same method of a registered class (aim <= 1.5).");
        Console.WriteLine("creating: ns per object for 1,000 scene objects with a bound LuaBehaviour (Awake, OnShow), against 1,000");
        Console.WriteLine("        scene objects with an empty component and raw C calls of new and Awake.");
        return 0;
    }

    /// <summary>The rows measured in a state of the bench's own; returns the import row.</summary>
    private static Row PlainStateRows(LuaState lua, int calls, List<Row> rows, Func<string, double> limit, Func<string, (double Ns, double Bytes)> peer)
    {
        lua.Register<BenchHost>();
        lua.DoString("function f0() end function f2(a, b) return a + b end");
        lua.Set("obj", new BenchHost { Value = 2 });
        var L = lua.MainThread;
        Glue.mf_push_native_add(L);
        lua.Set("NativeAdd", lua.NewReferenceFromTop(L));

        using var f0 = lua.GetFunction("f0")!;
        using var f2 = lua.GetFunction("f2")!;
        var (ours0, raw0) = TimeSideBySide(calls, () => OursCall0(f0, calls), () => RawCall0(L, f0.Reference, calls), out var b0);
        rows.Add(new("host->Lua call, 0 args", ours0, raw0,
            limit("host_to_lua_0"), peer("host_to_lua_0").Ns, b0, peer("host_to_lua_0").Bytes));
        var (ours2, raw2) = TimeSideBySide(calls, () => OursCall2(f2, calls), () => RawCall2(L, f2.Reference, calls), out var b2);
        rows.Add(new("host->Lua call, 2 numbers", ours2, raw2,
            limit("host_to_lua_2"), peer("host_to_lua_2").Ns, b2, peer("host_to_lua_2").Bytes));

        using var viaHost = LuaLoop(lua, calls, "local add = BenchHost.Add", "s = add(s, 1)");
        using var viaFast = LuaLoop(lua, calls, "local add = BenchHost.FastAdd", "s = add(s, 1)");
        using var viaNative = LuaLoop(lua, calls, "local add = NativeAdd", "s = add(s, 1)");
        using var property = LuaLoop(lua, calls, "local o = obj", "s = s + o.Value");
        var raw = Time(calls, () => viaNative.Call(), out _);
        rows.Add(new("Lua->host static, 2 numbers", Time(calls, () => viaHost.Call(), out var b3), raw,
            limit("lua_to_host_2"), peer("lua_to_host_2").Ns, b3, peer("lua_to_host_2").Bytes));
        rows.Add(new("  same, marked [LuaFastCall]", Time(calls, () => viaFast.Call(), out var b4), raw,
            limit("lua_to_host_2"), peer("lua_to_host_2").Ns, b4, peer("lua_to_host_2").Bytes));
        rows.Add(new("property read from Lua", Time(calls, () => property.Call(), out var b5), raw,
            limit("property_read"), peer("property_read").Ns, b5, peer("property_read").Bytes));

        // The same static method reached through import (no registration) and through the registered class.
        lua.AllowImport(typeof(ImportedBenchHost));
        using var viaImport = LuaLoop(lua, calls, "local add = import('ImportedBenchHost').Add", "s = add(s, 1)");
        var imported = new Row("imported call vs registered", Time(calls, () => viaImport.Call(), out var b6), Time(calls, () => viaHost.Call(), out _),
            double.NaN, double.NaN, b6, double.NaN);
        // The client's state runs with a time limit per call and a heap limit: what they cost a call.
        lua.timeLimit = 10;
        lua.memoryLimit = 1L << 30;
        var (oursLimited, rawLimited) = TimeSideBySide(calls, () => OursCall0(f0, calls), () => RawCall0(L, f0.Reference, calls), out var b9);
        rows.Add(new("host->Lua call, 0 args, limits on", oursLimited, rawLimited,
            limit("host_to_lua_0"), peer("host_to_lua_0").Ns, b9, peer("host_to_lua_0").Bytes));
        return imported;
    }

    private static void PrintHeader() =>
        Console.WriteLine($"{"case",-34} {"ours",8} {"raw C",8} {"limit",8} {"NLua",8} {"ours/raw",9} {"ours/limit",11} {"raw/limit",10} {"NLua/ours",10} {"bytes ours",11} {"NLua",6}");

    private static void PrintRow(Row r) =>
        Console.WriteLine(FormattableString.Invariant(
            $"{r.Case,-34} {r.Ours,8:0.0} {r.Raw,8:0.0} {r.Limit,8:0.0} {r.Peer,8:0.0} {r.Ours / r.Raw,9:0.00} {r.Ours / r.Limit,11:0.00} {r.Raw / r.Limit,10:0.00} {r.Peer / r.Ours,10:0.0} {r.OursBytes,11:0.0} {r.PeerBytes,6:0.0}"));

    /// <summary>The limit's figures, or none when the C program cannot be built or run.</summary>
    private static Dictionary<string, double> RunLimit(int calls)
    {
        try
        {
            return LuaPeer.Run(calls);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"limit unavailable: {e.Message}");
            return [];
        }
    }

    /// <summary>The NLua side, or NaN figures when it cannot run.</summary>
    private static Dictionary<string, (double Ns, double Bytes)> RunNLua(int calls)
    {
        try
        {
            return RunPeer(calls);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"NLua side unavailable: {e.Message}");
            return [];
        }
    }

    /// <summary>
    /// An integer event with no payload dispatched through the booted host's EventManager on the main thread
    /// (no host listener) to the script's EVTM.dispatch; raw: the same Lua function called with the bare C API.
    /// </summary>
    private static Row EventDispatch(int calls, double limit, (double Ns, double Bytes) peer)
    {
        using var loop = BootedLuaHost.Start("mirefen-bench-lua");
        var manager = AppFacade.luaManager!;
        var lua = manager.lua!;
        lua.DoString("EVTM = { n = 0 } function EVTM.dispatch(id, payload) EVTM.n = EVTM.n + 1 end");
        var events = AppFacade.eventManager!;
        using var dispatch = lua.DoString<LuaFunction>("return EVTM.dispatch")!;
        var L = lua.MainThread;
        var reference = dispatch.Reference; // the bare C API loop takes no checks of ours
        var ours = Time(calls, () => { for (var i = 0; i < calls; i++) events.DispatchEvent(1, null); }, out var bytes);
        var raw = Time(calls, () =>
        {
            for (var i = 0; i < calls; i++)
            {
                LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, reference);
                LuaApi.lua_pushnumber(L, 1);
                LuaApi.lua_pushnil(L);
                if (LuaApi.lua_pcall(L, 2, 0, 0) != 0) throw new InvalidOperationException("raw call failed");
            }
        }, out _);
        manager.DestroyLua();
        return new Row("event -> EVTM.dispatch", ours, raw, limit, peer.Ns, bytes, peer.Bytes);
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

    /// <summary>
    /// Ours and raw of one row, their rounds alternating after a warm-up of both, best of each in ns per
    /// call; managed bytes per call of ours. Alternating puts a busy moment of a shared machine on both
    /// sides rather than on whichever ran through it.
    /// </summary>
    private static (double Ours, double Raw) TimeSideBySide(int calls, Action ours, Action raw, out double oursBytesPerCall)
    {
        ours();
        raw();
        var before = GC.GetAllocatedBytesForCurrentThread();
        ours();
        oursBytesPerCall = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / calls;
        raw();
        double bestOurs = double.MaxValue, bestRaw = double.MaxValue;
        for (var round = 0; round < Rounds; round++)
        {
            bestOurs = Math.Min(bestOurs, Measure.BestSeconds(1, ours));
            bestRaw = Math.Min(bestRaw, Measure.BestSeconds(1, raw));
        }
        return (bestOurs * 1e9 / calls, bestRaw * 1e9 / calls);
    }

    /// <summary>The host->Lua rows' loops, ours and raw alike: a method of its own with the handle as a
    /// parameter (a loop in a lambda reloads what it captured after every native call, ~1 ns more),
    /// compiled fully optimised from their first call. Each runs only a few times, so left to tiering
    /// they would be measured as whatever on-stack-replacement code their first long loop got, which
    /// differs between the two loops and between processes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void OursCall0(LuaFunction f, int calls)
    {
        for (var i = 0; i < calls; i++) f.Call();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void OursCall2(LuaFunction f, int calls)
    {
        var s = 0.0;
        for (var i = 0; i < calls; i++) s = f.Invoke<double, double, double>(s, 1);
    }

    /// <summary>The same Lua function through the bare C API: no binding, no message handler.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RawCall0(nint L, int reference, int calls)
    {
        for (var i = 0; i < calls; i++)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, reference);
            if (LuaApi.lua_pcall(L, 0, 0, 0) != 0) throw new InvalidOperationException("raw call failed");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
