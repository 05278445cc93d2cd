using Mirefen.Engine.Running;

namespace Mirefen.Engine.Settings;

/// <summary>
/// A short shake of the window's contents: how the desktop shows a haptic pulse. The window backend
/// draws everything moved by <see cref="Offset"/>; headless runs only count the pulses. Each loop shakes
/// on its own (<see cref="ShakeState"/>).
/// </summary>
public static class ScreenShake
{
    /// <summary>How long one pulse shakes, in seconds of real time.</summary>
    public const double Duration = 0.12;

    private static ShakeState Now => RunState.Current.Part<ShakeState>();

    /// <summary>Pulses since the loop started (tests).</summary>
    public static int Pulses => Now.Pulses;

    public static void Pulse() => Now.Pulse();

    /// <summary>Pixels to move this frame's drawing by; zero when no pulse is running.</summary>
    public static System.Numerics.Vector2 Offset => Now.Offset;
}

/// <summary>One loop's shaking: the pulses so far and when the last one ends.</summary>
public sealed class ShakeState
{
    private const float Amplitude = 4f;

    private double _until = double.NegativeInfinity;

    public int Pulses { get; private set; }

    public void Pulse()
    {
        Pulses++;
        _until = Time.GameTime.realtimeSinceStartup + ScreenShake.Duration;
    }

    public System.Numerics.Vector2 Offset
    {
        get
        {
            var left = _until - Time.GameTime.realtimeSinceStartup;
            if (left <= 0) return System.Numerics.Vector2.Zero;
            var phase = (float)(left / ScreenShake.Duration);
            var side = (int)(left * 240) % 2 == 0 ? 1f : -1f;
            return new System.Numerics.Vector2(side * Amplitude * phase, -side * Amplitude * 0.5f * phase);
        }
    }
}
