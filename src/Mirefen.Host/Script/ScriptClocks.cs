using Mirefen.Engine.Recording;
using Mirefen.Engine.Running;
using Mirefen.Lua;

namespace Mirefen.Host.Script;

/// <summary>
/// The scripts' reads of the machine's clocks (<c>os.time()</c>, <c>os.date</c> without a time,
/// <c>os.clock()</c>) go through the run's session recording, so that a replay gives them the values the
/// recorded run got. <c>os.time</c> and <c>os.date</c> with a time given are the library's own.
/// </summary>
public static class ScriptClocks
{
    private const string Installer = """
        local now, cpu = __mirefen_now, __mirefen_cpu
        __mirefen_now, __mirefen_cpu = nil, nil
        local time, date = os.time, os.date
        os.time = function(t) if t == nil then return now() end return time(t) end
        os.clock = function() return cpu() end
        os.date = function(format, t) return date(format or "%c", t == nil and now() or t) end
        """;

    public static void Install(LuaState lua)
    {
        lua.RegisterFunction("__mirefen_now", static call =>
        {
            call.PushNumber(RunState.Current.Recording.ScriptClock(ScriptClockKind.WallClock, DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
            return 1;
        });
        lua.RegisterFunction("__mirefen_cpu", static call =>
        {
            call.PushNumber(RunState.Current.Recording.ScriptClock(ScriptClockKind.ProcessorTime, Environment.CpuUsage.TotalTime.TotalSeconds));
            return 1;
        });
        lua.DoString(Installer, "=(clocks)");
    }
}
