using System.Diagnostics;
using NLua;

// Prints one line per case: "<case> <ns per call> <managed bytes per call>", read by LuaBench.
var Calls = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 200_000;
const int Rounds = 5;

using var lua = new Lua();
lua.DoString("function f0() end function f2(a, b) return a + b end");
lua.RegisterFunction("Add", typeof(Peer).GetMethod(nameof(Peer.Add)));
lua["obj"] = new Peer { Value = 2 };
var f0 = (LuaFunction)lua["f0"];
var f2 = (LuaFunction)lua["f2"];
var luaToHost = (LuaFunction)lua.DoString($"return function() local add = Add local s = 0 for i = 1, {Calls} do s = add(s, 1) end return s end")[0];
var property = (LuaFunction)lua.DoString($"return function() local s = 0 for i = 1, {Calls} do s = s + obj.Value end return s end")[0];

Report("host_to_lua_0", () => { for (var i = 0; i < Calls; i++) f0.Call(); });
Report("host_to_lua_2", () => { for (var i = 0; i < Calls; i++) f2.Call(1.0, 2.0); });
Report("lua_to_host_2", () => luaToHost.Call());
Report("property_read", () => property.Call());
// An event manager's dispatch as a host written on NLua would do it: look up EVTM.dispatch, call it with (id, nil).
lua.DoString("EVTM = { n = 0 } function EVTM.dispatch(id, payload) EVTM.n = EVTM.n + 1 end");
var dispatch = (LuaFunction)lua["EVTM.dispatch"];
Report("event_dispatch", () => { for (var i = 0; i < Calls; i++) dispatch.Call(1.0, null); });
return 0;

void Report(string name, Action body)
{
    body(); // warm up
    var best = double.MaxValue;
    long bytes = 0;
    for (var r = 0; r < Rounds; r++)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        body();
        best = Math.Min(best, sw.Elapsed.TotalSeconds);
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    }
    Console.WriteLine(FormattableString.Invariant($"{name} {best * 1e9 / Calls:0.0} {(double)bytes / Calls:0.0}"));
}

public sealed class Peer
{
    public double Value { get; set; }

    public static double Add(double a, double b) => a + b;
}
