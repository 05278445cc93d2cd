using System.Diagnostics;

namespace Mirefen.Bench;

/// <summary>Runs a program the bench builds or needs (a C compiler, a C peer) and gives its exit code and output.</summary>
internal static class ChildProcess
{
    /// <summary>The exit code and the program's standard output followed by its standard error; -1 and the reason when it cannot start.</summary>
    public static (int Code, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output.Result + error);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
