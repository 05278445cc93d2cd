using Mirefen.Engine.Running;

namespace Mirefen.Engine.Time;

/// <summary>
/// Time as scripts know it: the current loop's <see cref="FrameTime"/> (<see cref="RunState.Current"/>), so two
/// loops in one process each keep their own.
/// </summary>
public static class GameTime
{
    /// <summary>Length of one physics step in seconds of game time.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Longest frame the loop accounts for, so a stall does not trigger a burst of physics steps.</summary>
    public const float MaximumFrameDuration = 1f / 3f;

    private static FrameTime Now => RunState.Current.Time;

    /// <summary>Duration of the current frame in scaled seconds (<see cref="FixedStep"/> inside a physics step).</summary>
    public static float deltaTime => Now.deltaTime;

    /// <summary>Duration of the current frame in real seconds (at most <see cref="MaximumFrameDuration"/>), ignoring the time scale.</summary>
    public static float unscaledDeltaTime => Now.unscaledDeltaTime;

    /// <summary>Smoothed frame duration (scaled), for displays that should not flicker.</summary>
    public static float smoothDeltaTime => Now.smoothDeltaTime;

    /// <summary>Scaled game time at the start of this frame.</summary>
    public static double time => Now.time;

    /// <summary>Unscaled time since the loop started.</summary>
    public static double realtimeSinceStartup => Now.realtimeSinceStartup;

    /// <summary>Number of frames started so far.</summary>
    public static int frameCount => Now.frameCount;

    /// <summary>Scaled game time of the current or last physics step.</summary>
    public static double fixedTime => Now.fixedTime;

    /// <summary>Multiplier from real to game time; 0 pauses game time (frames still run).</summary>
    public static float timeScale
    {
        get => Now.timeScale;
        set => Now.timeScale = value;
    }
}
