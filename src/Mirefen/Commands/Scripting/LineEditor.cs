using System.Globalization;
using System.Text;

namespace Mirefen.Commands.Scripting;

/// <summary>
/// Reads lines typed at a terminal, with editing: Left, Right, Home and End (Ctrl+A, Ctrl+E) move the
/// cursor, Backspace and Delete remove, Up and Down walk back through the lines entered before; Ctrl+D on
/// an empty line ends the input. The line is drawn again after each change with plain ANSI cursor moves.
/// </summary>
public sealed class LineEditor : TextReader
{
    private readonly Func<ConsoleKeyInfo> _readKey;
    private readonly TextWriter _echo;
    private readonly List<string> _history = [];

    public LineEditor(Func<ConsoleKeyInfo> readKey, TextWriter echo)
    {
        _readKey = readKey;
        _echo = echo;
    }

    /// <summary>The process's terminal: keys read without echo, the line drawn on standard output.</summary>
    public static LineEditor ForTerminal() => new(() => Console.ReadKey(intercept: true), Console.Out);

    public override string? ReadLine()
    {
        var line = new StringBuilder();
        var cursor = 0;
        var recalled = _history.Count;
        var draft = "";
        while (true)
        {
            ConsoleKeyInfo key;
            try
            {
                key = _readKey();
            }
            catch (InvalidOperationException)
            {
                // The terminal went away.
                return null;
            }
            var control = (key.Modifiers & ConsoleModifiers.Control) != 0;
            var before = cursor;
            switch (key.Key)
            {
                case ConsoleKey.Enter:
                    _echo.WriteLine();
                    var text = line.ToString();
                    if (text.Trim().Length > 0 && (_history.Count == 0 || _history[^1] != text)) _history.Add(text);
                    return text;
                case ConsoleKey.D when control && line.Length == 0:
                    return null;
                case ConsoleKey.D when control:
                case ConsoleKey.Delete:
                    if (cursor < line.Length) line.Remove(cursor, 1);
                    break;
                case ConsoleKey.Backspace:
                    if (cursor > 0) line.Remove(--cursor, 1);
                    break;
                case ConsoleKey.LeftArrow:
                    cursor = Math.Max(0, cursor - 1);
                    break;
                case ConsoleKey.RightArrow:
                    cursor = Math.Min(line.Length, cursor + 1);
                    break;
                case ConsoleKey.Home:
                case ConsoleKey.A when control:
                    cursor = 0;
                    break;
                case ConsoleKey.End:
                case ConsoleKey.E when control:
                    cursor = line.Length;
                    break;
                case ConsoleKey.UpArrow when recalled > 0:
                case ConsoleKey.DownArrow when recalled < _history.Count:
                    if (recalled == _history.Count) draft = line.ToString();
                    recalled += key.Key == ConsoleKey.UpArrow ? -1 : 1;
                    line.Clear().Append(recalled == _history.Count ? draft : _history[recalled]);
                    cursor = line.Length;
                    break;
                case ConsoleKey.Tab:
                    line.Insert(cursor, "  ");
                    cursor += 2;
                    break;
                default:
                    if (control || char.IsControl(key.KeyChar)) continue;
                    line.Insert(cursor++, key.KeyChar);
                    break;
            }
            Redraw(line, before, cursor);
        }
    }

    /// <summary>Back to the line's start, the whole line, the rest of the old one cleared, then to the cursor.</summary>
    private void Redraw(StringBuilder line, int from, int cursor)
    {
        var text = new StringBuilder();
        if (from > 0) text.Append("\u001b[").Append(from.ToString(CultureInfo.InvariantCulture)).Append('D');
        text.Append(line).Append("\u001b[K");
        var back = line.Length - cursor;
        if (back > 0) text.Append("\u001b[").Append(back.ToString(CultureInfo.InvariantCulture)).Append('D');
        _echo.Write(text.ToString());
        _echo.Flush();
    }
}
