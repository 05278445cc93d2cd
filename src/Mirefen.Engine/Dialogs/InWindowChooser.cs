using System.Numerics;
using System.Text;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Input;

namespace Mirefen.Engine.Dialogs;

/// <summary>What the window read in one frame of a modal chooser.</summary>
public struct ChooserInput
{
    public PointerState Pointer;

    /// <summary>Characters typed this frame.</summary>
    public string Typed;

    public bool Enter;
    public bool Escape;
    public bool Backspace;
}

/// <summary>
/// A file chooser drawn by the game inside its own window, for desktops without a chooser of their own:
/// the folder's sub-folders and matching files in a scrolling list, ".." to go up, a name field for a save,
/// and the confirm and cancel buttons. The window runs <see cref="Frame"/> once per frame until it returns
/// true, then reads <see cref="Result"/> (empty when cancelled).
/// </summary>
public sealed class InWindowChooser
{
    public const float RowHeight = 26;
    private const int FontSize = 18;

    private static readonly Rgba Backdrop = new(0x1B, 0x2A, 0x41);
    private static readonly Rgba Shade = new(0, 0, 0, 150);
    private static readonly Rgba Title = new(0xFF, 0xD9, 0x66);
    private static readonly Rgba TextColor = new(0xC9, 0xD6, 0xE8);
    private static readonly Rgba ButtonColor = new(0x3C, 0x78, 0xD8);
    private static readonly Rgba Selected = new(0x3C, 0x78, 0xD8, 120);
    private static readonly Rgba Field = new(0x10, 0x1A, 0x2A);

    private readonly FileDialogRequest _request;
    private readonly List<(string name, bool folder)> _entries = new();
    private readonly HashSet<string> _picked = new(StringComparer.Ordinal);
    private readonly StringBuilder _name = new();
    private float _scroll;

    public InWindowChooser(FileDialogRequest request, Vector2 windowSize)
    {
        _request = request;
        WindowSize = windowSize;
        _name.Append(request.defaultName);
        if (request.kind == FileDialogKind.Save && request.extension.Length > 0 && request.defaultName.Length > 0
            && !request.defaultName.EndsWith("." + request.extension, StringComparison.OrdinalIgnoreCase)) _name.Append('.').Append(request.extension);
        var start = request.directory.Length > 0 && Directory.Exists(request.directory) ? request.directory : Directory.GetCurrentDirectory();
        Enter(Path.GetFullPath(start));
    }

    public Vector2 WindowSize { get; set; }

    public string Folder { get; private set; } = string.Empty;

    /// <summary>The rows of the list: ".." first (unless at the root), then folders, then files, each sorted.</summary>
    public IReadOnlyList<(string name, bool folder)> Entries => _entries;

    public string Name => _name.ToString();

    public string[] Result { get; private set; } = Array.Empty<string>();

    public GuiRect Panel
    {
        get
        {
            float w = Math.Min(640, WindowSize.X - 20), h = Math.Min(460, WindowSize.Y - 20);
            return new GuiRect((WindowSize.X - w) / 2, (WindowSize.Y - h) / 2, w, h);
        }
    }

    public GuiRect List
    {
        get
        {
            var p = Panel;
            var bottom = _request.kind == FileDialogKind.Save ? 100 : 60;
            return new GuiRect(p.X + 12, p.Y + 64, p.Width - 24, p.Height - 64 - bottom);
        }
    }

    public GuiRect NameField => new(Panel.X + 12, Panel.Y + Panel.Height - 92, Panel.Width - 24, 30);

    public GuiRect ConfirmButton => new(Panel.X + Panel.Width - 232, Panel.Y + Panel.Height - 48, 106, 36);

    public GuiRect CancelButton => new(Panel.X + Panel.Width - 118, Panel.Y + Panel.Height - 48, 106, 36);

    /// <summary>The rectangle of row <paramref name="index"/> at the current scroll.</summary>
    public GuiRect Row(int index) => new(List.X, List.Y + index * RowHeight - _scroll, List.Width, RowHeight);

    /// <summary>Handles one frame's input and draws the chooser into <paramref name="gui"/>; true when it is closed.</summary>
    public bool Frame(in ChooserInput input, GuiDrawList gui)
    {
        var done = Handle(input);
        Draw(gui);
        return done;
    }

    private bool Handle(in ChooserInput input)
    {
        if (input.Escape) return Close(Array.Empty<string>());
        if (_request.kind == FileDialogKind.Save)
        {
            if (input.Backspace && _name.Length > 0) _name.Length--;
            foreach (var c in input.Typed ?? string.Empty)
            {
                if (!char.IsControl(c) && c != '/' && c != Path.DirectorySeparatorChar) _name.Append(c);
            }
        }
        var pointer = input.Pointer;
        if (List.Contains(pointer.Position))
        {
            var max = Math.Max(0, _entries.Count * RowHeight - List.Height);
            _scroll = Math.Clamp(_scroll - pointer.Scroll * RowHeight * 3, 0, max);
        }
        if (input.Enter || (pointer.Pressed && ConfirmButton.Contains(pointer.Position))) return Confirm();
        if (pointer.Pressed && CancelButton.Contains(pointer.Position)) return Close(Array.Empty<string>());
        if (pointer.Pressed && List.Contains(pointer.Position))
        {
            var index = (int)((pointer.Position.Y - List.Y + _scroll) / RowHeight);
            if (index >= 0 && index < _entries.Count) Click(_entries[index]);
        }
        return Closed;
    }

