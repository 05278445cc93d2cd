using Mirefen.Logging;

namespace Mirefen.Engine.Dialogs;

/// <summary>
/// The answer file of a scripted run: one answer per line, used in order by the dialogs as they come.
/// "save PATH" answers a save dialog, "open PATH[|PATH…]" an open dialog, "cancel" either. Blank lines and
/// lines starting with "#" are skipped; relative paths are taken from the answer file's folder. A dialog
/// with no answer left, or whose answer is of the other kind, is cancelled with an error line.
/// </summary>
internal sealed class DialogAnswers
{
    private readonly List<(int line, string verb, string[] paths)> _answers = new();
    private readonly string _file;
    private int _next;

    private DialogAnswers(string file) => _file = file;

    public static DialogAnswers Load(string file)
    {
        var answers = new DialogAnswers(file);
        string[] lines;
        try
        {
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Dialog answer file '{file}' cannot be read: {e.Message}");
            return answers;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var space = line.IndexOf(' ');
            var verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
            var rest = space < 0 ? string.Empty : line[(space + 1)..].Trim();
            switch (verb)
            {
                case "cancel" when rest.Length == 0:
                    answers._answers.Add((i + 1, verb, Array.Empty<string>()));
                    break;
                case "save" or "open" when rest.Length > 0:
                    var paths = rest.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                        .Select(p => Path.GetFullPath(p, folder)).ToArray();
                    if (verb == "save" && paths.Length != 1) goto default;
                    answers._answers.Add((i + 1, verb, paths));
                    break;
                default:
                    Log.Error($"{file}:{i + 1}: not a dialog answer (\"save PATH\", \"open PATH[|PATH]\" or \"cancel\"): {line}");
                    break;
            }
        }
        return answers;
    }

    public string[] Next(FileDialogRequest request)
    {
        if (_next >= _answers.Count)
        {
            Log.Error($"Dialog answer file '{_file}' has no answer left for \"{request.title}\": taken as cancelled");
            return Array.Empty<string>();
        }
        var (line, verb, paths) = _answers[_next++];
        if (verb == "cancel") return paths;
        var wanted = request.kind == FileDialogKind.Save ? "save" : "open";
        if (verb != wanted)
        {
            Log.Error($"{_file}:{line}: a \"{verb}\" answer was given to the {wanted} dialog \"{request.title}\": taken as cancelled");
            return Array.Empty<string>();
        }
        return paths;
    }
}
