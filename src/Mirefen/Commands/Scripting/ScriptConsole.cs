using Mirefen.Engine;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;
using Mirefen.Host.Script;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Commands.Scripting;

/// <summary>
/// An interactive Lua console over a headless host: one chunk per line, or more lines while the chunk is
/// incomplete; an expression's values are printed; errors are printed with their Lua stack and the
/// console goes on. A frame is stepped after each chunk, so timers and waiting coroutines move on.
/// </summary>
public sealed class ScriptConsole
{
    public const string Prompt = "> ";
    public const string MorePrompt = ">> ";

    // Runs in Lua so that values print as Lua prints them (tables as "table: 0x…", nils kept).
    private const string EvaluatorSource = """
        local function pack(...) return { n = select('#', ...), ... } end
        -- The stack down to the chunk: the console's own frames below it say nothing about the script.
        local function trace(err)
          local text = debug.traceback(err, 2)
          local cut = string.find(text, "\n\t[C]: in function 'xpcall'", 1, true)
          return cut and string.sub(text, 1, cut - 1) or text
        end
        return function(chunk)
          -- An expression is evaluated inside the chunk, as the argument of the packing function the chunk
          -- is given, not as a tail call: an error in it keeps the chunk's line and frame.
          local f, err = loadstring("return (...)(" .. chunk .. "\n)", "=console")
          local expression = f ~= nil
          if not f then f, err = loadstring(chunk, "=console") end
          if not f then
            if string.find(err, "<eof>", 1, true) then return "more" end
            return "error", err
          end
          local results = pack(xpcall(f, trace, pack))
          if not results[1] then return "error", tostring(results[2]) end
          local values = expression and results[2] or pack(unpack(results, 2, results.n))
          if values.n > 0 then
            local texts = {}
            for i = 1, values.n do texts[#texts + 1] = tostring(values[i]) end
            print(table.concat(texts, "\t"))
          end
          return "ok"
        end
        """;

    private readonly TextReader _input;
    private readonly TextWriter _output;
    private readonly TextWriter _errors;
    private readonly bool _prompts;

    public ScriptConsole(TextReader input, TextWriter output, TextWriter errors, bool prompts)
    {
        _input = input;
        _output = output;
        _errors = errors;
        _prompts = prompts;
    }

    /// <summary>Reads chunks until the input ends; returns 0 when none failed, 1 otherwise.</summary>
    public int Run()
    {
        using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        var manager = ScriptRunner.StartHost(loop);
        ScriptPrint.Install(manager.lua!, _output.WriteLine);
        var failures = 0;
        using (var evaluate = manager.lua!.DoString<LuaFunction>(EvaluatorSource, "=(console)")!)
        {
            var chunk = "";
            while (true)
            {
                if (_prompts) _output.Write(chunk.Length == 0 ? Prompt : MorePrompt);
                _output.Flush();
                var line = _input.ReadLine();
                if (line is null) break;
                chunk = chunk.Length == 0 ? line : chunk + "\n" + line;
                if (chunk.Trim().Length == 0)
                {
                    chunk = "";
                    continue;
                }
                var result = evaluate.CallWith(chunk);
                var status = result.Length > 0 ? result[0] as string : null;
                if (status == "more") continue;
                if (status == "error")
                {
                    _errors.WriteLine(result.Length > 1 ? result[1] : "error");
                    failures++;
                }
                chunk = "";
                if (!StepFrame(loop)) failures++;
            }
            if (chunk.Length > 0)
            {
                _errors.WriteLine("console: the input ended inside an unfinished chunk");
                failures++;
            }
        }
        loop.End();
        if (_prompts) _output.WriteLine();
        return failures == 0 ? 0 : 1;
    }

    private bool StepFrame(FrameLoop loop)
    {
        try
        {
            loop.Step(ScriptRunner.FrameSeconds);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"console: the frame after the chunk failed: {e.Message}");
            _errors.WriteLine($"error: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }
}