    private void Click((string name, bool folder) entry)
    {
        if (entry.folder)
        {
            Enter(Path.GetFullPath(Path.Combine(Folder, entry.name)));
            return;
        }
        if (_request.kind == FileDialogKind.Save)
        {
            _name.Clear().Append(entry.name);
        }
        else if (_request.multiselect)
        {
            if (!_picked.Remove(entry.name)) _picked.Add(entry.name);
        }
        else if (_picked.Contains(entry.name))
        {
            Confirm(); // a second click on the chosen file opens it
        }
        else
        {
            _picked.Clear();
            _picked.Add(entry.name);
        }
    }

    private bool Confirm()
    {
        if (_request.kind == FileDialogKind.Save)
        {
            return _name.Length > 0 && Close(new[] { Path.Combine(Folder, _name.ToString()) });
        }
        if (_picked.Count == 0) return false;
        return Close(_entries.Where(e => !e.folder && _picked.Contains(e.name)).Select(e => Path.Combine(Folder, e.name)).ToArray());
    }

    private bool Close(string[] result)
    {
        Result = result;
        Closed = true;
        return true;
    }

    public bool Closed { get; private set; }

    /// <summary>Closes the chooser as cancelled (the window's frame observer, a test).</summary>
    public void Cancel() => Close(Array.Empty<string>());

    private void Enter(string folder)
    {
        Folder = folder;
        _picked.Clear();
        _scroll = 0;
        _entries.Clear();
        if (Directory.GetParent(folder) is not null) _entries.Add(("..", true));
        try
        {
            var info = new DirectoryInfo(folder);
            foreach (var d in info.EnumerateDirectories().Where(d => !d.Name.StartsWith('.')).OrderBy(d => d.Name, StringComparer.OrdinalIgnoreCase)) _entries.Add((d.Name, true));
            foreach (var f in info.EnumerateFiles().Where(f => !f.Name.StartsWith('.') && Matches(f.Name)).OrderBy(f => f.Name, StringComparer.OrdinalIgnoreCase)) _entries.Add((f.Name, false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder lists only "..": the person can go back up.
        }
    }

    private bool Matches(string name)
    {
        IEnumerable<string> extensions = _request.kind == FileDialogKind.Save
            ? (_request.extension.Length > 0 ? new[] { _request.extension } : Array.Empty<string>())
            : _request.filters.SelectMany(f => f.extensions);
        var any = false;
        foreach (var e in extensions)
        {
            any = true;
            if (e == "*" || name.EndsWith("." + e, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return !any;
    }

    private void Draw(GuiDrawList gui)
    {
        gui.AddBox(new GuiRect(0, 0, WindowSize.X, WindowSize.Y), Shade);
        var p = Panel;
        gui.AddBox(p, Backdrop);
        gui.AddLabel(new GuiRect(p.X + 12, p.Y + 10, p.Width - 24, 24), _request.title, Title, 24);
        gui.AddLabel(new GuiRect(p.X + 12, p.Y + 40, p.Width - 24, 16), Folder, TextColor, 14);
        var list = List;
        gui.AddBox(list, Field);
        for (var i = 0; i < _entries.Count; i++)
        {
            var row = Row(i);
            if (row.Y < list.Y || row.Y + row.Height > list.Y + list.Height) continue;
            var (name, folder) = _entries[i];
            if (_picked.Contains(name) && !folder) gui.AddBox(row, Selected);
            gui.AddLabel(new GuiRect(row.X + 8, row.Y + 4, row.Width - 16, FontSize), folder ? name + "/" : name, folder ? Title : TextColor, FontSize);
        }
        if (_request.kind == FileDialogKind.Save)
        {
            var field = NameField;
            gui.AddBox(field, Field);
            gui.AddLabel(new GuiRect(field.X + 8, field.Y + 6, field.Width - 16, FontSize), _name.ToString() + "|", Rgba.White, FontSize);
        }
        Button(gui, ConfirmButton, _request.kind == FileDialogKind.Save ? "Save" : "Open");
        Button(gui, CancelButton, "Cancel");
    }

    private static void Button(GuiDrawList gui, GuiRect rect, string caption)
    {
        gui.AddBox(rect, ButtonColor);
        gui.AddLabel(new GuiRect(rect.X + 14, rect.Y + (rect.Height - FontSize) / 2, rect.Width - 20, FontSize), caption, Rgba.White, FontSize);
    }
}
