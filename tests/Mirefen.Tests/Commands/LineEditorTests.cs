using Mirefen.Commands.Scripting;

namespace Mirefen.Tests.Commands;

/// <summary>The console's line editing, fed the keys a terminal delivers.</summary>
[Collection("client")]
public sealed class LineEditorTests
{
    private static readonly Dictionary<string, ConsoleKeyInfo> Named = new()
    {
        ["<left>"] = new('\0', ConsoleKey.LeftArrow, false, false, false),
        ["<right>"] = new('\0', ConsoleKey.RightArrow, false, false, false),
        ["<home>"] = new('\0', ConsoleKey.Home, false, false, false),
        ["<end>"] = new('\0', ConsoleKey.End, false, false, false),
        ["<up>"] = new('\0', ConsoleKey.UpArrow, false, false, false),
        ["<down>"] = new('\0', ConsoleKey.DownArrow, false, false, false),
        ["<bs>"] = new('\b', ConsoleKey.Backspace, false, false, false),
        ["<del>"] = new('\0', ConsoleKey.Delete, false, false, false),
        ["<^a>"] = new('\u0001', ConsoleKey.A, false, false, true),
        ["<^e>"] = new('\u0005', ConsoleKey.E, false, false, true),
        ["<^d>"] = new('\u0004', ConsoleKey.D, false, false, true),
        ["<enter>"] = new('\r', ConsoleKey.Enter, false, false, false),
    };

    /// <summary>Keys from a text where "&lt;name&gt;" is a named key and every other character types itself.</summary>
    private static Queue<ConsoleKeyInfo> Keys(string typed)
    {
        var keys = new Queue<ConsoleKeyInfo>();
        for (var i = 0; i < typed.Length; i++)
        {
            var end = typed[i] == '<' ? typed.IndexOf('>', i) : -1;
            if (end > 0 && Named.TryGetValue(typed[i..(end + 1)], out var named))
            {
                keys.Enqueue(named);
                i = end;
                continue;
            }
            var c = typed[i];
            var key = char.IsAsciiLetter(c) ? ConsoleKey.A + (char.ToUpperInvariant(c) - 'A') : ConsoleKey.Oem1;
            keys.Enqueue(new ConsoleKeyInfo(c, key, char.IsUpper(c), false, false));
        }
        return keys;
    }

    private static List<string?> Lines(string typed)
    {
        var keys = Keys(typed);
        var editor = new LineEditor(() => keys.Count > 0 ? keys.Dequeue() : throw new InvalidOperationException("no more keys"), TextWriter.Null);
        var lines = new List<string?>();
        string? line;
        do lines.Add(line = editor.ReadLine());
        while (line is not null);
        return lines;
    }

    [Theory]
    [InlineData("12<left>3<enter>", new[] { "132" })]
    [InlineData("bc<home>a<end>d<enter>", new[] { "abcd" })]
    [InlineData("bc<^a>a<^e>d<enter>", new[] { "abcd" })]
    [InlineData("abc<left><left><bs><del>x<enter>", new[] { "xc" })]
    [InlineData("<left><bs><del><right>a<enter>", new[] { "a" })]
    // Up and Down walk the lines entered before; what was being typed comes back at the bottom.
    [InlineData("one<enter>two<enter><up><up><enter>", new[] { "one", "two", "one" })]
    [InlineData("one<enter>draft<up><down><enter>", new[] { "one", "draft" })]
    [InlineData("one<enter><up><up><up><bs>e<enter>", new[] { "one", "one" })]
    // Ctrl+D deletes under the cursor, and on an empty line ends the input.
    [InlineData("ab<left><^d><enter><^d>", new[] { "a" })]
    public void Keys_edit_the_line_and_Enter_gives_it(string typed, string[] expected)
    {
        Assert.Equal([.. expected, null], Lines(typed));
    }

    [Fact]
    public void The_console_runs_the_edited_lines()
    {
        var keys = Keys("x = 1<enter><up><bs>21<enter>yx<left><bs><end><enter>");
        var editor = new LineEditor(() => keys.Count > 0 ? keys.Dequeue() : throw new InvalidOperationException("no more keys"), TextWriter.Null);
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter();
        Assert.Equal(0, new ScriptConsole(editor, output, errors, prompts: false).Run());
        Assert.Equal("21\n", output.ToString());
    }
}
