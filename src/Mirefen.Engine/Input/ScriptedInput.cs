using System.Globalization;
using System.Numerics;
using System.Text;

namespace Mirefen.Engine.Input;

/// <summary>A line of a scripted-input file that cannot be read: names the file and the line.</summary>
public sealed class ScriptedInputException(string file, int line, string message)
    : FormatException($"{file}:{line}: {message}")
{
    public string File { get; } = file;

    public int Line { get; } = line;
}

/// <summary>One timed step of a script: seconds after the replay began, and the event (or the quit request).</summary>
public readonly record struct ScriptedStep(double Seconds, InputEvent Event, bool Quit = false, bool? Hide = null);

/// <summary>
/// A timed list of input read from a text file, replayed into the frame's <see cref="InputQueue"/> beside
/// the devices' own events. One step a line: a time (seconds after the replay began, or "+S" after the
/// line before), a verb and its arguments. Blank lines and text after "#" are ignored. See docs/input.md.
/// </summary>
public sealed class ScriptedInput
{
    /// <summary>How often a "drag" line moves its finger along the way.</summary>
    public const double DragStepSeconds = 1.0 / 30;

    private ScriptedInput(IReadOnlyList<ScriptedStep> steps, string? startStage, int startLine)
    {
        Steps = steps;
        StartStage = startStage;
        StartLine = startLine;
    }

    public IReadOnlyList<ScriptedStep> Steps { get; }

    /// <summary>The stage whose beginning starts the replay ("start NAME"), or null to start with the first frame.</summary>
    public string? StartStage { get; }

    /// <summary>The line of "start NAME" (for messages about the stage), 0 without one.</summary>
    public int StartLine { get; }

    public static ScriptedInput Load(string path)
    {
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptedInputException(path, 0, $"cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    public static ScriptedInput Parse(string text, string fileName = "input")
    {
        var steps = new List<ScriptedStep>();
        string? startStage = null;
        var startLine = 0;
        var time = 0.0;
        var positions = new Dictionary<int, Vector2>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var lineNumber = n + 1;
            var words = Split(StripComment(lines[n]), fileName, lineNumber);
            if (words.Count == 0) continue;
            ScriptedInputException Fail(string message) => new(fileName, lineNumber, message);

            if (words[0] == "start")
            {
                if (words.Count != 2) throw Fail("start takes one stage name: start NAME");
                if (steps.Count > 0 || startStage is not null) throw Fail("start must come before the first step");
                startStage = words[1];
                startLine = lineNumber;
                continue;
            }
            time = ReadTime(words[0], time, Fail);
            if (words.Count < 2) throw Fail("a verb must follow the time");
            var verb = words[1];
            var args = words.GetRange(2, words.Count - 2);
            switch (verb)
            {
                case "press":
                case "move":
                case "release":
                {
                    var finger = TakeFinger(args, Fail);
                    Vector2 at;
                    if (verb == "release" && args.Count == 0) at = positions.GetValueOrDefault(finger);
                    else at = ReadPoint(args, verb, Fail);
                    positions[finger] = at;
                    var e = verb switch
                    {
                        "press" => InputEvent.Press(finger, at),
                        "move" => InputEvent.Move(finger, at),
                        _ => InputEvent.Release(finger, at),
                    };
                    steps.Add(new ScriptedStep(time, e));
                    break;
                }
                case "drag":
                {
                    var finger = TakeFinger(args, Fail);
                    if (args.Count != 3) throw Fail("drag takes X Y SECONDS [finger N]");
                    var to = ReadPoint(args.GetRange(0, 2), verb, Fail);
                    var seconds = ReadNumber(args[2], "seconds", Fail);
                    if (seconds <= 0) throw Fail("drag needs a duration above 0 seconds");
                    var from = positions.GetValueOrDefault(finger);
                    var count = Math.Max(1, (int)Math.Ceiling(seconds / DragStepSeconds));
                    for (var i = 1; i <= count; i++)
                    {
                        var t = (float)i / count;
                        steps.Add(new ScriptedStep(time + seconds * t, InputEvent.Move(finger, Vector2.Lerp(from, to, t))));
                    }
                    positions[finger] = to;
                    time += seconds;
                    break;
                }
                case "wheel":
                    if (args.Count != 1) throw Fail("wheel takes one amount (positive scrolls up)");
                    steps.Add(new ScriptedStep(time, InputEvent.Wheel((float)ReadNumber(args[0], "amount", Fail))));
                    break;
                case "key":
                case "keydown":
                case "keyup":
                {
                    if (args.Count != 1) throw Fail($"{verb} takes one key name");
                    if (!Enum.TryParse<Key>(args[0], ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key) || int.TryParse(args[0], out _))
                        throw Fail($"unknown key '{args[0]}' (names as in docs/input.md: A, Enter, LeftControl, Digit1…)");
                    if (verb != "keyup") steps.Add(new ScriptedStep(time, InputEvent.KeyDown(key)));
                    if (verb != "keydown") steps.Add(new ScriptedStep(time, InputEvent.KeyUp(key)));
                    break;
                }
                case "text":
                    if (args.Count != 1) throw Fail("text takes one quoted string: text \"hello\"");
                    var typed = args[0];
                    for (var i = 0; i < typed.Length; i++)
                    {
                        steps.Add(new ScriptedStep(time, InputEvent.Text(char.ConvertToUtf32(typed, i))));
                        if (char.IsHighSurrogate(typed[i])) i++;
                    }
                    break;
                case "quit":
                    if (args.Count != 0) throw Fail("quit takes no arguments");
                    steps.Add(new ScriptedStep(time, default, Quit: true));
                    break;
                case "minimise":
                case "restore":
                    if (args.Count != 0) throw Fail($"{verb} takes no arguments");
                    steps.Add(new ScriptedStep(time, default, Hide: verb == "minimise"));
                    break;
                default:
                    throw Fail($"unknown verb '{verb}' (press, move, release, drag, wheel, key, keydown, keyup, text, minimise, restore, quit)");
            }
        }
        return new ScriptedInput(steps, startStage, startLine);
    }

    private static double ReadTime(string word, double previous, Func<string, ScriptedInputException> fail)
    {
        var relative = word.StartsWith('+');
        var value = ReadNumber(relative ? word[1..] : word, "time", fail);
        if (value < 0) throw fail($"time '{word}' is negative");
        var time = relative ? previous + value : value;
        if (time < previous) throw fail($"time {word} is before the line above ({previous.ToString(CultureInfo.InvariantCulture)} s): lines must be in time order");
        return time;
    }

    private static int TakeFinger(List<string> args, Func<string, ScriptedInputException> fail)
    {
        var at = args.IndexOf("finger");
        if (at < 0) return 0;
        if (at != args.Count - 2) throw fail("finger N comes last on the line");
        if (!int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var finger) || finger >= InputState.MaxFingers)
            throw fail($"finger '{args[at + 1]}' must be a whole number from 0 to {InputState.MaxFingers - 1}");
        args.RemoveRange(at, 2);
        return finger;
    }

