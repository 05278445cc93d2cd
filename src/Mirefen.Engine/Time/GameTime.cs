namespace Mirefen.Engine.Time;

/// <summary>
/// The frame loop's view of time. Written by the loop at the start of each frame and of each physics
/// step; read by everyone on the main thread.
/// </summary>
public static class GameTime
{
    /// <summary>Length of one physics step in seconds of game time.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Longest frame the loop accounts for, so a stall does not trigger a burst of physics steps.</summary>
    public const float MaximumFrameDuration = 1f / 3f;

    /// <summary>Duration of the current frame in scaled seconds (<see cref="FixedStep"/> inside a physics step).</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Duration of the current frame in real seconds (at most <see cref="MaximumFrameDuration"/>), ignoring the time scale.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Smoothed frame duration (scaled), for displays that should not flicker.</summary>
    public static float smoothDeltaTime { get; internal set; }

    /// <summary>Scaled game time at the start of this frame.</summary>
    public static double time { get; internal set; }

    /// <summary>Unscaled time since the loop started.</summary>
    public static double realtimeSinceStartup { get; internal set; }

    /// <summary>Number of frames started so far.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>Scaled game time of the current or last physics step.</summary>
    public static double fixedTime { get; internal set; }

    /// <summary>Multiplier from real to game time; 0 pauses game time (frames still run).</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    private static float _timeScale = 1f;

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = smoothDeltaTime = 0;
        time = realtimeSinceStartup = fixedTime = 0;
        frameCount = 0;
        _timeScale = 1f;
    }

    internal static void BeginFrame(float realDelta, double realNow)
    {
        unscaledDeltaTime = realDelta;
        deltaTime = realDelta * _timeScale;
        smoothDeltaTime = frameCount == 0 ? deltaTime : smoothDeltaTime + (deltaTime - smoothDeltaTime) * 0.2f;
        time += deltaTime;
        realtimeSinceStartup = realNow;
        frameCount++;
    }
}
