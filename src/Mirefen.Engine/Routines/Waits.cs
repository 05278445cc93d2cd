using Mirefen.Engine.Time;

namespace Mirefen.Engine.Routines;

/// <summary>
/// Something a step-wise routine can wait on: it is polled once per frame until it reports done
/// (a background job, a web request, another routine).
/// </summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>A waitable that hands a value back once done (a job's result, a routine's last value).</summary>
public interface IResultWaitable : IWaitable
{
    object? Result { get; }
}

/// <summary>Waits a number of seconds of game time (scaled).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of seconds of real time, ignoring the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWaitable
{
    public bool IsDone => condition();
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForPhysicsStep
{
    public static readonly WaitForPhysicsStep Instance = new();
}

/// <summary>Resumes at the end of the frame, after everything has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

internal static class WaitClock
{
    public static double GameNow => GameTime.time;
    public static double RealNow => GameTime.realtimeSinceStartup;
}
