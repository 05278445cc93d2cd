using System.Diagnostics;

namespace Mirefen.Tests;

/// <summary>The executable as a person runs it, headless: exit codes and the persistent folder it writes.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-cli").FullName;

    [Theory]
    [InlineData(new[] { "run", "--headless", "--frames", "10" }, 0)]
    [InlineData(new[] { "run", "--headless", "--until-stage", "ProcUpdateClient" }, 0)]
    [InlineData(new[] { "run", "--headless", "--frames", "20", "--until-stage", "ProcNowhere" }, 1)]
    [InlineData(new[] { "editor", "--headless", "--until-stage", "ProcBattleEditor" }, 0)]
    [InlineData(new[] { "run", "--frames", "x" }, 1)]
    [InlineData(new[] { "run", "--headless", "--frames", "1", "--platform", "windows" }, 2)]
    [InlineData(new[] { "run", "--headless", "--frames", "1", "--game-server", "nope" }, 2)]
    [InlineData(new[] { "run", "--headless", "--frames", "5", "--platform", "ios", "--notch" }, 0)]
    public void Exit_codes_tell_what_happened(string[] args, int expected)
    {
        var (exitCode, output) = Run([.. args, "--data-dir", _folder]);
        Assert.True(exitCode == expected, $"exit {exitCode}, expected {expected}:\n{output}");
    }

    [Fact]
    public void A_headless_run_writes_its_log_under_the_persistent_folder_at_the_chosen_level()
    {
        var (exitCode, output) = Run("run", "--headless", "--frames", "5", "--data-dir", _folder, "--log-level", "Error");
        Assert.Equal(0, exitCode);
        Assert.DoesNotContain("ProcUpdateClient onBegin", output);
        var log = File.ReadAllText(Path.Combine(_folder, "logs", "mirefen.log"));
        Assert.Contains("ProcUpdateClient onBegin", log);
        Assert.Contains("~GameManager was destroyed", log);
    }

    [Fact]
    public void A_malformed_input_file_is_refused_at_start_with_its_line_number()
    {
        var file = Path.Combine(_folder, "bad.input");
        File.WriteAllText(file, "0.5 press 10 10\n+0.1 move ten 10\n");
        var (exitCode, output) = Run("run", "--headless", "--frames", "5", "--no-servers", "--data-dir", _folder, "--input", file);
        Assert.Equal(2, exitCode);
        Assert.Contains($"{file}:2: x 'ten' is not a number", output);
        Assert.DoesNotContain("ProcUpdateClient onBegin", output);
    }

    private static (int ExitCode, string Output) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mirefen.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not exit");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
