using Mirefen.Commands;
using Mirefen.Logging;

namespace Mirefen.Tests.Commands;

public sealed class ServeCommandTests
{
    [Theory]
    [InlineData("--root", "/nonexistent/mirefen-update-folder")]
    [InlineData("--throttle", "-5")]
    [InlineData("--report-address", "0.0.0.0")] // the report page beyond loopback without a token
    [InlineData("--report-address", "not-an-address")]
    [InlineData("--report-postgres", "Host=db;Username=mirefen;Password=s3cret")] // a password in the process list
    [InlineData("--report-postgres", "Host=db;NoSuchKey=1")]
    [InlineData("--report-postgres", "Database=reports")]
    public void Bad_options_end_with_a_clear_error_and_exit_code_1(string option, string value)
    {
        var root = Directory.CreateTempSubdirectory("mirefen-serve-cmd").FullName;
        // A root as publish writes it, so that only the option under test is wrong.
        File.WriteAllText(Path.Combine(root, "resource2.php"), "{}");
        try
        {
            string[] args = option == "--root" ? [option, value] : ["--root", root, option, value, "--urls", "http://127.0.0.1:0"];
            Assert.Equal(1, ServeCommand.Create().Parse(args).Invoke());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    public static TheoryData<string, string> TakenPorts() => new()
    {
        { "--urls", "Failed to bind to address http://127.0.0.1:{0}: address already in use." },
        { "--report-port", "Failed to bind to address http://127.0.0.1:{0}: address already in use." },
        { "--game-port", "the game server's port {0} is in use" },
    };

    [Theory]
    [MemberData(nameof(TakenPorts))]
    public void A_port_another_server_holds_ends_the_command_with_a_line_that_names_it(string option, string expected)
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var root = Directory.CreateTempSubdirectory("mirefen-serve-port").FullName;
        File.WriteAllText(Path.Combine(root, "resource2.php"), "{}");
        // Every other server on a free port, the one under test on the taken one.
        var ports = new Dictionary<string, string> { ["--urls"] = "http://127.0.0.1:0", ["--report-port"] = "0" };
        ports[option] = option == "--urls" ? $"http://127.0.0.1:{port}" : port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            var (exitCode, errors) = Serve(port.ToString(System.Globalization.CultureInfo.InvariantCulture), ["--root", root, .. ports.SelectMany(p => new[] { p.Key, p.Value })]);
            Assert.Equal(1, exitCode);
            var error = Assert.Single(errors);
            Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, port), error);
            Assert.DoesNotContain("   at ", error);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    public static TheoryData<string, string?> ReportAddresses() => new()
    {
        // --report-address, and the error line it ends with (null: serve runs)
        { "::ffff:127.0.0.1", null },
        { "::1", null },
        { "192.0.2.1", "serve: the report server cannot listen on 192.0.2.1:0 (" },
    };

    [Theory]
    [MemberData(nameof(ReportAddresses))]
    public async Task A_report_address_serve_cannot_listen_on_ends_it_with_a_line_that_says_so(string address, string? error)
    {
        var root = Directory.CreateTempSubdirectory("mirefen-serve-address").FullName;
        File.WriteAllText(Path.Combine(root, "resource2.php"), "{}");
        var lines = new List<LogMessage>();
        void Capture(LogMessage message)
        {
            lock (lines) lines.Add(message);
        }
        Log.MessageLogged += Capture;
        using var stop = new CancellationTokenSource();
        try
        {
            var serving = ServeCommand.Create().Parse(["--root", root, "--urls", "http://127.0.0.1:0", "--report-port", "0", "--report-address", address,
                "--report-token", "t", "--report-db", Path.Combine(root, "reports.db")]).InvokeAsync(cancellationToken: stop.Token);
            bool Said(string text)
            {
                lock (lines) return lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
            }
            Assert.True(SpinWait.SpinUntil(() => serving.IsCompleted || Said("Report server on "), TimeSpan.FromSeconds(30)));
            if (error is null)
            {
                Assert.False(serving.IsCompleted);
                Assert.True(Said(address == "::1" ? "Report server on http://[::1]:" : "Report server on http://127.0.0.1:"));
                await stop.CancelAsync();
            }
            Assert.Equal(error is null ? 0 : 1, await serving.WaitAsync(TimeSpan.FromSeconds(30)));
            if (error is null) return;
            lock (lines)
            {
                var line = Assert.Single(lines, l => l.Level >= LogLevel.Error && l.Text.Contains(address, StringComparison.Ordinal));
                Assert.StartsWith(error, line.Text);
                Assert.DoesNotContain("   at ", line.Text);
            }
        }
        finally
        {
            Log.MessageLogged -= Capture;
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_folder_that_was_never_published_is_refused_with_the_command_that_publishes_it()
    {
        // The packer's output has packages but no answers.
        var pack = Directory.CreateTempSubdirectory("mirefen-serve-pack").FullName;
        Directory.CreateDirectory(Path.Combine(pack, "packages"));
        try
        {
            var (exitCode, errors) = Serve(pack, ["--root", pack, "--urls", "http://127.0.0.1:0"]);
            Assert.Equal(1, exitCode);
            Assert.Contains("is no published update root: it holds no resource2.php (./mirefen publish --from PACK_OUT", Assert.Single(errors));
        }
        finally
        {
            Directory.Delete(pack, recursive: true);
        }
    }

    [Fact]
    public async Task A_damaged_report_database_is_set_aside_and_every_server_keeps_running()
    {
        var root = Directory.CreateTempSubdirectory("mirefen-serve-damaged").FullName;
        File.WriteAllText(Path.Combine(root, "resource2.php"), "{}");
        var database = Path.Combine(root, "reports.db");
        File.WriteAllBytes(database, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray());
        var lines = new List<string>();
        void Capture(LogMessage message)
        {
            lock (lines) lines.Add(message.Text);
        }
        bool Seen(string text)
        {
            lock (lines) return lines.Any(l => l.Contains(text, StringComparison.Ordinal));
        }
        Log.MessageLogged += Capture;
        using var stop = new CancellationTokenSource();
        try
        {
            var serving = ServeCommand.Create().Parse(["--root", root, "--urls", "http://127.0.0.1:0", "--report-port", "0", "--report-db", database, "--game-port", "0"])
                .InvokeAsync(cancellationToken: stop.Token);
            Assert.True(SpinWait.SpinUntil(() => Seen("game server: listening") || serving.IsCompleted, TimeSpan.FromSeconds(30)), "serve did not start");
            if (serving.IsCompleted) Assert.Fail("serve ended: " + (serving.IsFaulted ? serving.Exception!.InnerException!.Message : "exit code " + await serving));
            Assert.True(Seen($"report store: {database} is damaged"));
            Assert.True(Seen("Update server on http://127.0.0.1:"));
            await stop.CancelAsync();
            Assert.Equal(0, await serving.WaitAsync(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            Log.MessageLogged -= Capture;
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Runs serve; its exit code and the error lines it logged that name <paramref name="about"/>.</summary>
    private static (int ExitCode, List<string> Errors) Serve(string about, string[] args)
    {
        var errors = new List<string>();
        void Capture(LogMessage message)
        {
            if (message.Level >= LogLevel.Error && message.Text.Contains(about, StringComparison.Ordinal)) lock (errors) errors.Add(message.Text);
        }
        Log.MessageLogged += Capture;
        try
        {
            return (ServeCommand.Create().Parse(args).Invoke(), errors);
        }
        finally
        {
            Log.MessageLogged -= Capture;
        }
    }
}
