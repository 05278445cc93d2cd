using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Host.Script;
using Mirefen.Logging;

namespace Mirefen.Host.Presentation;

/// <summary>
/// The in-game log viewer of the diagnostics mode: the last lines of the engine log and of the scripts'
/// <c>print</c>, drawn along the bottom of the window (the Lua console shows them in its own panel while
/// it is open). Lines arrive from any thread and are kept in a small ring.
/// </summary>
public class LogViewer : Component
{
    private const int Lines = 8;

    private static readonly GuiStyle Style = new() { TextColor = new Rgba(230, 230, 230), FontSize = 16 };
    private static readonly GuiStyle ErrorStyle = new() { TextColor = new Rgba(255, 110, 110), FontSize = 16 };

    private readonly object _gate = new();
    private readonly (string Text, bool IsError)[] _ring = new (string, bool)[Lines];
    private int _next;
    private int _count;

    /// <summary>Adds the viewer to an object unless one is there already.</summary>
    public static LogViewer Create(SceneObject host) => host.GetComponent<LogViewer>() ?? host.AddComponent<LogViewer>();

    protected override void OnCreate()
    {
        Log.MessageLogged += OnMessage;
        ScriptPrint.Printed += OnPrinted;
    }

    private LuaConsolePanel? _console;

    /// <summary>The viewer's Lua console (its "Lua" button sits in the window's top-right corner).</summary>
    protected override void OnStart()
    {
        _console = LuaConsolePanel.Create();
        _console.Use(this);
    }

    /// <summary>A viewer that a screen added goes with the screen, and the console with the last viewer.</summary>
    protected override void OnDestroy()
    {
        Log.MessageLogged -= OnMessage;
        ScriptPrint.Printed -= OnPrinted;
        _console?.Release(this);
        _console = null;
    }

    private void OnMessage(LogMessage message) => Add(message.Text, message.Level >= LogLevel.Error);

    private void OnPrinted(string line) => Add(line, false);

    private void Add(string text, bool isError)
    {
        lock (_gate)
        {
            _ring[_next] = (text, isError);
            _next = (_next + 1) % Lines;
            _count = Math.Min(_count + 1, Lines);
            _version++;
        }
    }

    private int _version;

    /// <summary>Counts the lines added so far, so a reader redraws only after a change.</summary>
    public int Version
    {
        get { lock (_gate) return _version; }
    }

    /// <summary>The kept lines, oldest first, one a line.</summary>
    public string Text()
    {
        lock (_gate)
        {
            var lines = new string[_count];
            for (var i = 0; i < _count; i++) lines[i] = _ring[(_next - _count + i + Lines) % Lines].Text;
            return string.Join("\n", lines);
        }
    }

    protected override void OnGuiPass()
    {
        // The open console shows the lines in its panel, above its buttons.
        if (_console is { IsOpen: true }) return;
        lock (_gate)
        {
            var top = Engine.Settings.Screen.height - 20 * Lines - 10;
            for (var i = 0; i < _count; i++)
            {
                var (text, isError) = _ring[(_next - _count + i + Lines) % Lines];
                ImmediateGui.Label(new GuiRect(10, top + 20 * i, 1200, 20), text, isError ? ErrorStyle : Style);
            }
        }
    }
}
