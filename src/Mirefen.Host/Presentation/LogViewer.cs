using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Logging;

namespace Mirefen.Host.Presentation;

/// <summary>
/// The in-game log viewer of the diagnostics mode: the last lines of the engine log, drawn along the
/// bottom of the window. Lines arrive from any thread and are kept in a small ring.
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

    protected override void OnCreate() => Log.MessageLogged += OnMessage;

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
        _console?.Release(this);
        _console = null;
    }

    private void OnMessage(LogMessage message)
    {
        lock (_gate)
        {
            _ring[_next] = (message.Text, message.Level >= LogLevel.Error);
            _next = (_next + 1) % Lines;
            _count = Math.Min(_count + 1, Lines);
        }
    }

    protected override void OnGuiPass()
    {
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
