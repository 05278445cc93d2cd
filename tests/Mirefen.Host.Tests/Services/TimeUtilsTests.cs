using Mirefen.Host.Core;
using Mirefen.Host.Services.Time;

namespace Mirefen.Host.Tests.Services;

/// <summary>The server time and the epoch clock: they read the process's clock setting and the last server report, so one test at a time.</summary>
[Collection("frame loop")]
public sealed class TimeUtilsTests : IDisposable
{
    private readonly TestHost _host = TestHost.Booted();
    private readonly List<string> _days = [];
    private DateTime _now = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);

    public TimeUtilsTests()
    {
        _host.Step(3);
        TimeUtils.Reset();
        TimeUtils.utcNow = () => _now;
        AppFacade.eventManager!.RegisterEvent(TimeUtils.AnotherDayEvent, p => _days.Add(p?.ToString() ?? "nil"));
    }

    public void Dispose()
    {
        TimeUtils.utcNow = () => DateTime.UtcNow;
        TimeUtils.Reset();
        _host.Dispose();
    }

    private static int Epoch(int year, int month, int day, int hour, int minute, int second) =>
        TimeUtils.ConvertDateTimeToEpochTime(new DateTime(year, month, day, hour, minute, second));

    [Fact]
    public void Conversions_ignore_the_time_zone_marker_and_drop_fractions()
    {
        Assert.Equal(0, TimeUtils.ConvertDateTimeToEpochTime(TimeUtils.epochTimeBegin));
        var local = new DateTime(2026, 3, 14, 12, 0, 0, 900, DateTimeKind.Local);
        var utc = new DateTime(2026, 3, 14, 12, 0, 0, 900, DateTimeKind.Utc);
        Assert.Equal(1773489600, TimeUtils.ConvertDateTimeToEpochTime(local));
        Assert.Equal(1773489600, TimeUtils.ConvertDateTimeToEpochTime(utc));
        Assert.Equal(1773489600, TimeUtils.currentEpochTime);
        Assert.Equal(new DateTime(2026, 3, 14, 12, 0, 0), TimeUtils.ConvertEpochTimeToDateTime(1773489600));
        Assert.Equal(1773489600000.0, TimeUtils.getTimestamp());
    }

    [Fact]
    public void A_report_across_midnight_raises_another_day_once_and_the_first_report_never()
    {
        TimeUtils.UpdateServerTime(Epoch(2026, 3, 14, 23, 59, 50), 0);
        Assert.Empty(_days);
        TimeUtils.UpdateServerTime(Epoch(2026, 3, 14, 23, 59, 55), 0);
        Assert.Empty(_days);
        TimeUtils.UpdateServerTime(Epoch(2026, 3, 15, 0, 0, 5), 0);
        Assert.Equal(["nil"], _days);
        TimeUtils.UpdateServerTime(Epoch(2026, 3, 15, 0, 0, 10), 0);
        // Only the day of the month counts: a report one month later on the same day number is no new day.
        TimeUtils.UpdateServerTime(Epoch(2026, 4, 15, 0, 0, 10), 0);
        Assert.Single(_days);
    }

    [Fact]
    public void The_server_time_runs_on_from_its_report_and_never_back_past_it()
    {
        var server = Epoch(2026, 3, 14, 23, 0, 0);
        TimeUtils.UpdateServerTime(server, 0);
        Assert.Equal(TimeUtils.currentEpochTime, TimeUtils._lastLocalTime);
        _now = _now.AddSeconds(90);
        Assert.Equal(server + 90, TimeUtils.GetServerTime());
        Assert.Equal(3600 - 90, TimeUtils.SecondsToNextServerDay());
        _now = _now.AddHours(-5); // the local clock set back
        Assert.Equal(server, TimeUtils.GetServerTime());
        TimeUtils.UpdateServerTime(server, 1234);
        Assert.Equal(1234, TimeUtils._lastLocalTime);
    }

    [Fact]
    public void Scripts_use_the_server_time_and_hear_of_the_new_day()
    {
        var manager = AppFacade.luaManager!;
        manager.InitStart();
        var lua = manager.lua!;
        Assert.True(lua.DoString<bool>("return TimeUtils == nil")); // reached through import only
        lua.DoString($"""
            local TimeUtils = import("TimeUtils")
            local Interval = import("Mirefen.Host.Services.Time.TimeInterval")
            Everything = TimeUtils.IsDateTimeInTimeInterval(Interval.New(), TimeUtils.ConvertEpochTimeToDateTime(0))
            Days = 0
            EVTM = {"{"} dispatch = function(id) if id == "sys_another_day" then Days = Days + 1 end end {"}"}
            TimeUtils.UpdateServerTime({Epoch(2026, 3, 14, 23, 59, 50)}, 0)
            TimeUtils.UpdateServerTime({Epoch(2026, 3, 15, 0, 0, 5)}, 0)
            Left = TimeUtils.getTimeFormat(TimeUtils.GetServerTime(), TimeUtils.GetServerTime() + TimeUtils.SecondsToNextServerDay())
            """);
        Assert.Equal(1, lua.DoString<int>("return Days"));
        Assert.True(lua.DoString<bool>("return Everything"));
        Assert.Equal("23:59:55", lua.DoString<string>("return Left"));
    }
}

/// <summary>Countdown texts and intervals: functions of their arguments only.</summary>
public sealed class TimeFormatTests
{
    public static TheoryData<int, int, string, string> Countdowns => new()
    {
        { 10, 0, "00:00:10", "00:10" },
        { 0, 90061, "25:01:01", "01:01" },
        { 0, 59, "00:00:59", "00:59" },
        { 0, 3723, "01:02:03", "02:03" },
        { 0, 360000, "100:00:00", "00:00" },
        { int.MinValue, int.MaxValue, "1193046:28:15", "28:15" },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void Countdown_texts(int begin, int end, string hours, string minutes)
    {
        Assert.Equal(hours, TimeUtils.getTimeFormat(begin, end));
        Assert.Equal(minutes, TimeUtils.getTimeFormatMinute(begin, end));
    }

    [Fact]
    public void Interval_ends_are_included_and_the_default_interval_holds_every_date()
    {
        var day = new TimeInterval(new DateTime(2026, 1, 1), new DateTime(2026, 1, 2));
        Assert.True(TimeUtils.IsDateTimeInTimeInterval(day, day.begin));
        Assert.True(TimeUtils.IsDateTimeInTimeInterval(day, day.end));
        Assert.False(TimeUtils.IsDateTimeInTimeInterval(day, day.end.AddTicks(1)));
        Assert.True(TimeUtils.IsDateTimeInTimeInterval(new TimeInterval(), DateTime.MinValue));
        Assert.True(TimeUtils.IsDateTimeInTimeInterval(new TimeInterval(), DateTime.MaxValue));
    }
}
