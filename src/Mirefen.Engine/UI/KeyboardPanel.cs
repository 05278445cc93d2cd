using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Settings;
using Mirefen.Engine.UI.Events;
using Mirefen.Engine.UI.Typing;

namespace Mirefen.Engine.UI;

/// <summary>
/// The on-screen keyboard of a phone, drawn in the window: while a field is focused on a device without a
/// physical keyboard (<see cref="Device.isPhone"/>), rows of keys along the bottom of the window type into
/// it through the typing queue. Its keys keep the field's focus. One panel per world, made on first use.
/// </summary>
public sealed class KeyboardPanel : Component
{
    public const string ObjectName = "ScreenKeyboardPanel";

    private static readonly string[] Rows = ["1234567890", "qwertyuiop", "asdfghjkl", "zxcvbnm"];

    private SceneObject? _keys;
    private Text? _line;
    private bool _shift;

    /// <summary>The world's panel, made when a field first needs it.</summary>
    public static KeyboardPanel Ensure()
    {
        var found = SceneObject.Find(ObjectName)?.GetComponent<KeyboardPanel>();
        if (found is not null) return found;
        var root = new SceneObject(ObjectName);
        root.KeepAlive();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 32000;
        return root.AddComponent<KeyboardPanel>();
    }

    public bool isShown => _keys?.activeSelf == true;

    protected internal override void OnCreate()
    {
        _keys = new SceneObject("Keys", sceneObject);
        var panel = _keys.AddComponent<RectLayout>();
        panel.anchorMin = new Vector2(0, 1);
        panel.anchorMax = new Vector2(1, 1);
        panel.pivot = new Vector2(0.5f, 1);
        panel.size = new Vector2(0, 356);
        _keys.AddComponent<Image>().color = new Rgba(22, 30, 44, 240);
        _keys.AddComponent<KeyboardKey>(); // presses on the panel's gaps keep the focus too
        // The phone's text line above the keys shows what the field holds (the keys may cover the field).
        var line = RectLayout.Create("TextLine", _keys);
        line.anchorMin = new Vector2(0, 0);
        line.anchorMax = new Vector2(1, 0);
        line.pivot = new Vector2(0.5f, 0);
        line.size = new Vector2(-40, 44);
        line.anchoredPosition = new Vector2(0, 6);
        line.AddComponent<Image>().color = new Rgba(240, 240, 240);
        _line = RectLayout.Create("Text", line.sceneObject).Stretch().AddComponent<Text>();
        _line.color = new Rgba(27, 42, 65);
        _line.fontSize = 30;
        _line.wrap = false;
        _line.alignment = TextAlignment.MiddleLeft;
        _line.raycastTarget = false;
        for (var row = 0; row < Rows.Length; row++)
        {
            var keys = Rows[row];
            for (var i = 0; i < keys.Length; i++)
            {
                var x = 640 + (i - (keys.Length - 1) / 2f) * 110;
                var letter = keys[i];
                Key(letter.ToString(), x, 72 + row * 56, 100, 48, k => k.Type((_shift ? char.ToUpperInvariant(letter) : letter).ToString()));
            }
        }
        Key("Shift", 95, 240, 130, 48, _ => _shift = !_shift);
        Key("Delete", 1185, 240, 130, 48, k => k.Press(EditKey.Backspace));
        Key(":-)", 200, 296, 100, 48, k => k.Type("\U0001F600"));
        Key("space", 640, 296, 560, 48, k => k.Type(" "));
        Key("Enter", 1080, 296, 200, 48, k => k.Press(EditKey.Enter));
        _keys.SetActive(false);
    }

    private void Key(string caption, float x, float top, float width, float height, Action<QueuedTyping> press)
    {
        var layout = RectLayout.Create("Key " + caption, _keys!);
        layout.anchorMin = layout.anchorMax = new Vector2(0, 0);
        layout.pivot = new Vector2(0.5f, 0);
        layout.anchoredPosition = new Vector2(x, top);
        layout.size = new Vector2(width, height);
        layout.AddComponent<Image>().color = new Rgba(60, 120, 216);
        var label = RectLayout.Create("Caption", layout.sceneObject).Stretch().AddComponent<Text>();
        label.text = caption;
        label.fontSize = 28;
        label.alignment = TextAlignment.MiddleCenter;
        label.raycastTarget = false;
        layout.AddComponent<KeyboardKey>().press = () => press(TypingInput.Queue);
    }

    protected internal override void OnLateFrame()
    {
        var keyboard = ScreenKeyboard.current;
        var wanted = Device.isPhone && keyboard is { active: true };
        if (_keys is not null && _keys.activeSelf != wanted) _keys.SetActive(wanted);
        if (wanted && _line is not null)
        {
            _line.text = keyboard!.text;
            _line.sceneObject.parent!.SetActive(!ScreenKeyboard.hideInput);
        }
    }

    /// <summary>A key of the panel: a press types, and the field keeps its focus.</summary>
    private sealed class KeyboardKey : Component, IPointerPressHandler, IKeepsSelection
    {
        public Action? press;

        public void OnPointerPress(PointerEvent e) => press?.Invoke();
    }
}
