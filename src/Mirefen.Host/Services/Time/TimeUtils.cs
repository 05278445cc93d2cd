using System.Globalization;
using Mirefen.Host.Kernel;
using Mirefen.Lua;

namespace Mirefen.Host.Services.Time;

/// <summary>
/// Unix-epoch time for scripts: conversions, a millisecond timestamp, countdown texts, and the game
/// server's current time estimated from its last report. A report that moves the server's calendar day
/// raises "sys_another_day". Epoch seconds are 32-bit throughout.
/// </summary>
[LuaImportable]
public static class TimeUtils
{
    public const string AnotherDayEvent = "sys_another_day";

    public static readonly DateTime epochTimeBegin = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Where the current UTC time comes from; tests set a clock of their own.</summary>
    [LuaHide]
    public static Func<DateTime> utcNow { get; set; } = () => DateTime.UtcNow;

    public static int _lastServerTime { get; private set; }

    public static int _lastLocalTime { get; private set; }

    public static int currentEpochTime => ConvertDateTimeToEpochTime(utcNow());

    public static int ConvertDateTimeToEpochTime(DateTime time) =>
        (int)(DateTime.SpecifyKind(time, DateTimeKind.Unspecified) - epochTimeBegin).TotalSeconds;

    public static DateTime ConvertEpochTimeToDateTime(long seconds) => epochTimeBegin.AddSeconds(seconds);

    public static bool IsDateTimeInTimeInterval(TimeInterval interval, DateTime time) =>
        interval.begin <= time && time <= interval.end;

    public static double getTimestamp() =>
        (DateTime.SpecifyKind(utcNow(), DateTimeKind.Unspecified) - epochTimeBegin).TotalMilliseconds;

    /// <summary>HH:MM:SS of the difference; hours run past 24 (and past 99).</summary>
    public static string getTimeFormat(int secondsBegin, int secondsEnd)
    {
        var d = Difference(secondsBegin, secondsEnd);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", d.Days * 24L + d.Hours, d.Minutes, d.Seconds);
    }

    /// <summary>MM:SS of the difference; whole hours are left out (3723 seconds gives 02:03).</summary>
    public static string getTimeFormatMinute(int secondsBegin, int secondsEnd)
    {
        var d = Difference(secondsBegin, secondsEnd);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", d.Minutes, d.Seconds);
    }

    /// <summary>The server's time now: its last report plus the local seconds since (never less than the report).</summary>
    public static int GetServerTime() => _lastServerTime + Math.Max(0, currentEpochTime - _lastLocalTime);

    /// <summary>Records a server time report; <paramref name="lastLocalTime"/> below 1 means "now".</summary>
    public static void UpdateServerTime(int serverTime, int lastLocalTime)
    {
        var oldDay = _lastServerTime != 0 ? ConvertEpochTimeToDateTime(_lastServerTime).Day : 0;
        _lastServerTime = serverTime;
        var newDay = ConvertEpochTimeToDateTime(serverTime).Day;
        if (oldDay != 0 && oldDay != newDay) Facade.Get<EventManager>(ManagerName.Event)?.DispatchEvent(AnotherDayEvent, null);
        _lastLocalTime = lastLocalTime < 1 ? currentEpochTime : lastLocalTime;
    }

    /// <summary>Seconds from the estimated server time to the server's next midnight.</summary>
    public static int SecondsToNextServerDay()
    {
        var now = GetServerTime();
        return (int)(86400 - ((long)now % 86400 + 86400) % 86400);
    }

    /// <summary>Forgets the last report (a fresh process's state; tests).</summary>
    [LuaHide]
    public static void Reset()
    {
        _lastServerTime = 0;
        _lastLocalTime = 0;
    }

    private static TimeSpan Difference(int secondsBegin, int secondsEnd) =>
        TimeSpan.FromSeconds(Math.Abs((long)secondsEnd - secondsBegin));
}
