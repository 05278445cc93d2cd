using Mirefen.Engine.Time;
using Mirefen.Host.Kernel;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Services;

/// <summary>One interval timer: its function, its period, how often it fired and whether it is paused or going.</summary>
[LuaExpose]
public sealed class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public Action? TimerUpdateCS;
    public float interval;
    public int repeat;
    public float lastTime;

    /// <summary>The script function this timer calls (owned: released when the timer is swept).</summary>
    public LuaFunction? TimerUpdate;
}

/// <summary>
/// Interval timers for the script layer, fired from the frame loop: each timer's function runs at most
/// once per frame, once its interval has passed since its last firing, a fixed number of times or for ever.
/// </summary>
[LuaExpose]
public class TimerManager : Manager
{
    public List<TimerInfo> objects { get; } = [];

    /// <summary>A value the scripts may keep here; the timers do not use it.</summary>
    public float Interval { get; set; }

    private static float Now => (float)GameTime.time;

    // The script function overloads come first: a script's function then becomes an owned reference that the
    // sweep releases, rather than a host callback.
    public void SetInterval(LuaFunction func, float interval, int repeat) =>
        AddTimerEvent(new TimerInfo { TimerUpdate = func, interval = interval, repeat = repeat, lastTime = Now });

    public void SetInterval(Action func, float interval, int repeat) =>
        AddTimerEvent(new TimerInfo { TimerUpdateCS = func, interval = interval, repeat = repeat, lastTime = Now });

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void CleanInterval(LuaFunction func)
    {
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].TimerUpdate is { } held && held.SameValueAs(func)) objects[i].delete = true;
        }
    }

    public void CleanInterval(Action func)
    {
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].TimerUpdateCS == func) objects[i].delete = true;
        }
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = false;
    }

    /// <summary>Timers still going (for the script runner, which keeps ticking while any is alive).</summary>
    public int LiveCount
    {
        get
        {
            var live = 0;
            foreach (var timer in objects)
            {
                if (!timer.delete) live++;
            }
            return live;
        }
    }

    protected override void OnFrame()
    {
        if (objects.Count == 0) return;
        Sweep();
        // Timers created by a timer's function are appended and considered in this same walk.
        for (var i = 0; i < objects.Count; i++)
        {
            var timer = objects[i];
            // A script timer whose Lua state has closed can never fire again: it goes with the next sweep.
            if (timer.TimerUpdate is { IsAlive: false }) timer.delete = true;
            if (timer.delete || timer.stop) continue;
            var now = Now;
            if (now > timer.lastTime && now - timer.lastTime >= timer.interval)
            {
                // A firing counts whether or not its function raised: a failing timer keeps its interval and
                // its repeat count, its error is logged once for this firing, and the timers after it still run.
                timer.lastTime = now;
                timer.tick++;
                try
                {
                    timer.TimerUpdate?.Call();
                    timer.TimerUpdateCS?.Invoke();
                }
                catch (Exception e)
                {
                    // Logged as an exception, with the script's traceback, as a failing frame hook is.
                    Log.Write(LogLevel.Exception, $"Timer function failed (firing {timer.tick}{(timer.repeat != 0 ? " of " + timer.repeat : "")}, every {timer.interval.ToString(System.Globalization.CultureInfo.InvariantCulture)} s): {e.Message}", e.ToString());
                }
            }
            if (timer.repeat != 0 && timer.tick == timer.repeat) timer.delete = true;
        }
    }

    /// <summary>Releases and drops every timer that is marked for removal.</summary>
    internal void Sweep()
    {
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            var timer = objects[i];
            if (!timer.delete) continue;
            timer.TimerUpdate?.Dispose();
            timer.TimerUpdate = null;
            timer.TimerUpdateCS = null;
            objects.RemoveAt(i);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var timer in objects) timer.delete = true;
        Sweep();
    }
}
