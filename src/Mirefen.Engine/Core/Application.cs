using Mirefen.Engine.Running;

namespace Mirefen.Engine.Core;

/// <summary>Application-wide switches the frame loop honours: those of the current loop (<see cref="ApplicationState"/>).</summary>
public static class Application
{
    private static ApplicationState Now => RunState.Current.Part<ApplicationState>();

    /// <summary>Set by <see cref="Quit"/>; the loop's owner runs no further frame, and <see cref="FrameLoop.End"/> sends the quit hook.</summary>
    public static bool QuitRequested => Now.QuitRequested;

    /// <summary>The exit code the loop's owner should end the process with.</summary>
    public static int ExitCode => Now.ExitCode;

    public static bool isPlaying => Now.IsPlaying;

    public static void Quit(int exitCode = 0) => Now.Quit(exitCode);
}

/// <summary>One loop's application switches: whether it plays, and whether (and how) it was asked to quit.</summary>
public sealed class ApplicationState
{
    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    public bool IsPlaying { get; internal set; }

    public void Quit(int exitCode = 0)
    {
        ExitCode = exitCode;
        QuitRequested = true;
    }
}
