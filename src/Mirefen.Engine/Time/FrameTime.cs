using Mirefen.Engine.Running;

namespace Mirefen.Engine.Time;

/// <summary>
/// One loop's view of time (<c>run.Time</c>), which <see cref="GameTime"/> shows scripts. Written by the loop at
/// the start of each frame and of each physics step; read by everyone on the main thread.
/// </summary>
public sealed class FrameTime
{
    private float _timeScale = 1f;

    /// <summary>Duration of the current frame in scaled seconds (<see cref="GameTime.FixedStep"/> inside a physics step).</summary>
    public float deltaTime { get; internal set; }

    /// <summary>Duration of the current frame in real seconds (at most <see cref="GameTime.MaximumFrameDuration"/>), ignoring the time scale.</summary>
    public float unscaledDeltaTime { get; internal set; }

    /// <summary>Smoothed frame duration (scaled), for displays that should not flicker.</summary>
    public float smoothDeltaTime { get; internal set; }

    /// <summary>Scaled game time at the start of this frame.</summary>
    public double time { get; internal set; }

    /// <summary>Unscaled time since the loop started.</summary>
    public double realtimeSinceStartup { get; internal set; }

    /// <summary>Number of frames started so far.</summary>
    public int frameCount { get; internal set; }

    /// <summary>Scaled game time of the current or last physics step.</summary>
    public double fixedTime { get; internal set; }

    /// <summary>Multiplier from real to game time; 0 pauses game time (frames still run).</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    internal void BeginFrame(float realDelta, double realNow)
    {
        unscaledDeltaTime = realDelta;
        deltaTime = realDelta * _timeScale;
        smoothDeltaTime = frameCount == 0 ? deltaTime : smoothDeltaTime + (deltaTime - smoothDeltaTime) * 0.2f;
        time += deltaTime;
        realtimeSinceStartup = realNow;
        frameCount++;
    }
}

/// <summary>A run's time, reached as <c>run.Time</c>.</summary>
public static class RunStateTime
{
    extension(RunState run)
    {
        public FrameTime Time => run.Part<FrameTime>();
    }
}
