using Mirefen.Engine.Recording;
using Mirefen.Engine.Running;
using Mirefen.Logging;

namespace Mirefen.Engine.Dialogs;

/// <summary>One filter of an open dialog: a name shown to the person and the extensions it lets through (no dots).</summary>
public sealed record ExtensionFilter(string name, params string[] extensions);

/// <summary>What a dialog was asked to show; the last ones are kept so tests and tools can read them.</summary>
public sealed record FileDialogRequest(FileDialogKind kind, string title, string directory, string defaultName, string extension,
    IReadOnlyList<ExtensionFilter> filters, bool multiselect);

public enum FileDialogKind
{
    Open,
    Save,
}

/// <summary>Answers one dialog: the chosen paths, an empty array when cancelled, or null when it cannot show one.</summary>
public interface IFileChooser
{
    string[]? Choose(FileDialogRequest request);
}

/// <summary>
/// The desktop's file dialogs. A dialog is answered, in this order of preference, by the answer file of a
/// scripted run (<see cref="AnswerFile"/>), by the desktop's own chooser (<see cref="Desktop"/>, when a display is there),
/// or by a chooser drawn inside the game window (<see cref="Window"/>). With none of them the dialog counts
/// as cancelled and a warning says why. Dialogs are modal: the call returns when the person has chosen.
/// Each loop has its own (<see cref="FileDialogState"/>): the choosers carry over to the next loop, the
/// dialogs shown and the answers used do not.
/// </summary>
public static class FileDialogs
{
    private static FileDialogState Now => RunState.Current.Part<FileDialogState>();

    /// <summary>A file of answers (docs/file-dialogs.md) that answers every dialog in order; null shows real dialogs.</summary>
    public static string? AnswerFile
    {
        get => Now.AnswerFile;
        set => Now.AnswerFile = value;
    }

    /// <summary>The desktop's own chooser (the platform's, <see cref="PlatformChooser"/>, unless changed); null turns it off.</summary>
    public static IFileChooser? Desktop
    {
        get => Now.Desktop;
        set => Now.Desktop = value;
    }

    /// <summary>Makes the platform's own chooser for a new loop; the platform installs it when the engine loads.</summary>
    internal static Func<IFileChooser>? PlatformChooser { get; set; }

    /// <summary>The game window able to run a modal chooser of its own; set by a backend with a window.</summary>
    public static IModalWindow? Window
    {
        get => Now.Window;
        set => Now.Window = value;
    }

    /// <summary>The dialogs shown so far, oldest first (at most 100).</summary>
    public static IReadOnlyList<FileDialogRequest> Shown => Now.Shown;

    /// <summary>Asks for a file to write; the chosen path, or null when cancelled. The extension is added when the name lacks it.</summary>
    public static string? SaveFilePanel(string title, string directory, string defaultName, string extension)
    {
        var request = new FileDialogRequest(FileDialogKind.Save, title ?? string.Empty, directory ?? string.Empty, defaultName ?? string.Empty,
            (extension ?? string.Empty).TrimStart('.'), Array.Empty<ExtensionFilter>(), false);
        var paths = Now.Show(request);
        if (paths.Length == 0 || string.IsNullOrEmpty(paths[0])) return null;
        var path = paths[0];
        if (request.extension.Length > 0 && !path.EndsWith("." + request.extension, StringComparison.OrdinalIgnoreCase)) path += "." + request.extension;
        return path;
    }

    /// <summary>Asks for files to read; the chosen paths, empty when cancelled.</summary>
    public static string[] OpenFilePanel(string title, string directory, ExtensionFilter[]? filters, bool multiselect)
    {
        var request = new FileDialogRequest(FileDialogKind.Open, title ?? string.Empty, directory ?? string.Empty, string.Empty, string.Empty,
            filters ?? Array.Empty<ExtensionFilter>(), multiselect);
        var paths = Now.Show(request);
        return multiselect || paths.Length <= 1 ? paths : new[] { paths[0] };
    }

    /// <summary>Forgets the shown dialogs and the answers already used (tests).</summary>
    public static void Reset() => Now.Reset();
}

/// <summary>One loop's file dialogs: the choosers (which the next loop keeps) and the dialogs shown.</summary>
public sealed class FileDialogState : IRunSetting
{
    private readonly List<FileDialogRequest> _shown = new();
    private DialogAnswers? _answers;
    private string? _answerFile;

    public string? AnswerFile
    {
        get => _answerFile;
        set
        {
            _answerFile = value;
            _answers = null;
        }
    }

    public IFileChooser? Desktop { get; set; } = FileDialogs.PlatformChooser?.Invoke();

    public IModalWindow? Window { get; set; }

    public IReadOnlyList<FileDialogRequest> Shown => _shown;

    public void Reset()
    {
        _shown.Clear();
        _answers = null;
    }

    internal string[] Show(FileDialogRequest request)
    {
        if (_shown.Count == 100) _shown.RemoveAt(0);
        _shown.Add(request);
        // The answer is outside input: a recording keeps it, a replay gives the recorded one and shows nothing.
        var recording = RunState.Current.Recording;
        if (recording.Replay is { } replay) return RecordedAnswer(replay, request);
        var answer = Answer(request);
        recording.Recorder?.Texts(RecordKind.DialogAnswer, (byte)request.kind, answer);
        return answer;
    }

    private static string[] RecordedAnswer(SessionReplay replay, FileDialogRequest request)
    {
        var record = replay.TakeNext(RecordKind.DialogAnswer);
        if (record < 0)
        {
            replay.Fail($"the {request.kind.ToString().ToLowerInvariant()} dialog \"{request.title}\" was shown; the recording shows no dialog in this frame");
            return [];
        }
        var reader = replay.Reader(record);
        var kind = (FileDialogKind)reader.Byte();
        if (kind != request.kind) replay.Fail($"a {request.kind.ToString().ToLowerInvariant()} dialog \"{request.title}\" was shown; the recording's was a {kind.ToString().ToLowerInvariant()} dialog");
        return reader.Texts();
    }

    private string[] Answer(FileDialogRequest request)
    {
        if (_answerFile is { } file)
        {
            _answers ??= DialogAnswers.Load(file);
            return _answers.Next(request);
        }
        using var wait = PersonWait.Begin($"the file dialog \"{request.title}\"");
        if (Desktop?.Choose(request) is { } chosen) return chosen;
        if (Window?.Choose(request) is { } inWindow) return inWindow;
        Log.Warning($"File dialog \"{request.title}\" could not be shown (no desktop chooser and no window): taken as cancelled");
        return Array.Empty<string>();
    }

    object IRunSetting.CopyForNewRun() => new FileDialogState { _answerFile = _answerFile, Desktop = Desktop, Window = Window };
}
