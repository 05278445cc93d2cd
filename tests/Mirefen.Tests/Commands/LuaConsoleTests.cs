using Mirefen.Commands.Scripting;

namespace Mirefen.Tests.Commands;

/// <summary>`./mirefen lua` without a file: chunks typed (or piped) one after another into one headless host.</summary>
[Collection("client")]
public sealed class LuaConsoleTests
{
    [Theory]
    // An expression's values print, nils and tables included.
    [InlineData("1 + 2", "3\n", "", 0)]
    [InlineData("function f() return 42, nil, 'x' end\nf()", "42\tnil\tx\n", "", 0)]
    // A chunk that is not finished waits for more lines.
    [InlineData("t = {\n  a = 1,\n}\nt.a", "1\n", "", 0)]
    [InlineData("for i = 1, 2 do\nprint(i)\nend", "1\n2\n", "", 0)]
    // An error is reported with its Lua stack, the console goes on, and the exit code remembers it.
    [InlineData("error('boom')\nprint('after')", "after\n", "console:1: boom\nstack traceback:\n\t[C]: in function 'error'\n\tconsole:1: in main chunk", 1)]
    [InlineData("-- a comment\nprint('x') -- and one after the call", "x\n", "", 0)]
    [InlineData("x = = 1\nprint('after')", "after\n", "unexpected symbol", 1)]
    [InlineData("if true then", "", "unfinished chunk", 1)]
    // A script swapping a manager for a table of its own gets the host's cast failure as a Lua error, and the
    // frames after it go on.
    [InlineData("AppFacade.Instance:RemoveManager('TimeManager')\nAppFacade.Instance:AddManager('TimeManager', {})\nprint(AppFacade.timerManager)\nprint('after')", "after\n", "Unable to cast", 1)]
    public void Chunks_run_in_order_in_one_state(string input, string expectedOutput, string expectedError, int exitCode)
    {
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        var code = new ScriptConsole(new StringReader(input), output, errors, prompts: false).Run();
        Assert.True(code == exitCode, $"exit {code}, expected {exitCode}; errors:\n{errors}");
        Assert.Equal(expectedOutput, output.ToString());
        Assert.Contains(expectedError, errors.ToString());
        // The stack ends at the chunk: none of the console's own frames.
        Assert.DoesNotContain("(console)", errors.ToString());
    }

    [Fact]
    public void A_script_run_that_leaves_a_script_table_under_a_manager_key_ends_cleanly()
    {
        var errors = new StringWriter();
        var code = new ScriptRunner(errors).Run(
            state => state.DoString("AppFacade.Instance:RemoveManager('TimeManager'); AppFacade.Instance:AddManager('TimeManager', {})"), maxFrames: 60);
        Assert.True(code == 0, errors.ToString());
    }
}
