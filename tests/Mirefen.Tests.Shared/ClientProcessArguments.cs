namespace Mirefen.Tests.Shared;

/// <summary>
/// The arguments of a client that a test starts in a process of its own. A client that starts no sample
/// servers of its own (the editor, --no-servers, --update-url, or a folder without the sample) would post its
/// crash reports to the usual report port, where another run on this machine may be listening and counting
/// them: such a client reports to a closed port instead, unless the test names a report host itself.
/// </summary>
public static class ClientProcessArguments
{
    /// <summary>A report address nothing listens on (a privileged port no test can open).</summary>
    public const string ClosedReportHost = "127.0.0.1:9";

    public static IReadOnlyList<string> For(string workingDirectory, IReadOnlyList<string> args)
    {
        if (args.Count == 0 || args[0] is not ("run" or "editor") || args.Contains("--report-host")) return args;
        var startsServers = args[0] == "run" && !args.Contains("--no-servers") && !args.Contains("--update-url")
            && Directory.Exists(Path.Combine(workingDirectory, "content"));
        return startsServers ? args : [.. args, "--report-host", ClosedReportHost];
    }
}
