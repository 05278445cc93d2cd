using Mirefen.Engine.Running;

namespace Mirefen.Engine.Settings;

/// <summary>
/// The screen the game draws to: its size (the window's, or a setting headless) and sleep time-out; those
/// of the current loop (<see cref="ScreenState"/>).
/// </summary>
public static class Screen
{
    private static ScreenState Now => RunState.Current.Screen;

    public static int width
    {
        get => Now.width;
        set => Now.width = value;
    }

    public static int height
    {
        get => Now.height;
        set => Now.height = value;
    }

    /// <summary>Seconds of inactivity before the screen dims; <see cref="SleepTimeout.NeverSleep"/> keeps it on.</summary>
    public static int sleepTimeout
    {
        get => Now.sleepTimeout;
        set => Now.sleepTimeout = value;
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>One loop's screen (<c>run.Screen</c>); a new loop starts with the size of the loop before it.</summary>
public sealed class ScreenState : IRunSetting
{
    public int width { get; set; } = 1280;

    public int height { get; set; } = 720;

    public int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    object IRunSetting.CopyForNewRun() => MemberwiseClone();
}

/// <summary>A run's screen, reached as <c>run.Screen</c>.</summary>
public static class RunStateScreen
{
    extension(RunState run)
    {
        public ScreenState Screen => run.Part<ScreenState>();
    }
}