    private static Vector2 ReadPoint(List<string> args, string verb, Func<string, ScriptedInputException> fail)
    {
        if (args.Count != 2) throw fail($"{verb} takes X Y [finger N]");
        return new Vector2((float)ReadNumber(args[0], "x", fail), (float)ReadNumber(args[1], "y", fail));
    }

    private static double ReadNumber(string word, string what, Func<string, ScriptedInputException> fail)
    {
        if (double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)) return value;
        throw fail($"{what} '{word}' is not a number");
    }

    private static string StripComment(string line)
    {
        var inQuotes = false;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '"' && (i == 0 || line[i - 1] != '\\')) inQuotes = !inQuotes;
            else if (line[i] == '#' && !inQuotes) return line[..i];
        }
        return line;
    }

    /// <summary>Words separated by blanks; a double-quoted word keeps its blanks and reads \" \\ \n \t and \u{HEX}.</summary>
    private static List<string> Split(string line, string file, int lineNumber)
    {
        var words = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i]))
            {
                i++;
                continue;
            }
            if (line[i] != '"')
            {
                var start = i;
                while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
                words.Add(line[start..i]);
                continue;
            }
            var word = new StringBuilder();
            i++;
            var closed = false;
            while (i < line.Length)
            {
                var c = line[i++];
                if (c == '"')
                {
                    closed = true;
                    break;
                }
                if (c != '\\')
                {
                    word.Append(c);
                    continue;
                }
                if (i >= line.Length) break;
                var escape = line[i++];
                switch (escape)
                {
                    case 'n': word.Append('\n'); break;
                    case 't': word.Append('\t'); break;
                    case '"': word.Append('"'); break;
                    case '\\': word.Append('\\'); break;
                    case 'u' when i < line.Length && line[i] == '{':
                        var end = line.IndexOf('}', i);
                        if (end < 0 || !int.TryParse(line.AsSpan(i + 1, end - i - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code)
                            || code is <= 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF))
                            throw new ScriptedInputException(file, lineNumber, "\\u{HEX} needs a Unicode code point in hexadecimal");
                        word.Append(char.ConvertFromUtf32(code));
                        i = end + 1;
                        break;
                    default:
                        throw new ScriptedInputException(file, lineNumber, $"unknown escape '\\{escape}' in a quoted text");
                }
            }
            if (!closed) throw new ScriptedInputException(file, lineNumber, "a quoted text is not closed");
            words.Add(word.ToString());
        }
        return words;
    }
}

/// <summary>Replays a <see cref="ScriptedInput"/> into the frame's input queue as its times come due.</summary>
public sealed class ScriptedInputPlayer(ScriptedInput script)
{
    private double? _began;
    private bool _beginPending;
    private int _next;

    public ScriptedInput Script { get; } = script;

    public bool Started => _began is not null;

    /// <summary>Every step has been replayed.</summary>
    public bool Finished => _next >= Script.Steps.Count;

    /// <summary>Whether the replay has the window minimised ("minimise" until "restore").</summary>
    public bool WindowHidden { get; private set; }

    /// <summary>Starts the replay (again, from its first step) with the next frame.</summary>
    public void Begin() => _beginPending = true;

    /// <summary>
    /// A stage has begun: the first beginning of the start stage starts the replay. Later ones (a walk that
    /// comes back to that stage) leave it running, so the steps are replayed once.
    /// </summary>
    public void StageBegan(string stage)
    {
        if (_began is null && !_beginPending && stage == Script.StartStage) Begin();
    }

    /// <summary>Adds the steps due by <paramref name="seconds"/> of the loop's clock; a script with no start stage begins at its first pump.</summary>
    public void Pump(double seconds, InputQueue queue)
    {
        if (_beginPending || (_began is null && Script.StartStage is null))
        {
            _beginPending = false;
            _began = seconds;
            _next = 0;
        }
        if (_began is null) return;
        var elapsed = seconds - _began!.Value;
        var steps = Script.Steps;
        while (_next < steps.Count && steps[_next].Seconds <= elapsed + 1e-9)
        {
            var step = steps[_next++];
            if (step.Quit) Core.Application.Quit();
            else if (step.Hide is { } hide) WindowHidden = hide;
            else queue.Add(step.Event);
        }
    }
}
