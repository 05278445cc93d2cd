namespace Mirefen.Engine.Core;

/// <summary>Application-wide switches the frame loop honours.</summary>
public static class Application
{
    /// <summary>Set by <see cref="Quit"/>; the loop's owner runs no further frame, and <see cref="FrameLoop.End"/> sends the quit hook.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>The exit code the loop's owner should end the process with.</summary>
    public static int ExitCode { get; private set; }

    public static bool isPlaying { get; internal set; }

    public static void Quit(int exitCode = 0)
    {
        ExitCode = exitCode;
        QuitRequested = true;
    }

    internal static void Reset()
    {
        QuitRequested = false;
        ExitCode = 0;
    }
}
