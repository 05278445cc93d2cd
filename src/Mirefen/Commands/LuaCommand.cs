using System.CommandLine;
using Mirefen.Commands.Scripting;
using Mirefen.Host.Core;
using Mirefen.Logging;

namespace Mirefen.Commands;

/// <summary>./mirefen lua FILE | - | -e CODE, or no argument for a console: runs Lua in a headless host and reports its errors.</summary>
public static class LuaCommand
{
    public static Command Create()
    {
        var file = new Argument<string?>("file") { Description = "the script file to run (\"-\": read it from standard input; none: an interactive console)", Arity = ArgumentArity.ZeroOrOne };
        var code = new Option<string?>("-e") { Description = "run this code instead of a file" };
        var wait = new Option<double>("--wait") { Description = "wall-clock seconds to wait for the script's waiting coroutines, timers and jobs; work still waiting then fails the run", DefaultValueFactory = _ => ScriptRunner.DefaultWaitSeconds };
        var frames = new Option<int>("--frames") { Description = "most frames to step for waiting work (none: no limit but --wait)", DefaultValueFactory = _ => int.MaxValue };
        var logLevel = new Option<LogLevel>("--log-level") { Description = "lowest level printed", DefaultValueFactory = _ => LogLevel.Warning };
        var timeLimit = new Option<double>("--time-limit") { Description = "seconds one script call may run before it is ended (0: none)", DefaultValueFactory = _ => 30 };
        var memoryLimit = new Option<long>("--memory-limit") { Description = "megabytes the Lua heap may hold (0: none)", DefaultValueFactory = _ => 1024 };
        var reopen = new Option<int>("--reopen") { Description = "open, use and close this many Lua states first, as the client does across updates, then run the script in a new one" };
        var command = new Command("lua", "run a Lua script in a headless host") { file, code, wait, frames, logLevel, timeLimit, memoryLimit, reopen };
        command.SetAction(r =>
        {
            var path = r.GetValue(file);
            var text = r.GetValue(code);
            if (path is not null && text is not null)
            {
                Console.Error.WriteLine("give either a script file or -e CODE, not both");
                return 2;
            }
            if (path is null && text is null)
            {
                using var consoleLog = new ConsoleLogSink(r.GetValue(logLevel));
                var typed = !Console.IsInputRedirected;
                return new ScriptConsole(typed ? LineEditor.ForTerminal() : Console.In, Console.Out, Console.Error, prompts: typed).Run();
            }
            var chunkName = "=(command line)";
            if (path == "-")
            {
                text = Console.In.ReadToEnd();
                path = null;
                chunkName = "=(stdin)";
            }
            if (path is not null && !File.Exists(path))
            {
                Console.Error.WriteLine($"no such script: {path}");
                return 2;
            }
            if (r.GetValue(wait) < 0 || r.GetValue(frames) < 0)
            {
                Console.Error.WriteLine("--wait takes a number of seconds and --frames a number of frames, 0 or more");
                return 2;
            }
            if (r.GetValue(reopen) < 0)
            {
                Console.Error.WriteLine("--reopen takes a number of states, 0 for none");
                return 2;
            }
            if (r.GetValue(timeLimit) < 0 || r.GetValue(memoryLimit) < 0)
            {
                Console.Error.WriteLine("--time-limit and --memory-limit take a number of seconds or megabytes, 0 for none");
                return 2;
            }
            new RunSettings { ScriptTimeLimit = r.GetValue(timeLimit), ScriptMemoryLimitMB = r.GetValue(memoryLimit) }.Apply();
            using var console = new ConsoleLogSink(r.GetValue(logLevel));
            var runner = new ScriptRunner(Console.Error) { ReopenedStates = r.GetValue(reopen) };
            return runner.Run(
                state => path is not null ? state.DoFile(Path.GetFullPath(path)) : state.DoString(text!, chunkName),
                r.GetValue(wait), r.GetValue(frames));
        });
        return command;
    }
}
