using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.UI;

namespace Mirefen.Host.Presentation;

/// <summary>
/// The log viewer's Lua console: a "Lua" button in the window's top-right corner opens a panel with a text
/// area and the buttons "返回" (back to the log), "清除" (empty the text) and "执行" (send "OnDoLua" with the
/// text to the components of the console's own object, where <see cref="LogbookLuaInputMessageReceiver"/> sits).
/// </summary>
public sealed class LuaConsolePanel : Component
{
    public const string ObjectName = "LogbookLuaConsole";

    public TextInput? input { get; private set; }

    public SceneObject? panel { get; private set; }

    /// <summary>The last lines of the log and of <c>print</c>, shown while the panel is open.</summary>
    public Text? output { get; private set; }

    public bool IsOpen => panel is { activeSelf: true };

    /// <summary>The console of the log viewer, made once (kept across scene loads).</summary>
    public static LuaConsolePanel Create()
    {
        var existing = SceneObject.Find(ObjectName)?.GetComponent<LuaConsolePanel>();
        if (existing is not null) return existing;
        var root = ScreenBuilder.Screen(ObjectName, 30000);
        root.KeepAlive();
        root.AddComponent<LogbookLuaInputMessageReceiver>();
        return root.AddComponent<LuaConsolePanel>();
    }

    protected override void OnCreate()
    {
        var open = ScreenBuilder.Button(sceneObject, "OpenConsole", "Lua", 1240, 24, 72, 36);
        ScreenBuilder.Pin(open.sceneObject, new Vector2(1, 0));
        open.onClick.AddListener(() => Show(true));

        var backdrop = ScreenBuilder.Box(sceneObject, "ConsolePanel", 640, 360, 1280, 720, "#101826E6");
        backdrop.layout!.Stretch();
        panel = backdrop.sceneObject;
        ScreenBuilder.Label(panel, "Title", "Lua", 640, 40, 600, 50, 34, "#FFD966");
        input = ScreenBuilder.Input(panel, "Script", "print('hello')", 640, 250, 1180, 300, 26, multiLine: true);
        // What the text printed and logged, between the text area and the buttons (never over them).
        output = ScreenBuilder.Label(panel, "Output", "", 640, 500, 1180, 180, 18, "#E6E6E6");
        output.alignment = TextAlignment.LowerLeft;
        var back = ScreenBuilder.Button(panel, "Back", "返回", 340, 640, 220, 64);
        back.onClick.AddListener(() => Show(false));
        var clear = ScreenBuilder.Button(panel, "Clear", "清除", 640, 640, 220, 64);
        clear.onClick.AddListener(() => input.text = "");
        var run = ScreenBuilder.Button(panel, "Run", "执行", 940, 640, 220, 64);
        run.onClick.AddListener(Execute);
        panel.SetActive(false);
    }

    public void Show(bool shown)
    {
        panel?.SetActive(shown);
        _shownVersion = -1;
    }

    private int _shownVersion = -1;

    protected override void OnFrame()
    {
        if (!IsOpen || output is null) return;
        var viewer = _viewers.FirstOrDefault();
        if (viewer is null || viewer.Version == _shownVersion) return;
        _shownVersion = viewer.Version;
        output.text = viewer.Text();
    }

    private readonly HashSet<LogViewer> _viewers = [];

    /// <summary>A log viewer shows this console: it stays while any viewer does.</summary>
    public void Use(LogViewer viewer) => _viewers.Add(viewer);

    /// <summary>A viewer has gone: the last one takes the console with it, so its button does not outlive the screen that showed it.</summary>
    public void Release(LogViewer viewer)
    {
        if (_viewers.Remove(viewer) && _viewers.Count == 0 && !sceneObject.IsDestroyed) Objects.Destroy(sceneObject);
    }

    /// <summary>The "执行" button: the text goes to the receivers of this object.</summary>
    public void Execute()
    {
        if (input is null) return;
        ObjectMessages.Send(sceneObject, "OnDoLua", input.text);
    }
}
