using System.Diagnostics;
using System.Runtime.InteropServices;

// Windows and virtual displays are machine-wide: the tests that open them run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Mirefen.WindowTests;

/// <summary>
/// An X display for tests that open a window inside the test process: the one in DISPLAY when there is
/// one, else a private Xvfb on a free display number, stopped with the fixture.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    public VirtualDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _server = StartServer("2400x1200x24", out var display);
        // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
        Environment.SetEnvironmentVariable("DISPLAY", $":{display}");
        if (SetNativeVariable("DISPLAY", $":{display}", 1) != 0) throw new InvalidOperationException("DISPLAY could not be set");
    }

    /// <summary>
    /// A private Xvfb on a display number it picks itself (-displayfd), so that servers started at the same
    /// time never race for one number as "xvfb-run -a" does; ready once it has told its number.
    /// </summary>
    public static Process StartServer(string screen, out int display)
    {
        // -noreset: a server that resets when its last client leaves refuses the next window while it does.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(arg);
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started (./mirefen deps installs it)");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (!int.TryParse(line, out display))
        {
            server.Kill();
            throw new InvalidOperationException($"Xvfb did not report its display (got '{line}')");
        }
        return server;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeVariable(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetNativeVariable(string name);

    public void Dispose()
    {
        if (_server is null) return;
        // The display goes with the server: the next fixture must start its own rather than use a dead one.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        UnsetNativeVariable("DISPLAY");
        try
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _server.Dispose();
        // The display is gone: the next fixture must start its own rather than find this one's name.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        UnsetNativeVariable("DISPLAY");
    }
}
