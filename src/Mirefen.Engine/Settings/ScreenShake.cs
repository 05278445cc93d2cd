namespace Mirefen.Engine.Settings;

/// <summary>
/// A short shake of the window's contents: how the desktop shows a haptic pulse. The window backend
/// draws everything moved by <see cref="Offset"/>; headless runs only count the pulses.
/// </summary>
public static class ScreenShake
{
    /// <summary>How long one pulse shakes, in seconds of real time.</summary>
    public const double Duration = 0.12;

    private const float Amplitude = 4f;

    private static double _until = double.NegativeInfinity;

    /// <summary>Pulses since start (tests).</summary>
    public static int Pulses { get; private set; }

    public static void Pulse()
    {
        Pulses++;
        _until = Time.GameTime.realtimeSinceStartup + Duration;
    }

    /// <summary>Pixels to move this frame's drawing by; zero when no pulse is running.</summary>
    public static System.Numerics.Vector2 Offset
    {
        get
        {
            var left = _until - Time.GameTime.realtimeSinceStartup;
            if (left <= 0) return System.Numerics.Vector2.Zero;
            var phase = (float)(left / Duration);
            var side = (int)(left * 240) % 2 == 0 ? 1f : -1f;
            return new System.Numerics.Vector2(side * Amplitude * phase, -side * Amplitude * 0.5f * phase);
        }
    }
}
