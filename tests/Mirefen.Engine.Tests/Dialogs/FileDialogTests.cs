using System.Numerics;
using Mirefen.Engine.Dialogs;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Input;
using Mirefen.Engine.Platform.Linux.Zenity;
using Mirefen.Logging;

namespace Mirefen.Engine.Tests.Dialogs;

/// <summary>
/// The file dialogs without a desktop chooser: the answer file of scripted runs and the chooser drawn in
/// the window, driven through the pointer as a person would. (The desktop chooser runs in the window tests.)
/// </summary>
public sealed class FileDialogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-dialogs").FullName;
    private readonly TestRun _run = new();

    public FileDialogTests() => FileDialogs.Desktop = null;

    public void Dispose()
    {
        _run.Dispose();
        Directory.Delete(_folder, true);
    }

    private string Answers(params string[] lines)
    {
        var file = Path.Combine(_folder, "answers.txt");
        File.WriteAllLines(file, lines);
        FileDialogs.AnswerFile = file;
        return file;
    }

    [Fact]
    public void The_answer_file_answers_dialogs_in_order_and_cancels_what_it_cannot_answer()
    {
        var file = Answers(
            "# a scripted run's answers",
            "save out/lineups",
            "open in/a.csv | /abs/b.csv",
            "",
            "cancel",
            "open a.csv",
            "dance wildly",
            "open only-one.csv");

        Assert.Equal(Path.Combine(_folder, "out", "lineups.csv"), FileDialogs.SaveFilePanel("Export", "", "阵容导出列表", "csv"));
        Assert.Equal(new[] { Path.Combine(_folder, "in", "a.csv"), "/abs/b.csv" }, FileDialogs.OpenFilePanel("Pick", "", null, true));
        Assert.Null(FileDialogs.SaveFilePanel("Export", "", "x", "csv"));           // "cancel"
        Assert.Null(FileDialogs.SaveFilePanel("Export", "", "x", "csv"));           // an open answer given to a save dialog
        Assert.Equal(new[] { Path.Combine(_folder, "only-one.csv") }, FileDialogs.OpenFilePanel("Pick", "", null, false));
        Assert.Empty(FileDialogs.OpenFilePanel("Pick", "", null, false));           // nothing left

        var errors = _run.LogLines.Where(m => m.Level == LogLevel.Error).Select(m => m.Text).ToList();
        Assert.Contains(errors, e => e.StartsWith($"{file}:7: not a dialog answer"));
        Assert.Contains(errors, e => e.StartsWith($"{file}:6: a \"open\" answer was given to the save dialog"));
        Assert.Contains(errors, e => e.Contains("has no answer left for \"Pick\""));
        Assert.Equal(6, FileDialogs.Shown.Count);
        Assert.Equal(FileDialogKind.Save, FileDialogs.Shown[0].kind);
        Assert.Equal("阵容导出列表", FileDialogs.Shown[0].defaultName);
    }

    [Fact]
    public void Without_answers_a_chooser_or_a_window_a_dialog_is_cancelled_with_a_warning()
    {
        Assert.Null(FileDialogs.SaveFilePanel("Export", "", "x", "csv"));
        Assert.Empty(FileDialogs.OpenFilePanel("选择导入文件", "", new[] { new ExtensionFilter("CSV Files", "csv") }, false));
        Assert.Equal(2, _run.LogLines.Count(m => m.Level == LogLevel.Warning && m.Text.Contains("could not be shown")));
    }

    [Fact]
    public void The_desktop_chooser_is_passed_over_when_it_cannot_run()
    {
        FileDialogs.Desktop = new ZenityChooser { Program = Path.Combine(_folder, "no-such-chooser") };
        Assert.Null(FileDialogs.Desktop.Choose(Open(false)));
        Assert.Empty(FileDialogs.OpenFilePanel("Pick", _folder, null, false));
    }

    private FileDialogRequest Open(bool multi, params ExtensionFilter[] filters) =>
        new(FileDialogKind.Open, "选择导入文件", _folder, "", "", filters, multi);

    private void MakeFolder()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "teams"));
        File.WriteAllText(Path.Combine(_folder, "b.csv"), "");
        File.WriteAllText(Path.Combine(_folder, "A.CSV"), "");
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "");
        File.WriteAllText(Path.Combine(_folder, ".hidden.csv"), "");
        File.WriteAllText(Path.Combine(_folder, "teams", "red.csv"), "");
    }

    private static bool Click(InWindowChooser chooser, GuiRect rect, GuiDrawList gui) =>
        chooser.Frame(new ChooserInput { Pointer = new PointerState { Position = new Vector2(rect.X + 4, rect.Y + 4), Pressed = true }, Typed = "" }, gui);

    private static int RowOf(InWindowChooser chooser, string name) => chooser.Entries.ToList().FindIndex(e => e.name == name);

    [Fact]
    public void The_window_chooser_lists_folders_then_matching_files_and_opens_by_clicks()
    {
        MakeFolder();
        var gui = new GuiDrawList();
        var chooser = new InWindowChooser(Open(false, new ExtensionFilter("CSV Files", "csv")), new Vector2(1280, 720));
        Assert.Equal(new[] { "..", "teams", "A.CSV", "b.csv" }, chooser.Entries.Select(e => e.name));

        Assert.False(Click(chooser, chooser.Row(RowOf(chooser, "teams")), gui));
        Assert.Equal(Path.Combine(_folder, "teams"), chooser.Folder);
        Assert.Equal(new[] { "..", "red.csv" }, chooser.Entries.Select(e => e.name));
        Assert.False(Click(chooser, chooser.Row(0), gui));                  // back up
        Assert.Equal(_folder, chooser.Folder);

        Assert.False(Click(chooser, chooser.ConfirmButton, gui));           // nothing chosen yet: stays open
        Assert.False(Click(chooser, chooser.Row(RowOf(chooser, "b.csv")), gui));
        Assert.True(Click(chooser, chooser.Row(RowOf(chooser, "b.csv")), gui)); // the second click opens
        Assert.Equal(new[] { Path.Combine(_folder, "b.csv") }, chooser.Result);
        Assert.Contains("选择导入文件", gui.LabelTexts());
    }

    [Fact]
    public void The_window_chooser_picks_several_files_saves_a_typed_name_and_cancels()
    {
        MakeFolder();
        var gui = new GuiDrawList();
        var multi = new InWindowChooser(Open(true), new Vector2(800, 600));
        Click(multi, multi.Row(RowOf(multi, "notes.txt")), gui);
        Click(multi, multi.Row(RowOf(multi, "b.csv")), gui);
        Click(multi, multi.Row(RowOf(multi, "notes.txt")), gui);           // a second click lets it go again
        Click(multi, multi.Row(RowOf(multi, "A.CSV")), gui);
        Assert.True(Click(multi, multi.ConfirmButton, gui));
        Assert.Equal(new[] { "A.CSV", "b.csv" }, multi.Result.Select(Path.GetFileName));

        var save = new InWindowChooser(new FileDialogRequest(FileDialogKind.Save, "Export", _folder, "阵容导出列表", "csv", [], false), new Vector2(800, 600));
        Assert.Equal("阵容导出列表.csv", save.Name);
        Assert.Equal(new[] { "..", "teams", "A.CSV", "b.csv" }, save.Entries.Select(e => e.name));
        Click(save, save.Row(RowOf(save, "b.csv")), gui);                   // a listed file takes the name
        Assert.Equal("b.csv", save.Name);
        for (var i = 0; i < 5; i++) save.Frame(new ChooserInput { Backspace = true, Typed = "" }, gui);
        save.Frame(new ChooserInput { Typed = "red/2" }, gui);              // no separators in a name
        Assert.True(save.Frame(new ChooserInput { Enter = true, Typed = "" }, gui));
        Assert.Equal(new[] { Path.Combine(_folder, "red2") }, save.Result);

        var cancelled = new InWindowChooser(Open(false), new Vector2(800, 600));
        Click(cancelled, cancelled.Row(RowOf(cancelled, "b.csv")), gui);
        Assert.True(Click(cancelled, cancelled.CancelButton, gui));
        Assert.Empty(cancelled.Result);
        var escaped = new InWindowChooser(Open(false), new Vector2(800, 600));
        Assert.True(escaped.Frame(new ChooserInput { Escape = true, Typed = "" }, gui));
        Assert.Empty(escaped.Result);
    }
}
