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
    [InlineData(new[] { "run", "--headless", "--frames", "1", "--platform", "windows" }, 1)]
    [InlineData(new[] { "run", "--headless", "--frames", "1", "--game-server", "nope" }, 1)]
    [InlineData(new[] { "run", "--headless", "--frames", "5", "--platform", "ios", "--notch" }, 0)]
    // A screenshot whose moment never comes fails the run, saying so; every one that comes is taken.
    [InlineData(new[] { "run", "--headless", "--frames", "10", "--screenshot-at", "frame:3:a.png", "--screenshot-at", "time:0:b.png" }, 0)]
    [InlineData(new[] { "run", "--headless", "--frames", "10", "--screenshot-at", "frame:3:a.png", "--screenshot-at", "frame:50:b.png" }, 1)]
    [InlineData(new[] { "run", "--headless", "--frames", "10", "--screenshot-at", "ProcInit+5:a.png" }, 1)]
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
    public void A_headless_run_says_that_its_screenshots_are_not_written_and_still_counts_their_moments()
    {
        var shot = Path.Combine(_folder, "a.png");
        var last = Path.Combine(_folder, "last.png");
        var (exitCode, output) = Run("run", "--headless", "--frames", "10", "--data-dir", _folder, "--screenshot-at", "frame:3:" + shot, "--screenshot", last);
        Assert.True(exitCode == 0, output);
        Assert.Contains($"frame:3 came (frame 3, stage ", output);
        Assert.Contains($"{shot} not written: a headless run draws no pixels", output);
        Assert.Contains($"--screenshot {last} will not be written: a headless run draws no pixels", output);
        Assert.DoesNotContain("Saved ", output);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void A_run_without_servers_posts_its_reports_to_no_port_it_was_not_given()
    {
        var (exitCode, output) = Run("run", "--headless", "--frames", "30", "--no-servers", "--data-dir", _folder);
        Assert.True(exitCode == 0, output);
        Assert.Contains("crash log: no report server is set (--report-host)", output);
        Assert.DoesNotContain("crash log post", output);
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

    [Theory]
    [InlineData("start ProcNoSuchStage\n0.5 press 10 10\n", 2, "{0}:1: start: \"ProcNoSuchStage\" is no stage of this game, so the replay would never begin; the stages are ")]
    [InlineData("# the lobby's own walk\nstart ProcLobby\n0.5 press 10 10\n", 0, null)]
    public void An_input_file_that_starts_at_a_stage_the_game_does_not_have_is_refused_at_start(string text, int expected, string? message)
    {
        var file = Path.Combine(_folder, "walk.input");
        File.WriteAllText(file, text);
        var (exitCode, output) = RunIn(Mirefen.Tests.Shared.RepositoryFolders.Root(), "run", "--headless", "--frames", "5", "--no-servers", "--data-dir", _folder, "--input", file);
        Assert.True(exitCode == expected, $"exit {exitCode}:\n{output}");
        if (message is null) return;
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, message, file), output);
        Assert.Contains("ProcLogin", output);
        Assert.DoesNotContain("ProcUpdateClient onBegin", output);
    }

    public static TheoryData<string[], string> BadOptions() => new()
    {
        { ["--screenshot-at", "ProcLgin:shot.png"], "--screenshot-at: \"ProcLgin\" is no stage of this game; the stages are " },
        { ["--screenshot-at", "ProcLogin"], "--screenshot-at takes STAGE:FILE, STAGE+FRAMES:FILE, frame:N:FILE or time:SECONDS:FILE" },
        { ["--screenshot-at", "frame:x:shot.png"], "--screenshot-at takes STAGE:FILE" },
        { ["--screenshot-at", "frame:5:shot.png", "--screenshot-at", "ProcLgin+3:shot.png"], "--screenshot-at: \"ProcLgin\" is no stage of this game" },
        { ["--screenshot-at", "ProcLogin:/nonexistent-folder/shot.png"], "the folder of /nonexistent-folder/shot.png does not exist" },
        { ["--until-stage", "ProcNowhere"], "--until-stage: \"ProcNowhere\" is no stage of this game; the stages are " },
        { ["--reachability", "wifi"], "--reachability must be none, local or carrier, not \"wifi\"" },
        { ["--update-url", "not-a-url"], "--update-url must be an absolute http or https address" },
        { ["--update-url", "ftp://127.0.0.1/"], "--update-url must be an absolute http or https address" },
        { ["--package", "/missing.apk"], "--package: no such file: /missing.apk" },
        { ["--log-level", "7"], "--log-level must be one of " },
        { ["--frames", "-3"], "--frames must be 0 or more" },
        { ["--time-limit", "-1"], "--time-limit must be 0 (none) or more seconds" },
        { ["--download-timeout", "0"], "--download-timeout must be more than 0 seconds" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_ends_the_run_at_once_with_a_message_saying_what_is_wrong(string[] args, string message)
    {
        // From the repository's root, where a run would otherwise start the sample servers and pack the content.
        var (exitCode, output) = RunIn(Mirefen.Tests.Shared.RepositoryFolders.Root(), ["run", "--headless", .. args, "--data-dir", _folder]);
        Assert.True(exitCode == 1, $"exit {exitCode}:\n{output}");
        Assert.Contains(message, output);
        if (message.Contains("is no stage"))
        {
            // The host's own stages and the script stage classes of the content are listed.
            Assert.Contains("ProcUpdateClient", output);
            Assert.Contains("ProcLogin", output);
        }
        Assert.DoesNotContain("Sample servers:", output);
        Assert.DoesNotContain("   at ", output);
    }

    public static TheoryData<string[], int[], string> RunawayScripts() => new()
    {
        // Compiled code runs no checks: once the loop is compiled it cannot be interrupted, so the process
        // ends, saying why (124). On a loaded machine the limit can pass while the loop is still interpreted,
        // and then the call is stopped cleanly (1); the message starts the same either way.
        { ["--time-limit", "1", "-e", "while true do end"], [124, 1], "script call exceeded the time limit of 1 s" },
        { ["--time-limit", "1", "-e", "jit.off() while true do end"], [1], "script call exceeded the time limit of 1 s" },
        { ["--memory-limit", "64", "-e", "local t = {} local i = 0 while true do i = i + 1 t[i] = { i } end"], [1], "Lua memory limit of 64 MB exceeded" },
        { ["--memory-limit", "64", "-e", "local s = 'x' while true do s = s .. s end"], [1], "Lua memory limit of 64 MB exceeded" },
    };

    [Theory]
    [MemberData(nameof(RunawayScripts))]
    public void A_runaway_script_ends_with_a_clear_message_and_a_failing_exit_code(string[] args, int[] expected, string message)
    {
        var (exitCode, output) = Run(["lua", .. args]);
        Assert.True(expected.Contains(exitCode), $"exit {exitCode}, expected one of {string.Join(", ", expected)}:\n{output}");
        Assert.Contains(message, output);
        if (exitCode == 124) Assert.Contains("and the call did not stop", output);
    }

    [Theory]
    [InlineData("--wait", "1.5", "stopped after 1.5 s")]
    [InlineData("--frames", "600", "(600 frames) with work still waiting")]
    public void A_script_run_waits_in_wall_clock_time_and_fails_when_work_is_still_waiting(string option, string value, string message)
    {
        var (exitCode, output) = Run("lua", option, value, "-e", "coroutine.start(function() while true do coroutine.step() end end)");
        Assert.True(exitCode == 1, $"exit {exitCode}:\n{output}");
        Assert.Contains(message, output);
        Assert.Contains("1 coroutine(s) waiting", output);
    }

    [Fact]
    public void A_failing_timer_fails_the_script_run_once_per_firing_and_the_run_ends_after_its_count()
    {
        var (exitCode, output) = Run("lua", "-e", "AppFacade.timerManager:SetInterval(function() error('boom') end, 0.1, 3)");
        Assert.True(exitCode == 1, $"exit {exitCode}:\n{output}");
        Assert.Equal(3, output.Split("Timer function failed").Length - 1);
        Assert.Contains("Timer function failed (firing 3 of 3, every 0.1 s)", output);
        Assert.Contains("boom", output);
    }

    private static (int ExitCode, string Output) Run(params string[] args) => RunIn(null, args);

    /// <summary>The executable run in <paramref name="workingDirectory"/> (the test's folder when null), with its exit code and output.</summary>
    internal static (int ExitCode, string Output) RunIn(string? workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory };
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
