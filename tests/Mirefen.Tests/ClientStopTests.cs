using System.Diagnostics;

namespace Mirefen.Tests;

/// <summary>The client as a person stops it: a signal while it downloads, or a start where no display is.</summary>
[Collection("client")]
public sealed class ClientStopTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-stop").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("TERM", 143, "SIGTERM received: stopping the client")]
    [InlineData("INT", 130, "SIGINT (Ctrl+C) received: stopping the client")]
    public void A_stop_signal_during_a_download_ends_the_client_and_its_servers_and_the_download_resumes_later(string signal, int expected, string logged)
    {
        // The sample servers start in the client's process; a slow package body keeps the download going.
        using var client = Start(Mirefen.Tests.Shared.RepositoryFolders.Root(), "run", "--headless", "--fresh", "--throttle", "20000", "--data-dir", _folder);
        var output = new System.Text.StringBuilder();
        client.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        client.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        client.BeginOutputReadLine();
        client.BeginErrorReadLine();
        Assert.True(WaitFor(() => DownloadFile() is { Length: > 0 }, TimeSpan.FromMinutes(1)), "no download began");

        using (var kill = Process.Start("kill", ["-" + signal, client.Id.ToString()])) kill.WaitForExit();
        var exited = client.WaitForExit(TimeSpan.FromSeconds(30));
        if (!exited) client.Kill(entireProcessTree: true);
        client.WaitForExit();

        string text;
        lock (output) text = output.ToString();
        Assert.True(exited, "the client did not stop:\n" + text);
        Assert.Equal(expected, client.ExitCode);
        Assert.Contains(logged, text);
        Assert.DoesNotContain("did not stop within", text);
        Assert.Contains("game server: stopped", text);
        // Nothing half-done is left as if finished: the download waits to be resumed, the version is not recorded.
        Assert.NotNull(DownloadFile());
        Assert.False(File.Exists(Path.Combine(_folder, "data", "res", "version.txt")));
        Assert.Empty(Directory.Exists(Path.Combine(_folder, "data")) ? Directory.GetFiles(Path.Combine(_folder, "data"), "*.unzipping", SearchOption.AllDirectories) : []);
    }

    [Theory]
    [InlineData(null, null, "there is no display")]
    // The window speaks X11: a Wayland desktop alone, or a display no server answers, is no place for it
    // (the window library would crash there rather than fail).
    [InlineData(null, "wayland-0", "there is no X display")]
    [InlineData(":4711", null, "the X display ':4711' cannot be opened")]
    public void Without_a_display_the_client_says_so_and_suggests_headless_or_a_virtual_display(string? display, string? wayland, string problem)
    {
        using var client = Start(_folder, ["run", "--no-servers", "--frames", "5", "--data-dir", _folder], ("DISPLAY", display), ("WAYLAND_DISPLAY", wayland));
        var text = client.StandardOutput.ReadToEnd() + client.StandardError.ReadToEnd();
        client.WaitForExit();

        Assert.Equal(1, client.ExitCode);
        Assert.Contains(problem, text);
        Assert.Contains("--headless", text);
        Assert.Contains("xvfb-run", text);
    }

    private FileInfo? DownloadFile() =>
        Directory.GetFiles(_folder, "*.zip*").Select(f => new FileInfo(f)).FirstOrDefault();

    private static Process Start(string workingDirectory, params string[] args) => Start(workingDirectory, args, ("DISPLAY", null), ("WAYLAND_DISPLAY", null));

    private static Process Start(string workingDirectory, string[] args, params (string Name, string? Value)[] environment)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mirefen.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return Process.Start(start)!;
    }

    private static bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit) return false;
            Thread.Sleep(50);
        }
        return true;
    }
}
