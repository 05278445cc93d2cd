using Mirefen.Lua;

namespace Mirefen.Host.Services.Time;

/// <summary>A range of date-times, both ends included; by default every date-time.</summary>
[LuaImportable]
public sealed class TimeInterval
{
    public DateTime begin = DateTime.MinValue;
    public DateTime end = DateTime.MaxValue;

    public TimeInterval()
    {
    }

    public TimeInterval(DateTime begin, DateTime end)
    {
        this.begin = begin;
        this.end = end;
    }
}
